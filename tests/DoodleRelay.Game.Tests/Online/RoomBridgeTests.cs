/*
 * Plays RoomBridge against a running room service, started afresh for every test by OnlineTable
 * and disposed after it. A request is issued inside OnlinePlayer.Do and only reports back through
 * its callbacks, so a test then runs frames, with Online.Until or Frames, until the outcome shows.
 * The players named in an Online.Until call are the ones kept going during that wait. Numbers in a
 * room follow the order of joining, which is why the tests join alice, bob and carol one after
 * another and can then expect 1, 2 and 3. RoomDebug is shared by the whole process, so tests that
 * read its trail clear it first.
 */
using DoodleRelay.Game.Online;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Save;
using R3;

namespace DoodleRelay.Game.Tests.Online;

public sealed class RoomBridgeTests : IAsyncLifetime
{
    private OnlineTable table = null!;

    public async Task InitializeAsync() => table = await OnlineTable.StartAsync();

    public async Task DisposeAsync() => await table.DisposeAsync();

    private OnlinePlayer Player(string name) => table.Player(name);

    /// <summary>Runs a create or join to its end and returns the failure, or null on success.</summary>
    private static RoomErrorCode? Await(OnlinePlayer p, Action<RoomBridge, Action, Action<RoomErrorCode>> request, params OnlinePlayer[] others)
    {
        // A null failure can mean success or still waiting, so the end of the request needs a flag
        // of its own.
        var done = false;
        RoomErrorCode? failure = null;
        p.Do(r => request(r, () => done = true, code =>
        {
            failure = code;
            done = true;
        }));
        // The others are kept running too, since the request may need their clients to answer
        // while p waits.
        Online.Until(() => done, p.Name + "'s request ends", [p, .. others]);
        return failure;
    }

    /// <summary>
    /// InitPlayer comes first so that the player's record already carries the name when the room is
    /// entered. The join has to succeed, so a failed setup stops the test here and not at a later,
    /// misleading check.
    /// </summary>
    private static void RandomJoin(OnlinePlayer p, params OnlinePlayer[] others) =>
        Assert.Null(Await(p, (r, ok, fail) => { r.InitPlayer(p.Name); r.JoinRandomRoom(4, ok, fail); }, others));

    [Fact]
    public void The_first_random_matching_connects_finds_no_room_and_ends_in_success_through_the_room_it_creates()
    {
        var alice = Player("alice");
        // The trail is static and may hold codes from an earlier test, which would end up in the
        // strings compared below.
        RoomDebug.ClearErr();
        var successes = 0;
        var failures = 0;

        alice.Do(r => r.JoinRandomRoom(4, () => successes++, _ => failures++));
        // Reading also empties the trail, so the "-" of the start is taken out here and is missing
        // from the string expected at the end.
        Assert.Equal("-", RoomDebug.GetClearErr());
        alice.Frames(1);
        Assert.False(alice.Room.isEnableJoin);
        // Waiting for either counter lets a failure reach the check below at once instead of
        // running out the wait. The pair (1, 0) then also rules out a second report.
        Online.Until(() => successes + failures > 0, "the matching ends", alice);

        Assert.Equal((1, 0), (successes, failures));
        // Connected, ready, random join refused, the join gave up, then created and joined.
        Assert.Equal("2+9C68", RoomDebug.GetClearErr());
        var info = alice.Do(r => r.GetRoomInfo())!;
        // playerNum is the 4 asked for in the join, not the number of players present: alice is
        // alone here. The record's own playerList stays empty although she is in the room.
        Assert.Equal((false, 0, 4), (info.isPrepareOk, info.nowTurn, info.playerNum));
        Assert.Empty(info.playerList);
        Assert.StartsWith("R", info.roomName, StringComparison.Ordinal);
        Assert.Equal("En", alice.Do(r => r.GetCustomPropValue(RoomConst.KeyLang)));
        Assert.True(alice.Do(r => r.IsMasterClient()));
    }

