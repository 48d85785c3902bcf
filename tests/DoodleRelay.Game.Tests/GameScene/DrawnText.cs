using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;

namespace DoodleRelay.Game.Tests.GameScene;

/// <summary>One text as the window draws it: its size on the canvas after shrink-to-fit and every scale above it.</summary>
internal sealed record DrawnText(string Path, string Text, float Size, RectF Bounds)
{
    /// <summary>The style guide's smallest text, in canvas units.</summary>
    public const float Minimum = 32;

    public override string ToString() => $"\"{Text.Replace("\n", " ", StringComparison.Ordinal)}\" at {Size:0.0} ({Path})";

    /// <summary>
    /// Every label of the frame's draw list that a player can see: shown, not transparent, on the
    /// canvas and inside its clip, and not under an opaque plain rectangle drawn after it.
    /// </summary>
    public static List<DrawnText> Collect(GameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var canvas = new RectF(0, 0, loop.Canvas.Size.X, loop.Canvas.Size.Y);
        var list = loop.DrawList;
        var found = new List<DrawnText>();
        for (var i = 0; i < list.Count; i++)
        {
            var node = list[i];
            if (node.GetComponent<Label>() is not { IsActiveAndEnabled: true } label || string.IsNullOrWhiteSpace(label.Text) || label.Lines.Count == 0
                || node.EffectiveAlpha * label.Color.A < 0.05f)
            {
                continue;
            }
            var bounds = node.CanvasBounds;
            var clip = node.ClipRect is { } c ? canvas.Intersect(c) : canvas;
            if (bounds.Intersect(clip) is not { Width: > 1, Height: > 1 } || IsCovered(list, i, bounds))
            {
                continue;
            }
            var m = node.WorldMatrix;
            var scale = MathF.Min(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
            found.Add(new DrawnText(PathOf(node), label.Text, label.AppliedFontSize * scale, bounds));
        }
        return found;
    }

    // A veil lets text show through; the paper of a screen laid over another does not.
    private static bool IsCovered(IReadOnlyList<Node> list, int index, RectF bounds)
    {
        for (var j = index + 1; j < list.Count; j++)
        {
            var node = list[j];
            if (node.GetComponent<Image>() is { IsActiveAndEnabled: true, Sprite: null, Texture: null } image
                && image.Color.A * node.EffectiveAlpha >= 0.99f && Contains(node.CanvasBounds, bounds))
            {
                return true;
            }
        }
        return false;
    }

    private static bool Contains(RectF outer, RectF inner) =>
        outer.X <= inner.X && outer.Y <= inner.Y && outer.Right >= inner.Right && outer.Bottom >= inner.Bottom;

    private static string PathOf(Node node)
    {
        var names = new List<string>();
        for (var n = node; n != null; n = n.Parent)
        {
            names.Add(n.Name);
        }
        names.Reverse();
        return string.Join('/', names);
    }
}
