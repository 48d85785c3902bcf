using System.Runtime.InteropServices;

namespace DoodleRelay.Desktop.Platform;

/// <summary>Finds the SDL library that ships with the window backend, for the calls MonoGame does not make for us.</summary>
internal static class SdlLibrary
{
    public const string Name = "SDL2";
    private static int installed;

    /// <summary>Installs the import resolver once; every class that imports SDL calls this first.</summary>
    public static void EnsureResolver()
    {
        if (Interlocked.Exchange(ref installed, 1) == 0)
        {
            NativeLibrary.SetDllImportResolver(typeof(SdlLibrary).Assembly, Resolve);
        }
    }

    private static IntPtr Resolve(string name, System.Reflection.Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Name)
        {
            return IntPtr.Zero;
        }
        // The soname of the copy the window backend already loaded, so both speak to one SDL.
        string[] candidates = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        foreach (var candidate in candidates)
        {
            if (NativeLibrary.TryLoad(candidate, assembly, path, out var handle))
            {
                return handle;
            }
        }
        return IntPtr.Zero;
    }
}
