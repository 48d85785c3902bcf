using DoodleRelay.Engine.Images;
using Xunit.Abstractions;

namespace DoodleRelay.EndToEnd;

/// <summary>
/// The chat panel in the real window, over an online game held by the program itself: the other
/// seats' messages, opening from the footer, and a sent message coming back on the own side.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ChatWindowTests(TestDisplay display, ITestOutputHelper output) : IDisposable
{
    private const string Panel = "Game/ChatPanel/ChatFrame";

    private readonly string data = Path.Combine(Path.GetTempPath(), "doodle-chat-" + Guid.NewGuid().ToString("N"));
    private readonly string shots = Path.Combine(AppContext.BaseDirectory, "e2e-screens", "chat");

    [Fact]
    public async Task The_chat_opens_over_the_game_shows_the_others_and_brings_back_what_was_sent()
    {
        if (display.Display is null)
        {
            Assert.False(TestDisplay.UnderCi, $"End-to-end tests cannot run under CI: {display.Problem}");
            output.WriteLine($"Skipped: {display.Problem}");
            return;
        }
        Directory.CreateDirectory(shots);

        await GameProcess.RunScriptAsync(display.Display, data, "chat", [
            "wait 450", $"shot {Shot("c1-closed")}",
            "tap Game/Stage/Footer/Row/ChatButton", "wait 40", $"shot {Shot("c2-open")}",
            $"tap {Panel}/Foot/ChatInput", "type I drew a banana", "key Enter", "wait 30", $"shot {Shot("c3-sent")}",
            "quit",
        ], output, TimeSpan.FromSeconds(90), "--StartScene=ChatPreview");

        var closed = Load("c1-closed");
        var open = Load("c2-open");
        var sent = Load("c3-sent");
        Assert.True(Pictures.Changed(closed, open, 100, 700, 1140, 1500) > 20000, "the panel opened over the game");
        // The others' bubbles stand at the left; nothing of ours at the right yet.
        Assert.True(Pictures.DarkPixels(open, 180, 500, 700, 1200) > 1500, "the others' messages show at the left");
        Assert.True(Pictures.Changed(open, sent, 640, 1000, 1160, 1650) > 2000, "the sent message came back at the right");
        Assert.True(Pictures.Similar(open, sent, 60, 450, 600, 1000) > 0.95, "the others' messages stay where they were");
    }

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
