/*
 * Exercises LanAnnouncer, which answers asks, and LanFinder, which sends them, over real multicast
 * sockets. The code given to NetworkNamespaces.Inside opens its sockets within the namespace, with
 * the test playing the other side of the talk: first an asker, then a stranger who answers. Each
 * test calls Skipped before anything else, because the namespace may not exist. What was refused,
 * and why, is read from the log lines gathered in the shared recorder.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using DoodleRelay.Desktop.Platform;
using DoodleRelay.TestSupport;
using Microsoft.Extensions.Logging;
using Xunit.Abstractions;

namespace DoodleRelay.Desktop.Tests;

/// <summary>
/// The asks and answers on the local network, inside a network namespace of this machine (its
/// own interface on a bridge of its own), so that nothing reaches the machine's real network.
/// Skipped, with the reason, where namespaces cannot be made.
/// </summary>
public sealed class LocalNetworkTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly NetworkNamespaces network = new(1);
    private readonly RecordingLoggerProvider logs = new();
    /// <summary>
    /// One port from 20000 to 29999 for each test case, as xUnit builds a new instance for each.
    /// The code under test and the test's own socket must use the same one to hear each other.
    /// </summary>
    private readonly int groupPort = Random.Shared.Next(20000, 30000);

    private ILogger Log => logs.CreateLogger("LocalNetwork");

    [Fact]
    public void The_service_answers_an_ask_with_its_port_and_version_and_ignores_what_is_not_ours_with_a_line()
    {
        if (Skipped())
        {
            return;
        }
        var answers = NetworkNamespaces.Inside(network.Machine(1), async () =>
        {
            using var announcer = LanAnnouncer.Start(5290, "1", Log, groupPort)!;
            using var asker = new UdpClient(new IPEndPoint(IPAddress.Any, 0));
            // Names the interface the multicast leaves by, so the choice is not left to the
            // routing table.
            asker.Client.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.MulticastInterface, IPAddress.Parse(NetworkNamespaces.Address(1)).GetAddressBytes());
            var group = new IPEndPoint(LocalNetwork.Group, groupPort);
            var heard = new List<string>();
            // The two packets to be refused go before the ask. One reply is awaited, and the log
            // is read only after it.
            foreach (var packet in new[] { Encoding.ASCII.GetBytes("hello there"), new byte[2000], LanMessage.Ask.ToBytes() })
            {
                await asker.SendAsync(packet, group);
            }
            // If no answer comes, the receive is cancelled after Patience and the test fails
            // instead of hanging.
            using var wait = new CancellationTokenSource(Patience);
            heard.Add(Encoding.ASCII.GetString((await asker.ReceiveAsync(wait.Token)).Buffer));
            return heard;
        });

        // Only the ask is answered, to the asker alone; the rest is logged once a second at most.
        Assert.Equal([$"doodle-relay-lan 1 here 5290 1"], answers);
        Assert.True(logs.Contains("Ignored a local network message from", LogLevel.Warning));
        Assert.True(logs.Contains("not ours", LogLevel.Warning));
    }

    /// <summary>
    /// The cases get further one by one: a line that cannot be read, a wrong port, a wrong version,
    /// and lastly the very answer the game wants, which still fails because no health page is
    /// served behind it.
    /// </summary>
    [Theory]
    [InlineData("not a service at all", "Ignored a local network answer")]
    [InlineData("doodle-relay-lan 1 here 6000 1", "serves port 6000, version 1; this game wants port 5290")]
    [InlineData("doodle-relay-lan 1 here 5290 2", "serves port 5290, version 2; this game wants port 5290, version 1")]
    [InlineData("doodle-relay-lan 1 here 5290 1", "its health page is not ours")]
    public void A_game_looking_for_a_service_takes_none_whose_answer_or_health_page_is_not_ours(string answer, string logged)
    {
        if (Skipped())
        {
            return;
        }
        var (found, asks) = NetworkNamespaces.Inside(network.Machine(1), async () =>
        {
            // A stranger on the group answers every ask with the line given; nothing serves a health page.
            using var stranger = new UdpClient(AddressFamily.InterNetwork);
            // Has to be set before Bind to take effect; it lets another socket share the group
            // port.
            stranger.Client.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            stranger.Client.Bind(new IPEndPoint(IPAddress.Any, groupPort));
            stranger.JoinMulticastGroup(LocalNetwork.Group, IPAddress.Parse(NetworkNamespaces.Address(1)));
            var asked = 0;
            using var stop = new CancellationTokenSource();
            var answering = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    var ask = await stranger.ReceiveAsync(stop.Token);
                    asked++;
                    await stranger.SendAsync(Encoding.ASCII.GetBytes(answer), ask.RemoteEndPoint);
                }
            });
            var result = await LanFinder.FindAsync(5290, "1", Log, CancellationToken.None, groupPort);
            await stop.CancelAsync();
            // Cancelling ends the pending receive, so the task finishes with a cancellation.
            // Waiting for it makes the count in asked final before it is read, and any other
            // failure of the stranger fails the test here.
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => answering);
            return (result, asked);
        });

        Assert.Null(found);
        Assert.True(asks > 0, "the stranger was asked");
        Assert.True(logs.Contains(logged, LogLevel.Information), string.Join("\n", logs.Entries.Select(e => e.Message)));
        Assert.True(logs.Contains("No room service answered on the local network"));
    }

    /// <summary>
    /// Writes the reason to the test's output. A caller must return at once on true, since there is
    /// no namespace to work in.
    /// </summary>
    private bool Skipped()
    {
        if (network.Problem is { } problem)
        {
            output.WriteLine($"Skipped: {problem}");
            return true;
        }
        return false;
    }

    public void Dispose()
    {
        network.Dispose();
        logs.Dispose();
    }
}
