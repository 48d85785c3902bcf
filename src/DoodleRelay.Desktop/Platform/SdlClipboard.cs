using System.Runtime.InteropServices;
using DoodleRelay.Engine.Platform;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Desktop.Platform;

/// <summary>The system clipboard through the SDL library that ships with the window backend.</summary>
internal sealed partial class SdlClipboard(ILogger log) : IClipboard
{
    private const string Sdl = "SDL2";
    private bool failed;

    static SdlClipboard() => NativeLibrary.SetDllImportResolver(typeof(SdlClipboard).Assembly, Resolve);

    public string? GetText()
    {
        try
        {
            var ptr = SDL_GetClipboardText();
            if (ptr == IntPtr.Zero)
            {
                return null;
            }
            try
            {
                return Marshal.PtrToStringUTF8(ptr);
            }
            finally
            {
                SDL_free(ptr);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Report(e);
            return null;
        }
    }

    public void SetText(string text)
    {
        try
        {
            if (SDL_SetClipboardText(text) != 0)
            {
                log.LogWarning("The clipboard refused the text");
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Report(e);
        }
    }

    private void Report(Exception e)
    {
        if (!failed)
        {
            failed = true;
            log.LogError("Clipboard unavailable: {Message}", e.Message);
        }
    }

    private static IntPtr Resolve(string name, System.Reflection.Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Sdl)
        {
            return IntPtr.Zero;
        }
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

    [LibraryImport(Sdl)]
    private static partial IntPtr SDL_GetClipboardText();

    [LibraryImport(Sdl, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SDL_SetClipboardText(string text);

    [LibraryImport(Sdl)]
    private static partial void SDL_free(IntPtr memory);
}
