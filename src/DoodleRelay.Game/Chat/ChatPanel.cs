using System.Globalization;
using System.Numerics;
using DoodleRelay.Engine.Animation;
using DoodleRelay.Engine.Input;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Ads;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.GameFlow;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Widgets;
using Microsoft.Extensions.Logging;
using R3;

namespace DoodleRelay.Game.Chat;

/// <summary>
/// The room's chat over the game screen and the result screen: one item per message as the
/// channel delivers it (own messages apart from the others'), scrolled along with the newest
/// while the reader is at the bottom, and a field whose text is sent with the game's topics
/// masked while the game runs. Its frame stands between the banner and a marker near the top.
/// </summary>
public sealed class ChatPanel : Panel
{
    /// <summary>Items kept in the list; older ones go, so a long evening does not grow the screen without end.</summary>
    public const int MaxItems = 100;

    /// <summary>Under this vertical position (1 top, 0 bottom) the reader counts as at the bottom.</summary>
    public const float BottomThreshold = 0.05f;

    public TextInput chatInputField = null!;
    public Button sendBtn = null!;
    public Label textCount = null!;
    public Node chatParent = null!;
    public Func<Node, ChatListItem> myListItemTemplate = null!;
    public Func<Node, ChatListItem> otherListItemTemplate = null!;
    public ContentSizeFitter sizeFitter = null!;
    public ScrollView chatScroll = null!;
    public Node chatFrame = null!;
    public Node heightTarget = null!;
    public string chatFilterStr = ChatFilter.DefaultMask;

    /// <summary>Shown while the list is empty.</summary>
    public Node? emptyHint;

    /// <summary>Buttons the frame stays above while they show: the chat buttons that open and close it.</summary>
    public List<Node> keepFree = [];

    /// <summary>Gap between the frame and the buttons it stays above.</summary>
    public float keepFreeGap = 20;

    private readonly List<ChatListItem> items = [];
    private ChatMessage chatSendMessage = new();
    private float frameDefaultY;
    private bool initialized;
    private bool shown;
    private bool wasTyping;
    private bool relayout;
    private (Vector2 Canvas, float Banner, float Marker, int Showing) laidOutFor;
    private Tween? closeScale;
    private Tween? closeFade;

    /// <summary>The items in the list, oldest first.</summary>
    public IReadOnlyList<ChatListItem> Items => items;

    public void Initialize()
    {
        if (initialized)
        {
            return;
        }
        initialized = true;
        var main = MainManager.Instance!;
        chatSendMessage = new ChatMessage(main.myRoomPlayer.playerId);
        if (!main.IsPlayMode(PlayMode.Tutorial, PlayMode.Device))
        {
            var messages = main.chat?.OnReceiveMessage(main.roomInfo.roomName);
            if (messages is null)
            {
                Logger.LogWarning("The chat has no channel {Channel}; the chat panel stays empty", main.roomInfo.roomName);
            }
            messages?.Subscribe(addChatMessage).AddTo(this);
        }
        sendBtn.OnClickAsObservable(true).Subscribe(_ => send()).AddTo(this);
        if (MasterManager.Instance is { } master && chatInputField.TextLabel is { } typed)
        {
            typed.Font = master.GetFont();
        }
        frameDefaultY = -chatFrame.AnchoredPosition.Y;
        setChatFrameRect();
        if (AdBanner.HasInstance)
        {
            AdBanner.Instance!.OnChangedHeight.Subscribe(_ => setChatFrameRect()).AddTo(this);
        }
        Hide();
    }

    public override void Show()
    {
        shown = true;
        closeScale?.Kill();
        closeFade?.Kill();
        base.Show();
        setChatFrameRect();
        UiKit.PopIn(chatFrame);
        // Opened, the chat shows the newest messages once the list has been measured.
        Observable.TimerFrame(1).Subscribe(_ => chatScroll.VerticalNormalizedPosition = 0).AddTo(this);
    }

    public override void Hide()
    {
        var wasShown = shown;
        shown = false;
        chatInputField.EndEdit();
        if (!wasShown || !Node.ActiveSelf)
        {
            base.Hide();
            return;
        }
        _hide();
        closeScale = chatFrame.TweenScale(new Vector3(0.9f, 0.9f, 1), 0.15f, Ease.OutQuad);
        closeFade = chatFrame.TweenOpacity(0, 0.15f).OnComplete(() =>
        {
            if (!shown)
            {
                Node.SetActive(false);
            }
        });
    }

