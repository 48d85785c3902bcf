/*
 * Drives the Escape key through a whole GameFixture and checks which layer reacts. The large
 * theory puts the game into one Situation, presses Escape once, and then checks the outcome for
 * that same Situation in a second switch. The other tests cover repeated presses and the states in
 * which the key belongs to something else, such as a focused text field, an advertisement or the
 * curtain. PressEscape also runs the clock past the close animation, so callbacks have been run
 * and game.Dialog is up to date when it returns.
 */
using DoodleRelay.Engine.Input;
using DoodleRelay.Engine.Platform;
using DoodleRelay.Game.Ads;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.GameFlow;
using DoodleRelay.Game.GameFlow.States;
using DoodleRelay.Game.Lobby;
using DoodleRelay.Game.SceneFlow;
using DoodleRelay.Game.Tests.GameScene;

namespace DoodleRelay.Game.Tests.Dialogs;

/// <summary>Escape steps back one layer: the top dialog, else the top panel, else in the lobby the question whether to quit.</summary>
public sealed class EscapeKeyTests
{
    /// <summary>
    /// Each value is handled twice in the theory, once to set the scene and once to check it, so a
    /// new value needs a case in both switches and an InlineData row.
    /// </summary>
    public enum Situation
    {
        AlertInLobby,
        ConfirmInLobby,
        ModePanelInLobby,
        RulesOverModePanel,
        NothingInLobby,
        ConfirmInGame,
        NothingInGame,
    }

    /// <summary>
    /// The cast gives access to Requests, the list of quit reasons the program was asked for; an
    /// empty list means that nothing tried to quit.
    /// </summary>
    private static RecordingAppLifetime Lifetime(GameFixture game) => (RecordingAppLifetime)game.Host.Platform.AppLifetime;

    private static string QuitText => MasterManager.Instance!.GetText(EscapeKey.QuitTextId);

    /// <summary>Escape as the window delivers it: the key, and its control character as typed text.</summary>
    private static void PressEscape(GameFixture game)
    {
        game.Host.HoldKey(Key.Escape);
        game.Host.Type("\u001b");
        // One frame runs with the key down so that the press is seen before the release.
        game.Host.Step();
        game.Host.ReleaseKey(Key.Escape);
        // Dialog callbacks run when the close animation ends, so the extra 0.1 s makes sure that
        // an answer has arrived before the caller asserts.
        game.Host.RunSeconds(DialogTemplates.CloseSeconds + 0.1);
    }

    private static void SettleShow(GameFixture game) => game.Host.RunSeconds(DialogTemplates.ShowSeconds + 0.05);

    [Theory]
    [InlineData(Situation.AlertInLobby)]
    [InlineData(Situation.ConfirmInLobby)]
    [InlineData(Situation.ModePanelInLobby)]
    [InlineData(Situation.RulesOverModePanel)]
    [InlineData(Situation.NothingInLobby)]
    [InlineData(Situation.ConfirmInGame)]
    [InlineData(Situation.NothingInGame)]
    public void Escape_closes_the_top_layer_and_asks_to_quit_only_from_a_bare_lobby(Situation situation)
    {
        using var game = new GameFixture();
        var lobby = LobbyManager.Instance!;
        var modePanel = lobby.modeSelectPanel!;
        var answers = new List<string>();
        switch (situation)
        {
            case Situation.AlertInLobby:
                DialogManager.Instance!.ShowAlert("alert", () => answers.Add("closed"));
                SettleShow(game);
                break;
            case Situation.ConfirmInLobby:
                DialogManager.Instance!.ShowConfirm("confirm", () => answers.Add("yes"), () => answers.Add("no"), false);
                SettleShow(game);
                break;
            case Situation.ModePanelInLobby:
                game.Tap(lobby.modeBtn!);
                break;
            case Situation.RulesOverModePanel:
                game.Tap(lobby.modeBtn!);
                // Gives the mode panel time to open before a button inside it is tapped.
                game.Host.RunSeconds(0.5);
                game.Tap(modePanel.modeOnline!.ruleBtn!);
                game.Host.RunSeconds(0.5);
                Assert.True(modePanel.rulePanel!.IsActive());
                break;
            case Situation.ConfirmInGame:
                game.Open(GameFixture.DeviceGame(3));
                game.RunUntil(() => game.Ui.IsOkVisible(), 4);
                game.PressOk();
                // The confirmation does not have to be there right after the press, so the test
                // waits for it and then lets its show animation finish.
                game.RunUntil(() => game.Dialog is not null, 2);
                SettleShow(game);
                break;
            case Situation.NothingInGame:
                game.Open(GameFixture.DeviceGame(3));
                game.RunUntil(() => game.Ui.IsOkVisible(), 4);
                break;
        }
        // Read after the setup and before the key. The lobby cases do not compare it, and the
        // guard keeps them from asking for a state when there is no MainManager.
        var stateBefore = MainManager.HasInstance ? game.State : GameState.None;

        PressEscape(game);

        var dialog = game.Dialog;
        switch (situation)
        {
            case Situation.AlertInLobby:
                Assert.Equal(["closed"], answers);
                Assert.Null(dialog);
                break;
            case Situation.ConfirmInLobby:
                // Escape counts as declining: the no callback runs and the yes callback does not.
                Assert.Equal(["no"], answers);
                Assert.Null(dialog);
                break;
            case Situation.ModePanelInLobby:
                Assert.False(modePanel.IsActive());
                Assert.Null(dialog);
                break;
            case Situation.RulesOverModePanel:
                Assert.False(modePanel.rulePanel!.IsActive());
                // One press takes away the rules and leaves the panel beneath them open.
                Assert.True(modePanel.IsActive());
                Assert.Null(dialog);
                break;
            case Situation.NothingInLobby:
                Assert.Equal(QuitText, dialog?.Text);
                break;
            case Situation.ConfirmInGame:
                // Declined: the topic is still being chosen.
                Assert.Null(dialog);
                Assert.Equal(stateBefore, game.State);
                Assert.True(game.Ui.IsOkVisible());
                break;
            case Situation.NothingInGame:
                Assert.Null(dialog);
                Assert.Equal(stateBefore, game.State);
                break;
        }
        // Holds for all seven situations: even in the bare lobby, Escape just raises the question,
        // and quitting needs a yes.
        Assert.Empty(Lifetime(game).Requests);
    }

