/*
 * Plays games through to the result screen and checks what happens there and on the way out. The
 * stored result count and the review flag decide whether leaving shows the review dialog, so tests
 * set them before the game ends, because finishing adds one to the count. The top button then
 * leads through the optional dialog to the lobby, with the log, the opener and the preferences as
 * evidence. A nested store stands in for the real one to make the launch step fail.
 */
using DoodleRelay.Game.Ads;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.GameFlow;
using DoodleRelay.Game.GameFlow.Review;
using DoodleRelay.Game.GameFlow.States;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Results;
using DoodleRelay.Game.Save;
using DoodleRelay.Game.SceneFlow;

namespace DoodleRelay.Game.Tests.GameScene;

/// <summary>The end of a game: "FINISH!", the counters, replay, and the way back with the one review request.</summary>
public sealed class ResultTests
{
    /// <summary>
    /// Set as the review setting and then expected back from the opener, which shows that the
    /// configured page is the one opened.
    /// </summary>
    private const string StoreUrl = "https://store.example/doodle-relay";

    [Fact]
    public void The_result_follows_the_finish_caption_with_its_jingle_and_counts_the_game()
    {
        using var game = new GameFixture();
        game.FastTimers();
        game.Open(GameFixture.DeviceGame(2));
        game.RunUntil(() => game.State == GameState.Result, 40);

        // On entering the state only the caption is up; the result panel follows within two
        // seconds and the caption panel is gone by then.
        Assert.Equal(StateResult.FinishCaption, game.Parts.gameAnimePanel.animeText.Text);
        Assert.False(game.Parts.resultPanel.IsActive());
        Assert.Equal(2, SaveManager.Instance!.LoadSimple(SimpleKeys.PlayCountForLevel, 0));
        game.RunUntil(() => game.Parts.resultPanel.IsActive(), 2);
        Assert.False(game.Parts.gameAnimePanel.IsActive());
        Assert.Contains(nameof(Se.bgm_result), game.Effects);
        Assert.False(AudioManager.Instance!.IsPlayingBgm(Bgm.bgm_play_loop));
        Assert.Equal(1, game.Prefs.GetInt(PreferenceKeys.ResultCount));
    }

