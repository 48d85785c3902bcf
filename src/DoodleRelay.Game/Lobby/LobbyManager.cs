/*
 * Runs the home screen. Start connects the buttons, the name field and the mode panel to their
 * handlers, then fills the labels from master data and saved values. The chosen mode is kept in
 * the save under SimpleKeys.SelectedMode, not in a field here: Start, Play and the count button
 * read it from there, with Online as the default. Play hands the mode's parts to its process
 * component, while a seat left in an online game is offered back through MatchingManager as
 * Start's last step.
 */
using System.Numerics;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Ads;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Common;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.GameFlow.Room;
using DoodleRelay.Game.Lobby.Matching;
using DoodleRelay.Game.Lobby.Modes;
using DoodleRelay.Game.Online;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Save;
using DoodleRelay.Game.SceneFlow;
using DoodleRelay.Game.Widgets;
using Microsoft.Extensions.Logging;
using R3;

namespace DoodleRelay.Game.Lobby;

/// <summary>
/// The home screen: logo and introduction, the editable player name, the chosen mode and Play,
/// which hands over to that mode's start flow.
/// </summary>
public sealed class LobbyManager : Singleton<LobbyManager>
{
    /// <summary>
    /// The settings key OpenPolicy looks up; a missing or blank value leads to ShippedPrivacyPage
    /// instead.
    /// </summary>
    public const string PrivacyPolicySetting = "PrivacyPolicyUrl";

    /// <summary>The privacy page that ships with the game, opened while no address is set.</summary>
    public static string ShippedPrivacyPage => Path.Combine(AssetFolder.Resolve(), "privacy", "privacy.html");

    /// <summary>
    /// LobbyScene.Build sets these references in the object initializer, so they are in place
    /// before Start. A null one is skipped, which leaves that control without effect.
    /// </summary>
    public ModeDeviceProcess? deviceProcess;
    public ModePrivateProcess? privateProcess;
    public ModeOnlineProcess? onlineProcess;
    public Button? policyBtn;
    public Button? nameEditBtn;
    public InputHandler? nameInputHandler;
    public Button? playBtn;
    public Button? modeBtn;
    public Label? nowModeText;
    public ModeSelectPanel? modeSelectPanel;
    public Node? logoEn;
    public Node? logoJa;
    public Label? introText;
    public Node[] footers = [];

    /// <summary>Pass-and-play's player-count panel, reached from the mode card while device play is chosen.</summary>
    public Button? playerNumBtn;

    /// <summary>The count button's caption: the count Play will start with.</summary>
    public Label? playerNumText;
    /// <summary>
    /// The same panel ModeDeviceProcess holds, so the count shown on the button and the one used by
    /// device play come from one place.
    /// </summary>
    public PlayModeDevice? playModeDevice;

    /// <summary>
    /// MasterManager, SaveManager, DataManager and SceneController must exist by now: their
    /// instances are taken without a null check. Subscriptions end with this component through
    /// AddTo.
    /// </summary>
    protected override void Start()
    {
        var master = MasterManager.Instance!;
        var saves = SaveManager.Instance!;
        playBtn?.OnClickAsObservable(true).Subscribe(_ => goPlayProcess()).AddTo(this);
        modeBtn?.OnClickAsObservable(true).Subscribe(_ => modeSelectPanel?.Show()).AddTo(this);
        // RefreshPlayerNumButton reads the mode from the save, not from the entry, so the panel
        // has to save the new mode before it announces the change.
        modeSelectPanel?.OnChangeMode.Subscribe(entry =>
        {
            SetCaption(entry);
            RefreshPlayerNumButton();
        }).AddTo(this);
        policyBtn?.OnClickAsObservable(true).Subscribe(_ => OpenPolicy()).AddTo(this);
        if (nameInputHandler != null)
        {
            nameEditBtn?.OnClickAsObservable(true).Subscribe(_ => nameInputHandler.InputField.Focus()).AddTo(this);
            var field = nameInputHandler.InputField;
            nameInputHandler.OnEnd.Subscribe(text =>
            {
                var data = DataManager.Instance!;
                data.UpdateName(text);
                // A refused (blank) name gives the field the kept one back.
                field.SetTextWithoutNotify(data.GetUser().name);
            }).AddTo(this);
            var font = master.GetFont();
            if (field.TextLabel != null)
            {
                field.TextLabel.Font = font;
            }
            // The filter measures with the same font the label was just given, so what it keeps
            // matches what the field can draw.
            field.Filter = text => NameFilter.KeepDrawable(text, Loop.Platform.TextMeasurer, font);
            field.SetTextWithoutNotify(DataManager.Instance!.GetUser().name);
        }
        // The two logos share one place, so exactly one is shown; a language other than Japanese
        // gets the English one.
        var japanese = master.GetSystemLang() == Lang.Ja;
        logoJa?.SetActive(japanese);
        logoEn?.SetActive(!japanese);
        if (introText != null)
        {
            introText.Text = master.GetText("intro_description");
        }
        // With nothing saved yet the caption is Online's, the same default goPlayProcess uses, so
        // the card and Play agree.
        switch (saves.LoadSimple(SimpleKeys.SelectedMode, PlayMode.Online))
        {
            case PlayMode.Device:
                SetCaption(modeSelectPanel?.modeDevice);
                break;
            case PlayMode.Private:
                SetCaption(modeSelectPanel?.modePrivate);
                break;
            case PlayMode.Online:
                SetCaption(modeSelectPanel?.modeOnline);
                break;
        }
        playerNumBtn?.OnClickAsObservable(true).Subscribe(_ => playModeDevice?.Show()).AddTo(this);
        playModeDevice?.OnChosen.Subscribe(_ => RefreshPlayerNumButton()).AddTo(this);
        RefreshPlayerNumButton();
        // Placed once now, because the banner may already have a height, and again below on each
        // height change.
        SetFooterY();
        if (AdBanner.HasInstance)
        {
            AdBanner.Instance!.OnChangedHeight.Subscribe(_ => SetFooterY()).AddTo(this);
        }
        var scenes = SceneController.Instance!;
        if (!scenes.IsFirstScene())
        {
            scenes.OpenScene(null);
        }
        AudioManager.Instance?.PlayBgm(Bgm.bgm_title);
        offerRejoin();
    }

