using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Dialogs;

/// <summary>
/// The skeleton cover: paper with soft rounded placeholders where a screen's title, main card,
/// text lines and footer buttons will appear, shimmering while the next screen gets ready.
/// </summary>
public static class SkeletonTemplate
{
    public static readonly Color BlockColor = Color.FromHex("#ECE3D3");
    public static readonly Color BlockHighlight = Color.FromHex("#FBF7EF");

    /// <summary>Width of the band of light, in canvas units.</summary>
    public const float BandWidth = 420;

    private static RgbaImage? bandImage;

    /// <summary>Builds the cover under parent; the footer is returned so it can follow the banner.</summary>
    public static (Node Screen, Node Footer) Create(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var screen = parent.CreateChild("SkeletonCover").Stretch();
        var paper = UiKit.Paper(screen);
        // The cover is a mask: nothing under it may be pressed.
        paper.GetComponent<Image>()!.RaycastTarget = true;

        var bands = new List<Node>();
        var design = screen.CreateChild("Design").Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1242, 1900), new Vector2(0.5f, 0));
        Block(design, bands, "Thumb", new Vector2(-480, 90), new Vector2(170, 170), 85);
        Block(design, bands, "Title", new Vector2(90, 110), new Vector2(760, 72), 36);
        Block(design, bands, "Subtitle", new Vector2(-10, 210), new Vector2(560, 48), 24);
        Block(design, bands, "Tabs", new Vector2(0, 320), new Vector2(1140, 96), 28);
        Block(design, bands, "Card", new Vector2(0, 460), new Vector2(1160, 1040), UiKit.CardRadius);
        Block(design, bands, "Line1", new Vector2(0, 1560), new Vector2(1000, 48), 24);
        Block(design, bands, "Line2", new Vector2(-70, 1640), new Vector2(860, 48), 24);
        Block(design, bands, "Line3", new Vector2(-180, 1720), new Vector2(640, 48), 24);

        var footer = screen.CreateChild("SkeletonFooter");
        AnchorToBottom(footer, 260);
        Block(footer, bands, "Icon", new Vector2(-470, 70), new Vector2(120, 120), 60);
        Block(footer, bands, "Button", new Vector2(0, 58), new Vector2(640, UiKit.ButtonHeight + UiKit.ButtonEdge), (UiKit.ButtonHeight + UiKit.ButtonEdge) / 2);

        screen.AddComponent(new SkeletonShimmer { bands = bands });
        return (screen, footer);
    }

    /// <summary>Spans the width at the bottom edge; its anchored y then lifts it above the banner.</summary>
    internal static void AnchorToBottom(Node node, float height)
    {
        node.AnchorMin = new Vector2(0, 1);
        node.AnchorMax = new Vector2(1, 1);
        node.Pivot = new Vector2(0.5f, 1);
        node.AnchoredPosition = Vector2.Zero;
        node.SizeDelta = new Vector2(0, height);
    }

    // Positions are of the block's top centre from the top centre of its parent.
    private static void Block(Node parent, List<Node> bands, string name, Vector2 topCentre, Vector2 size, float radius)
    {
        var node = parent.CreateChild(name).Place(new Vector2(0.5f, 0), topCentre, size, new Vector2(0.5f, 0));
        node.AddComponent(new Image { Sprite = Shapes.RoundedRect(radius, BlockColor), RaycastTarget = false });
        if (size.X - (2 * radius) < 1)
        {
            // A round block has no straight part to light.
            return;
        }
        // Between the rounded ends the block is a plain rectangle, so a clip there keeps the
        // light inside the block's shape; the band's soft edges hide that the ends stay unlit.
        var area = node.CreateChild("Shine").Stretch();
        area.SizeDelta = new Vector2(-2 * radius, 0);
        area.AddComponent<RectMask>();
        var band = area.CreateChild("Band");
        band.AnchorMin = new Vector2(0, 0);
        band.AnchorMax = new Vector2(0, 1);
        band.SizeDelta = new Vector2(BandWidth, 0);
        band.AddComponent(new Image { Texture = BandImage(), Color = BlockHighlight, RaycastTarget = false });
        bands.Add(band);
    }

    /// <summary>A soft vertical stripe: clear at both sides, the highlight in the middle.</summary>
    private static RgbaImage BandImage()
    {
        if (bandImage != null)
        {
            return bandImage;
        }
        const int width = 64;
        var image = new RgbaImage(width, 2);
        for (var x = 0; x < width; x++)
        {
            var s = MathF.Sin(MathF.PI * (x + 0.5f) / width);
            var a = (byte)Math.Round(255 * s * s);
            image.SetPixel(x, 0, 255, 255, 255, a);
            image.SetPixel(x, 1, 255, 255, 255, a);
        }
        image.MarkChanged();
        return bandImage = image;
    }
}
