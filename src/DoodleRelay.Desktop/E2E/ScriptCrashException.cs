namespace DoodleRelay.Desktop.E2E;

/// <summary>The failure an input script's "crash" raises, so that a test can tell it from a real one.</summary>
public sealed class ScriptCrashException : Exception
{
    public ScriptCrashException()
    {
    }

    public ScriptCrashException(string message)
        : base(message)
    {
    }

    public ScriptCrashException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
