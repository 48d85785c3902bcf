using System.Diagnostics;
using System.Globalization;
using DoodleRelay.Server;

namespace DoodleRelay.LoadTest;

/// <summary>
/// A room service in a process of its own (this tool in its serving mode), for runs with several
/// services: each has its own garbage collector and thread pool, as a node of its own would.
/// </summary>
internal sealed class ServiceProcess : IAsyncDisposable
{
    public const string Flag = "--serve";

    private readonly Process process;

    private ServiceProcess(Process process, Uri roomHub)
    {
        this.process = process;
        RoomHub = roomHub;
        Stats = new ProcessStats(process.Id);
    }

    public Uri RoomHub { get; }

    public ProcessStats Stats { get; }

    public static async Task<ServiceProcess> StartAsync(string appId, int tickRateHz, CancellationToken cancel)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("the tool cannot find its own program to start services");
        var start = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (string.Equals(Path.GetFileNameWithoutExtension(self), "dotnet", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(typeof(ServiceProcess).Assembly.Location);
        }
        foreach (var a in new[] { Flag, "--app-id", appId, "--tick", tickRateHz.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(a);
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("a service process did not start");
        var line = await process.StandardOutput.ReadLineAsync(cancel) ?? throw new InvalidOperationException("a service process ended before it listened");
        return new ServiceProcess(process, new Uri(line));
    }

    /// <summary>The serving mode: a service on a free loopback port, its room hub's address on the first line, until the input ends.</summary>
    public static async Task<int> ServeAsync(string appId, int tickRateHz, CancellationToken cancel)
    {
        var options = new RoomServiceOptions { Address = "127.0.0.1", Port = 0, AppId = appId, AppIdChat = Guid.NewGuid().ToString(), AppVersion = "1", TickRateHz = tickRateHz };
        await using var host = await RoomServiceHost.StartAsync(options, cancellation: cancel);
        Console.Out.WriteLine(host.RoomHubUrl);
        await Console.Out.FlushAsync(cancel);
        while (await Console.In.ReadLineAsync(cancel) is not null)
        {
        }
        return 0;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            process.StandardInput.Close();
        }
        catch (IOException)
        {
        }
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await process.WaitForExitAsync(wait.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
        }
        process.Dispose();
    }
}
