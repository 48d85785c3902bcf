/*
 * Checks objects, remote calls and streamed state between two game clients in one private room on
 * the real service. Alice creates the room, so she is player 1 and its master; bob joins as player
 * 2. Both register the probe template before they meet, so either can build the other's object. A
 * test acts on one client through Do, then Online.Until runs frames of both until the effect has
 * crossed the network.
 */
using System.Numerics;
using DoodleRelay.Game.GameFlow.Room;
using DoodleRelay.Game.Online;
using DoodleRelay.Game.Online.Network;
using DoodleRelay.Game.Save;
using DoodleRelay.Protocol;
using R3;

namespace DoodleRelay.Game.Tests.Online;

public sealed class NetworkObjectBridgeTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit runs before each test on a new instance, so no room
    /// or player carries over from one test to the next.
    /// </summary>
    private OnlineTable table = null!;
    private OnlinePlayer alice = null!;
    private OnlinePlayer bob = null!;

    public async Task InitializeAsync()
    {
        table = await OnlineTable.StartAsync();
        (alice, bob) = table.AliceAndBob("NETS1", p => p.Do(r => r.Objects.RegisterTemplate("Probe", CounterProbe.Build)));
    }

    public async Task DisposeAsync() => await table.DisposeAsync();

    /// <summary>
    /// Adds a view that is part of the scene rather than instantiated over the network. Both
    /// clients give theirs the SceneViewId 1, which is how a call from one finds its counterpart on
    /// the other.
    /// </summary>
    private static NetworkView SceneController(OnlinePlayer p)
    {
        var view = new Engine.Nodes.Node("MainManager").AddComponent<NetworkView>();
        view.SceneViewId = 1;
        p.Host.Scene.Add(view.Node);
        p.Frames(1);
        return view;
    }

    [Fact]
    public void An_instantiated_object_appears_on_the_other_client_streams_at_the_tick_rate_in_order_and_goes_with_its_owner()
    {
        var mine = alice.Do(r => r.Objects.Instantiate("Probe", new Vector3(0, 0, 100)))!;
        Assert.True(mine.IsMine);
        Assert.Equal(1001, mine.ViewId);

        CounterProbe? replica = null;
        // The condition assigns the replica as it looks for it, so it is not null once the wait
        // returns.
        Online.Until(() => (replica = bob.Host.Loop.Scenes.Persistent.Root.Children.FirstOrDefault(n => n.Name == "Probe")?.GetComponent<CounterProbe>()) is not null, "bob gets the probe", alice, bob);
        var view = replica!.Node.GetComponent<NetworkView>()!;
        Assert.Equal((1001, 1, false, 100f), (view.ViewId, view.OwnerNumber, view.IsMine, view.SpawnPosition.Z));

        // A tenth of a second of the owner's frames is two ticks at 20 a second.
        Online.Until(() =>
        {
            alice.Host.Step(6);
            return replica.Received.Count >= 5;
        }, "bob reads five ticks", alice, bob);
        // The values must run 0, 1, 2 and on, so a lost, repeated or swapped tick fails. The
        // length comes from the list itself, because more than five may have arrived.
        Assert.Equal(Enumerable.Range(0, replica.Received.Count), replica.Received.Select(r => r.Value));
        Assert.All(replica.Received, r => Assert.Equal((new Vector3(1, 2, 3), 1), (r.Where, r.Sender)));

        alice.Do(r => r.LeaveRoom(new UserData { name = "alice" }));
        Online.Until(() => replica.IsDestroyed, "the probe goes with alice", alice, bob);
    }

    [Theory]
    // 60 frames a second for a fifth of a second: idle state at the tick (20 a second), urgent state every other frame.
    [InlineData(60, 12, false, 4)]
    [InlineData(60, 12, true, 6)]
    // 100 frames a second for 0.3 s: urgent state every third frame, the first 25 ms apart.
    [InlineData(100, 30, true, 10)]
    public void Urgent_state_goes_at_the_end_of_its_frame_at_most_once_per_25_ms_and_idle_state_at_the_tick(int framesPerSecond, int frames, bool urgent, int expected)
    {
        var mine = alice.Do(r => r.Objects.Instantiate("Probe", new Vector3(0, 0, 100)))!;
        var probe = mine.Node.GetComponent<CounterProbe>()!;
        alice.Host.FrameTime = 1f / framesPerSecond;
        // Runs one second of game time at the new frame rate first, so that writes from the spawn
        // stay out of the count.
        alice.Host.Step(framesPerSecond);
        probe.Urgent = urgent;
        var before = probe.Written;

        alice.Host.Step(frames);

        // At 60 frames a second a frame lasts 16.7 ms, so 25 ms have passed only at the second
        // frame: 12 / 2 = 6 writes. At 100 a second it is the third frame, after 30 ms: 30 / 3 =
        // 10. Idle state makes 0.2 s x 20 = 4. One more or less depends on where in an interval
        // the count begins.
        Assert.InRange(probe.Written - before, expected - 1, expected + 1);
    }

    [Fact]
    public void A_call_on_the_scene_controller_reaches_its_target_with_the_senders_number()
    {
        var aliceView = SceneController(alice);
        var bobView = SceneController(bob);
        var heard = new List<string>();
        aliceView.OnRpc("notifiedTurnEnd", (args, info) => heard.Add($"alice {args[0]} {args[1]} from {info.Sender}"));
        bobView.OnRpc("notifiedTurnEnd", (args, info) => heard.Add($"bob {args[0]} {args[1]} from {info.Sender}"));
        aliceView.OnRpc("cheered", (args, info) => heard.Add($"alice cheer {args[0]}"));
        bobView.OnRpc("cheered", (args, info) => heard.Add($"bob cheer {args[0]}"));

        // MasterClient reaches alice alone, while All also comes back to bob who sent it, which
        // makes three calls in total.
        bob.Do(_ => bobView.Rpc("notifiedTurnEnd", RpcTarget.MasterClient, 2, 1));
        bob.Do(_ => bobView.Rpc("cheered", RpcTarget.All, 2));
        Online.Until(() => heard.Count == 3, "three calls arrive", alice, bob);

        // Sorted, because the order in which the two clients hear their calls is not fixed.
        Assert.Equal(["alice 2 1 from 2", "alice cheer 2", "bob cheer 2"], heard.Order());
    }

    [Fact]
    public void A_call_for_another_player_goes_through_from_the_master_and_is_refused_from_anyone_else()
    {
        var aliceView = SceneController(alice);
        var bobView = SceneController(bob);
        var heard = new List<RpcInfo>();
        bobView.OnRpc("notifiedDraw", (_, info) => heard.Add(info));

        // Bob is not the master, so his call in the name of player 1 is refused. Alice may speak
        // for player 7, although nobody in the room has that number.
        bob.Do(_ => bobView.RpcFor(1, "notifiedDraw", RpcTarget.All, 1, 3, "apple", "Apple"));
        alice.Do(_ => aliceView.RpcFor(7, "notifiedDraw", RpcTarget.All, 7, 3, "cat", "Cat"));
        Online.Until(() => heard.Count == 1 && bob.Host.Log.Contains("OnRefused: Rpc returnCode 32721"), "the master's call and bob's refusal", alice, bob);

        // The call carries both numbers: 1 for alice, who sent it, and 7 for the player she sent
        // it for.
        Assert.Equal(new RpcInfo(1, 7), heard[0]);
    }

    private static (OnlineGameRoom Room, List<string> Heard) GameController(OnlinePlayer p)
    {
        // This code touches the player's game outside Do, so it has to make the loop current
        // itself.
        p.Host.Loop.MakeCurrent();
        var room = new Engine.Nodes.Node("Controller").AddComponent<OnlineGameRoom>();
        p.Host.Scene.Add(room.Node);
        var heard = new List<string>();
        room.OnRpc.Subscribe(call => heard.Add(call.MethodName + " " + string.Join(" ", call.Parameters)));
        p.Frames(1);
        return (room, heard);
    }

    [Fact]
    public void The_game_rooms_calls_reach_the_controllers_and_only_the_master_may_send_for_another_player()
    {
        var (aliceRoom, aliceHeard) = GameController(alice);
        var (bobRoom, bobHeard) = GameController(bob);

        // The first parameter names the player the call is for; bob names himself, so this one
        // passes.
        bob.Do(_ => bobRoom.InvokeRpc(TurnSync.NotifiedDraw, RpcTarget.All, [2, 1, "t7", "cat"]));
        bob.Do(_ => bobRoom.InvokeRpc(TurnSync.NotifiedTurnEnd, RpcTarget.MasterClient, [2, 1]));
        // The master stands in for a player who left; bob may not, and a call that only claims to be for somebody else is dropped.
        alice.Do(_ => aliceRoom.InvokeRpc(TurnSync.NotifiedAnswer, RpcTarget.All, [3, 2, ""]));
        bob.Do(_ => bobRoom.InvokeRpc(TurnSync.NotifiedAnswer, RpcTarget.All, [1, 2, "forged"]));
        // Goes round InvokeRpc: the plain Rpc is sent as bob's own while its first parameter names
        // player 1. The service passes it on, and the mismatch is caught on receipt, as bob's log
        // shows.
        bob.Do(_ => bob.Host.Scene.Root.Children.First(n => n.Name == "Controller").GetComponent<NetworkView>()!.Rpc(TurnSync.Cheered, RpcTarget.All, 1));
        // The null parameter cannot be packed, so this call fails on bob's side with a log line
        // and never leaves him.
        bob.Do(_ => bobRoom.InvokeRpc(TurnSync.Cheered, RpcTarget.All, [2, null]));
        Online.Until(() => aliceHeard.Count == 3 && bobHeard.Count == 2 && bob.Host.Log.Contains("Remote call cheered from player 2 dropped"), "the calls settle", alice, bob);
        // Ten more frames each give a call that should not arrive the chance to show up before the
        // lists are compared.
        alice.Frames(10);
        bob.Frames(10);

        Assert.Equal(["notifiedAnswer 3 2 ", "notifiedDraw 2 1 t7 cat", "notifiedTurnEnd 2 1"], aliceHeard.Order());
        Assert.Equal(["notifiedAnswer 3 2 ", "notifiedDraw 2 1 t7 cat"], bobHeard.Order());
        Assert.True(bob.Host.Log.Contains("OnRefused: Rpc returnCode 32721"));
        Assert.True(bob.Host.Log.Contains("Remote call cheered not sent: A null cannot be packed"));
    }

    [Fact]
    public void The_game_room_is_the_room_adapters_view_of_the_room()
    {
        var (aliceRoom, _) = GameController(alice);
        var (bobRoom, _) = GameController(bob);
        var seen = new List<int>();
        // A null info is noted as -1, which cannot be taken for the awaited turn 5.
        bob.Do(_ => bobRoom.OnRoomPropsChange.Subscribe(info => seen.Add(info?.nowTurn ?? -1)));

        var info = alice.Do(r => r.GetRoomInfo())!;
        info.nowTurn = 5;
        alice.Do(_ => aliceRoom.SetRoomProperty(info));
        Online.Until(() => seen.Contains(5), "bob hears the new turn", alice, bob);

        Assert.True(alice.Do(_ => aliceRoom.IsMasterClient()));
        Assert.False(bob.Do(_ => bobRoom.IsMasterClient()));
        Assert.Equal(2, bob.Do(_ => bobRoom.GetMyRoomPlayer())!.playerId);
    }
}