    [Fact]
    public void Players_who_match_at_random_meet_in_one_room_and_read_each_other_sorted_by_number_highest_first()
    {
        var alice = Player("alice");
        var bob = Player("bob");
        var carol = Player("carol");
        RandomJoin(alice);
        RandomJoin(bob, alice);
        RandomJoin(carol, alice, bob);

        // Carol's join ending says nothing about what alice has heard so far, so her view is
        // waited for separately.
        Online.Until(() => alice.Do(r => r.GetRoomPlayer()).Count == 3, "alice sees three players", alice, bob, carol);
        var seen = alice.Do(r => r.GetRoomPlayer());

        // Joining in the order alice, bob, carol gives 1, 2, 3, and the list runs downwards, so
        // carol comes first.
        Assert.Equal([3, 2, 1], seen.Select(p => p.playerId));
        Assert.Equal(["carol", "bob", "alice"], seen.Select(p => p.nickname));
        Assert.All(seen, p => Assert.Equal((1080f, 1920f), (p.screenWidth, p.screenHeight)));
        Assert.Equal(alice.Do(r => r.GetRoomInfo())!.roomName, carol.Do(r => r.GetRoomInfo())!.roomName);
        Assert.True(bob.Do(r => r.IsMyRoomPlayer(r.GetMyRoomPlayer()!)));
        Assert.Equal(2, bob.Do(r => r.GetMyRoomPlayer())!.playerId);
    }

    [Fact]
    public void The_number_in_a_players_record_is_replaced_by_his_number_in_the_room()
    {
        var alice = Player("alice");
        var bob = Player("bob");
        RandomJoin(alice);
        RandomJoin(bob, alice);

        // Two writes go to number 2: a regular record with endedTurn 5, then raw JSON that claims
        // playerId 77 with endedTurn 6. The 6 marks the second write, so the wait cannot be met by
        // the first one, and the number read back must be 2 and not 77.
        bob.Do(r => r.SetPlayerGameProperty(new GameRoomPlayer("bob") { playerId = 2, endedTurn = 5 }, false));
        bob.Do(r => r.SetPlayerProperty(2, RoomConst.KeyPlayerInfo, "{\"playerId\":77,\"endedTurn\":6}", false));
        Online.Until(() => alice.Do(r => r.GetRoomPlayer()).Any(p => p.endedTurn == 6), "alice reads bob's record", alice, bob);

        Assert.Equal(2, alice.Do(r => r.GetRoomPlayer()).Single(p => p.endedTurn == 6).playerId);
    }

    [Theory]
    [InlineData("missing", RoomErrorCode.NotExistsRoomName)]
    [InlineData("closed", RoomErrorCode.AlreadyClosedRoomName)]
    [InlineData("full", RoomErrorCode.Unknown)]
    [InlineData("taken", RoomErrorCode.ExistsSameRoomName)]
    public void A_private_room_that_cannot_be_entered_reports_its_error_code(string situation, RoomErrorCode expected)
    {
        var owner = Player("owner");
        var guest = Player("guest");
        // For "full" the room holds one player, so its owner alone fills it. In the other cases it
        // holds four, so lack of space cannot be the reason for the refusal.
        Assert.Null(Await(owner, (r, ok, fail) => r.createPrivateRoom("K7QX2", situation == "full" ? 1 : 4, ok, fail)));
        if (situation == "closed")
        {
            owner.Do(r => r.CloseCurrentRoom());
            // The service's own state is checked, not the owner's copy, which changes before the
            // service has heard of it. Without this wait the guest's join could get in ahead of
            // the closing.
            Online.Until(() => !table.Service.Host.State.Rooms.Find("K7QX2")!.Listing.IsOpen, "the service has closed the room", owner);
        }

        RoomErrorCode? failure = situation switch
        {
            "missing" => Await(guest, (r, ok, fail) => r.JoinPrivateRoom("ZZZZZ", ok, fail), owner),
            "taken" => Await(guest, (r, ok, fail) => r.createPrivateRoom("K7QX2", 4, ok, fail), owner),
            _ => Await(guest, (r, ok, fail) => r.JoinPrivateRoom("K7QX2", ok, fail), owner),
        };

        Assert.Equal(expected, failure);
        Assert.False(guest.Do(r => r.IsInRoom()));
        // A refused guest must not leave a trace in the owner's count either.
        Assert.Equal(1, owner.Room.Client.Room!.PlayerCount);
    }

