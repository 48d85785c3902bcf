using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace DoodleRelay.EndToEnd;

/// <summary>
/// Pointer and keys through the X server, as a player's mouse and keyboard reach the window: real
/// X events from xdotool's test extension, not the game's own input script.
/// </summary>
public sealed class XDoTool(string display, string window)
{
    public static bool Installed => TestDisplay.FindOnPath("xdotool") != null;

    /// <summary>The X window id this drives.</summary>
    public string Id => window;

    /// <summary>The window of a game process once it has mapped one.</summary>
    public static async Task<XDoTool> ForProcessAsync(string display, RunningGame game, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(game);
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            var (code, text) = Run(display, "search", "--onlyvisible", "--pid", game.Id.ToString(CultureInfo.InvariantCulture));
            var id = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
            if (code == 0 && id != null)
            {
                return new XDoTool(display, id);
            }
            if (game.HasExited || DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"No window of process {game.Id} appeared; the game printed:\n{game.Output}");
            }
            await Task.Delay(200);
        }
    }

    /// <summary>
    /// A window other than the game's that the same display shows (a system message box), once
    /// there is one: found by elimination, as such boxes carry no class to search by.
    /// </summary>
    public static async Task<XDoTool> OtherWindowAsync(string display, RunningGame game, XDoTool? except, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(game);
        var window = except?.Id;
        var deadline = DateTime.UtcNow + timeout;
        var root = Lines(Run(display, "search", "--maxdepth", "0", "--name", "").Text).FirstOrDefault();
        while (true)
        {
            var others = Lines(Run(display, "search", "--onlyvisible", "--class", "").Text).Where(id => id != window && id != root).ToList();
            if (others.Count > 0)
            {
                return new XDoTool(display, others[^1]);
            }
            if (game.HasExited || DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"No other window appeared; the game printed:\n{game.Output}");
            }
            await Task.Delay(200);
        }
    }

    /// <summary>The window's size in pixels.</summary>
    public Vector2 Size()
    {
        var (_, text) = Run(display, "getwindowgeometry", "--shell", window);
        int Value(string key) => int.Parse(Lines(text).First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
        return new Vector2(Value("WIDTH"), Value("HEIGHT"));
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Where the game said a node's centre is, in window pixels ("Located PATH at X Y").</summary>
    public static async Task<Vector2> LocatedAsync(RunningGame game, string path, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(game);
        var m = await game.WaitForLineAsync($"Located {Regex.Escape(path)} at (\\d+) (\\d+)", timeout);
        return new Vector2(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    public void MoveTo(Vector2 at) => Do("mousemove", "--window", window, X(at), Y(at));

    /// <summary>Gives the keyboard focus to the root window, away from the game's.</summary>
    public void FocusRoot()
    {
        var (code, text) = Run(display, "search", "--maxdepth", "0", "--name", "");
        var root = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        if (code != 0 || root is null)
        {
            throw new InvalidOperationException($"The root window was not found: {text}");
        }
        Do("windowfocus", root);
    }

    public void Press() => Do("mousedown", "1");

    public void Release() => Do("mouseup", "1");

    /// <summary>A press and release with no pause between: both usually land inside one frame.</summary>
    public void Click(Vector2 at)
    {
        MoveTo(at);
        Do("click", "1");
    }

    /// <summary>Press, a move every 30 ms along the way, release: a stroke as a hand draws it.</summary>
    public void Drag(Vector2 from, Vector2 to, int moves = 30)
    {
        MoveTo(from);
        Press();
        for (var i = 1; i <= moves; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)moves));
            Thread.Sleep(30);
        }
        Release();
    }

    /// <summary>Key names as X knows them (BackSpace, Return, Escape).</summary>
    public void Key(params string[] keys) => Do(["key", "--delay", "40", .. keys]);

    public void Type(string text) => Do("type", "--delay", "60", text);

    private static string X(Vector2 at) => ((int)Math.Round(at.X)).ToString(CultureInfo.InvariantCulture);

    private static string Y(Vector2 at) => ((int)Math.Round(at.Y)).ToString(CultureInfo.InvariantCulture);

    private void Do(params string[] arguments)
    {
        var (code, text) = Run(display, arguments);
        if (code != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', arguments)} failed ({code}): {text}");
        }
    }

    private static (int Code, string Text) Run(string display, params string[] arguments)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["DISPLAY"] = display;
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }
}
