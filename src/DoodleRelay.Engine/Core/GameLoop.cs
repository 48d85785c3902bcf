using DoodleRelay.Engine.Animation;
using DoodleRelay.Engine.Input;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Scenes;
using DoodleRelay.Engine.Ui;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using R3;

namespace DoodleRelay.Engine.Core;

/// <summary>
/// The single-threaded frame loop. Each <see cref="Tick"/> runs: queued callbacks and scene
/// loads, input and UI events, component updates, tweens, frame waits and timers, then layout.
/// The host draws afterwards from the laid-out tree.
/// </summary>
public sealed class GameLoop : IDisposable
{
    /// <summary>Failing frames in a row reported in full before a component is switched off.</summary>
    public const int ReportedFailures = 3;

    /// <summary>Failing frames in a row after which a component is switched off.</summary>
    public const int FailuresBeforeSwitchOff = 10;

    private readonly List<Component> live = [];
    private readonly HashSet<Component> liveSet = [];
    private readonly ILoggerFactory loggerFactory;
    private readonly ILogger log;
    private readonly List<Node> drawList = [];
    private readonly RenderQueue renderQueue = new();
    private bool compactPending;

    public GameLoop(TimeProvider? clock = null, ILoggerFactory? loggerFactory = null, Core.PlatformServices? platform = null)
    {
        this.loggerFactory = loggerFactory ?? NullLoggerFactory.Instance;
        log = this.loggerFactory.CreateLogger("Engine");
        Platform = platform ?? new Core.PlatformServices();
        Time = new Core.LoopTimeProvider(clock ?? TimeProvider.System, e => ReportException(e, "timer"));
        Frames = new Core.LoopFrameProvider(e => ReportException(e, "frame wait"));
        Scenes = new SceneManager(this);
        Input = new InputState(Canvas);
        Ui = new UiEvents(this);
        MakeCurrent();
    }

    /// <summary>The loop whose scenes the singletons search; the newest loop made current.</summary>
    public static GameLoop? Current { get; private set; }

    public Core.PlatformServices Platform { get; }

    public Core.LoopTimeProvider Time { get; }

    public Core.LoopFrameProvider Frames { get; }

    public Core.MainThreadQueue Queue { get; } = new();

    public Core.Canvas Canvas { get; } = new();

    public SceneManager Scenes { get; }

    public InputState Input { get; }

    public UiEvents Ui { get; }

    public TweenRunner Tweens { get; } = new();

    /// <summary>Time spent in each phase of the frame.</summary>
    public Core.LoopTimings Timings { get; } = new();

    private readonly Subject<bool> focusChanged = new();

    public long FrameCount { get; private set; }

    /// <summary>The window gaining (true) or losing (false) focus, delivered on the loop.</summary>
    public Observable<bool> FocusChanged => focusChanged;

    public bool HasFocus { get; private set; } = true;

    /// <summary>Called by the host from any thread; delivered at the start of the next frame.</summary>
    public void NotifyFocus(bool focused) => Queue.Post(() =>
    {
        if (HasFocus != focused)
        {
            HasFocus = focused;
            focusChanged.OnNext(focused);
        }
    });

    /// <summary>Seconds since the previous frame, as the host measured it.</summary>
    public float DeltaTime { get; private set; }

    public DateTimeOffset UtcNow => Time.GetUtcNow();

    /// <summary>Nodes of the main view in drawing order, rebuilt at every layout.</summary>
    public IReadOnlyList<Node> DrawList => drawList;

    public int LiveComponentCount => liveSet.Count;

    /// <summary>Routes R3's defaults and the singleton search to this loop.</summary>
    public void MakeCurrent()
    {
        Current = this;
        ObservableSystem.DefaultFrameProvider = Frames;
        ObservableSystem.DefaultTimeProvider = Time;
        ObservableSystem.RegisterUnhandledExceptionHandler(e => ReportException(e, "subscriber"));
    }

    public ILogger CreateLogger(string category) => loggerFactory.CreateLogger(category);

    public void ReportException(Exception e, string where) => log.LogError(e, "Unhandled exception in {Where}", where);

    public void Tick(InputFrame input, double deltaSeconds)
    {
        if (Current != this)
        {
            MakeCurrent();
        }
        Timings.Begin();
        FrameCount++;
        Frames.BeginFrame();
        DeltaTime = (float)Math.Max(0, deltaSeconds);
        Queue.Drain(e => ReportException(e, "queued callback"));
        Scenes.RunPending();
        Timings.End(Core.LoopPhase.Queue);

        Input.BeginFrame(input, FrameCount);
        try
        {
            Ui.Process();
        }
        catch (Exception e)
        {
            ReportException(e, "UI events");
        }
        Timings.End(Core.LoopPhase.Input);

        RunUpdates();
        Timings.End(Core.LoopPhase.Updates);
        Tweens.Update(DeltaTime, e => ReportException(e, "tween"));
        Timings.End(Core.LoopPhase.Tweens);
        Frames.Advance();
        Time.FireDue();
        Timings.End(Core.LoopPhase.Timers);

        Layout();
        Timings.End(Core.LoopPhase.Layout);
    }

    /// <summary>Lays out every loaded scene and rebuilds the draw list; tests may call it directly.</summary>
    public void Layout()
    {
        foreach (var scene in Scenes.LoadedScenes)
        {
            LayoutEngine.LayoutRoot(scene.Root, Canvas.Size, Platform.TextMeasurer);
        }
        drawList.Clear();
        foreach (var scene in Scenes.LoadedScenes)
        {
            renderQueue.Collect(scene.Root, layer: 0);
        }
        renderQueue.Flush(drawList);
    }

    internal void RegisterLive(Component c)
    {
        if (liveSet.Add(c) && !c.InLiveList)
        {
            live.Add(c);
            c.InLiveList = true;
        }
    }

    internal void UnregisterLive(Component c)
    {
        if (liveSet.Remove(c))
        {
            compactPending = true;
        }
    }

    private void RunUpdates()
    {
        var count = live.Count;
        for (var i = 0; i < count; i++)
        {
            var c = live[i];
            if (!liveSet.Contains(c))
            {
                continue;
            }
            try
            {
                if (!c.Started)
                {
                    c.Started = true;
                    c.RunStart();
                }
                if (liveSet.Contains(c))
                {
                    c.RunUpdate();
                }
                c.FailingFrames = 0;
            }
            catch (Exception e)
            {
                Failed(c, e);
            }
        }
        if (compactPending)
        {
            live.RemoveAll(c =>
            {
                var gone = !liveSet.Contains(c);
                c.InLiveList = !gone;
                return gone;
            });
            compactPending = false;
        }
    }

    /// <summary>
    /// A component that throws frame after frame is reported a few times, then switched off with
    /// one error instead of filling the log sixty times a second.
    /// </summary>
    private void Failed(Component c, Exception e)
    {
        var where = $"{c.GetType().Name} on {c.Node?.Name}";
        var failing = ++c.FailingFrames;
        if (failing <= ReportedFailures)
        {
            ReportException(e, where);
        }
        if (failing >= FailuresBeforeSwitchOff)
        {
            log.LogError("{Where} failed {Frames} frames in a row and is switched off; last: {Message}", where, failing, e.Message);
            c.FailingFrames = 0;
            c.Enabled = false;
        }
    }

    public void Dispose()
    {
        Scenes.UnloadAll();
        if (Current == this)
        {
            Current = null;
        }
    }
}