    [Fact]
    public void Playing_again_in_device_play_opens_a_fresh_game_for_as_many_players()
    {
        using var game = new GameFixture();
        game.PlayDeviceToResult(players: 3);
        // Kept so that the wait below can tell the new game's manager from the old one.
        var before = game.Main;
        var panel = (ResultPanel)game.Parts.resultPanel;

        game.Tap(panel.againBtn);
        // HasInstance is tested first because the scene change can leave a moment with no manager
        // to read.
        game.RunUntil(() => MainManager.HasInstance && game.Main != before && game.Main.IsReady, 3);

        var data = MainManager.sceneData!;
        Assert.Equal(PlayMode.Device, data.roomInfo.playMode);
        Assert.Equal(3, data.roomInfo.playerNum);
        Assert.Equal(1, data.roomInfo.nowTurn);
        // Device play passes a single note around, so three players still share one, with a topic
        // dealt and no drawings yet.
        var note = Assert.Single(data.gameData.noteList);
        Assert.Empty(note.imageList);
        Assert.NotEmpty(note.topicId);
        game.RunUntil(() => game.State == GameState.TurnSetTopic, 2);
        Assert.False(LoadingManager.Instance!.IsShowingMask());
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Reply
    {
        Yes,
        No,
    }

    /// <summary>
    /// The game played here adds one to resultsBefore: 0 and 1 become 1 and 2, too few to ask; 2
    /// becomes 3 and asks; 5 becomes 6, but the flag is already set.
    /// </summary>
    [Theory]
    [InlineData(0, 0, Reply.Yes, false)]
    [InlineData(1, 0, Reply.Yes, false)]
    [InlineData(5, 1, Reply.Yes, false)]
    [InlineData(2, 0, Reply.No, true)]
    [InlineData(2, 0, Reply.Yes, true)]
    public void The_review_is_asked_for_once_on_the_first_finish_after_the_third_game(int resultsBefore, int requested, Reply reply, bool asked)
    {
        using var game = new GameFixture();
        game.Settings.Values[DesktopStoreReview.ReviewUrlSetting] = StoreUrl;
        game.Prefs.SetInt(PreferenceKeys.ResultCount, resultsBefore);
        game.Prefs.SetInt(PreferenceKeys.IsReviewRequested, requested);
        game.PlayDeviceToResult();
        // Drops what was logged during play, so an advertisement found later must come from
        // leaving.
        game.Host.Log.Clear();

        game.Tap(((ResultPanel)game.Parts.resultPanel).topBtn);
        if (asked)
        {
            // Answer presses the chosen button and returns the dialog's text.
            Assert.Contains("review", game.Answer(reply == Reply.Yes), StringComparison.Ordinal);
            // The flag is set whichever reply was given, so a No also uses up the one request.
            Assert.Equal(1, game.Prefs.GetInt(PreferenceKeys.IsReviewRequested));
        }
        game.RunUntil(() => game.ActiveScene == nameof(Scenes.Lobby), 5);

        var reviewed = asked && reply == Reply.Yes;
        Assert.Equal(reviewed ? [StoreUrl] : [], game.Opener.Opened);
        // Leaving ends with a full-screen advertisement unless the review flow just ran.
        Assert.Equal(!reviewed, game.Host.Log.Contains("Showing Ad"));
        Assert.Null(game.Dialog);
    }

    [Fact]
    public void Of_four_finished_games_only_the_third_asks_for_the_review()
    {
        using var game = new GameFixture();
        game.Settings.Values[DesktopStoreReview.ReviewUrlSetting] = StoreUrl;
        // One entry for each round, telling whether a dialog stood open right after leaving was
        // requested.
        var asked = new List<bool>();
        for (var i = 0; i < 4; i++)
        {
            game.PlayDeviceToResult();
            // The lobby's advertisement may still cover the screen from the last round: leave by code.
            game.Main.FinishGame(true, AdInterstitial.ShowAfterGame);
            asked.Add(game.Dialog is not null);
            if (game.Dialog is { } dialog)
            {
                game.Host.RunSeconds(0.3);
                dialog.btnNo.Click();
            }
            game.RunUntil(() => game.ActiveScene == nameof(Scenes.Lobby), 3);
        }

        // The fourth game brings the count to 4, past the threshold, yet does not ask, because the
        // third has set the flag.
        Assert.Equal([false, false, true, false], asked);
        Assert.Equal(4, game.Prefs.GetInt(PreferenceKeys.ResultCount));
    }

    [Fact]
    public void Without_a_store_page_no_review_is_asked_for_and_the_way_back_goes_on_as_usual()
    {
        using var game = new GameFixture();
        // Two earlier results make this finish the third, so only the absent store page can hold
        // the request back.
        game.Prefs.SetInt(PreferenceKeys.ResultCount, 2);
        game.PlayDeviceToResult();
        game.Host.Log.Clear();

        game.Tap(((ResultPanel)game.Parts.resultPanel).topBtn);
        Assert.Null(game.Dialog);
        game.RunUntil(() => game.ActiveScene == nameof(Scenes.Lobby), 3);

        Assert.True(game.Host.Log.Contains("The store review is not asked for: no store page is set (" + DesktopStoreReview.ReviewUrlSetting + ")", Microsoft.Extensions.Logging.LogLevel.Information));
        // A missing page is a normal setup: it is logged as information, and nothing about reviews
        // may reach warning level.
        Assert.DoesNotContain(game.Host.Log.Entries, e => e.Level >= Microsoft.Extensions.Logging.LogLevel.Warning && e.Message.Contains("review", StringComparison.OrdinalIgnoreCase));
        // Not asked yet, so a store page set later still gets its one request.
        Assert.Equal(0, game.Prefs.GetInt(PreferenceKeys.IsReviewRequested));
        Assert.Empty(game.Opener.Opened);
        Assert.True(game.Host.Log.Contains("Showing Ad"));
    }

    [Fact]
    public void A_review_launch_that_fails_stops_on_the_result_screen_whose_buttons_still_work()
    {
        using var game = new GameFixture();
        game.Settings.Values[DesktopStoreReview.ReviewUrlSetting] = StoreUrl;
        game.Prefs.SetInt(PreferenceKeys.ResultCount, 2);
        game.PlayDeviceToResult();
        // Replaced after the result is reached and before the tap, so the way out meets the
        // failing store.
        game.Main.storeReview = new FailingLaunch();
        var panel = (ResultPanel)game.Parts.resultPanel;

        game.Tap(panel.topBtn);
        game.Answer(yes: true);
        // Gives the flow three seconds in which it could wrongly leave; the scene must still be
        // the game.
        game.Host.RunSeconds(3);

        Assert.Equal(nameof(Scenes.Game), game.ActiveScene);
        Assert.True(game.Host.Log.Contains(FailingLaunch.Error, Microsoft.Extensions.Logging.LogLevel.Warning));
        // The second tap reaches the lobby with no dialog answered in between.
        game.Tap(panel.topBtn);
        game.RunUntil(() => game.ActiveScene == nameof(Scenes.Lobby), 3);
    }

    /// <summary>A store whose review can be asked for but not opened.</summary>
    private sealed class FailingLaunch : IStoreReview
    {
        public const string Error = "the store app is not installed";

        /// <summary>
        /// Null means that a review can be asked for, so the flow gets as far as the request.
        /// </summary>
        public string? UnavailableReason => null;

        /// <summary>
        /// Null reports success, which moves the flow on to LaunchReview, where the error text is
        /// handed back.
        /// </summary>
        public void RequestReview(Action<string?> onDone) => onDone(null);

        public void LaunchReview(Action<string?> onDone) => onDone(Error);
    }
}
