using System.Runtime.InteropServices;

namespace DoodleRelay.EndToEnd;

/// <summary>POSIX signals to the processes the tests start: a game, the room service.</summary>
internal static partial class Signals
{
    public const int Probe = 0;
    public const int Interrupt = 2;
    public const int Kill = 9;
    public const int Terminate = 15;

    /// <summary>Sends the signal; 0 when it was delivered, as kill(2) says.</summary>
    public static int Send(int pid, int signal) => kill(pid, signal);

    public static bool TerminateProcess(int pid) => kill(pid, Terminate) == 0;

    public static bool IsAlive(int pid) => kill(pid, Probe) == 0;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);
}
