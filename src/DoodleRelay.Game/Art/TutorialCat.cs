using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Game.Drawing.Painting;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Art;

/// <summary>
/// The tutorial's drawing to guess: a sitting cat in the players' own pen (ink strokes on a white
/// canvas of the game's canvas size), so it looks like something another player drew.
/// </summary>
public static class TutorialCat
{
    private static RgbaImage? image;

    public static RgbaImage Image => image ??= Draw(PenSettings.CanvasWidth, PenSettings.CanvasHeight);

    public static RgbaImage Draw(int width, int height)
    {
        var picture = new RgbaImage(width, height);
        picture.Fill(Engine.Core.Color.White);
        var s = MathF.Min(width, height) / 400f;
        var pen = PenSettings.BrushRadius * s;
        var ink = Palette.Ink;
        Vector2 P(float x, float y) => new(x * s, y * s);

        var head = P(200, 150);
        var headR = 78 * s;
        // Head, ears, eyes, nose, mouth and whiskers.
        Doodles.Stamp(picture, p => MathF.Abs(Vector2.Distance(p, head) - headR) - pen, ink);
        Polyline(picture, pen, [P(138, 104), P(132, 46), P(178, 76)]);
        Polyline(picture, pen, [P(222, 76), P(268, 46), P(262, 104)]);
        Doodles.Stamp(picture, p => MathF.Min(Vector2.Distance(p, P(172, 140)), Vector2.Distance(p, P(228, 140))) - (9 * s), ink);
        Polyline(picture, pen, [P(192, 166), P(208, 166), P(200, 176), P(192, 166)]);
        Polyline(picture, pen, [P(200, 176), P(200, 186), P(186, 196)]);
        Polyline(picture, pen, [P(200, 186), P(214, 196)]);
        Polyline(picture, pen, [P(110, 160), P(166, 170)]);
        Polyline(picture, pen, [P(112, 186), P(166, 180)]);
        Polyline(picture, pen, [P(290, 160), P(234, 170)]);
        Polyline(picture, pen, [P(288, 186), P(234, 180)]);

        // Body: a pear below the head, front paws, and a tail curling round.
        Polyline(picture, pen, [P(156, 214), P(128, 262), P(118, 318), P(132, 360), P(268, 360), P(282, 318), P(272, 262), P(244, 214)]);
        Polyline(picture, pen, [P(178, 360), P(180, 300)]);
        Polyline(picture, pen, [P(222, 360), P(220, 300)]);
        Polyline(picture, pen, [P(268, 352), P(318, 346), P(344, 316), P(336, 276), P(310, 262)]);
        picture.MarkChanged();
        return picture;
    }

    private static void Polyline(RgbaImage picture, float pen, Vector2[] points)
    {
        Doodles.Stamp(picture, p =>
        {
            var d = float.MaxValue;
            for (var i = 1; i < points.Length; i++)
            {
                d = MathF.Min(d, Glyphs.Segment(p, points[i - 1], points[i]));
            }
            return d - pen;
        }, Palette.Ink);
    }
}
