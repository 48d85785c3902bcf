/*
 * Reads and writes clipboard text through SDL2 imports, turning a missing library or entry point
 * into a null read or a dropped write instead of an exception. Both directions pass such failures
 * to one shared report.
 */
using System.Runtime.InteropServices;
using DoodleRelay.Engine.Platform;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Desktop.Platform;

/// <summary>The system clipboard through the SDL library that ships with the window backend.</summary>
internal sealed partial class SdlClipboard(ILogger log) : IClipboard
{
    private const string Sdl = SdlLibrary.Name;
    /// <summary>
    /// Set by the first such failure to keep later ones out of the log; the SDL calls are still
    /// tried each time.
    /// </summary>
    private bool failed;

    /// <summary>
    /// The resolver must be in place before the runtime first looks up the library for an import
    /// below.
    /// </summary>
    static SdlClipboard() => SdlLibrary.EnsureResolver();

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
                // SDL allocated this text, so SDL must free it, even if the conversion throws.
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

    [LibraryImport(Sdl)]
    private static partial IntPtr SDL_GetClipboardText();

    [LibraryImport(Sdl, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SDL_SetClipboardText(string text);

    [LibraryImport(Sdl)]
    private static partial void SDL_free(IntPtr memory);
}
