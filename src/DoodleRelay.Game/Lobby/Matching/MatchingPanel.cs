using System.Numerics;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.Lobby.Modes;
using DoodleRelay.Game.Lobby.Panels;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Widgets;
using R3;

namespace DoodleRelay.Game.Lobby.Matching;

/// <summary>
/// Covers the lobby while matching runs: the mode's rules behind a button, a created room's name
/// with a copy button and how to join it from another machine, and cancel, which gives way to a preparing message once the room is full.
/// </summary>
public sealed class MatchingPanel : Panel
{
    /// <summary>Where the rule button stands while a created room's name is shown beside it.</summary>
    public const float RuleBtnPrivateX = -200;

    public Button? cancelBtn;

    /// <summary>Cancel while it is offered; once the room is full there is no way back.</summary>
    public override Button? EscapeButton => cancelBtn;
    public Label? preparingText;

    /// <summary>"Waiting for players to join": it gives way to the preparing line once the room is full, keeping its place so nothing jumps.</summary>
    public Label? waitText;
    public Node? privateMatchingTrans;
    public Label? roomIdText;
    public Button? copyBtn;
    public Button? ruleBtn;
    public RulePanel? rulePanel;

    /// <summary>The mode's name under the title; follows <see cref="SetType"/>.</summary>
    public Label? modeText;

    /// <summary>A short "copied" mark that shows after the copy button.</summary>
    public Node? copiedMark;

    /// <summary>A private room's pace and topics, as its host set them, for everyone waiting in it.</summary>
    public Label? optionsText;

    /// <summary>How to join a created room from another machine: its name on this network, the service's address from elsewhere.</summary>
    public Label? joinHelpText;

    /// <summary>Chips for the players the master may put out, filled in order; the rows hold them three a row.</summary>
    public ChoiceChip[] playerChips = [];
    public Node[] playerRows = [];
    public Label? playersCaption;

    private readonly int[] chipPlayers = new int[16];
    private IDisposable? copiedTimer;

    public void SetType(MatchingType type)
    {
        var (title, rule) = type switch
        {
            MatchingType.Online => ("rule_title_online", "rule_online"),
            MatchingType.Private => ("rule_title_private", "rule_private"),
            _ => ("", ""),
        };
        if (title.Length == 0)
        {
            return;
        }
        rulePanel?.SetRule(title, rule);
        if (modeText != null)
        {
            modeText.Text = MasterManager.Instance!.GetText(title);
        }
    }

    /// <summary>Shows the room's pace (the times spelled out) and topics; none hides the line, as in random matching.</summary>
    public void SetOptions(GameOptions? options)
    {
        if (optionsText is null)
        {
            return;
        }
        optionsText.Node.SetActive(options != null);
        if (options != null && MasterManager.Instance is { } master)
        {
            var consts = GameConst.Instance ?? new GameConst();
            var pace = master.GetText("pace_" + options.KnownPace().ToString().ToLowerInvariant());
            optionsText.Text = master.GetTextFormat("room_pace", pace, options.TopicSeconds(consts), options.PlaySeconds(consts))
                + "\n" + HostOptionsPicker.Summary(master, options);
        }
    }

    /// <summary>The players the master may put out; none hides the rows.</summary>
    public void SetPlayers(IReadOnlyList<(int Id, string Name)> players)
    {
        ArgumentNullException.ThrowIfNull(players);
        for (var i = 0; i < playerChips.Length; i++)
        {
            var shown = i < players.Count;
            playerChips[i].Node.SetActive(shown);
            if (shown)
            {
                chipPlayers[i] = players[i].Id;
                playerChips[i].label.Text = players[i].Name + "  ×";
            }
        }
        for (var r = 0; r < playerRows.Length; r++)
        {
            playerRows[r].SetActive(r * 3 < players.Count);
        }
        playersCaption?.Node.SetActive(players.Count > 0);
    }

    public void SetRoomId(string roomName)
    {
        privateMatchingTrans?.SetActive(true);
        if (roomIdText != null)
        {
            roomIdText.Text = roomName;
        }
        moveRuleBtn(RuleBtnPrivateX);
        showJoinHelp();
    }

