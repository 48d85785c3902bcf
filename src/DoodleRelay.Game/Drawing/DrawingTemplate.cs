using System.Numerics;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Drawing.Painting;
using DoodleRelay.Game.Screens;
using DoodleRelay.Game.Screens.Panels;

namespace DoodleRelay.Game.Drawing;

/// <summary>
/// Builds the drawing manager for a draw panel: the spare canvas inside the panel's card, the
/// replica parent kept over the same spot, and the manager that owns them.
/// </summary>
public static class DrawingTemplate
{
    /// <param name="parent">a node covering the whole canvas, like the draw panel's parent</param>
    /// <param name="panel">the draw panel whose card the canvases cover</param>
    /// <param name="areaTop">top of the card in the design, as the panel was built with</param>
    public static DrawingManager Create(Node parent, DrawPanel panel, float areaTop = GameLayout.AreaTop)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(panel);
        var canvas = panel.drawCardInside.CreateChild("SpareCanvas");
        var spare = canvas.AddComponent(PenSettings.CreateBrushpad());

        // Replicas keep replaying while the panel is hidden, so they live beside it, over the
        // same spot: placed like the card, then kept on it by the follower.
        var replicas = parent.CreateChild("OtherDrawings").Stretch();
        var design = replicas.CreateChild("Design").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(GameLayout.Width, GameLayout.Height));
        var card = design.CreateChild("DrawCard").Place(new Vector2(0.5f, 0), new Vector2(0, areaTop), new Vector2(DrawPanelTemplate.CardSize, DrawPanelTemplate.CardSize), new Vector2(0.5f, 0));
        var area = CardFrame.Inset(card.CreateChild("Inside"));
        area.AddComponent(new DrawAreaFollower { target = panel.drawCardInside });

        var node = parent.CreateChild("DrawingManager");
        return node.AddComponent(new DrawingManager
        {
            drawRect = panel.drawCard,
            drawArea = panel.drawCardInside,
            clearanceDrawing = spare,
            otherDrawingParent = area,
        });
    }
}
