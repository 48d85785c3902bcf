/*
 * Measures stroke delay by running a room service and two headless players in one process. RunOnce
 * joins both to a room, lets the drawer create a canvas, waits for the viewer's probed copy, then
 * steps the two loops in turn against one stopwatch. The shared Arrivals object links the sides:
 * the drawer's loop files when each point was drawn, and the latencies collected there become
 * percentiles. Run repeats this and prints the spread over the runs.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Platform;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Drawing;
using DoodleRelay.Game.Drawing.Painting;
using DoodleRelay.Game.GameFlow;
using DoodleRelay.Game.Online;
using DoodleRelay.Game.Records;
using DoodleRelay.Server;
using DoodleRelay.TestSupport;

namespace DoodleRelay.Benchmarks;

/// <summary>
/// How long a stroke takes from the drawer's frame to the frame in which a viewer paints it: two
/// headless game loops in real time at 60 frames a second, each with the real room adapter and the
/// real canvas view, against the real service on loopback. The drawer drags across his canvas for
/// the whole run; the viewer's frames are offset from his by a random part of a frame, as two
/// machines' are.
/// </summary>
internal static class StrokeLatencyMeasurement
{
    private const string AppId = "9d1c7e2a-0000-4b5e-8f3a-1c2d3e4f5a6b";
    private const double FrameSeconds = 1.0 / 60;

    public static int Run(int runs, int seconds)
    {
        var results = new List<Result>();
        for (var run = 1; run <= runs; run++)
        {
            var r = RunOnce(seconds, run).GetAwaiter().GetResult();
            results.Add(r);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"run {run}: {r.Samples} strokes, drawer frame -> viewer frame p50 {r.P50:F1} ms, p95 {r.P95:F1} ms, p99 {r.P99:F1} ms; {r.BytesPerSecond:F0} bytes/s and {r.MessagesPerSecond:F1} messages/s per drawer to each viewer"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"min/median/max of {runs}: p50 {Spread(results.Select(r => r.P50))} ms, p95 {Spread(results.Select(r => r.P95))} ms, p99 {Spread(results.Select(r => r.P99))} ms, bytes/s {Spread(results.Select(r => r.BytesPerSecond), "F0")}, messages/s {Spread(results.Select(r => r.MessagesPerSecond))}"));
        return 0;
    }

    private static async Task<Result> RunOnce(int seconds, int run)
    {
        // Port 0 lets the system choose a free port; the players take the resulting addresses from
        // the service itself in Player.
        var options = new RoomServiceOptions { Address = "127.0.0.1", Port = 0, AppId = AppId, AppIdChat = AppId + "c", AppVersion = "1" };
        await using var service = await RoomServiceHost.StartAsync(options);
        using var drawer = Player(service);
        using var viewer = Player(service);
        var arrivals = new Arrivals();
        viewer.Loop.MakeCurrent();
        // The template must be registered before the drawer creates his canvas, because the
        // viewer's copy is built from it and the wait for arrivals.Canvas depends on that.
        Bridge(viewer).Objects.RegisterTemplate(DrawingManager.DrawingNetViewTemplate, () => ProbedCanvas(arrivals));

        var joined = 0;
        var room = "LAT" + run.ToString(CultureInfo.InvariantCulture);
        drawer.Loop.MakeCurrent();
        Bridge(drawer).createPrivateRoom(room, 4, () => joined++, _ => { });
        // The drawer's room must exist before the viewer asks to join it, so each callback is
        // awaited by count: 1 after creating, 2 after joining.
        Until(() => joined == 1, drawer, viewer);
        viewer.Loop.MakeCurrent();
        Bridge(viewer).JoinPrivateRoom(room, () => joined++, _ => { });
        Until(() => joined == 2, drawer, viewer);

        drawer.Loop.MakeCurrent();
        var own = Bridge(drawer).Objects.Instantiate(DrawingManager.DrawingNetViewTemplate, DrawingManager.NetViewStartPosition)!.Node;
        own.Stretch();
        Until(() => arrivals.Canvas is not null, drawer, viewer);
        arrivals.Canvas!.Node.Stretch();

        // The viewer joined second, so his session is number 2; the traffic counters below are
        // read from its outbox alone.
        var viewerSession = service.State.RoomSessions.Values.Single(s => s.Number == 2);
        // Drawn once per run and kept for all its frames, so a run has one fixed phase between the
        // two loops, from 0 up to about 16.7 ms.
        var offset = Random.Shared.NextDouble() * FrameSeconds;
        var clock = Stopwatch.StartNew();
        long bytesBefore = 0;
        long messagesBefore = 0;
        var measuring = false;
        var startedAt = 0.0;
        // One second is added for the warm-up, so a request for 10 seconds loops for 11 and
        // measures about 10.
        var total = seconds + 1.0;
        drawer.PointerDown(new Vector2(100, 1000));
        for (var frame = 0; clock.Elapsed.TotalSeconds < total; frame++)
        {
            // The first second warms up; then the window opens.
            if (!measuring && clock.Elapsed.TotalSeconds >= 1)
            {
                measuring = true;
                // Warm-up latencies are dropped and the outbox counters noted at the same moment,
                // so that latencies and traffic cover the same window.
                arrivals.Latencies.Clear();
                bytesBefore = viewerSession.Outbox.BytesWritten;
                messagesBefore = viewerSession.Outbox.MessagesWritten;
                startedAt = clock.Elapsed.TotalSeconds;
            }
            WaitUntil(clock, frame * FrameSeconds);
            // The pen moves one unit right each frame from x 100 to 1099, then starts again on the
            // other of two rows: frame 999 is (1099, 1000), frame 1000 is (100, 1040).
            var canvasPoint = new Vector2(100 + (frame % 1000), 1000 + (frame / 1000 % 2 * 40));
            drawer.PointerTo(canvasPoint);
            // The screen x serves as the key that ties a painted point to its drawing time, so
            // neighbouring frames need different x values. A value comes back only after 1000
            // frames, about 16.7 s. The time is noted before the step, so the drawer's own frame
            // work counts as latency.
            arrivals.Drawn[drawer.CanvasToScreen(canvasPoint).X] = clock.Elapsed.TotalMilliseconds;
            drawer.Step(1);
            WaitUntil(clock, (frame * FrameSeconds) + offset);
            arrivals.Clock = clock;
            viewer.Step(1);
        }
        drawer.PointerUp();
        // The real elapsed time is used for the rates, since the last frame can run past the
        // planned end.
        var window = clock.Elapsed.TotalSeconds - startedAt;
        var sorted = arrivals.Latencies.Order().ToArray();
        if (sorted.Length == 0)
        {
            throw new InvalidOperationException("the viewer painted none of the drawer's strokes");
        }
        return new Result(sorted.Length, Percentile(sorted, 0.50), Percentile(sorted, 0.95), Percentile(sorted, 0.99),
            (viewerSession.Outbox.BytesWritten - bytesBefore) / window, (viewerSession.Outbox.MessagesWritten - messagesBefore) / window);
    }

    private static RoomBridge Bridge(TestHost host) => host.Scene.Root.Find("Services")!.GetComponent<RoomBridge>()!;

    /// <summary>
    /// Builds a headless game whose settings point at the given service. The app id, chat id and
    /// version repeat those in RunOnce's options and must be changed together with them. The caller
    /// owns the host and disposes it.
    /// </summary>
    private static TestHost Player(RoomServiceHost service)
    {
        var settings = new MemorySettings();
        settings.Values[OnlineSettings.RoomServiceKey] = service.RoomHubUrl.ToString();
        settings.Values[OnlineSettings.ChatServiceKey] = service.ChatHubUrl.ToString();
        settings.Values[OnlineSettings.AppIdKey] = AppId;
        settings.Values[OnlineSettings.AppIdChatKey] = AppId + "c";
        settings.Values[OnlineSettings.AppVersionKey] = "1";
        var host = new TestHost(new PlatformServices { Settings = settings, Device = new FixedDeviceInfo { ScreenSize = new(1080, 1920) } });
        host.LoadScene("Online", s =>
        {
            var node = s.CreateRoot("Services");
            node.AddComponent<MasterManager>();
            node.AddComponent<GameConst>();
            node.AddComponent<RoomBridge>();
        });
        // One frame runs before the host is handed out, so callers get a scene that has already
        // been stepped.
        host.Step(1);
        return host;
    }

    /// <summary>The viewer's copy of a canvas as the room adapter builds it, with a probe that sees each frame's strokes before the copy paints them.</summary>
    private static Node ProbedCanvas(Arrivals arrivals)
    {
        var node = new Node(DrawingManager.DrawingNetViewTemplate);
        node.CreateChild("Canvas").Stretch().AddComponent(PenSettings.CreateBrushpad());
        // The probe is added before the view so that it comes first among the node's components;
        // moving it after the view could let the strokes be painted before the probe sees them.
        var probe = node.AddComponent<ArrivalProbe>();
        var view = node.AddComponent<DrawingNetView>();
        node.AddComponent<Game.Online.Network.NetworkView>().Observed.Add(view);
        probe.Arrivals = arrivals;
        probe.View = view;
        arrivals.Canvas = view;
        return node;
    }

    /// <summary>
    /// Steps every host between checks, because joining and object creation need both loops to keep
    /// running. Gives up with a TimeoutException after 15 seconds.
    /// </summary>
    private static void Until(Func<bool> condition, params TestHost[] hosts)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("the two games did not meet in a room");
            }
            foreach (var h in hosts)
            {
                h.Step(1);
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Sleeps in 1 ms naps until 2 ms before the target, then spins, as a sleep may overshoot. A
    /// target already past returns at once, and since targets are counted from the start of the
    /// clock, one late frame does not delay all later ones.
    /// </summary>
    private static void WaitUntil(Stopwatch clock, double second)
    {
        while (clock.Elapsed.TotalSeconds < second - 0.002)
        {
            Thread.Sleep(1);
        }
        while (clock.Elapsed.TotalSeconds < second)
        {
            Thread.SpinWait(100);
        }
    }

    /// <summary>
    /// Nearest rank on an ascending, non-empty array: with 5 samples and a share of 0.5, 2.5 rounds
    /// up to 3, giving index 2.
    /// </summary>
    private static double Percentile(double[] sorted, double share) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(share * sorted.Length) - 1)];

    /// <summary>
    /// Gives "min/median/max" and needs at least one value; for an even count the median is the
    /// upper middle one.
    /// </summary>
    private static string Spread(IEnumerable<double> values, string format = "F1")
    {
        var sorted = values.Order().ToArray();
        return string.Join("/", new[] { sorted[0], sorted[sorted.Length / 2], sorted[^1] }.Select(v => v.ToString(format, CultureInfo.InvariantCulture)));
    }

    private readonly record struct Result(int Samples, double P50, double P95, double P99, double BytesPerSecond, double MessagesPerSecond);
}
