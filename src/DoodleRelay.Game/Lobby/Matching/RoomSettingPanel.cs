using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Lobby.Modes;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Widgets;
using R3;

namespace DoodleRelay.Game.Lobby.Matching;

/// <summary>The private room set-up: create a room for the chosen number of players, or join one by its name.</summary>
public sealed class RoomSettingPanel : Panel
{
    public Button? joinBtn;
    public Button? makeBtn;
    public Button? wholeBtn;
    public InputHandler? joinInputHandler;

    /// <summary>How many the created room is for; without it the room is for the default count.</summary>
    public PlayerNumSelect? playerNumSelect;

    /// <summary>The host's pace and topics for the room he creates; without it the room plays quick over every topic.</summary>
    public HostOptionsPicker? hostOptions;

    /// <summary>This panel's card steps aside while the matching panel covers it, and is back after a cancel.</summary>
    public MatchingPanel? matchingPanel;

    private Node? card;

    protected override void Start()
    {
        joinBtn?.OnClickAsObservable(true).Subscribe(_ => onJoinBtn()).AddTo(this);
        makeBtn?.OnClickAsObservable(true).Subscribe(_ => makeRoom()).AddTo(this);
        wholeBtn?.OnClickAsObservable(true).Subscribe(_ => Hide()).AddTo(this);
        if (joinInputHandler != null)
        {
            var field = joinInputHandler.InputField;
            // Room names are capitals and digits; typing them in lower case still finds the room.
            joinInputHandler.OnChanged.Subscribe(text => field.Text = text.ToUpperInvariant()).AddTo(this);
            joinInputHandler.OnEnd.Subscribe(JoinRoom).AddTo(this);
        }
    }

    protected override void Update()
    {
        card ??= Node.Find("Card");
        card?.SetActive(matchingPanel is null || !matchingPanel.IsActive());
    }

    protected override void _show()
    {
        playerNumSelect?.setPlayerNum(defaultNum());
        hostOptions?.Reload();
        AudioManager.Instance?.PlaySe(Se.se_popupwindow);
        if (Node.Find("Card") is { } card)
        {
            UiKit.PopIn(card);
        }
    }

    /// <summary>The end of editing the room name: blank input is ignored, the rest is joined without its outer spaces.</summary>
    public void JoinRoom(string text)
    {
        if (string.IsNullOrWhiteSpace(text) || MatchingManager.Instance is not { IsBusy: false } matching)
        {
            return;
        }
        matching.JoinPrivateMatching(text.Trim(), null, null);
    }

    private void onJoinBtn()
    {
        if (joinInputHandler is null)
        {
            return;
        }
        var field = joinInputHandler.InputField;
        // A typed name is joined at once; an empty field gets the caret.
        if (!field.IsFocused && !string.IsNullOrWhiteSpace(field.Text))
        {
            JoinRoom(field.Text);
            return;
        }
        field.Focus();
    }

    private void makeRoom()
    {
        if (MatchingManager.Instance is { IsBusy: false } matching)
        {
            matching.CreatePrivateMatching(playerNumSelect?.GetPlayerNum() ?? defaultNum(), null, null, hostOptions?.Options);
        }
    }

    private static int defaultNum() => GameConst.Instance?.PrivatePlayerDefaultNum ?? 4;
}
