using System.Globalization;
using System.Numerics;
using DoodleRelay.Engine.Input;

namespace DoodleRelay.Desktop.E2E;

/// <summary>
/// Input and screenshots for end-to-end runs, one command a line, coordinates in canvas units:
/// wait FRAMES, down X Y, move X Y, up, click X Y, type TEXT, key NAME, clipboard TEXT, shot FILE,
/// resize WIDTH HEIGHT (window pixels), render NODE/PATH FILE (a subtree of the active scene to a picture),
/// tap NODE/PATH (a click on the centre of that node of the active scene), until NODE/PATH [FRAMES]
/// (waits until that node of the active scene is shown, at most FRAMES frames, 3600 unless given),
/// locate NODE/PATH (logs where that node's centre is, in window pixels), live [FILE] (the window's
/// own mouse and keys drive the game until FILE exists, or for the rest of the run; for tests that
/// act through the display server), crash [thread] (an exception nobody catches, in the game loop or
/// on a thread of its own), memory [LABEL] (logs where the process's memory is), quit. Lines
/// starting with # are comments.
/// </summary>
internal sealed class InputScript
{
    private readonly Queue<(int Line, string Command, string Argument)> commands = new();
    private Vector2 pointer;
    private bool down;
    private int waitFrames;
    private bool releaseNextFrame;
    private (int Line, string Path, int Frames, int FramesLeft)? until;
    private string? liveUntil;
    private bool live;

    private InputScript()
    {
    }

    public bool Finished => commands.Count == 0 && waitFrames == 0 && !releaseNextFrame && until is null && !live;

    public const int DefaultUntilFrames = 3600;

