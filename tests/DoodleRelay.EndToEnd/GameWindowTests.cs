using DoodleRelay.Engine.Images;
using Xunit.Abstractions;

namespace DoodleRelay.EndToEnd;

/// <summary>
/// The game screen in the real window: the tutorial on a first run, then a pass-and-play game
/// from "START!" to the result, with a screenshot of each phase kept under e2e-screens/game/.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class GameWindowTests(TestDisplay display, ITestOutputHelper output) : IDisposable
{
    // Canvas units of a 540 × 960 window: the dialog's Yes, the drawing card's middle, the footer's OK.
    private const string Yes = "click 851 1180";
    private const string Ok = "tap Game/Stage/Footer/Row/NormalButtons/OkButton";
    private const string CloseMessage = "tap Game/Overlays/MessagePanel/Card/Buttons/Close";

    private readonly string data = Path.Combine(Path.GetTempPath(), "doodle-game-" + Guid.NewGuid().ToString("N"));
    private readonly string shots = Path.Combine(AppContext.BaseDirectory, "e2e-screens", "game");

    [Fact]
    public async Task The_tutorial_and_a_device_game_play_through_in_the_real_window()
    {
        if (display.Display is null)
        {
            Assert.False(TestDisplay.UnderCi, $"End-to-end tests cannot run under CI: {display.Problem}");
            output.WriteLine($"Skipped: {display.Problem}");
            return;
        }
        Directory.CreateDirectory(shots);

        // First run: the splash hands over to the tutorial, which talks the player through one drawing and one guess.
        await RunAsync("tutorial",
            "wait 420", $"shot {Shot("t1-first-message")}",
            CloseMessage, "wait 20",
            "click 621 1200", "wait 5",
            "down 420 1000", "move 520 900", "move 700 900", "move 820 1050", "move 700 1250", "move 500 1250", "move 420 1000", "up",
            "wait 5", $"shot {Shot("t2-drawn")}",
            Ok, "wait 30", CloseMessage, "wait 200", $"shot {Shot("t3-guess")}",
            "type cat", "wait 5", Ok, "wait 30", CloseMessage, "wait 60", CloseMessage, "wait 90",
            $"shot {Shot("t4-back-in-lobby")}", "quit");
        var message = Load("t1-first-message");
        Assert.True(Pictures.At(message, 20, 20).R < 200, "the message sits on the ink veil");
        Assert.True(Pictures.DarkPixels(Load("t2-drawn"), 300, 800, 940, 1400) > 500, "the stroke is on the canvas");
        Assert.True(Pictures.Changed(Load("t3-guess"), Load("t4-back-in-lobby"), 0, 0, 1242, 1900) > 100000, "the tutorial ended in the lobby");

        // Second run: pass-and-play for four, every turn confirmed, to the result; then a wide window.
        await RunAsync("device",
            "wait 240", "tap Lobby/Design/ModeCard", "wait 30", "tap Lobby/Panels/ModeSelectPanel/Card/Device", "wait 10",
            "tap Lobby/Panels/ModeSelectPanel/Card/Close", "wait 20", "tap Lobby/Design/Play", "wait 30",
            "tap Lobby/Panels/DeviceTutorial/Card/Ok", "wait 60", $"shot {Shot("d1-start")}",
            "wait 100", $"shot {Shot("d2-topic")}", Ok, "wait 30", Yes,
            "wait 90", $"shot {Shot("d3-note-move")}", "wait 70", $"shot {Shot("d4-turn-change")}",
            "wait 200", "click 621 1200", "wait 5",
            "down 400 850", "move 840 850", "move 840 1300", "move 400 1300", "move 400 850", "up",
            "wait 5", $"shot {Shot("d5-drawing")}", Ok, "wait 30", Yes,
            "wait 330", $"shot {Shot("d6-guessing")}", "type a box", "wait 5", Ok, "wait 30", Yes,
            "wait 330", Ok, "wait 30", Yes,
            "wait 330", "type a door", "wait 5", Ok, "wait 30", Yes,
            "wait 60", $"shot {Shot("d7-finish")}", "wait 120", $"shot {Shot("d8-result")}",
            // Share the result (its share button offers the choices: the still picture first), then open the first drawing of the chain and share it too.
            $"tap {Result}/Buttons/ShareButton", "wait 30", $"shot {Shot("d9-share-choices")}",
            $"tap {Result}/Buttons/ShareChoices/Sheet/PictureButton", "wait 20", $"shot {Shot("d9-shared")}", "wait 150",
            $"tap {Result}/Design/DeviceChain/Scroll/Content/ResultNoteDetailItem/Slot1/Base/Frame/Box", "wait 40", $"shot {Shot("d10-drawing")}",
            $"tap {Result}/ResultOverlays/ResultDrawingPanel/Design/Card/ShareButton", "wait 150",
            $"tap {Result}/ResultOverlays/ResultDrawingPanel/Design/Card/CloseButton", "wait 20",
            "resize 900 700", "wait 30", $"shot {Shot("d11-result-wide")}", "quit");
        // Sampled beside the topic's text, which is random and may reach any point of the card's middle.
        var topic = Load("d2-topic");
        Assert.All(new[] { (230f, 700f), (1010f, 700f), (230f, 1520f) },
            p => Assert.True(Pictures.Near(Pictures.At(topic, p.Item1, p.Item2), "#FFFFFF", 8), $"the topic card is white at {p}"));
        Assert.True(Pictures.Changed(Load("d3-note-move"), Load("d4-turn-change"), 0, 0, 1242, 1900) > 50000, "the turn change covers the screen");
        Assert.True(Pictures.DarkPixels(Load("d5-drawing"), 300, 800, 940, 1400) > 500, "the square is drawn");
        Assert.True(Pictures.DarkPixels(Load("d6-guessing"), 40, 20, 340, 300) > 300, "the header shows the drawing to guess");
        Assert.True(Pictures.Near(Pictures.At(Load("d7-finish"), 260, 1104), "#FF7A59", 30), "FINISH! rides its ribbon");
        Assert.True(Pictures.Changed(Load("d7-finish"), Load("d8-result"), 0, 0, 1242, 1900) > 100000, "the result replaced the game");
        var wide = Load("d11-result-wide");
        Assert.Equal((900, 700), (wide.Width, wide.Height));

        // The shared result is the screen at the canvas's size without its buttons; the shared drawing is the drawing.
        // Both pictures are in the album, and nothing is left in the cache.
        var shared = Directory.GetFiles(Path.Combine(data, "pictures", "Doodle Relay"), "share_tmp_*.png").Order().ToArray();
        Assert.Equal(2, shared.Length);
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "save", "cache")));
        // Kept beside the screenshots for a look.
        File.Copy(shared[0], Shot("d12-shared-result"), overwrite: true);
        File.Copy(shared[1], Shot("d13-shared-drawing"), overwrite: true);
        var picture = RgbaImage.DecodePng(File.ReadAllBytes(shared[0]));
        var result = Load("d8-result");
        Assert.Equal((1242, 2208), (picture.Width, picture.Height));
        Assert.True(Pictures.Similar(result, picture, 0, 0, 1242, 1640) > 0.97, "the picture shows the result screen");
        Assert.True(Pictures.DarkPixels(result, 60, 1700, 1180, 1900) > 10 * Pictures.DarkPixels(picture, 60, 1700, 1180, 1900), "the buttons stay out of the picture");
        Assert.True(Pictures.Changed(Load("d8-result"), Load("d9-shared"), 0, 0, 1242, 2208) > 1000, "the player is told where the picture went");
        var drawing = RgbaImage.DecodePng(File.ReadAllBytes(shared[1]));
        Assert.True(Pictures.DarkPixels(drawing, 0, 0, 1242, 2208) > 100, "the shared drawing holds the square");
        Assert.True(Pictures.DarkPixels(Load("d10-drawing"), 300, 700, 940, 1500) > 500, "the drawing opens full size");
    }

    private const string Result = "Game/Stage/ResultPanel";

    private Task RunAsync(string name, params string[] lines) =>
        GameProcess.RunScriptAsync(display.Display!, data, name, lines, output, TimeSpan.FromSeconds(180),
            $"--Share:PicturesFolder={Path.Combine(data, "pictures")}", "--Share:OpenAfterShare=false");

    private string Shot(string name) => Path.Combine(shots, name + ".png");

    private RgbaImage Load(string name) => RgbaImage.DecodePng(File.ReadAllBytes(Shot(name)));

    public void Dispose()
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
