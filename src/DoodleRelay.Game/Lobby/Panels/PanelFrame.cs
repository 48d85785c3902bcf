using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Lobby.Panels;

/// <summary>The lobby panels' common frame: the ink veil and a centred card that grows with its content.</summary>
internal static class PanelFrame
{
    public static (Node Panel, Button Veil, Node Card) Create(Node parent, string name, int order, float width = 1080)
    {
        var panel = parent.CreateChild(name).Stretch();
        panel.AddComponent(new OverlaySorting { Order = order });
        var veil = UiKit.Overlay(panel);
        var card = UiKit.Card(panel, "Card");
        card.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 800));
        card.AddComponent(new VerticalLayoutGroup { Padding = new Thickness(56, 64, 56, 64), Spacing = 36, ChildAlignment = new Vector2(0.5f, 0), ChildForceExpandWidth = false });
        card.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        return (panel, veil, card);
    }

    /// <summary>A pill button that keeps its width inside the card's column, with its press feedback and sound.</summary>
    public static PillButton Pill(Node card, string name, string text, bool primary, float width, string sound)
    {
        var pill = UiKit.PillButton(card, name, text, primary, width);
        var height = (primary ? UiKit.ButtonHeight : UiKit.SecondaryButtonHeight) + UiKit.ButtonEdge;
        pill.Node.AddComponent(new LayoutElement { PreferredWidth = width, PreferredHeight = height });
        pill.Node.AddComponent(new BtnAnim(ServiceSounds.Shared) { audioName = sound });
        return pill;
    }

    /// <summary>The round cross that sits on the card's top-right corner, outside its layout.</summary>
    public static Button CloseCross(Node card)
    {
        var close = UiKit.IconButton(card, "Close", Glyphs.Cross(96, Palette.Ink), ServiceSounds.Shared);
        close.Node.AddComponent(new LayoutElement { IgnoreLayout = true });
        close.Node.Place(new Vector2(1, 0), new Vector2(30, -30), new Vector2(120, 120), new Vector2(1, 0));
        return close;
    }
}
