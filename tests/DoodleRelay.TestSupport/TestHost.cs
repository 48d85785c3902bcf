using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Input;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Platform;
using DoodleRelay.Engine.Scenes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace DoodleRelay.TestSupport;

/// <summary>
/// A headless game loop for tests: fake wall clock, frames stepped by hand, injected pointer,
/// keys and text, in-memory stores and silent audio. Frames advance the clock by
/// <see cref="FrameTime"/> so timers and animations move as in the real loop.
/// </summary>
public sealed class TestHost : IDisposable
{
    private Vector2 pointer;
    private bool down;
    private readonly HashSet<Key> keys = [];
    private string pendingText = "";
    private float pendingWheel;
    private List<PointerTransition>? pendingTransitions;

    public TestHost(PlatformServices? platform = null, DateTimeOffset? start = null)
    {
        Clock = new FakeTimeProvider(start ?? new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
        Log = new RecordingLoggerProvider();
        LoggerFactory = Microsoft.Extensions.Logging.LoggerFactory.Create(b => b.AddProvider(Log).SetMinimumLevel(LogLevel.Trace));
        Platform = platform ?? new PlatformServices
        {
            Audio = Audio,
            SaveStore = SaveStore,
            Preferences = Preferences,
            Device = Device,
            Clipboard = Clipboard,
            UrlOpener = UrlOpener,
        };
        Loop = new GameLoop(Clock, LoggerFactory, Platform);
        Loop.Canvas.SetScreenSize((int)Device.ScreenSize.X, (int)Device.ScreenSize.Y);
    }

    public FakeTimeProvider Clock { get; }

    public GameLoop Loop { get; }

    public PlatformServices Platform { get; }

    public RecordingLoggerProvider Log { get; }

    public ILoggerFactory LoggerFactory { get; }

    public SilentAudioBackend Audio { get; } = new();

    public MemorySaveStore SaveStore { get; } = new();

    public MemoryPreferenceStore Preferences { get; } = new();

    public FixedDeviceInfo Device { get; } = new();

    public MemoryClipboard Clipboard { get; } = new();

    public RecordingUrlOpener UrlOpener { get; } = new();

    public float FrameTime { get; set; } = 1f / 60f;

    public Scene Scene => Loop.Scenes.ActiveScene ?? throw new InvalidOperationException("No scene loaded");

    /// <summary>Registers and loads a scene built by the given code, laid out and ready.</summary>
    public Scene LoadScene(string name, Action<Scene> build)
    {
        Loop.Scenes.Register(name, build);
        var scene = Loop.Scenes.LoadNow(name)!;
        Loop.Layout();
        return scene;
    }

    /// <summary>Runs frames, moving the clock by a frame each.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(TimeSpan.FromSeconds(FrameTime));
            Loop.Tick(TakeFrame(), FrameTime);
        }
    }

    /// <summary>Runs one frame without moving the clock (timers due by now fire).</summary>
    public void Tick() => Loop.Tick(TakeFrame(), 0);

    /// <summary>Runs frames until the given time has passed.</summary>
    public void Run(TimeSpan time) => Step((int)Math.Ceiling(time.TotalSeconds / FrameTime));

    public void RunSeconds(double seconds) => Run(TimeSpan.FromSeconds(seconds));

    /// <summary>Moves the clock without running frames (a stalled frame, a long pause).</summary>
    public void AdvanceClock(TimeSpan time) => Clock.Advance(time);

    public Vector2 CanvasToScreen(Vector2 canvas) => Loop.Canvas.CanvasToScreen(canvas);

    public void PointerTo(Vector2 canvasPoint) => pointer = CanvasToScreen(canvasPoint);

    public void PointerDown(Vector2 canvasPoint)
    {
        PointerTo(canvasPoint);
        down = true;
    }

    public void PointerUp() => down = false;

    /// <summary>Presses and releases over the centre of a node, one frame each.</summary>
    public void Tap(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        Tap(node.LocalToCanvas(node.Rect.Center));
    }

    public void Tap(Vector2 canvasPoint)
    {
        PointerDown(canvasPoint);
        Step();
        PointerUp();
        Step();
    }

    /// <summary>
    /// Presses and releases between two frames, as a quick click reaches the window: both come as
    /// events of the next frame, whose level is up again.
    /// </summary>
    public void TapWithinFrame(Vector2 canvasPoint)
    {
        PointerTo(canvasPoint);
        pendingTransitions ??= [];
        pendingTransitions.Add(new PointerTransition(true, pointer));
        pendingTransitions.Add(new PointerTransition(false, pointer));
        down = false;
    }

    /// <summary>Drags from one canvas point to another over the given number of frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        PointerDown(from);
        Step();
        for (var i = 1; i <= frames; i++)
        {
            PointerTo(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        PointerUp();
        Step();
    }

    public void Type(string text) => pendingText += text;

    public void HoldKey(Key key) => keys.Add(key);

    public void ReleaseKey(Key key) => keys.Remove(key);

    public void Wheel(float notches) => pendingWheel += notches;

    private InputFrame TakeFrame()
    {
        var frame = new InputFrame
        {
            PointerPosition = pointer,
            PrimaryDown = down,
            PointerTransitions = pendingTransitions,
            KeysDown = new HashSet<Key>(keys),
            Text = pendingText,
            WheelDelta = pendingWheel,
        };
        pendingText = "";
        pendingWheel = 0;
        pendingTransitions = null;
        return frame;
    }

    public void Dispose()
    {
        Loop.Dispose();
        LoggerFactory.Dispose();
    }
}
