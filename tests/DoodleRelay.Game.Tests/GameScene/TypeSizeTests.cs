using System.Numerics;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.GameFlow.States;
using DoodleRelay.Game.Lobby;
using DoodleRelay.Game.Records;

namespace DoodleRelay.Game.Tests.GameScene;

/// <summary>The style guide's smallest text, checked on what the window would draw at the sizes players use.</summary>
public sealed class TypeSizeTests
{
    /// <summary>A portrait window of the design's shape, a landscape one and a narrow one (window pixels), and the longest texts on the tightest window.</summary>
    public static TheoryData<int, int, string> Windows => new()
    {
        { 621, 1104, "en-US" },
        { 1400, 800, "en-US" },
        { 360, 1100, "en-US" },
        { 1400, 800, "ru-RU" },
        { 1400, 800, "pt-BR" },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void No_text_of_the_lobby_the_turns_or_the_result_is_drawn_under_the_minimum(int width, int height, string language)
    {
        using var game = new GameFixture(language: language, window: new Vector2(width, height));
        var drawn = new List<(string Screen, DrawnText Text)>();
        void Look(string screen) => drawn.AddRange(DrawnText.Collect(game.Host.Loop).Select(t => (screen, t)));

        // Pop-ins and flights settle before each look: text is judged at rest.
        game.Host.RunSeconds(1);
        Look("lobby");
        game.Tap(LobbyManager.Instance!.modeBtn!);
        game.Host.RunSeconds(0.6);
        Look("mode panel");
        game.Tap(LobbyManager.Instance.modeSelectPanel!.closeOnlyBtn!);
        game.Host.RunSeconds(0.8);
        Look("lobby after the mode panel");

        game.FastTimers();
        GameConst.Instance!.TurnPlayTime = 6;
        game.Open(GameFixture.DeviceGame(3));
        game.RunUntil(() => game.State == GameState.TurnSetTopic && game.Ui.IsOkVisible(), 5);
        game.Host.RunSeconds(0.4);
        Look("topic");
        game.RunUntil(() => game.State == GameState.TurnDraw && game.Ui.IsOkVisible(), 10);
        game.Host.RunSeconds(0.4);
        Look("drawing turn");
        game.RunUntil(() => game.State == GameState.TurnAnswer && game.Ui.IsOkVisible(), 15);
        game.Host.RunSeconds(0.4);
        Look("guessing turn");
        game.RunUntil(() => game.State == GameState.Result && game.Parts.resultPanel.IsActive(), 30);
        game.Host.RunSeconds(3);
        Look("result");

        // The walk reaches the texts players found too small, so a pass means something.
        var master = MasterManager.Instance!;
        var texts = drawn.Select(d => d.Text.Text).ToHashSet();
        Assert.All(
            new[] { "privacy_policy", "mini_help_topic_random", "mini_help_draw", "mini_help_answer", "result_success_count", "result_failure_count" },
            id => Assert.Contains(master.GetText(id), texts));
        var second = game.Main.roomInfo.playerList[1].nickname;
        Assert.Contains(drawn, d => d.Text.Path.Contains("/Tabs/", StringComparison.Ordinal) && d.Text.Text == second);
        var small = drawn.Where(d => d.Text.Size < DrawnText.Minimum - 0.01f).Select(d => $"{d.Screen}: {d.Text}").Distinct().ToList();
        Assert.True(small.Count == 0, $"Under {DrawnText.Minimum} at {width} x {height} in {language}:\n{string.Join('\n', small)}");
    }
}
