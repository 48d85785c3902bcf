/*
 * Builds the node tree of the tool bar and hands its parts to a DrawToolBar component, which
 * reacts to the presses and moves the marks. Create lays out the colour swatches in one row, then
 * nine round buttons in a second row, each taking the next place from a shared slot position.
 * Array order carries meaning: DrawToolBar turns a button's index into a colour, a PenTool or a
 * size, so the build order has to follow ToolPalette and PenTool.
 */
using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Widgets;

using DoodleRelay.Game.Drawing.Painting;

namespace DoodleRelay.Game.Drawing.Tools;

/// <summary>
/// Builds the tool bar in the strip between the drawing card and the footer (212 units of the
/// design's 232): the colours on top, the tools below, within the card's width, so the thumb
/// reaches it and nothing of it lies over the canvas.
/// </summary>
public static class DrawToolBarTemplate
{
    public const float Gap = 12;

    public const float SwatchSize = 64;

    /// <summary>
    /// Centre to centre. The mark behind a chosen swatch has a radius of 43 and the next swatch's
    /// edge lies 75 - 32 = 43 away, so the mark just reaches it.
    /// </summary>
    public const float SwatchPitch = 75;

    public const float ButtonSize = 96;

    public const float ButtonPitch = 128;

    /// <summary>From the card's bottom edge to the bar's bottom edge.</summary>
    public const float Height = Gap + 88 + Gap + ButtonSize + 4;

    /// <summary>
    /// Serves both as the glyph node's size in design units and as the pixel size its image is
    /// drawn at.
    /// </summary>
    private const float GlyphSize = 60;

    /// <param name="content">the drawing page, in design units</param>
    /// <param name="top">the card's bottom edge in the design</param>
    public static DrawToolBar Create(Node content, float top)
    {
        ArgumentNullException.ThrowIfNull(content);
        var bar = content.CreateChild("ToolBar").Place(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(PenSettings.DrawAreaSize, Height), new Vector2(0.5f, 0));
        // Centre of the 88 unit colour band, counted down from the bar's top edge: 12 + 44 = 56.
        var colourRow = Gap + 44;
        // Needs the same parent, anchor and pivot as the swatches, because Refresh copies a
        // swatch's AnchoredPosition straight onto it.
        var mark = bar.CreateChild("SwatchMark").Place(new Vector2(0.5f, 0), new Vector2(0, colourRow), new Vector2(SwatchSize + 22, SwatchSize + 22), new Vector2(0.5f, 0.5f));
        mark.AddComponent(new Image { Sprite = Shapes.Circle((int)SwatchSize + 22, Palette.Highlight, Palette.Ink, UiKit.Outline), RaycastTarget = false });
        var swatches = new Button[ToolPalette.Colours.Count];
        // Centres the row on the bar: 16 colours start at -15 * 75 / 2 = -562.5 and end at +562.5.
        var first = -(ToolPalette.Colours.Count - 1) * SwatchPitch / 2;
        for (var i = 0; i < swatches.Length; i++)
        {
            var node = bar.CreateChild("Colour" + i).Place(new Vector2(0.5f, 0), new Vector2(first + (i * SwatchPitch), colourRow), new Vector2(SwatchSize, SwatchSize), new Vector2(0.5f, 0.5f));
            node.AddComponent(new Image { Sprite = Shapes.Circle((int)SwatchSize, ToolPalette.Colours[i].ToColor(), Palette.Ink, UiKit.Outline) });
            swatches[i] = node.AddComponent<Button>();
            node.AddComponent(new BtnAnim(ServiceSounds.Shared) { audioName = nameof(Se.se_ok) });
        }

        // 56 + 44 + 12 + 48 = 160, so the buttons end at 208 and Height leaves 4 units under them.
        var toolRow = colourRow + 44 + Gap + (ButtonSize / 2);
        var idle = Shapes.Circle((int)ButtonSize, Palette.Card, Palette.Ink, UiKit.Outline);
        var chosen = Shapes.Circle((int)ButtonSize, Palette.Highlight, Palette.Ink, UiKit.Outline);
        // Nine buttons run from -512 to +512 with the fifth at 0; another button would need a new
        // start to stay centred.
        var slot = -4 * ButtonPitch;
        // Moves slot on after placing, so the order of the calls is the order from left to right.
        // The face is on the button's own node and the glyph on a child, so Refresh can swap the
        // face and leave the glyph alone.
        Button Add(string name, Func<Node, Node> glyph)
        {
            var node = bar.CreateChild(name).Place(new Vector2(0.5f, 0), new Vector2(slot, toolRow), new Vector2(ButtonSize, ButtonSize), new Vector2(0.5f, 0.5f));
            slot += ButtonPitch;
            node.AddComponent(new Image { Sprite = idle });
            glyph(node);
            var button = node.AddComponent<Button>();
            node.AddComponent(new BtnAnim(ServiceSounds.Shared) { audioName = nameof(Se.se_ok) });
            return button;
        }
        Node Glyph(Node node, RgbaImage image)
        {
            var g = node.CreateChild("Glyph").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(GlyphSize, GlyphSize));
            g.AddComponent(new Image { Texture = image, RaycastTarget = false });
            return g;
        }
        var g = (int)GlyphSize;
        // Same order as the PenTool values, since DrawToolBar casts the index to PenTool.
        var tools = new[]
        {
            Add("Pen", n => Glyph(n, Glyphs.Pencil(g, Palette.Ink))),
            Add("Eraser", n => Glyph(n, ToolGlyphs.Eraser(g, Palette.Ink))),
            Add("Fill", n => Glyph(n, ToolGlyphs.Bucket(g, Palette.Ink))),
        };
        // Takes the table's last radius as the greatest, which caps the dot at 14 + 50 = 64 units;
        // radius 9 of 24 gives 32.75, cut to 32.
        var largest = ToolPalette.Sizes[^1];
        var sizes = new Button[ToolPalette.Sizes.Count];
        for (var i = 0; i < sizes.Length; i++)
        {
            // The dot grows with the radius, the largest nearly filling the button.
            var dot = (int)(14 + (50f * ToolPalette.Sizes[i] / largest));
            sizes[i] = Add("Size" + i, n =>
            {
                var d = n.CreateChild("Dot").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(dot, dot));
                d.AddComponent(new Image { Sprite = Shapes.Circle(dot, Palette.Ink), RaycastTarget = false });
                return d;
            });
        }
        var undo = Add("Undo", n => Glyph(n, ToolGlyphs.Undo(g, Palette.Ink)));
        var redo = Add("Redo", n => Glyph(n, ToolGlyphs.Redo(g, Palette.Ink)));

        // The fields are set before the component is added, because Awake subscribes to the
        // buttons it finds in them.
        return bar.AddComponent(new DrawToolBar
        {
            swatches = swatches,
            swatchMark = mark,
            toolButtons = tools,
            sizeButtons = sizes,
            undoBtn = undo,
            redoBtn = redo,
            idleFace = idle,
            chosenFace = chosen,
        });
    }
}