    [Fact]
    public void A_second_request_silences_the_first()
    {
        var alice = Player("alice");
        var reports = new List<string>();

        // No frame runs between the two requests, so the first is still open when the second
        // replaces it. Left alone, it would report that its room doesn't exist.
        alice.Do(r => r.JoinPrivateRoom("NOPE1", () => reports.Add("join ok"), c => reports.Add("join " + c)));
        alice.Do(r => r.createPrivateRoom("MINE1", 4, () => reports.Add("create ok"), c => reports.Add("create " + c)));
        Online.Until(() => reports.Count > 0, "a report", alice);
        // Gives a late report from the first request thirty more frames to turn up before the list
        // is checked.
        alice.Frames(30);

        Assert.Equal(["create ok"], reports);
    }

    [Fact]
    public void A_forced_write_from_a_player_who_is_not_master_is_refused_and_changes_no_copy()
    {
        var alice = Player("alice");
        var bob = Player("bob");
        var carol = Player("carol");
        RandomJoin(alice);
        RandomJoin(bob, alice);
        RandomJoin(carol, alice, bob);
        Online.Until(() => bob.Do(r => r.GetRoomPlayer()).Count == 3, "bob sees carol", alice, bob, carol);

        // Bob has number 2 and alice, who came first, is master. The last argument of
        // SetPlayerGameProperty forces the write to another player's record, here carol's number
        // 3.
        var carolsRecord = bob.Do(r => r.GetRoomPlayer()).Single(p => p.playerId == 3);
        carolsRecord.isPrepareOk = true;
        bob.Do(r => r.SetPlayerGameProperty(carolsRecord, true));
        // The refusal arrives some frames after the call. The log is waited for first, because
        // bob's copy could read as not ready simply by being looked at too early.
        Online.Until(() => bob.Host.Log.Contains("Room Callback ## OnRefused: SetPlayerProperties returnCode 32721"), "bob is refused", alice, bob, carol);
        Online.Until(() => !bob.Do(r => r.GetRoomPlayer()).Single(p => p.playerId == 3).isPrepareOk, "bob's copy is put back", alice, bob, carol);

        // The master's forced write of the same record goes through to everyone.
        alice.Do(r => r.SetPlayerGameProperty(carolsRecord, true));
        Online.Until(() => new[] { alice, bob, carol }.All(p => p.Do(r => r.GetRoomPlayer()).Single(x => x.playerId == 3).isPrepareOk), "everyone sees carol ready", alice, bob, carol);
    }

    [Fact]
    public void When_the_master_leaves_the_lowest_numbered_player_left_becomes_master_and_hears_of_it()
    {
        var alice = Player("alice");
        var bob = Player("bob");
        var carol = Player("carol");
        RandomJoin(alice);
        RandomJoin(bob, alice);
        RandomJoin(carol, alice, bob);
        // Entries may be null, so the check further down looks for one readable record among them
        // instead of comparing the whole list.
        var infos = new List<GameRoomInfo?>();
        bob.Do(r => r.OnRoomPropsChange.Subscribe(infos.Add));
        var aliceLeft = 0;
        alice.Do(r => r.OnLeftNowRoom.Subscribe(_ => aliceLeft++));

        alice.Do(r => r.LeaveRoom(new UserData { name = "alice" }));
        // Bob and alice learn of the change on separate connections, so neither event can stand
        // for the other.
        Online.Until(() => bob.Do(r => r.IsMasterClient()) && aliceLeft > 0, "bob becomes master and alice is out", alice, bob, carol);

        Assert.False(carol.Do(r => r.IsMasterClient()));
        Assert.Equal(1, aliceLeft);
        Assert.False(alice.Do(r => r.IsInRoom()));
        // The room still offers four places after alice has gone: playerNum doesn't follow the
        // number of players when one leaves.
        Assert.Contains(infos, i => i is { playerNum: 4 });
        Assert.True(bob.Host.Log.Contains("Room Callback ## OnMasterClientSwitched: MasterPlaerId 2"));
        Assert.Equal([3, 2], bob.Do(r => r.GetRoomPlayer()).Select(p => p.playerId));
    }

