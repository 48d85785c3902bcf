using System.Numerics;

namespace DoodleRelay.Desktop.E2E;

/// <summary>What a script can do besides input; screenshots are taken after the frame is drawn.</summary>
internal sealed class ScriptActions(Action<string> screenshot, Action<string> setClipboard, Action quit, Action<int, int>? resize = null, Action<string, string>? render = null, Func<string, Vector2?>? locate = null, Action<string>? report = null, Action<string>? memory = null, Func<bool>? picturesDue = null)
{
    /// <summary>Whether a screenshot asked for has not been drawn yet.</summary>
    public bool PicturesDue => picturesDue?.Invoke() == true;

    /// <summary>Throws where nothing catches it: out of the frame, or on a new thread.</summary>
    public static void Crash(bool onThread)
    {
        if (!onThread)
        {
            throw new ScriptCrashException("The input script asked for a crash in the game loop");
        }
        new Thread(() => throw new ScriptCrashException("The input script asked for a crash on a thread")) { IsBackground = true, Name = "Crash" }.Start();
    }

    /// <summary>A line for whoever runs the script (the log).</summary>
    public void Report(string line) => report?.Invoke(line);

    /// <summary>Logs the process's memory by owner, under a label for whoever measures.</summary>
    public void ReportMemory(string label) => memory?.Invoke(label);

    /// <summary>The canvas point at the centre of a node, found by its path in the active scene.</summary>
    public Vector2? Locate(string nodePath) => locate?.Invoke(nodePath);

    public void Render(string nodePath, string file) => render?.Invoke(nodePath, file);

    public void Resize(int width, int height) => resize?.Invoke(width, height);

    public void Screenshot(string path) => screenshot(path);

    public void SetClipboard(string text) => setClipboard(text);

    public void Quit() => quit();
}
