using System.Runtime.InteropServices;
using DoodleRelay.Engine.Images;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Desktop.Platform;

/// <summary>Gives the window the game's own icon instead of the framework's default one.</summary>
internal static partial class SdlWindowIcon
{
    // Bytes R, G, B, A in memory, as our images hold them.
    private const uint Rgba32 = 0x16762004;

    public static void Set(IntPtr window, RgbaImage icon, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(icon);
        SdlLibrary.EnsureResolver();
        var pin = GCHandle.Alloc(icon.Pixels, GCHandleType.Pinned);
        try
        {
            var surface = SDL_CreateRGBSurfaceWithFormatFrom(pin.AddrOfPinnedObject(), icon.Width, icon.Height, 32, icon.Width * 4, Rgba32);
            if (surface == IntPtr.Zero)
            {
                log.LogWarning("The window icon could not be made; the default one stays");
                return;
            }
            // SDL keeps a copy: the surface and our pixels can go at once.
            SDL_SetWindowIcon(window, surface);
            SDL_FreeSurface(surface);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.LogWarning("The window icon could not be set ({Message})", e.Message);
        }
        finally
        {
            pin.Free();
        }
    }

    [LibraryImport(SdlLibrary.Name)]
    private static partial IntPtr SDL_CreateRGBSurfaceWithFormatFrom(IntPtr pixels, int width, int height, int depth, int pitch, uint format);

    [LibraryImport(SdlLibrary.Name)]
    private static partial void SDL_SetWindowIcon(IntPtr window, IntPtr surface);

    [LibraryImport(SdlLibrary.Name)]
    private static partial void SDL_FreeSurface(IntPtr surface);
}