    /// <summary>
    /// A game this player dropped out of (the program ended without leaving it) may still keep
    /// his seat: ask whether to take it back. A ticket older than the grace certainly has no seat
    /// left and goes without a question.
    /// </summary>
    private void offerRejoin()
    {
        var tickets = new RejoinTicketFile(Loop.Platform.DataFolder, Logger);
        if (tickets.Load() is not { } ticket)
        {
            return;
        }
        if (!ticket.MayStillHold(Loop.Time.GetUtcNow().UtcDateTime, OnlineGameRoom.TicketRefresh))
        {
            Logger.LogInformation("The {Ticket} is past its grace; deleted", ticket);
            tickets.Delete();
            return;
        }
        var master = MasterManager.Instance!;
        // Delete serves twice: as RejoinGame's onFail, so a seat that is not given back is not
        // offered again, and as the dialog's other answer. A successful rejoin does not delete the
        // ticket here.
        DialogManager.Instance!.ShowConfirm(master.GetTextFormat("rejoin_confirm", ticket.roomName),
            () => MatchingManager.Instance?.RejoinGame(ticket, tickets.Delete),
            tickets.Delete, false);
    }

    /// <summary>
    /// Reads the mode at the moment of the click. If the panel or the mode's parts are missing, no
    /// case matches and the click does nothing.
    /// </summary>
    public void goPlayProcess()
    {
        switch (SaveManager.Instance!.LoadSimple(SimpleKeys.SelectedMode, PlayMode.Online))
        {
            case PlayMode.Device when modeSelectPanel?.modeDevice is { } parts:
                deviceProcess?.process(parts);
                break;
            case PlayMode.Online when modeSelectPanel?.modeOnline is { } parts:
                onlineProcess?.process(parts);
                break;
            case PlayMode.Private when modeSelectPanel?.modePrivate is { } parts:
                privateProcess?.process(parts);
                break;
        }
    }

    /// <summary>Keeps the footers standing on the banner advertisement.</summary>
    public void SetFooterY()
    {
        // The footers are anchored to the bottom edge and y grows downwards, so a banner 100 high
        // gives y = -100, which lifts them by 100. Without a banner they rest at 0.
        var height = AdBanner.HasInstance ? AdBanner.Instance!.GetBannerHeight() : 0;
        foreach (var footer in footers)
        {
            footer.AnchoredPosition = new Vector2(footer.AnchoredPosition.X, -height);
        }
    }

    /// <summary>
    /// Null parts leave the caption as it was.
    /// </summary>
    private void SetCaption(ModeParts? parts)
    {
        if (parts != null && nowModeText != null)
        {
            nowModeText.Text = MasterManager.Instance!.GetText(parts.ruleTitleTextId);
        }
    }

    /// <summary>
    /// Shows the count button in device mode and hides it otherwise; the caption is renewed only
    /// while it is shown, from the panel's current PlayerNum.
    /// </summary>
    private void RefreshPlayerNumButton()
    {
        var device = SaveManager.Instance!.LoadSimple(SimpleKeys.SelectedMode, PlayMode.Online) == PlayMode.Device;
        playerNumBtn?.Node.SetActive(device);
        if (device && playerNumText != null && playModeDevice != null)
        {
            playerNumText.Text = MasterManager.Instance!.GetTextFormat("player_num_format", playModeDevice.PlayerNum);
        }
    }

    private void OpenPolicy()
    {
        // Trimmed first, so a setting of nothing but spaces counts as unset.
        var address = Loop.Platform.Settings.Get(PrivacyPolicySetting)?.Trim();
        if (string.IsNullOrEmpty(address))
        {
            address = ShippedPrivacyPage;
            if (!File.Exists(address))
            {
                Logger.LogError("No privacy policy address is set ({Setting}) and the shipped page {Page} is missing", PrivacyPolicySetting, address);
                return;
            }
        }
        // Receives either the configured address or the local path of the shipped page; only the
        // latter is checked for existence.
        Loop.Platform.UrlOpener.Open(address);
    }
}
