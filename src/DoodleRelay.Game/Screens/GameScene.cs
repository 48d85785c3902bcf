/*
 * Builds the game screen from the game data held by MainManager: a title, one card per sketchbook
 * with its owner and topic, and a back button. Build only lays out the nodes; the nested GameStart
 * component, added last, opens the curtain, starts the music and listens for the back button.
 * Without game data the list is empty, and without a MasterManager its texts are blank, but the
 * way back still works.
 */
using System.Numerics;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Scenes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.App;
using DoodleRelay.Game.GameFlow;
using DoodleRelay.Game.Widgets;
using R3;

namespace DoodleRelay.Game.Screens;

/// <summary>
/// The game screen as far as it goes yet: it takes over the prepared game, shows who plays and
/// which sketchbooks start with which topic, and leads back to the lobby behind the curtain.
/// </summary>
public static class GameScene
{
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateRoot("Game");
        UiKit.Paper(root);
        var design = root.CreateChild("Design").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1242, 2208));
        var data = MainManager.sceneData;
        var master = MasterManager.Instance;

        var title = UiKit.Text(design, "Title", master?.GetText("tutorial_game_title") ?? "", 72, Palette.Ink, bold: true);
        title.Node.Place(new Vector2(0.5f, 0), new Vector2(0, 220), new Vector2(1100, 120), new Vector2(0.5f, 0));

        var list = design.CreateChild("Notes").Place(new Vector2(0.5f, 0), new Vector2(0, 420), new Vector2(1080, 1200), new Vector2(0.5f, 0));
        // The layout sets the cards' width but leaves their height alone, which is why each card
        // below gives a width of 0 and its own height of 260. Four cards with three gaps take 4 ×
        // 260 + 3 × 40 = 1160 of the 1200 units.
        list.AddComponent(new VerticalLayoutGroup { Spacing = 40, ChildForceExpandWidth = true, ControlChildHeight = false });
        // Missing data gives an empty list, so inside the loop data is never null.
        var notes = data?.gameData.noteList ?? [];
        for (var i = 0; i < notes.Count; i++)
        {
            var note = notes[i];
            // Matched by id, not by position; when no player has the id, the owner is null and the
            // title is formatted with an empty nickname.
            var owner = data!.roomPlayerList.FirstOrDefault(p => p.playerId == note.playerId);
            var card = UiKit.Card(list, "Note" + i);
            card.SizeDelta = new Vector2(0, 260);
            var icon = card.CreateChild("Icon").Place(new Vector2(0, 0.5f), new Vector2(56, 0), new Vector2(150, 150), new Vector2(0, 0.5f));
            // The colour follows the card's position in the list and starts over when the palette
            // runs out.
            icon.AddComponent(new Image { Texture = Doodles.Face(150, Palette.Players[i % Palette.Players.Count]), RaycastTarget = false });
            var name = UiKit.Text(card, "Owner", master?.GetTextFormat("note_title_format", [owner?.nickname ?? ""]) ?? "", 36, Palette.InkSecondary, bold: true);
            name.HorizontalAlign = HorizontalAlign.Left;
            name.Node.Place(new Vector2(0, 0), new Vector2(240, 50), new Vector2(780, 60), Vector2.Zero);
            var topic = UiKit.Text(card, "Topic", note.topic, 56, Palette.Ink, bold: true);
            topic.HorizontalAlign = HorizontalAlign.Left;
            topic.Node.Place(new Vector2(0, 0), new Vector2(240, 120), new Vector2(780, 90), Vector2.Zero);
            // The value grows by 0.1 per card: 0 for the first, 0.2 for the third.
            UiKit.PopIn(card, 0.1f * i);
        }

        var back = UiKit.PillButton(design, "Back", master?.GetText("back") ?? "", primary: false, width: 600);
        back.Node.Place(new Vector2(0.5f, 0), new Vector2(0, 1800), new Vector2(600, UiKit.SecondaryButtonHeight + UiKit.ButtonEdge), new Vector2(0.5f, 0));
        back.Node.AddComponent(new BtnAnim { audioName = nameof(Se.se_cancel) });

        root.AddComponent(new GameStart { BackButton = back.Button });
    }

    private sealed class GameStart : Component
    {
        public Button BackButton { get; init; } = null!;

        protected override void Start()
        {
            // If the curtain is not shown, this plays nothing and the screen is simply there.
            SceneController.Instance!.OpenScene(null);
            AudioManager.Instance?.PlayBgm(Bgm.bgm_play_loop);
            BackButton.OnClickAsObservable(true).Subscribe(_ =>
            {
                // The music stops at the click, while the lobby is loaded only after the curtain
                // has closed; the lobby then has to open it.
                AudioManager.Instance?.Stop();
                SceneController.Instance!.ChangeSceneWithAnime(Scenes.Lobby, null);
            }).AddTo(this);
        }
    }
}
