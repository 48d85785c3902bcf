using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Art;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Chat;

/// <summary>
/// The chat panel: a card with the title and a close button, the scrolling message list, and the
/// field with its count and the send button at the foot. Own messages stand at the right in a
/// warm bubble, the others' at the left in white, each under its sender's icon and name.
/// </summary>
public static class ChatPanelTemplate
{
    public const float FrameWidth = 1160;

    /// <summary>Above the game's footer and the result screen's buttons, so that the chat button stays free.</summary>
    public const float FrameBottom = 196;

    public const float MinFrameHeight = 720;
    public const float HeaderHeight = 140;
    public const float FootHeight = 196;
    public const int InputLimit = ChatText.MaxLength;
    public const float IconSize = 104;

    private static readonly Color OwnBubble = Color.Lerp(Palette.Card, Palette.Primary, 0.28f);

    /// <summary>Builds the panel over the whole of parent; the frame reaches up to heightTarget.</summary>
    public static ChatPanel Create(Node parent, Node heightTarget)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = parent.CreateChild("ChatPanel").Stretch();
        var frame = UiKit.Card(root, "ChatFrame");
        frame.Place(new Vector2(0.5f, 1), new Vector2(0, -FrameBottom), new Vector2(FrameWidth, MinFrameHeight), new Vector2(0.5f, 1));

        var title = UiKit.Text(frame, "Title", Text("chat_title", "Room Chat"), 64, Palette.Ink, bold: true);
        title.Node.Place(Vector2.Zero, new Vector2(56, 26), new Vector2(FrameWidth - 240, 96), Vector2.Zero);
        title.HorizontalAlign = HorizontalAlign.Left;
        title.Wrap = false;
        var close = UiKit.IconButton(frame, "CloseButton", Glyphs.Cross(64, Palette.Ink), ServiceSounds.Shared, Palette.Card, 100);
        close.Node.Place(new Vector2(1, 0), new Vector2(-28, 24), new Vector2(100, 100), new Vector2(1, 0));
        var rule = frame.CreateChild("Rule").Place(new Vector2(0.5f, 0), new Vector2(0, HeaderHeight), new Vector2(FrameWidth - 12, 4), new Vector2(0.5f, 0));
        rule.AddComponent(new Image { Color = Palette.PaperDot, RaycastTarget = false });

        var list = frame.CreateChild("ChatScroll").Stretch();
        Inset(list, HeaderHeight + 4, FootHeight, 8);
        list.AddComponent(new Image { Color = Color.Clear });
        var content = list.CreateChild("Content");
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = new Vector2(0.5f, 0);
        content.SizeDelta = Vector2.Zero;
        content.AddComponent(new VerticalLayoutGroup { Spacing = 30, Padding = new Thickness(32, 28, 32, 28), ChildForceExpandWidth = true, ControlChildHeight = true });
        var fitter = content.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        var scroll = list.AddComponent(new ScrollView { Content = content });

        var empty = UiKit.Text(frame, "EmptyHint", Text("chat_empty", "No messages yet. Say hello!"), 44, Palette.InkSecondary);
        empty.Node.Stretch();
        Inset(empty.Node, HeaderHeight + 4, FootHeight, 80);