    [Fact]
    public void A_burst_of_room_updates_reads_the_room_record_once_after_the_frames_callbacks()
    {
        var alice = Player("alice");
        var bob = Player("bob");
        Online.MeetInPrivateRoom(alice, bob, "BURST");
        var reads = new List<GameRoomInfo?>();
        bob.Do(r => r.OnRoomPropsChange.Subscribe(reads.Add));
        // Whatever the meeting still had on its way has landed once a few frames pass without a read.
        var quietFrames = 0;
        // Counts checks in a row without a read and starts again from zero on any read. A read at
        // the fifteenth check, for instance, means another 21 quiet ones before the wait ends.
        Online.Until(() =>
        {
            quietFrames = reads.Count == 0 ? quietFrames + 1 : 0;
            reads.Clear();
            return quietFrames > 20;
        }, "bob's room record settles", alice, bob);

        // As the service's callbacks come off the loop's queue: several in one frame.
        bob.Do(r =>
        {
            // The handlers are called directly, all within one Do, so no frame can run between
            // them. They cover the room record's key, the settings and an unrelated key.
            r.OnRoomPropertiesUpdate(new Dictionary<string, string?> { [RoomConst.KeyRoomInfo] = null });
            r.OnRoomSettingsUpdate();
            r.OnRoomPropertiesUpdate(new Dictionary<string, string?> { [RoomConst.KeyLang] = "En" });
        });
        // Nothing may be read inside the handlers. The read is put off to the frame, which is what
        // lets three updates share one.
        Assert.Empty(reads);
        bob.Frames(1);

        Assert.Equal("BURST", Assert.Single(reads)!.roomName);
        bob.Frames(3);
        // Further frames show that the other two updates didn't leave reads of their own behind.
        Assert.Single(reads);
    }

    [Fact]
    public void Property_writes_outside_a_room_are_dropped_but_the_players_record_is_kept_for_the_next_room()
    {
        var alice = Player("alice");

        // The three calls run before alice is in a room. The first two must vanish, and only the
        // name given to InitPlayer may reach the room created below.
        alice.Do(r =>
        {
            r.SetRoomProperty(RoomConst.KeyRoomInfo, "{\"nowTurn\":3}");
            r.SetPlayerProperty(1, RoomConst.KeyPlayerInfo, "{}", true);
            r.InitPlayer("Ali");
        });
        Assert.Null(alice.Do(r => r.GetRoomInfo()));
        Assert.Empty(alice.Do(r => r.GetRoomPlayer()));

        Assert.Null(Await(alice, (r, ok, fail) => r.createPrivateRoom("ALI01", 4, ok, fail)));
        var me = alice.Do(r => r.GetMyRoomPlayer())!;
        Assert.Equal(("Ali", 1), (me.nickname, me.playerId));
        // A kept write would show up as turn 3 here.
        Assert.Equal(0, alice.Do(r => r.GetRoomInfo())!.nowTurn);
    }

    [Fact]
    public async Task A_restarted_service_drops_everyone_from_their_room_and_they_reconnect_by_themselves()
    {
        var alice = Player("alice");
        var bob = Player("bob");
        RandomJoin(alice);
        RandomJoin(bob, alice);
        var left = 0;
        bob.Do(r => r.OnLeftNowRoom.Subscribe(_ => left++));

        // The service comes back without its rooms, and no test code asks the players to connect
        // again: the wait below relies on RoomBridge doing that itself.
        await table.Service.RestartAsync();
        Online.Until(() => left == 1 && alice.Room.IsConected() && bob.Room.IsConected(), "both are back", alice, bob);

        RandomJoin(alice, bob);
        RandomJoin(bob, alice);
        // Both matched again after the restart, so equal names show one shared new room and not
        // two separate ones.
        Assert.Equal(alice.Do(r => r.GetRoomInfo())!.roomName, bob.Do(r => r.GetRoomInfo())!.roomName);
        Assert.Contains(bob.Host.Log.Entries, e => e.Message == "Room Callback ## OnDisconnected");
    }

