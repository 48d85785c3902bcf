using System.Numerics;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Scenes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Drawing;
using DoodleRelay.Game.Drawing.Tools;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.SceneFlow;
using DoodleRelay.Game.Screens;
using DoodleRelay.Game.Screens.Panels;
using DoodleRelay.Game.Widgets;
using R3;

namespace DoodleRelay.Game.Debug;

/// <summary>
/// The draw panel on its own, over paper, for a first pass-and-play drawing of a sample topic:
/// the hint first, then the canvas; the two pills at the bottom switch pages as the header's tabs will.
/// </summary>
public static class DrawDemoScene
{
    public const string Name = "DrawDemo";
    public const string SampleTopicId = "cat";

    /// <summary>The card sits lower than in the game, with its pill and clear button above it (there is no header), high enough that the tool bar and the page pills stay clear of the banner.</summary>
    public const float AreaTop = 330;

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var master = MasterManager.HasInstance ? MasterManager.Instance : null;
        var root = scene.CreateRoot(Name);
        UiKit.Paper(root);
        var panel = DrawPanelTemplate.Create(root, AreaTop, toolsAbove: true);
        var drawing = DrawingTemplate.Create(root, panel, AreaTop);
        drawing.game = new SceneDataGame(SampleGame(master));

        var design = root.CreateChild("Design").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(GameLayout.Width, GameLayout.Height));
        var tabs = design.CreateChild("Tabs").Place(new Vector2(0.5f, 0), new Vector2(0, AreaTop + DrawPanelTemplate.CardSize + DrawToolBarTemplate.Height + 16), new Vector2(1200, UiKit.ButtonHeight + UiKit.ButtonEdge), new Vector2(0.5f, 0));
        var topicTab = Pill(tabs, "TopicTab", master?.GetText("set_secret") ?? "", primary: false, x: -310);
        var drawTab = Pill(tabs, "DrawTab", master?.GetText("draw_it") ?? "", primary: true, x: 310);

        root.AddComponent(new DemoStart { panel = panel, drawing = drawing, topicTab = topicTab, drawTab = drawTab });
    }

    /// <summary>Two players passing one note whose topic is the sample; the first draws it.</summary>
    public static SceneData SampleGame(MasterManager? master)
    {
        var players = new List<GameRoomPlayer> { new("Ann") { playerId = 1 }, new("Ben") { playerId = 2 } };
        var wording = master is not null && master.TryGetTopic(SampleTopicId, out var topic) ? master.GetTextTopic(topic, false) : SampleTopicId;
        var note = new GameNote { playerId = 1, topicId = SampleTopicId, topic = wording };
        var room = new GameRoomInfo
        {
            playMode = PlayMode.Device,
            playerNum = players.Count,
            nowTurn = 1,
            playerList = players.Select(p => new GameRoomInfo.PlayerInfo(p.playerId, p.nickname)).ToList(),
        };
        return new SceneData(room, players, players[0], new GameData { noteList = [note] });
    }

    private static Button Pill(Node parent, string name, string text, bool primary, float x)
    {
        var pill = UiKit.PillButton(parent, name, text, primary, 560);
        pill.Node.Place(new Vector2(0.5f, 0), new Vector2(x, 0), pill.Node.SizeDelta, new Vector2(0.5f, 0));
        pill.Node.AddComponent(new BtnAnim(ServiceSounds.Shared) { audioName = nameof(Se.se_ok) });
        return pill.Button;
    }

    private sealed class DemoStart : Component
    {
        public DrawPanel panel = null!;
        public DrawingManager drawing = null!;
        public Button topicTab = null!;
        public Button drawTab = null!;

        protected override void Start()
        {
            SceneController.Instance?.OpenScene(null);
            drawing.Initialize();
            panel.Show();
            panel.Initialize();
            // The topic page as the topic phase shows it: typed or picked at random, with its hint.
            var master = MasterManager.Instance;
            panel.parts.topicPanel.SetType(TopicPanelType.Decide);
            panel.SetTitle(master?.GetText("set_secret") ?? "");
            panel.randomMiniHintText.Text = master?.GetText("mini_help_topic_random") ?? "";
            panel.miniHintSetTopic.SetActive(true);
            panel.ShowMain();
            panel.ShowMiniHint();
            topicTab.OnClickAsObservable(true).Subscribe(_ => SwitchTo(false)).AddTo(this);
            drawTab.OnClickAsObservable(true).Subscribe(_ => SwitchTo(true)).AddTo(this);
        }

        private void SwitchTo(bool content)
        {
            if (!panel.IsCanSwitchPanel(content))
            {
                return;
            }
            if (content)
            {
                panel.ShowMain();
            }
            else
            {
                panel.ShowTopic();
            }
        }
    }
}