    // Only where another machine can reach the service: the host knows its address for others then.
    private void showJoinHelp()
    {
        var address = Loop.Platform.LocalServices.AddressForOthers;
        joinHelpText?.Node.SetActive(address != null);
        if (joinHelpText != null && address != null && MasterManager.Instance is { } master)
        {
            joinHelpText.Text = master.GetText("join_same_network") + "\n" + master.GetTextFormat("join_other_network", address);
        }
    }

    protected override void Start()
    {
        cancelBtn?.OnClickAsObservable(true).Subscribe(_ =>
        {
            if (MatchingManager.HasInstance)
            {
                MatchingManager.Instance!.CancelMatching();
            }
        }).AddTo(this);
        copyBtn?.OnClickAsObservable(true).Subscribe(_ => copyRoomId()).AddTo(this);
        for (var i = 0; i < playerChips.Length; i++)
        {
            var slot = i;
            playerChips[i].button.OnClickAsObservable(true).Subscribe(_ => askKick(slot)).AddTo(this);
        }
        ruleBtn?.OnClickAsObservable(true).Subscribe(_ => rulePanel?.Show()).AddTo(this);
        if (MatchingManager.HasInstance)
        {
            MatchingManager.Instance!.OnMatching.Subscribe(full =>
            {
                if (full)
                {
                    showPreparing();
                }
                else if (MatchingManager.Instance.IsBusy)
                {
                    showWaiting();
                }
            }).AddTo(this);
        }
    }

    protected override void _show()
    {
        privateMatchingTrans?.SetActive(false);
        moveRuleBtn(0);
        cancelBtn?.Node.SetActive(true);
        preparingText?.Node.SetActive(false);
        showWaitText(true);
        optionsText?.Node.SetActive(false);
        joinHelpText?.Node.SetActive(false);
        SetPlayers([]);
        copiedMark?.SetActive(false);
        AudioManager.Instance?.PlaySe(Se.se_popupwindow);
        if (Node.Find("Card") is { } card)
        {
            UiKit.PopIn(card);
        }
    }

    protected override void _hide()
    {
        copiedTimer?.Dispose();
        rulePanel?.Hide();
    }

    private void showPreparing()
    {
        if (!IsActive())
        {
            return;
        }
        cancelBtn?.Node.SetActive(false);
        preparingText?.Node.SetActive(true);
        showWaitText(false);
        if (preparingText != null)
        {
            UiKit.PopIn(preparingText.Node);
        }
    }

    // A full room the master took a player out of waits again: cancel is back.
    private void showWaiting()
    {
        if (!IsActive())
        {
            return;
        }
        cancelBtn?.Node.SetActive(true);
        preparingText?.Node.SetActive(false);
        showWaitText(true);
    }

    private void showWaitText(bool shown)
    {
        if (waitText != null)
        {
            waitText.Alpha = shown ? 1 : 0;
        }
    }

    // Putting a friend out is asked first; the answer is checked again when it comes.
    private void askKick(int slot)
    {
        if (!IsActive() || slot >= playerChips.Length || !playerChips[slot].Node.ActiveSelf || DialogManager.Instance is not { } dialogs)
        {
            return;
        }
        var id = chipPlayers[slot];
        var name = playerChips[slot].label.Text[..^3];
        dialogs.ShowConfirm(MasterManager.Instance!.GetTextFormat("kick_confirm", name), () => MatchingManager.Instance?.Kick(id), null, false);
    }

    private void copyRoomId()
    {
        if (roomIdText is null || roomIdText.Text.Length == 0)
        {
            return;
        }
        Loop.Platform.Clipboard.SetText(roomIdText.Text);
        if (copiedMark != null)
        {
            copiedMark.SetActive(true);
            UiKit.PopIn(copiedMark);
            copiedTimer?.Dispose();
            copiedTimer = Observable.Timer(TimeSpan.FromSeconds(1.5)).Subscribe(_ => copiedMark.SetActive(false));
        }
    }

    private void moveRuleBtn(float x)
    {
        if (ruleBtn != null)
        {
            var node = ruleBtn.Node;
            node.AnchoredPosition = new Vector2(x, node.AnchoredPosition.Y);
        }
    }

    protected override void OnDestroy() => copiedTimer?.Dispose();
}
