/*
 * Runs the room client and the chat client through the same scenarios of refusal, welcome and
 * loss. Client hides which of the two is under test behind a Probe of delegates. The client posts
 * its callbacks to a queue, and Until runs them on the test's own thread, so losses and welcomes
 * are counted only while a queue is passed to it. Backoff waits run on the RecordingClock, which
 * stands still until Advance, while the sockets answer in real time.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using DoodleRelay.Game.Online.Service;
using Microsoft.Extensions.Logging.Abstractions;

namespace DoodleRelay.Game.Tests.Online;

/// <summary>
/// Both service clients keep their connection through the one hub link: a refused connection is
/// tried again at once the first time, then after the backoff's growing waits on the link's clock,
/// and what the clients hear reaches their owner through his queue only.
/// </summary>
public sealed class HubLinkTests
{
    /// <summary>
    /// Shortest and longest wait before each attempt, in seconds. The first is 0, then 1, 1.5 and
    /// 2.25 less or plus a quarter: 1.5 gives 1.125 to 1.875. The jitter is not pinned here, so the
    /// test checks a range.
    /// </summary>
    private static readonly double[] Shortest = [0, 0.75, 1.125, 1.6875];
    private static readonly double[] Longest = [0, 1.25, 1.875, 2.8125];

    /// <summary>A client under test: connect to an address, and how many losses its owner has heard.</summary>
    private sealed record Probe(Func<string, bool> Connect, Func<int> Losses, Func<int> Welcomes, HashSet<int> Threads);

    private static Probe Client(string which, RecordingClock clock, ConcurrentQueue<Action> queue)
    {
        if (which == "room")
        {
            var heard = new RecordingRoomCallbacks();
            var room = new RoomServiceClient(NullLogger.Instance, queue.Enqueue, heard, clock) { AppId = OnlineService.AppId, AppVersion = "1" };
            // A loss is recorded with its cause after the name, so it is counted by prefix. A
            // welcome must match whole, because OnConnectedToMaster begins with the same letters
            // as OnConnected.
            return new Probe(
                address =>
                {
                    room.ServerAddress = string.Join(",", address.Split(',').Select(a => a + "/room"));
                    return room.ConnectUsingSettings();
                },
                () => heard.Heard.Count(h => h.StartsWith(nameof(IRoomServiceCallbacks.OnDisconnected), StringComparison.Ordinal)),
                () => heard.Heard.Count(h => h == nameof(IRoomServiceCallbacks.OnConnected)),
                heard.Threads);
        }
        var chatHeard = new RecordingChatCallbacks();
        var chat = new ChatServiceClient(NullLogger.Instance, queue.Enqueue, chatHeard, clock);
        return new Probe(
            address => chat.Connect(string.Join(",", address.Split(',').Select(a => a + "/chat")), OnlineService.AppIdChat, "1", null, null),
            () => chatHeard.Heard.Count(h => h == nameof(IChatServiceCallbacks.OnDisconnected)),
            () => chatHeard.Heard.Count(h => h == nameof(IChatServiceCallbacks.OnConnected)),
            chatHeard.Threads);
    }

    /// <summary>
    /// Port 0 makes the system pick a free port; once the listener has stopped, a connection to
    /// that port is refused.
    /// </summary>
    private static string NothingListening()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}";
    }

    /// <summary>Runs what the client posted until the condition holds; the wait is bounded in real time.</summary>
    private static void Until(Func<bool> condition, string what, ConcurrentQueue<Action>? queue = null)
    {
        var deadline = DateTime.UtcNow + Online.Patience;
        while (!condition())
        {
            // Without a queue the comparison is null == true, which is false, so nothing is run
            // and posted callbacks stay queued for a later call.
            while (queue?.TryDequeue(out var action) == true)
            {
                action();
            }
            // An action just run may have met the condition, so it is checked again before the
            // deadline and the sleep.
            if (condition())
            {
                return;
            }
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("Not reached: " + what);
            }
            Thread.Sleep(1);
        }
    }

    [Theory]
    [InlineData("room")]
    [InlineData("chat")]
    public void A_refused_client_tries_again_at_once_then_after_growing_waits_on_its_clock_and_hears_of_it_through_its_queue(string which)
    {
        var clock = new RecordingClock();
        var queue = new ConcurrentQueue<Action>();
        var client = Client(which, clock, queue);
        var address = NothingListening();

        // The client does not reconnect by itself here: each pass calls Connect again after the
        // loss of the one before.
        for (var attempt = 0; attempt < Shortest.Length; attempt++)
        {
            Assert.True(client.Connect(address));
            if (attempt > 0)
            {
                // The timer must exist before the clock moves. If the clock moved first, the timer
                // would be set from the later time and its wait would not end.
                Until(() => clock.Timers.Count == attempt, $"attempt {attempt} waits");
                var wait = clock.Timers.Last();
                Assert.InRange(wait.TotalSeconds, Shortest[attempt], Longest[attempt]);
                clock.Advance(wait);
            }
            Until(() => client.Losses() == attempt + 1, $"the loss of attempt {attempt} heard", queue);
        }

        // Four attempts make three timers, since the first goes without one.
        Assert.Equal(Shortest.Length - 1, clock.Timers.Count);
        // The refusals came on the network's threads; the owner heard of them on his own, from his queue.
        Assert.Equal([Environment.CurrentManagedThreadId], client.Threads);
    }

    [Theory]
    [InlineData("room")]
    [InlineData("chat")]
    public async Task Once_the_service_has_welcomed_a_client_its_next_loss_is_tried_again_at_once(string which)
    {
        await using var service = await OnlineService.StartAsync();
        var clock = new RecordingClock();
        var queue = new ConcurrentQueue<Action>();
        var client = Client(which, clock, queue);
        var dead = NothingListening();
        Assert.True(client.Connect(dead));
        Until(() => client.Losses() == 1, "the first refusal", queue);
        // The second refusal takes the backoff past its first step; without it, a retry at once
        // would not show that the welcome had reset anything.
        Assert.True(client.Connect(dead));
        Until(() => clock.Timers.Count == 1, "the second attempt waits");
        clock.Advance(clock.Timers.Last());
        Until(() => client.Losses() == 2, "the second refusal", queue);

        // Keeps scheme, host and port and drops the hub's path, because the probe adds its own.
        var live = service.Host.RoomHubUrl.GetLeftPart(UriPartial.Authority);
        Assert.True(client.Connect(live));
        Until(() => clock.Timers.Count == 2, "the third attempt waits");
        clock.Advance(clock.Timers.Last());
        Until(() => client.Welcomes() == 1, "the service welcomes the client", queue);
        // Stopping the service breaks the live connection, which the client hears as its third
        // loss.
        await service.StopAsync();
        Until(() => client.Losses() == 3, "the service gone", queue);
        var timers = clock.Timers.Count;
        // The clock is not advanced for this attempt, so its refusal can only be heard if it went
        // out without waiting.
        Assert.True(client.Connect(dead));
        Until(() => client.Losses() == 4, "the attempt after the welcome refused", queue);

        Assert.Equal(timers, clock.Timers.Count);
    }

    [Theory]
    [InlineData("room")]
    [InlineData("chat")]
    public async Task A_client_given_the_addresses_of_several_machines_goes_to_the_next_after_a_loss(string which)
    {
        await using var service = await OnlineService.StartAsync();
        var clock = new RecordingClock();
        var queue = new ConcurrentQueue<Action>();
        var client = Client(which, clock, queue);
        var live = service.Host.RoomHubUrl.GetLeftPart(UriPartial.Authority);
        // The dead address stands first, so the first attempt is refused and only a move along the
        // list can reach the service.
        var addresses = NothingListening() + "," + live;

        Assert.True(client.Connect(addresses));
        Until(() => client.Losses() == 1, "the first machine refuses", queue);
        // The same list is passed again, and the client keeps its place in it between calls.
        // Starting over at the first address would bring a second loss, which the last assertion
        // rules out.
        Assert.True(client.Connect(addresses));
        Until(() => clock.Timers.Count == 1, "the second attempt waits");
        clock.Advance(clock.Timers.Last());
        Until(() => client.Welcomes() == 1, "the second machine welcomes the client", queue);

        Assert.Equal(1, client.Losses());
    }
}
