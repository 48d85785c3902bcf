using System.Diagnostics;
using DoodleRelay.Protocol;
using Xunit.Abstractions;

namespace DoodleRelay.EndToEnd;

/// <summary>
/// Ending the real program: SIGTERM, Ctrl+C (SIGINT), the window's close button and the lobby's
/// Escape then Yes, with the window having started the machine's room service (on a port of the
/// test's own) and without. Each way must end the game cleanly: a name being typed is saved and the
/// process exits on its own; the service plays on for a player seated in it, and tells him when
/// it is stopped itself.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class QuitWindowTests(TestDisplay display, ITestOutputHelper output) : IDisposable
{
    private const string AppId = "e2e-quit-room";

    // A process that ignores the request is killed after this; the game takes far less (see its log).
    private static readonly TimeSpan ExitBound = TimeSpan.FromSeconds(5);

    private readonly string data = Path.Combine(Path.GetTempPath(), "doodle-quit-" + Guid.NewGuid().ToString("N"));

    public enum Way
    {
        Sigterm,
        Sigint,
        CloseButton,
        EscapeThenYes,
    }

    [Theory]
    [InlineData(Way.Sigterm, true)]
    [InlineData(Way.Sigint, true)]
    [InlineData(Way.CloseButton, true)]
    [InlineData(Way.EscapeThenYes, true)]
    [InlineData(Way.Sigterm, false)]
    public async Task The_game_ends_cleanly_however_it_is_told(Way way, bool withService)
    {
        if (display.Display is null)
        {
            Assert.False(TestDisplay.UnderCi, $"End-to-end tests cannot run under CI: {display.Problem}");
            output.WriteLine($"Skipped: {display.Problem}");
            return;
        }
        // The first launch plays the tutorial; the name is typed in the lobby of the second.
        await GameProcess.FirstLaunchesAsync(display.Display, TimeSpan.FromSeconds(60), [data]);
        var port = LoopbackPort.Free();
        string[] online = withService
            ? [$"--Online:RoomService=http://127.0.0.1:{port}/room", $"--Online:ChatService=http://127.0.0.1:{port}/chat", $"--Online:AppId={AppId}"]
            : ["--Online:StartLocalService=false"];
        var typed = Path.Combine(data, "typed.png");
        // The first Escape ends the typing, the second asks whether to quit.
        string[] quitByKey = way == Way.EscapeThenYes
            ? ["wait 30", "key Escape", "wait 5", "key Escape", "wait 30", "tap DialogCanvas/SystemDialog/Base/Card/Buttons/Yes"]
            : [];
        using var game = Start(display.Display, [
            "wait 240", "tap Lobby/Design/NameCard/Pencil", "wait 2", "type \b\b\b\b\b\b\b\b\b\b\b\bQuitter", "wait 5",
            // Still typing when the end comes from outside; the wait outlasts any test.
            $"shot {typed}", .. quitByKey, "wait 100000",
        ], online);
        await game.WaitForLineAsync("Screenshot saved to", TimeSpan.FromSeconds(60));
        RoomPlayer? player = null;
        var servicePid = 0;
        if (withService)
        {
            servicePid = int.Parse((await game.WaitForLineAsync($@"Started the room service as process (\d+) on http://127\.0\.0\.1:{port}/", TimeSpan.FromSeconds(10))).Groups[1].Value,
                System.Globalization.CultureInfo.InvariantCulture);
            await game.WaitForLineAsync($"The room service answers on 127.0.0.1:{port}", TimeSpan.FromSeconds(20));
            player = await RoomPlayer.SeatAsync(new Uri($"http://127.0.0.1:{port}/room"), AppId, "QUIT1", TimeSpan.FromSeconds(10));
        }

        var told = Stopwatch.StartNew();
        switch (way)
        {
            case Way.Sigterm:
                Assert.Equal(0, Signals.Send(game.Id, Signals.Terminate));
                break;
            case Way.Sigint:
                Assert.Equal(0, Signals.Send(game.Id, Signals.Interrupt));
                break;
            case Way.CloseButton:
                Assert.True(CloseButton.Press(display.Display, game.Id), "the game's window was found and sent the close message");
                break;
        }
        var run = await game.WaitAsync(ExitBound);
        output.WriteLine($"--- {way}, service {withService}: exited {told.ElapsedMilliseconds} ms after being told ---\n{run.Output}");

        Assert.DoesNotContain("[killed after", run.Output, StringComparison.Ordinal);
        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("fail:", run.Output, StringComparison.Ordinal);
        Assert.Contains("Quitting: " + (way switch
        {
            Way.Sigterm => "SIGTERM",
            Way.Sigint => "SIGINT",
            Way.CloseButton => "the window was closed",
            _ => "the player chose to quit",
        }), run.Output, StringComparison.Ordinal);
        Assert.Contains("Closed cleanly", run.Output, StringComparison.Ordinal);
        // The name was still being edited: ending the edit saved it.
        Assert.Contains("Quitter", File.ReadAllText(Path.Combine(data, "save", "save", "User.json")), StringComparison.Ordinal);
        if (player is not null)
        {
            await using (player)
            {
                // The service is the machine's, not the window's: it went on without it.
                Assert.True(player.IsConnected, "the player seated in the service is still connected after the window has gone");
                Assert.Equal(0, Signals.Send(servicePid, Signals.Probe));
                // Stopped itself, it tells its players first.
                Assert.Equal(0, Signals.Send(servicePid, Signals.Terminate));
                var notice = await player.EndingAsync(TimeSpan.FromSeconds(5));
                Assert.Equal(ServiceCode.ServiceStopping, notice?.Code);
            }
            var serviceLog = Path.Combine(data, "save", "roomservice.log");
            await WaitUntilAsync(() => Signals.Send(servicePid, Signals.Probe) != 0 && File.ReadAllText(serviceLog).Contains("stopped", StringComparison.Ordinal), TimeSpan.FromSeconds(10));
            Assert.Contains("Stopping: SIGTERM", File.ReadAllText(serviceLog), StringComparison.Ordinal);
        }
    }



    /// <summary>
    /// The game in a 540 × 960 English window running a script. It starts through env so that
    /// SIGINT reaches it even when this test process was itself started with SIGINT ignored.
    /// </summary>
    private RunningGame Start(string displayName, IEnumerable<string> script, IEnumerable<string> extra)
    {
        Directory.CreateDirectory(data);
        var scriptFile = Path.Combine(data, "quit.txt");
        File.WriteAllLines(scriptFile, script);
        var info = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--default-signal=INT" }.Concat(GameProcess.Command).Concat([$"--E2E:Script={scriptFile}", $"--DataFolder={Path.Combine(data, "save")}",
            "--Window:Width=540", "--Window:Height=960", "--Language=en", GameProcess.LocalNetworkOff]).Concat(extra))
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["DISPLAY"] = displayName;
        info.Environment["ALSOFT_DRIVERS"] = "null";
        return new RunningGame(info);
    }

    private static async Task WaitUntilAsync(Func<bool> condition, TimeSpan patience)
    {
        var deadline = DateTime.UtcNow + patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "not reached in time");
            await Task.Delay(100);
        }
    }

    public void Dispose()
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
