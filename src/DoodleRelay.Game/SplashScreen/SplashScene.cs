/*
 * Builds the splash node tree on a fixed 1242 by 2208 design area and hands its timing to
 * SplashManager. The wordmark and the block of faces and tagline each carry a Fade, and the
 * manager, added last, holds both and runs them before changing scene.
 */
using System.Numerics;
using DoodleRelay.Engine.Scenes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.SplashScreen;

/// <summary>Paper, the wordmark and the four faces under it; both fade in and out.</summary>
public static class SplashScene
{
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateRoot("Splash");
        UiKit.Paper(root);
        var design = root.CreateChild("Design").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1242, 2208));

        var logoNode = design.CreateChild("Logo").Place(new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(1140, 220));
        logoNode.AddComponent(new Label { Text = "Doodle Relay", FontSize = 140, Bold = true, Color = Palette.Primary, OutlineWidth = 8, OutlineColor = Palette.Ink, Wrap = false, MinFontSize = 60 });
        Fade.AddClips(logoNode);
        var logo1 = logoNode.AddComponent<Fade>();

        var second = design.CreateChild("Tagline").Place(new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(1000, 260));
        // Faces and text are pinned to opposite edges of the 260-high block; 140 plus 80 leaves a
        // gap of 40 between them.
        var faces = second.CreateChild("Faces").Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(640, 140), new Vector2(0.5f, 0));
        faces.AddComponent(new HorizontalLayoutGroup { Spacing = 30, ChildAlignment = new Vector2(0.5f, 0.5f), ControlChildWidth = false, ControlChildHeight = false });
        // Four 130-wide faces with three gaps of 30 take 610 of the row's 640; a fifth would
        // overflow it.
        for (var i = 0; i < 4; i++)
        {
            var face = faces.CreateChild("Face" + i);
            face.SizeDelta = new Vector2(130, 130);
            face.AddComponent(new Image { Texture = Doodles.Face(130, Palette.Players[i]), RaycastTarget = false });
        }
        var tagline = second.CreateChild("Text").Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1000, 80), new Vector2(0.5f, 1));
        tagline.AddComponent(new Label { Text = "Draw it. Guess it. Pass it on.", FontSize = 48, Color = Palette.InkSecondary, MinFontSize = 32 });
        Fade.AddClips(second, inSeconds: 0.8f);
        var logo2 = second.AddComponent<Fade>();

        // The fades are set before the component is attached, because Start skips a null logo
        // silently.
        root.AddComponent(new SplashManager { logo1 = logo1, logo2 = logo2 });
    }
}
