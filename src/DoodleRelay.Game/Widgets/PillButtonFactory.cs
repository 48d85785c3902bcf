/*
 * Assembles a pill button under a node that UiKit has already sized to the face height plus
 * ButtonEdge. Edge and face are equally tall pills, one held to the node's bottom and the other to
 * its top, so the edge shows as a rim below the face.
 */
using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;

namespace DoodleRelay.Game.Widgets;

internal static class PillButtonFactory
{
    public static PillButton Build(Node node, string text, bool primary, float height)
    {
        var faceColor = primary ? Palette.Primary : Palette.Secondary;
        var edgeColor = primary ? Palette.PrimaryEdge : Palette.SecondaryEdge;
        var edge = node.CreateChild("Edge").Place(new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        edge.AnchorMin = new Vector2(0, 1);
        edge.AnchorMax = new Vector2(1, 1);
        edge.Pivot = new Vector2(0.5f, 1);
        // With height 132 in a node of 144, the edge spans 12 to 144 and the face 0 to 132;
        // sinking by 12 covers the edge exactly.
        edge.SizeDelta = new Vector2(0, height);
        edge.AddComponent(new Image { Sprite = Shapes.RoundedRect(height / 2, edgeColor, Palette.Ink, UiKit.Outline), RaycastTarget = false });
        var face = node.CreateChild("Face");
        face.AnchorMin = new Vector2(0, 0);
        face.AnchorMax = new Vector2(1, 0);
        face.Pivot = new Vector2(0.5f, 0);
        face.SizeDelta = new Vector2(0, height);
        face.AddComponent(new Image { Sprite = Shapes.RoundedRect(height / 2, faceColor, Palette.Ink, UiKit.Outline), RaycastTarget = false });
        var captionNode = face.CreateChild("Caption").Stretch();
        // Leaves half the height free at each side, keeping text out of the rounded ends.
        captionNode.SizeDelta = new Vector2(-height, 0);
        var caption = captionNode.AddComponent(new Label { Text = text, FontSize = 56, Bold = true, Color = Palette.Card, Wrap = false, MinFontSize = 32 });
        var button = node.AddComponent<Button>();
        var pill = node.AddComponent(new PillButton { Button = button, Caption = caption, Face = face, EdgeHeight = UiKit.ButtonEdge });
        return pill;
    }
}
