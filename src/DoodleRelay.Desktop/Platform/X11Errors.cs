using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace DoodleRelay.Desktop.Platform;

/// <summary>
/// Xlib ends the whole process on a protocol error unless a handler is set. A driver that cannot
/// make an OpenGL context raises one while the window is being made, before the game could say
/// what is missing: with this handler the error is counted, the window's creation fails in the
/// ordinary way, and the game reports it in words.
/// </summary>
internal static unsafe partial class X11Errors
{
    private static int count;
    private static int lastCode;

    /// <summary>Protocol errors seen so far, and the code of the last one.</summary>
    public static (int Count, int LastCode) Seen => (Volatile.Read(ref count), Volatile.Read(ref lastCode));

    /// <summary>Installs the handler where an X display is used; false where there is no Xlib.</summary>
    public static bool Install()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return false;
        }
        try
        {
            XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnError);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(IntPtr display, IntPtr error)
    {
        Interlocked.Increment(ref count);
        // XErrorEvent: int type, Display*, XID resourceid, unsigned long serial (each padded to a
        // pointer), then the error code's byte.
        Volatile.Write(ref lastCode, ((byte*)error)[4 * IntPtr.Size]);
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);
}