    [Fact]
    public void Yes_on_the_quit_question_asks_the_program_to_quit_and_escape_there_declines()
    {
        using var game = new GameFixture();

        PressEscape(game);
        // PressEscape waits for the close time, which need not cover the show animation of the
        // question it has just raised.
        SettleShow(game);
        PressEscape(game);
        Assert.Null(game.Dialog);
        Assert.Empty(Lifetime(game).Requests);

        // After the declined question this press raises a new one. Answer returns the text of the
        // dialog it answered, which proves that the yes went to the quit question.
        PressEscape(game);
        Assert.Equal(QuitText, game.Answer(yes: true));
        Assert.Equal([EscapeKey.QuitReason], Lifetime(game).Requests);
    }

    [Fact]
    public void Stacked_dialogs_close_one_press_at_a_time_from_the_top()
    {
        using var game = new GameFixture();
        var closed = new List<string>();
        DialogManager.Instance!.ShowAlert("below", () => closed.Add("below"));
        DialogManager.Instance.ShowAlert("above", () => closed.Add("above"));
        SettleShow(game);

        PressEscape(game);
        Assert.Equal(["above"], closed);
        // With the upper alert gone, game.Dialog reports the one beneath, still open and
        // unanswered.
        Assert.Equal("below", game.Dialog?.Text);

        PressEscape(game);
        Assert.Equal(["above", "below"], closed);
        Assert.Null(game.Dialog);
    }

    [Fact]
    public void Escape_while_typing_the_name_only_ends_the_typing()
    {
        using var game = new GameFixture();
        var lobby = LobbyManager.Instance!;
        var field = lobby.nameInputHandler!.InputField;
        game.Tap(lobby.nameEditBtn!);
        Assert.True(field.IsFocused);

        PressEscape(game);

        Assert.False(field.IsFocused);
        Assert.Null(game.Dialog);
        // The field has lost its focus, so the same key now reaches the lobby and raises the quit
        // question.
        PressEscape(game);
        Assert.Equal(QuitText, game.Dialog?.Text);
    }

    [Fact]
    public void Escape_under_a_full_screen_advertisement_does_nothing()
    {
        using var game = new GameFixture();
        var closed = 0;
        var over = new Engine.Nodes.Node("AdLayer");
        // The layer is made persistent before the advertisement is opened in it, so it does not
        // belong to the lobby scene.
        game.Host.Loop.Scenes.DontDestroyOnLoad(over);
        HouseFullScreenAd.Open(over, testLook: true, () => { }, () => closed++);
        game.Host.Step();

        PressEscape(game);

        Assert.Null(game.Dialog);
        // The advertisement must not close either; its closing callback would have raised the
        // count.
        Assert.Equal(0, closed);
    }

    [Fact]
    public void Escape_under_the_curtain_does_nothing()
    {
        using var game = new GameFixture();
        SceneController.Instance!.PlayChangeAnime(null);
        // One frame gets the scene change animation under way, so the key arrives while the
        // curtain is in use.
        game.Host.Step();

        PressEscape(game);

        Assert.Null(game.Dialog);
    }
}
