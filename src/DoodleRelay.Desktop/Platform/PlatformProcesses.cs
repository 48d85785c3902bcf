using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Desktop.Platform;

/// <summary>What a started process may inherit from the window, and how a service leaves its starter's session.</summary>
internal static partial class PlatformProcesses
{
    private const int FdCloexec = 1;
    private const int FSetfd = 2;
    private const uint CloseRangeCloexec = 4;

    /// <summary>
    /// Marks every open descriptor of this process close-on-exec. The runtime's own are, but the
    /// native libraries' (the X connection, the audio and graphics devices) need not be, and a
    /// long-lived child holding the X connection would keep a killed window on the screen.
    /// </summary>
    public static void KeepHandlesFromChildren(ILogger log)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            if (CloseRange(3, uint.MaxValue, CloseRangeCloexec) == 0)
            {
                return;
            }
        }
        catch (EntryPointNotFoundException)
        {
            // An older C library; the descriptors are marked one by one.
        }
        try
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
            {
                if (int.TryParse(Path.GetFileName(entry), out var fd) && fd > 2)
                {
                    _ = Fcntl(fd, FSetfd, FdCloexec);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("The window's open files could not be kept from the room service: {Message}", e.Message);
        }
    }

    [LibraryImport("libc", EntryPoint = "close_range", SetLastError = true)]
    private static partial int CloseRange(uint first, uint last, uint flags);

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int Fcntl(int fd, int command, int argument);
}