    public override void Toggle()
    {
        if (IsActive())
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    /// <summary>Open from the moment it is asked to show until it is asked to hide, its closing fade aside.</summary>
    public override bool IsActive() => shown;

    protected override void Update()
    {
        textCount.Text = chatInputField.Text.Length.ToString(CultureInfo.InvariantCulture);
        emptyHint?.SetActive(items.Count == 0);
        // Enter ends the field's editing before this runs; for a chat it also sends.
        var input = Loop.Input;
        if (wasTyping && !chatInputField.IsFocused && (input.GetKeyDown(Key.Enter) || input.Text.Contains('\r', StringComparison.Ordinal)))
        {
            send();
            chatInputField.Focus();
        }
        wasTyping = chatInputField.IsFocused;
        // Once more a frame after a change: a button that has just appeared has no place until it is laid out.
        if (laidOutFor != FrameInputs())
        {
            setChatFrameRect();
            relayout = true;
        }
        else if (relayout)
        {
            relayout = false;
            setChatFrameRect();
        }
    }

    private void send()
    {
        var text = chatInputField.Text;
        if (string.IsNullOrWhiteSpace(text))
        {
            return;
        }
        var main = MainManager.Instance!;
        if (!main.IsGameEnd())
        {
            var master = MasterManager.Instance;
            text = ChatFilter.Mask(text, main.gameData.noteList, id => master is null ? null : ChatFilter.FromMaster(master, id), chatFilterStr);
        }
        chatSendMessage.msg = text;
        if (main.chat is { } chat)
        {
            chat.SendMassage(main.roomInfo.roomName, chatSendMessage);
        }
        else
        {
            Logger.LogWarning("No chat to send to in this game; the message is dropped");
        }
        chatInputField.Text = "";
    }

    private void addChatMessage(ChatMessage chatMessage)
    {
        var main = MainManager.Instance;
        if (main is null || Node.IsDestroyed)
        {
            return;
        }
        var sender = main.FindPlayerInfo(chatMessage.identifer);
        if (sender is null)
        {
            Logger.LogWarning("Chat message from player {Player}, who is not in this game, is not shown", chatMessage.identifer);
            return;
        }
        var playerIndex = main.GetPlayerIndex(chatMessage.identifer);
        var text = ChatText.ForDisplay(chatMessage.msg, out var cleaned);
        if (text.Length == 0)
        {
            Logger.LogWarning("Chat message from player {Player} has nothing to show and is not shown", chatMessage.identifer);
            return;
        }
        if (cleaned)
        {
            Logger.LogWarning("Chat message from player {Player} was cut or cleaned of control marks for display", chatMessage.identifer);
        }

        var isBottom = IsAtBottom();
        var mine = chatMessage.identifer == main.myRoomPlayer.playerId;
        var item = (mine ? myListItemTemplate : otherListItemTemplate)(chatParent);
        item.Node.SetAsLastSibling();
        var font = MasterManager.Instance?.GetFont() ?? Engine.Fonts.FontAsset.Default;
        item.Set(playerIndex, sender.nickname, text, font);
        items.Add(item);
        while (items.Count > MaxItems)
        {
            items[0].Node.Destroy();
            items.RemoveAt(0);
        }

        // The list is measured by the next layout; the item shows once it stands in its place.
        Observable.TimerFrame(2).Subscribe(_ =>
        {
            if (!item.Node.IsDestroyed)
            {
                item.canvasGroup.Alpha = 1;
            }
        }).AddTo(this);
        if (isBottom)
        {
            Observable.TimerFrame(3).Subscribe(_ => chatScroll.VerticalNormalizedPosition = 0).AddTo(this);
        }
    }

    /// <summary>At the bottom, or nothing to scroll yet: then the newest message is followed too.</summary>
    public bool IsAtBottom() => chatScroll.MaxOffset <= 0 || chatScroll.VerticalNormalizedPosition < BottomThreshold;

    private (Vector2 Canvas, float Banner, float Marker, int Showing) FrameInputs()
    {
        var banner = AdBanner.HasInstance ? AdBanner.Instance!.GetBannerHeight() : 0;
        var marker = heightTarget.LocalToCanvas(new Vector2(heightTarget.Rect.X, heightTarget.Rect.Y)).Y;
        // Which buttons show, not where: a pressed button's bounce must not shake the frame.
        var showing = 0;
        for (var i = 0; i < keepFree.Count; i++)
        {
            showing |= keepFree[i].ActiveInHierarchy ? 1 << i : 0;
        }
        return (Loop.Canvas.Size, banner, marker, showing);
    }

    private float FreeBottom(float canvasHeight)
    {
        var free = 0f;
        foreach (var node in keepFree)
        {
            if (node.ActiveInHierarchy)
            {
                free = MathF.Max(free, canvasHeight - node.CanvasBounds.Y + keepFreeGap);
            }
        }
        return free;
    }

    /// <summary>The frame stands on the banner, lifted as laid out (and above the chat buttons), and reaches up to the marker.</summary>
    private void setChatFrameRect()
    {
        var inputs = FrameInputs();
        laidOutFor = inputs;
        // The result screen's chat button stands higher than the game screen's: the frame clears both.
        var bottom = MathF.Max(inputs.Banner + frameDefaultY, FreeBottom(inputs.Canvas.Y));
        chatFrame.AnchoredPosition = new Vector2(chatFrame.AnchoredPosition.X, -bottom);
        var height = inputs.Canvas.Y - inputs.Marker - bottom;
        chatFrame.SizeDelta = new Vector2(chatFrame.SizeDelta.X, MathF.Max(ChatPanelTemplate.MinFrameHeight, height));
    }
}