    public static InputScript Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var script = new InputScript();
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith('#'))
            {
                continue;
            }
            var trimmed = line.TrimStart();
            var space = trimmed.IndexOf(' ', StringComparison.Ordinal);
            var command = (space < 0 ? trimmed : trimmed[..space]).ToLowerInvariant();
            var argument = space < 0 ? "" : trimmed[(space + 1)..];
            if (command is not ("wait" or "down" or "move" or "up" or "click" or "type" or "key" or "clipboard" or "shot" or "resize" or "render" or "tap" or "until" or "locate" or "live" or "crash" or "memory" or "quit"))
            {
                throw new FormatException($"Script line {lineNo}: unknown command \"{command}\"");
            }
            if (command is "wait" && !int.TryParse(argument, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            {
                throw new FormatException($"Script line {lineNo}: wait needs a frame count");
            }
            if (command is "down" or "move" or "click" or "resize")
            {
                ParsePoint(argument, lineNo);
            }
            if (command is "until")
            {
                ParseUntil(argument, lineNo);
            }
            if (command is "key" && !Enum.TryParse<Key>(argument, true, out _))
            {
                throw new FormatException($"Script line {lineNo}: unknown key \"{argument}\"");
            }
            script.commands.Enqueue((lineNo, command, argument));
        }
        return script;
    }

    /// <summary>
    /// Runs commands up to the next wait and gives the frame's input, or null while the window's own
    /// input drives the game; actions are the side effects.
    /// </summary>
    public InputFrame? Next(Func<Vector2, Vector2> canvasToScreen, ScriptActions actions)
    {
        ArgumentNullException.ThrowIfNull(canvasToScreen);
        ArgumentNullException.ThrowIfNull(actions);
        var keys = new HashSet<Key>();
        var text = "";
        if (live)
        {
            if (liveUntil is null || !File.Exists(liveUntil))
            {
                return null;
            }
            live = false;
            actions.Report($"Live input ended: {liveUntil} exists");
            // The script's pointer takes over where the window's left it, released.
            down = false;
        }
        if (actions.PicturesDue)
        {
            // A busy window may tick again before it draws: a picture asked for shows the game
            // before any later command, so the script stands still until it is taken.
            return Frame(keys, text);
        }
        if (releaseNextFrame)
        {
            releaseNextFrame = false;
            down = false;
        }
        else if (waitFrames > 0)
        {
            waitFrames--;
        }
        else if (until is { } waiting && actions.Locate(waiting.Path) is null)
        {
            if (waiting.FramesLeft <= 1)
            {
                throw new InvalidOperationException($"Script line {waiting.Line}: \"{waiting.Path}\" did not show within {waiting.Frames} frames");
            }
            until = waiting with { FramesLeft = waiting.FramesLeft - 1 };
        }
        else
        {
            until = null;
            while (commands.Count > 0 && waitFrames == 0 && !releaseNextFrame)
            {
                var (line, command, argument) = commands.Dequeue();
                switch (command)
                {
                    case "wait":
                        waitFrames = Math.Max(0, int.Parse(argument, CultureInfo.InvariantCulture) - 1);
                        return Frame(keys, text);
                    case "down":
                        pointer = canvasToScreen(ParsePoint(argument, line));
                        down = true;
                        return Frame(keys, text);
                    case "move":
                        pointer = canvasToScreen(ParsePoint(argument, line));
                        return Frame(keys, text);
                    case "up":
                        down = false;
                        return Frame(keys, text);
                    case "click":
                        pointer = canvasToScreen(ParsePoint(argument, line));
                        down = true;
                        releaseNextFrame = true;
                        return Frame(keys, text);
                    case "type":
                        text += argument;
                        break;
                    case "key":
                        keys.Add(Enum.Parse<Key>(argument, true));
                        // The window types these keys' control characters too.
                        if (keys.Contains(Key.Enter))
                        {
                            text += "\r";
                        }
                        if (keys.Contains(Key.Escape))
                        {
                            text += "\u001b";
                        }
                        return Frame(keys, text);
                    case "clipboard":
                        actions.SetClipboard(argument);
                        break;
                    case "shot":
                        // The picture is this frame as drawn; later commands wait until it is taken.
                        actions.Screenshot(argument);
                        return Frame(keys, text);
                    case "tap":
                        if (actions.Locate(argument) is not { } centre)
                        {
                            throw new InvalidOperationException($"Script line {line}: no node \"{argument}\" to tap");
                        }
                        pointer = canvasToScreen(centre);
                        down = true;
                        releaseNextFrame = true;
                        return Frame(keys, text);
                    case "until":
                        var (path, frames) = ParseUntil(argument, line);
                        if (actions.Locate(path) is null)
                        {
                            until = (line, path, frames, frames);
                            return Frame(keys, text);
                        }
                        break;
                    case "render":
                        var split = argument.LastIndexOf(' ');
                        if (split <= 0)
                        {
                            throw new FormatException($"Script line {line}: render needs a node path and a file");
                        }
                        actions.Render(argument[..split], argument[(split + 1)..]);
                        break;
                    case "resize":
                        var size = ParsePoint(argument, line);
                        actions.Resize((int)size.X, (int)size.Y);
                        return Frame(keys, text);
                    case "locate":
                        if (actions.Locate(argument) is not { } spot)
                        {
                            throw new InvalidOperationException($"Script line {line}: no node \"{argument}\" to locate");
                        }
                        var px = canvasToScreen(spot);
                        actions.Report(string.Create(CultureInfo.InvariantCulture, $"Located {argument} at {px.X:0} {px.Y:0}"));
                        break;
                    case "live":
                        live = true;
                        liveUntil = argument.Length == 0 ? null : argument;
                        actions.Report(liveUntil is null ? "Live input for the rest of the run" : $"Live input until {liveUntil} exists");
                        return null;
                    case "crash":
                        // A crash on purpose, for the tests of what a player sees then.
                        ScriptActions.Crash(argument.Trim() == "thread");
                        break;
                    case "memory":
                        actions.ReportMemory(argument);
                        break;
                    case "quit":
                        actions.Quit();
                        break;
                }
            }
        }
        return Frame(keys, text);
    }

    private InputFrame Frame(HashSet<Key> keys, string text) => new()
    {
        PointerPosition = pointer,
        PrimaryDown = down,
        KeysDown = keys,
        Text = text,
        PointerInWindow = true,
    };

    private static (string Path, int Frames) ParseUntil(string argument, int line)
    {
        var parts = argument.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 1)
        {
            return (parts[0], DefaultUntilFrames);
        }
        if (parts.Length == 2 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames) && frames > 0)
        {
            return (parts[0], frames);
        }
        throw new FormatException($"Script line {line}: until needs a node path and may take a frame count");
    }

    private static Vector2 ParsePoint(string argument, int line)
    {
        var parts = argument.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 2
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
        {
            return new Vector2(x, y);
        }
        throw new FormatException($"Script line {line}: expected two numbers, got \"{argument}\"");
    }
}
