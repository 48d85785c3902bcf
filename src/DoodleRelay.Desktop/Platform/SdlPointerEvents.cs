using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using DoodleRelay.Engine.Input;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Desktop.Platform;

/// <summary>
/// The window's own mouse events, taken as SDL queues them. Polling the backend's mouse state once a
/// frame loses a press and release inside one frame, and under X it was seen to miss the motion of a
/// drag altogether; the events carry every transition with the position it happened at.
/// </summary>
internal sealed unsafe partial class SdlPointerEvents : IDisposable
{
    private const uint MouseMotion = 0x400;
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1;

    private readonly Lock gate = new();
    private readonly List<PointerTransition> transitions = [];
    private readonly uint windowId;
    private GCHandle self;
    private Vector2 position;
    private bool down;
    private bool moved;

    private SdlPointerEvents(uint windowId)
    {
        this.windowId = windowId;
        self = GCHandle.Alloc(this);
        SDL_AddEventWatch((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&Watch, GCHandle.ToIntPtr(self));
    }

    /// <summary>The last position an event gave, window pixels.</summary>
    public Vector2 Position
    {
        get
        {
            lock (gate)
            {
                return position;
            }
        }
    }

    /// <summary>The left button's level after the last event.</summary>
    public bool Down
    {
        get
        {
            lock (gate)
            {
                return down;
            }
        }
    }

    /// <summary>Starts watching the window's events; null (and one log line) when SDL cannot be reached.</summary>
    public static SdlPointerEvents? TryStart(IntPtr windowHandle, ILogger log)
    {
        SdlLibrary.EnsureResolver();
        try
        {
            // A click that brings the window forward also counts.
            SDL_SetHint("SDL_MOUSE_FOCUS_CLICKTHROUGH", "1");
            var id = SDL_GetWindowID(windowHandle);
            if (id == 0)
            {
                log.LogWarning("The window has no SDL id; the mouse is read once a frame");
                return null;
            }
            return new SdlPointerEvents(id);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.LogWarning("SDL events unavailable ({Message}); the mouse is read once a frame", e.Message);
            return null;
        }
    }

    /// <summary>Takes the presses and releases since the last call, oldest first; false when the pointer did nothing.</summary>
    public bool Drain(List<PointerTransition> into, out Vector2 last)
    {
        lock (gate)
        {
            into.AddRange(transitions);
            var any = transitions.Count > 0 || moved;
            transitions.Clear();
            moved = false;
            last = position;
            return any;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Watch(IntPtr userdata, IntPtr ev)
    {
        // Runs inside SDL's event pump; nothing here may throw back into native code.
        try
        {
            if (GCHandle.FromIntPtr(userdata).Target is SdlPointerEvents events)
            {
                events.Take((byte*)ev);
            }
        }
        catch (Exception)
        {
            // An event we could not read is one pointer sample less, not a crash.
        }
        return 1;
    }

    private void Take(byte* ev)
    {
        var type = *(uint*)ev;
        if (type is not (MouseMotion or MouseButtonDown or MouseButtonUp) || *(uint*)(ev + 8) != windowId)
        {
            return;
        }
        var at = new Vector2(*(int*)(ev + 20), *(int*)(ev + 24));
        lock (gate)
        {
            position = at;
            moved = true;
            if (type == MouseMotion || ev[16] != LeftButton)
            {
                return;
            }
            var press = type == MouseButtonDown;
            if (press != down)
            {
                down = press;
                transitions.Add(new PointerTransition(press, at));
            }
        }
    }

    public void Dispose()
    {
        if (!self.IsAllocated)
        {
            return;
        }
        SDL_DelEventWatch((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&Watch, GCHandle.ToIntPtr(self));
        self.Free();
    }

    [LibraryImport(SdlLibrary.Name)]
    private static partial void SDL_AddEventWatch(IntPtr filter, IntPtr userdata);

    [LibraryImport(SdlLibrary.Name)]
    private static partial void SDL_DelEventWatch(IntPtr filter, IntPtr userdata);

    [LibraryImport(SdlLibrary.Name)]
    private static partial uint SDL_GetWindowID(IntPtr window);

    [LibraryImport(SdlLibrary.Name, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.I4)]
    private static partial bool SDL_SetHint(string name, string value);
}
