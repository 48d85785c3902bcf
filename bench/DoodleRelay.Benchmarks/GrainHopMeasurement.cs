using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using DoodleRelay.Benchmarks.Grains;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Benchmarks;

/// <summary>
/// What a one-node, in-process cluster costs the room service: the silo's start-up and its first
/// call in a fresh process each run (so the JIT is paid as a player's service pays it), then the
/// hop of a stroke tick into a room grain, one caller alone and 200 rooms of 4 callers at once, and
/// a relayed tick's way in and out again to the node's end that stands for the members' node.
/// </summary>
public static class GrainHopMeasurement
{
    private const int TickBytes = 120;
    private const string Mark = "grains: ";

    public static int Run(int runs)
    {
        var self = Environment.ProcessPath!;
        var dll = typeof(GrainHopMeasurement).Assembly.Location;
        var lines = new List<string[]>();
        for (var i = 0; i < runs; i++)
        {
            var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
            // Started through the dotnet host, the child needs the assembly named; the app host is the program itself.
            if (Path.GetFileName(self) is "dotnet" or "dotnet.exe")
            {
                info.ArgumentList.Add(dll);
            }
            info.ArgumentList.Add("grains-once");
            using var p = Process.Start(info)!;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var last = output.Split('\n').LastOrDefault(l => l.StartsWith(Mark, StringComparison.Ordinal)) ?? output;
            var fields = last[Math.Min(last.Length, Mark.Length)..].Trim().Split(' ');
            if (p.ExitCode != 0 || fields.Length != 9)
            {
                Console.Error.WriteLine($"run {i + 1} failed (exit {p.ExitCode}): {last}");
                return 1;
            }
            lines.Add(fields);
        }
        string[] names = ["silo start ms", "first call ms", "alone p50 us", "alone p99 us", "200x4 p50 us", "200x4 p99 us", "relay p50 us", "relay p99 us", "stop ms"];
        for (var f = 0; f < names.Length; f++)
        {
            var values = lines.Select(l => double.Parse(l[f], CultureInfo.InvariantCulture)).Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{names[f],-14} {values[0]:F1}/{values[values.Length / 2]:F1}/{values[^1]:F1}"));
        }
        return 0;
    }

    /// <summary>One run, in this process: one line of figures.</summary>
    public static async Task<int> RunOnceAsync()
    {
        var clock = Stopwatch.StartNew();
        using var host = Host.CreateDefaultBuilder()
            .ConfigureLogging(l => l.SetMinimumLevel(LogLevel.Error))
            .UseOrleans(s => s.UseLocalhostClustering(FreePort(), FreePort()))
            .Build();
        await host.StartAsync().ConfigureAwait(false);
        var start = clock.Elapsed.TotalMilliseconds;
        var grains = host.Services.GetRequiredService<IGrainFactory>();
        var payload = new byte[TickBytes];

        clock.Restart();
        await grains.GetGrain<IHopGrain>("first").Tick(payload).ConfigureAwait(false);
        var first = clock.Elapsed.TotalMilliseconds;

        var alone = new List<double>();
        var room = grains.GetGrain<IHopGrain>("alone");
        for (var i = 0; i < 20_000; i++)
        {
            var t = Stopwatch.GetTimestamp();
            await room.Tick(payload).ConfigureAwait(false);
            if (i >= 1000)
            {
                alone.Add(Stopwatch.GetElapsedTime(t).TotalMicroseconds);
            }
        }

        // Rooms of 4 at 20 ticks a second each: 200 rooms is 16,000 calls a second.
        var rooms = Enumerable.Range(0, 200).Select(i => grains.GetGrain<IHopGrain>("room" + i.ToString(CultureInfo.InvariantCulture))).ToArray();
        await Task.WhenAll(rooms.Select(r => r.Tick(payload))).ConfigureAwait(false);
        var shared = await Task.WhenAll(rooms.SelectMany(r => Enumerable.Range(0, 4).Select(_ => PlayAsync(r, payload)))).ConfigureAwait(false);
        var together = shared.SelectMany(s => s).ToList();

        // The relay's way: the drawer's tick goes in one way and out to the node's end one way, 200 rooms of one drawer.
        var node = new ArrivalClock();
        var nodeRef = grains.CreateObjectReference<IHopObserver>(node);
        foreach (var r in rooms)
        {
            await r.Watch(nodeRef).ConfigureAwait(false);
        }
        await Task.WhenAll(rooms.Select(r => DrawAsync(r, payload))).ConfigureAwait(false);
        await Task.Delay(200).ConfigureAwait(false);
        var relayed = node.Micros.ToList();
        if (relayed.Count != rooms.Length * 100)
        {
            Console.Error.WriteLine($"{relayed.Count} of {rooms.Length * 100} relayed ticks arrived");
            return 1;
        }

        clock.Restart();
        await host.StopAsync().ConfigureAwait(false);
        var stop = clock.Elapsed.TotalMilliseconds;

        alone.Sort();
        together.Sort();
        relayed.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Mark}{start:F1} {first:F1} {Pct(alone, 0.5):F1} {Pct(alone, 0.99):F1} {Pct(together, 0.5):F1} {Pct(together, 0.99):F1} {Pct(relayed, 0.5):F1} {Pct(relayed, 0.99):F1} {stop:F1}"));
        return 0;
    }

    private static async Task<List<double>> PlayAsync(IHopGrain room, byte[] payload)
    {
        var times = new List<double>(100);
        var next = Stopwatch.GetTimestamp() + Random.Shared.Next(50) * Stopwatch.Frequency / 1000;
        for (var i = 0; i < 100; i++)
        {
            var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
            if (wait > TimeSpan.Zero)
            {
                await Task.Delay(wait).ConfigureAwait(false);
            }
            next += Stopwatch.Frequency / 20;
            var t = Stopwatch.GetTimestamp();
            await room.Tick(payload).ConfigureAwait(false);
            times.Add(Stopwatch.GetElapsedTime(t).TotalMicroseconds);
        }
        return times;
    }

    private static async Task DrawAsync(IHopGrain room, byte[] payload)
    {
        var next = Stopwatch.GetTimestamp() + Random.Shared.Next(50) * Stopwatch.Frequency / 1000;
        for (var i = 0; i < 100; i++)
        {
            var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
            if (wait > TimeSpan.Zero)
            {
                await Task.Delay(wait).ConfigureAwait(false);
            }
            next += Stopwatch.Frequency / 20;
            await room.Relay(payload, Stopwatch.GetTimestamp()).ConfigureAwait(false);
        }
    }

    private static double Pct(List<double> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * q))];

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
