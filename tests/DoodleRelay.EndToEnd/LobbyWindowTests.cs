using DoodleRelay.Engine.Images;
using Xunit.Abstractions;

namespace DoodleRelay.EndToEnd;

/// <summary>
/// The first runs of a new player in the real window: splash, tutorial, then the lobby, a device
/// game with its rules once, and the mode and name kept over a restart. Screenshots are kept in
/// the test output folder under e2e-screens/.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class LobbyWindowTests(TestDisplay display, ITestOutputHelper output) : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "doodle-lobby-" + Guid.NewGuid().ToString("N"));
    private readonly string shots = Path.Combine(AppContext.BaseDirectory, "e2e-screens", "lobby");

    private Task<GameProcess> RunAsync(string name, params string[] lines) =>
        GameProcess.RunScriptAsync(display.Display!, data, name, lines, output, TimeSpan.FromSeconds(120));

    private string Shot(string name) => Path.Combine(shots, name + ".png");

    private static RgbaImage Load(string path) => RgbaImage.DecodePng(File.ReadAllBytes(path));

    [Fact]
    public async Task A_new_player_sees_the_tutorial_then_the_lobby_plays_device_and_keeps_mode_and_name()
    {
        if (display.Display is null)
        {
            Assert.False(TestDisplay.UnderCi, $"End-to-end tests cannot run under CI: {display.Problem}");
            output.WriteLine($"Skipped: {display.Problem}");
            return;
        }
        Directory.CreateDirectory(shots);

        // First run: the splash, then the tutorial game behind the curtain.
        await RunAsync("first", "wait 30", $"shot {Shot("1-splash")}", "wait 240", $"shot {Shot("2-tutorial")}", "quit");
        Assert.True(Pictures.Near(Pictures.At(Load(Shot("1-splash")), 7, 7), "#FFF6E5"), "the splash is paper");
        Assert.True(Pictures.DarkPixels(Load(Shot("1-splash")), 100, 900, 1140, 1200) > 500, "the splash shows the logo");

        // Second run: straight to the lobby; device chosen, name edited, Play shows the rules once, then the game.
        await RunAsync("second",
            "wait 240", $"shot {Shot("3-lobby")}",
            "tap Lobby/Design/ModeCard", "wait 30", $"shot {Shot("4-modes")}",
            "tap Lobby/Panels/ModeSelectPanel/Card/Device", "wait 10",
            "tap Lobby/Panels/ModeSelectPanel/Card/Close", "wait 20",
            "tap Lobby/Design/NameCard/Pencil", "wait 2",
            "type \b\b\b\b\b\b\b\b\b\b\b\bAda", "key Enter", "wait 5",
            "tap Lobby/Design/Play", "wait 30", $"shot {Shot("5-device-rules")}",
            "tap Lobby/Panels/DeviceTutorial/Card/Ok", "wait 150", $"shot {Shot("6-device-game")}",
            "quit");
        var lobby = Load(Shot("3-lobby"));
        Assert.True(Pictures.Near(Pictures.At(lobby, 400, 1632), "#FF7A59"), "the Play button");
        var rules = Load(Shot("5-device-rules"));
        Assert.True(Pictures.Near(Pictures.At(rules, 20, 20), "#8A878B", 30), "the rules sit on the ink veil");
        Assert.True(Pictures.Changed(Load(Shot("4-modes")), rules, 100, 500, 1140, 1700) > 5000, "the rules replaced the mode panel");

        // Third run: the lobby remembers Pass & Play and the new name; Play goes straight into a game.
        await RunAsync("third", "wait 240", $"shot {Shot("7-lobby-again")}", "tap Lobby/Design/Play", "wait 150", $"shot {Shot("8-second-game")}", "quit");
        var again = Load(Shot("7-lobby-again"));
        Assert.True(Pictures.Changed(lobby, again, 90, 1200, 1000, 1300) > 200, "the mode caption changed to the device mode");
        Assert.True(Pictures.Changed(lobby, again, 100, 960, 900, 1040) > 100, "the name field shows the new name");
        Assert.True(Pictures.Changed(Load(Shot("6-device-game")), Load(Shot("8-second-game")), 0, 0, 1242, 2208) < 200000, "both runs reached the same kind of screen");
    }

    public void Dispose()
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
