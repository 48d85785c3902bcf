/*
 * Builds the lobby's node tree in code, in a single pass of Build. Logos, cards and buttons go on
 * a fixed 1242 x 2208 design area; the footer, the panels and the Controller node hang directly on
 * the root. The order matters, since panels are passed on to the panels and components that use
 * them and so must be created first. What depends on the player, such as the logo, the
 * introduction, the current mode and the count, is left for LobbyManager to fill in when it
 * starts.
 */
using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Scenes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Lobby.Matching;
using DoodleRelay.Game.Lobby.Modes;
using DoodleRelay.Game.Lobby.Panels;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Lobby;

/// <summary>
/// The lobby's layout: logo in the top third, the introduction, the name card with its pencil,
/// the chosen mode as a tappable card, a big Play button and the privacy link standing on the banner.
/// </summary>
public static class LobbyScene
{
    /// <summary>Player counts offered for pass-and-play.</summary>
    public static readonly int[] DevicePlayerCounts = [2, 3, 4, 5, 6, 7, 8, 9, 10];

    /// <summary>Player counts offered for a created private room.</summary>
    public static readonly int[] PrivatePlayerCounts = [2, 3, 4, 5, 6, 7, 8, 9, 10];

    /// <summary>
    /// Captions are looked up while building, so MasterManager must exist and be able to give texts
    /// before this is called. Each call adds a new "Lobby" root to the scene.
    /// </summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var master = MasterManager.Instance!;
        var root = scene.CreateRoot("Lobby");
        UiKit.Paper(root);
        // Place takes the anchor, the offset, the size and optionally the pivot. With anchor and
        // pivot both at (0.5, 0), as for most children below, the offset's y is the distance from
        // the design's top edge downwards.
        var design = root.CreateChild("Design").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1242, 2208));

        // Both logos are built in the same spot; LobbyManager hides the one that does not fit the
        // language.
        var logoEn = Logo(design, "LogoEn", "Doodle Relay");
        var logoJa = Logo(design, "LogoJa", "お絵かきリレー");
        var faces = design.CreateChild("Faces").Place(new Vector2(0.5f, 0), new Vector2(0, 470), new Vector2(700, 110), new Vector2(0.5f, 0));
        // Child sizes are not controlled by the group, so each face keeps its own 100 x 100. Five
        // faces and four gaps take 5 * 100 + 4 * 24 = 596 of the 700 width, centred.
        faces.AddComponent(new HorizontalLayoutGroup { Spacing = 24, ChildAlignment = new Vector2(0.5f, 0.5f), ControlChildWidth = false, ControlChildHeight = false });
        for (var i = 0; i < 5; i++)
        {
            var face = faces.CreateChild("Face" + i);
            face.SizeDelta = new Vector2(100, 100);
            // Steps through the player colours by three and wraps at the end: with ten colours,
            // the five faces would take 0, 3, 6, 9 and 2.
            face.AddComponent(new Image { Texture = Doodles.Face(100, Palette.Players[(i * 3) % Palette.Players.Count]), RaycastTarget = false });
        }
        var intro = UiKit.Text(design, "Intro", "", 48, Palette.InkSecondary);
        intro.Node.Place(new Vector2(0.5f, 0), new Vector2(0, 610), new Vector2(1040, 170), new Vector2(0.5f, 0));

        // Name card: caption, the field, and a pencil that puts the caret in it.
        var nameCard = UiKit.Card(design, "NameCard");
        nameCard.Place(new Vector2(0.5f, 0), new Vector2(0, 820), new Vector2(1080, 260), new Vector2(0.5f, 0));
        var nameCaption = UiKit.Text(nameCard, "Caption", master.GetText("player_name"), 36, Palette.InkSecondary, bold: true);
        nameCaption.HorizontalAlign = HorizontalAlign.Left;
        nameCaption.Node.Place(Vector2.Zero, new Vector2(56, 30), new Vector2(700, 50), Vector2.Zero);
        var field = UiKit.TextField(nameCard, "NameField", master.GetText("player_name"), master.GetFont(), 12);
        // Anchored to the card's bottom left, so -40 leaves 40 below the field. It spans x 48 to
        // 868, and the pencil, 120 wide and 48 from the right edge of the 1080 card, starts at
        // 912.
        field.Node.Place(new Vector2(0, 1), new Vector2(48, -40), new Vector2(820, 120), new Vector2(0, 1));
        var nameHandler = field.Node.AddComponent<InputHandler>();
        var pencil = UiKit.IconButton(nameCard, "Pencil", Glyphs.Pencil(128, Palette.Ink), ServiceSounds.Shared, Palette.Highlight);
        pencil.Node.Place(new Vector2(1, 1), new Vector2(-48, -40), new Vector2(120, 120), new Vector2(1, 1));

        // The chosen mode: a card that opens the mode panel.
        var modeCard = UiKit.Card(design, "ModeCard");
        modeCard.Place(new Vector2(0.5f, 0), new Vector2(0, 1130), new Vector2(1080, 220), new Vector2(0.5f, 0));
        // The button sits on the card's own node, which makes the whole card tappable and not just
        // its text.
        var modeButton = modeCard.AddComponent<Button>();
        // nameof ties the sound's name to the Se member, so renaming the member cannot silently
        // break it.
        modeCard.AddComponent(new BtnAnim(ServiceSounds.Shared) { audioName = nameof(Se.se_popupwindow), pressedSize = 1.04f });
        var modeCaption = UiKit.Text(modeCard, "Caption", master.GetText("select_mode"), 36, Palette.InkSecondary, bold: true);
        modeCaption.HorizontalAlign = HorizontalAlign.Left;
        modeCaption.Node.Place(Vector2.Zero, new Vector2(56, 34), new Vector2(800, 50), Vector2.Zero);
        // Empty until LobbyManager.SetCaption writes the mode's title.
        var nowMode = UiKit.Text(modeCard, "NowMode", "", 64, Palette.Ink, bold: true);
        nowMode.HorizontalAlign = HorizontalAlign.Left;
        nowMode.Node.Place(Vector2.Zero, new Vector2(56, 92), new Vector2(820, 90), Vector2.Zero);
        var chevron = modeCard.CreateChild("Chevron").Place(new Vector2(1, 0.5f), new Vector2(-56, 0), new Vector2(96, 96), new Vector2(1, 0.5f));
        // Not a raycast target, so a tap on the chevron goes to the card behind it.
        chevron.AddComponent(new Image { Texture = Glyphs.Chevron(96, Palette.Primary), RaycastTarget = false });

        var playerNum = UiKit.PillButton(design, "PlayerNum", master.GetText("select_player_num"), primary: false, width: 620);
        // This row is reserved in every mode: LobbyManager hides the button outside device play,
        // and Play stays at y 1560 either way.
        playerNum.Node.Place(new Vector2(0.5f, 0), new Vector2(0, 1390), new Vector2(620, UiKit.SecondaryButtonHeight + UiKit.ButtonEdge), new Vector2(0.5f, 0));
        playerNum.Node.AddComponent(new BtnAnim(ServiceSounds.Shared) { audioName = nameof(Se.se_ok) });

        var play = UiKit.PillButton(design, "Play", master.GetText("play"), primary: true, width: 820);
        play.Node.Place(new Vector2(0.5f, 0), new Vector2(0, 1560), new Vector2(820, UiKit.ButtonHeight + UiKit.ButtonEdge), new Vector2(0.5f, 0));
        play.Node.AddComponent(new BtnAnim(ServiceSounds.Shared) { audioName = nameof(Se.se_ok) });

        // The footer stands on the bottom edge of the canvas, lifted by the banner's height.
        var footer = root.CreateChild("Footer").Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1242, 150), new Vector2(0.5f, 1));
        var policy = UiKit.Text(footer, "Policy", master.GetText("privacy_policy"), 40, Palette.Secondary, bold: true);
        // The button below shares the label's node, so the text itself has to catch the taps.
        policy.RaycastTarget = true;
        policy.Node.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 80));
        var policyButton = policy.Node.AddComponent<Button>();

        // Created after the design area and the footer, so the panels are drawn over both.
        var panels = root.CreateChild("Panels").Stretch();
        var rulePanel = RulePanelTemplate.CreateRule(panels, "RulePanel");
        var modePanel = ModePanelTemplate.Create(panels, rulePanel);
        // One tutorial panel per mode; the keys are used only for the lookups further down and
        // must match them, or the indexer throws.
        var tutorials = new Dictionary<string, TutorialPanel>
        {
            ["device"] = RulePanelTemplate.CreateTutorial(panels, "DeviceTutorial"),
            ["online"] = RulePanelTemplate.CreateTutorial(panels, "OnlineTutorial"),
            ["private"] = RulePanelTemplate.CreateTutorial(panels, "PrivateTutorial"),
        };
        // One topics panel is shared by the device setup and the room setup, so it is created
        // before both.
        var topicOptions = HostOptionsTemplate.CreateTopicsPanel(panels);
        var deviceSetup = DevicePanelTemplate.Create(panels, DevicePlayerCounts, topicOptions);
        var matchingPanel = MatchingPanelTemplate.Create(panels);
        var roomSetting = RoomSettingPanelTemplate.Create(panels, PrivatePlayerCounts, matchingPanel, topicOptions);
        // Each call moves its panel to the front, so the last one ends on top: rules over
        // matching, matching over topics, and topics over the setup panels that were created after
        // it.
        topicOptions.Node.SetAsLastSibling();
        matchingPanel.Node.SetAsLastSibling();
        rulePanel.Node.SetAsLastSibling();

        var controller = root.CreateChild("Controller");
        // The device setup goes to this process and to LobbyManager alike, so both work with the
        // same chosen count.
        var device = controller.AddComponent(new ModeDeviceProcess { tutorialPanel = tutorials["device"], playModeDevice = deviceSetup });
        var online = controller.AddComponent(new ModeOnlineProcess { tutorialPanel = tutorials["online"] });
        var priv = controller.AddComponent(new ModePrivateProcess { tutorialPanel = tutorials["private"], roomSettingPanel = roomSetting });
        // Added ahead of LobbyManager, which looks it up through Instance when the player accepts
        // a rejoin.
        controller.AddComponent(new MatchingManager { panel = matchingPanel });
        // Comes last because its initializer needs the three processes and the widgets built
        // above.
        controller.AddComponent(new LobbyManager
        {
            deviceProcess = device,
            onlineProcess = online,
            privateProcess = priv,
            policyBtn = policyButton,
            nameEditBtn = pencil,
            nameInputHandler = nameHandler,
            playBtn = play.Button,
            modeBtn = modeButton,
            nowModeText = nowMode,
            modeSelectPanel = modePanel,
            logoEn = logoEn,
            logoJa = logoJa,
            introText = intro,
            footers = [footer],
            playerNumBtn = playerNum.Button,
            playerNumText = playerNum.Caption,
            playModeDevice = deviceSetup,
        });
        UiKit.PopIn(nameCard, 0.05f);
        UiKit.PopIn(modeCard, 0.1f);
    }

    /// <summary>
    /// Neither logo may wrap: a title too wide for 1160 at size 140 can shrink down to 80 instead.
    /// The node is returned, since switching it on or off is all LobbyManager does with it.
    /// </summary>
    private static Node Logo(Node design, string name, string text)
    {
        var label = UiKit.Text(design, name, text, 140, Palette.Primary, bold: true);
        label.OutlineWidth = 8;
        label.OutlineColor = Palette.Ink;
        label.Wrap = false;
        label.MinFontSize = 80;
        label.Node.Place(new Vector2(0.5f, 0), new Vector2(0, 260), new Vector2(1160, 200), new Vector2(0.5f, 0));
        return label.Node;
    }

    /// <summary>
    /// A corner radius of half the height makes the ends full half circles: a height of 100 gives a
    /// radius of 50.
    /// </summary>
    internal static Sprite Pill(float height, Engine.Core.Color fill) => Shapes.RoundedRect(height / 2, fill, Palette.Ink, UiKit.Outline);
}