    [Fact]
    public void Closing_the_room_shrinks_it_to_its_players_at_once_on_every_client_and_turns_newcomers_away()
    {
        var alice = Player("alice");
        var bob = Player("bob");
        var carol = Player("carol");
        Assert.Null(Await(alice, (r, ok, fail) => r.createPrivateRoom("SHUT1", 4, ok, fail)));
        Assert.Null(Await(bob, (r, ok, fail) => r.JoinPrivateRoom("SHUT1", ok, fail), alice));

        // Both close at the same moment, as matching does; the guest builds its game from its own copy before the master's change comes back.
        alice.Do(r => r.CloseCurrentRoom());
        bob.Do(r => r.CloseCurrentRoom());
        // No frame has run since bob's call, so the drop from four places to two can only come
        // from his own copy being changed at once.
        Assert.Equal(2, bob.Do(r => r.GetRoomInfo())!.playerNum);
        Assert.False(bob.Room.Client.Room!.IsOpen);

        // The answer is that the room is closed, although its two places are also taken by two
        // players; a room that is merely full gives Unknown. Alice and bob run during this wait,
        // so the service's version of the change can arrive, and their counts must still be 2
        // afterwards.
        Assert.Equal(RoomErrorCode.AlreadyClosedRoomName, Await(carol, (r, ok, fail) => r.JoinPrivateRoom("SHUT1", ok, fail), alice, bob));
        Assert.Equal(2, alice.Do(r => r.GetRoomInfo())!.playerNum);
        Assert.Equal(2, bob.Do(r => r.GetRoomInfo())!.playerNum);
    }

    [Fact]
    public async Task After_the_adapter_is_disabled_a_lost_connection_stays_lost()
    {
        var alice = Player("alice");
        RandomJoin(alice);

        // Has to come before the service stops: an adapter that is still enabled connects again by
        // itself after a loss.
        alice.Do(r => r.Disable());
        await table.Service.StopAsync();
        Online.Until(() => alice.Host.Log.Contains("Room Callback ## OnDisconnected"), "the loss is seen", alice);
        // Leaves time for an unwanted reconnect to begin before the state is checked.
        alice.Frames(20);

        Assert.Equal(Game.Online.Service.RoomClientState.Disconnected, alice.Room.Client.State);
    }

    [Fact]
    public void With_no_service_answering_a_create_ends_in_a_timeout_after_thirty_seconds()
    {
        var lonely = table.Player("lonely", "http://127.0.0.1:9/room", "http://127.0.0.1:9/chat");
        RoomDebug.ClearErr();
        RoomErrorCode? failure = null;

        lonely.Do(r => r.createPrivateRoom("ALONE", 4, () => { }, c => failure = c));
        // The failed connect alone must not end the request, as the null check further down
        // confirms. Only the timeout does.
        Online.Until(() => lonely.Host.Log.Contains("Room Callback ## OnDisconnected"), "the connect fails", lonely);
        // Moves the host's clock, so no real time is spent. At 29 seconds the request is still
        // open, and at 31 it has passed the limit of thirty.
        lonely.Host.AdvanceClock(TimeSpan.FromSeconds(29));
        lonely.Frames(2);
        Assert.Null(failure);
        lonely.Host.AdvanceClock(TimeSpan.FromSeconds(2));
        lonely.Frames(2);

        Assert.Equal(RoomErrorCode.Timeout, failure);
        Assert.EndsWith("D", RoomDebug.GetClearErr(), StringComparison.Ordinal);
    }

    [Fact]
    public void In_offline_mode_a_random_join_makes_a_room_of_one_where_calls_come_back_to_the_sender()
    {
        var solo = table.Player("solo", "", "");
        // Set before the join, so that the room is made locally and no service is needed.
        solo.Room.Client.OfflineMode = true;
        var view = new Engine.Nodes.Node("Controller").AddComponent<Game.Online.Network.NetworkView>();
        view.SceneViewId = 1;
        solo.Host.Scene.Add(view.Node);
        var cheers = new List<int>();
        view.OnRpc("cheered", (args, info) => cheers.Add((int)args[0]));

        Assert.Null(Await(solo, (r, ok, fail) => r.JoinRandomRoom(4, ok, fail)));
        // Solo is the only one in the room, so a call to All can only come back to him, carrying
        // the 1 through to args[0].
        solo.Do(_ => view.Rpc("cheered", Protocol.RpcTarget.All, 1));
        Online.Until(() => cheers.Count == 1, "the cheer comes back", solo);

        Assert.Equal([1], cheers);
        Assert.True(solo.Do(r => r.IsMasterClient()));
    }
}
