using System.Numerics;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Scenes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.App;
using DoodleRelay.Game.GameFlow;
using DoodleRelay.Game.Widgets;
using R3;

namespace DoodleRelay.Game.Lobby;

/// <summary>The home screen: the logo, what the game is, and the way into a game.</summary>
public static class LobbyScene
{
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateRoot("Lobby");
        UiKit.Paper(root);
        var design = root.CreateChild("Design").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1242, 2208));
        var master = MasterManager.Instance;

        var logo = UiKit.Text(design, "Logo", "Doodle Relay", 140, Palette.Primary, bold: true);
        logo.OutlineWidth = 8;
        logo.OutlineColor = Palette.Ink;
        logo.Wrap = false;
        logo.Node.Place(new Vector2(0.5f, 0), new Vector2(0, 460), new Vector2(1140, 220), new Vector2(0.5f, 0));

        var card = UiKit.Card(design, "Intro");
        card.Place(new Vector2(0.5f, 0), new Vector2(0, 760), new Vector2(1080, 520), new Vector2(0.5f, 0));
        var intro = UiKit.Text(card, "Text", master?.GetText("intro_description") ?? "", 48);
        intro.Node.Stretch();
        intro.Node.SizeDelta = new Vector2(-96, -96);

        var play = UiKit.PillButton(design, "Tutorial", master?.GetText("tutorial_button") ?? "", primary: true, width: 760);
        play.Node.Place(new Vector2(0.5f, 0), new Vector2(0, 1420), new Vector2(760, UiKit.ButtonHeight + UiKit.ButtonEdge), new Vector2(0.5f, 0));
        play.Node.AddComponent(new BtnAnim { audioName = nameof(Se.se_ok) });
        UiKit.PopIn(card, 0.05f);

        root.AddComponent(new LobbyStart { TutorialButton = play.Button });
    }

    /// <summary>Opens the curtain when the lobby was reached behind it, and starts the tutorial on request.</summary>
    private sealed class LobbyStart : Component
    {
        public Button TutorialButton { get; init; } = null!;

        protected override void Start()
        {
            var scenes = SceneController.Instance!;
            if (!scenes.IsFirstScene())
            {
                scenes.OpenScene(null);
            }
            AudioManager.Instance?.PlayBgm(Bgm.bgm_title);
            TutorialButton.OnClickAsObservable(true).Subscribe(_ =>
            {
                MainManager.sceneData = GameDataFactory.MakeTutorialData();
                SceneController.Instance!.ChangeSceneWithAnime(Scenes.Game, null);
            }).AddTo(this);
        }
    }
}