        var foot = frame.CreateChild("Foot").Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(FrameWidth, FootHeight), new Vector2(0.5f, 1));
        var footRule = foot.CreateChild("Rule").Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(FrameWidth - 12, 4), new Vector2(0.5f, 0));
        footRule.AddComponent(new Image { Color = Palette.PaperDot, RaycastTarget = false });
        var font = MasterManager.HasInstance ? MasterManager.Instance!.GetFont() : Engine.Fonts.FontAsset.Default;
        var input = UiKit.TextField(foot, "ChatInput", Text("chat_hint", "Type a message..."), font, InputLimit);
        input.Node.Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(FrameWidth - 40 - 40 - 132 - 28, 124), new Vector2(0, 0.5f));
        // The count sits at the field's right end; the text and the hint stop short of it.
        foreach (var label in new[] { input.TextLabel!, input.Placeholder! })
        {
            label.Node.SizeDelta = new Vector2(-64 - 110, -24);
            label.Node.AnchoredPosition = new Vector2(-55, 0);
        }
        var count = UiKit.Text(input.Node, "Count", "0", 36, Palette.InkSecondary);
        count.Node.Place(new Vector2(1, 0.5f), new Vector2(-28, 0), new Vector2(110, 60), new Vector2(1, 0.5f));
        count.HorizontalAlign = HorizontalAlign.Right;
        count.Wrap = false;
        var send = UiKit.IconButton(foot, "SendButton", Glyphs.Chevron(96, Palette.Card), ServiceSounds.Shared, Palette.Primary, 132);
        send.Node.Place(new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(132, 132), new Vector2(1, 0.5f));

        return root.AddComponent(new ChatPanel
        {
            closeOnlyBtn = close,
            chatInputField = input,
            sendBtn = send,
            textCount = count,
            chatParent = content,
            myListItemTemplate = p => Item(p, true),
            otherListItemTemplate = p => Item(p, false),
            sizeFitter = fitter,
            chatScroll = scroll,
            chatFrame = frame,
            heightTarget = heightTarget,
            emptyHint = empty.Node,
        });
    }

    /// <summary>One message: icon at the outer edge, the name above a bubble that hugs the text up to the row's width.</summary>
    public static ChatListItem Item(Node parent, bool mine)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var row = parent.CreateChild(mine ? "MyChatItem" : "OtherChatItem");
        // Room for the icon on the sender's side, and a margin on the other so the sides read apart.
        var inner = IconSize + 24;
        var margin = 120f;
        row.AddComponent(new VerticalLayoutGroup
        {
            Padding = mine ? new Thickness(margin, 0, inner, 0) : new Thickness(inner, 0, margin, 0),
            Spacing = 8,
            ChildAlignment = new Vector2(mine ? 1 : 0, 0),
            ControlChildWidth = true,
            ControlChildHeight = true,
        });
        var group = row.AddComponent(new CanvasGroup { Alpha = 0 });

        var iconNode = row.CreateChild("Icon").Place(new Vector2(mine ? 1 : 0, 0), Vector2.Zero, new Vector2(IconSize, IconSize), new Vector2(mine ? 1 : 0, 0));
        iconNode.AddComponent(new LayoutElement { IgnoreLayout = true });
        var icon = iconNode.AddComponent(new Image { RaycastTarget = false });

        var name = UiKit.Text(row, "Name", "", 36, Palette.InkSecondary, bold: true);
        name.HorizontalAlign = mine ? HorizontalAlign.Right : HorizontalAlign.Left;
        name.MinFontSize = 0;

        var bubble = row.CreateChild("Bubble");
        bubble.AddComponent(new Image { Sprite = Shapes.RoundedRect(36, mine ? OwnBubble : Palette.Card, Palette.Ink, 5), RaycastTarget = false });
        bubble.AddComponent(new VerticalLayoutGroup { Padding = new Thickness(36, 22, 36, 26), ControlChildWidth = true, ControlChildHeight = true, ChildAlignment = new Vector2(0, 0) });
        var message = UiKit.Text(bubble, "Message", "", 48, Palette.Ink);
        message.HorizontalAlign = HorizontalAlign.Left;
        message.VerticalAlign = VerticalAlign.Top;
        message.MinFontSize = 0;

        return row.AddComponent(new ChatListItem
        {
            canvasGroup = group,
            playerIconSprites = [.. Enumerable.Range(0, PlayerIcons.Count).Select(i => PlayerIcons.Get(i, (int)IconSize))],
            playerIcon = icon,
            playerName = name,
            chatMessage = message,
        });
    }

    // Keeps a stretched node this far from its parent's top, bottom and sides.
    private static void Inset(Node node, float top, float bottom, float side)
    {
        node.SizeDelta = new Vector2(-2 * side, -(top + bottom));
        node.AnchoredPosition = new Vector2(0, (top - bottom) / 2);
    }

    private static string Text(string id, string fallback) => MasterTexts.Get(id, fallback);
}
