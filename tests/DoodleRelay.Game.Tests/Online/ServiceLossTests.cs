/*
 * Cuts players off from the room service in different ways and follows RoomBridge through recovery
 * or leaving, along with the notice shown over the screen. Players made by the local Player method
 * connect through a CuttableProxy, so a connection can fail while the service itself runs on. The
 * tests wait for IsRecovering, then for either a return to the room or OnLeftNowRoom, after which
 * LeftTextId holds the reason.
 */
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Common;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.Online;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Save;
using DoodleRelay.Protocol.Messages;
using Microsoft.Extensions.Logging.Abstractions;
using R3;

namespace DoodleRelay.Game.Tests.Online;

/// <summary>
/// The room service going away under players in a room: they are told at once, get back in when
/// the service still has the room, and otherwise leave with the reason: the service restarted and
/// lost the room, it said it was stopping, or nothing answered within the room timeout.
/// </summary>
public sealed class ServiceLossTests : IAsyncLifetime
{
    private OnlineTable table = null!;
    private CuttableProxy proxy = null!;

    public async Task InitializeAsync()
    {
        table = await OnlineTable.StartAsync();
        // The proxy needs the service's port, so the table has to be started first. The table
        // takes ownership, which is why DisposeAsync only disposes the table.
        proxy = table.Own(new CuttableProxy(table.Service.Host.Port));
    }

    public async Task DisposeAsync() => await table.DisposeAsync();

    /// <summary>A player whose connections go through the proxy, with the dialogs over his screen.</summary>
    private OnlinePlayer Player(string name)
    {
        var p = table.Player(name, proxy.Room, proxy.Chat);
        // The text tables are loaded before the dialogs are added, because the tests compare a
        // notice with the text looked up by its id.
        p.Do(_ =>
        {
            MasterManager.Instance!.Configure(MasterTables.Load(AssetFolder.Resolve(), NullLogger.Instance), MasterTables.LangFonts());
            MasterManager.Instance!.Initialize();
            var services = p.Host.Scene.Root.Find("Services")!;
            services.AddComponent<SaveManager>();
            services.AddComponent<AudioManager>();
            services.AddComponent<DialogManager>();
        });
        return p;
    }

    /// <summary>
    /// A dialog that is closing already counts as gone, so null means that no notice is left
    /// standing, even if one is still on its way out.
    /// </summary>
    private static string? Notice(OnlinePlayer p) =>
        p.Do(_ => DialogManager.Instance!.Dialogs.FirstOrDefault(d => d.IsShowing() && !d.IsClosing)?.Text);

    private static string Text(OnlinePlayer p, string id) => p.Do(_ => MasterManager.Instance!.GetText(id));

    [Theory]
    [InlineData("restart", LostRoomTexts.ServiceRestarted)]
    [InlineData("stop", LostRoomTexts.ServiceStopped)]
    public async Task Players_leave_their_room_with_the_reason_as_soon_as_the_service_says_it(string what, string text)
    {
        var alice = Player("alice");
        var bob = Player("bob");
        Online.MeetInPrivateRoom(alice, bob, "LOSS1");
        var left = 0;
        alice.Do(r => r.OnLeftNowRoom.Subscribe(_ => left++));
        bob.Do(r => r.OnLeftNowRoom.Subscribe(_ => left++));

        if (what == "restart")
        {
            // Killed rather than stopped: nobody hears a goodbye, and a fresh service comes up on the port.
            proxy.Refuse();
            // The proxy refuses connections until the restart is complete, so the players' next
            // contact is with the fresh service, which doesn't know their room.
            await table.Service.RestartAsync();
            proxy.Resume();
        }
        else
        {
            await table.Service.StopAsync();
        }
        // The clock isn't moved here, unlike in the timeout test: the reason has to come from what
        // the service says.
        Online.Until(() => left == 2, "both have left", alice, bob);

        Assert.Equal((text, text), (alice.Room.LeftTextId, bob.Room.LeftTextId));
        Assert.False(alice.Room.IsRecovering || bob.Room.IsRecovering);
        Online.Until(() => Notice(alice) is null, "no notice stays", alice);
        // A service going away is no fault of the game's.
        Assert.Empty(alice.Host.Log.Errors.Concat(bob.Host.Log.Errors));
    }

    [Fact]
    public void With_nothing_answering_the_player_is_told_at_once_and_the_room_is_given_up_after_the_room_timeout()
    {
        var alice = Player("alice");
        var bob = Player("bob");
        Online.MeetInPrivateRoom(alice, bob, "LOSS2");
        var left = 0;
        alice.Do(r => r.OnLeftNowRoom.Subscribe(_ => left++));

        // The service keeps running, but nothing gets through to it, so alice hears neither a
        // goodbye nor that her room is gone.
        proxy.Refuse();
        Online.Until(() => alice.Room.IsRecovering, "alice tries to get back", alice);
        Assert.Equal(Text(alice, LostRoomTexts.Reconnecting), Notice(alice));
        // Stops one second short of the limit, where she must still be waiting. The two seconds
        // added below take her one second past it.
        alice.Host.AdvanceClock(TimeSpan.FromSeconds(RoomBridge.RoomTimeoutSec - 1));
        alice.Frames(2);
        Assert.Equal(0, left);
        alice.Host.AdvanceClock(TimeSpan.FromSeconds(2));
        alice.Frames(2);

        Assert.Equal(1, left);
        Assert.Equal(LostRoomTexts.ServiceLost, alice.Room.LeftTextId);
        Assert.False(alice.Room.IsRecovering);
    }

    [Fact]
    public void A_service_that_still_has_the_room_takes_the_player_back_into_his_place_and_the_room_goes_on()
    {
        var alice = Player("alice");
        // Bob is on the service directly: only alice's connection is cut.
        var bob = table.Player("bob");
        alice.Do(r => r.connectFirst());
        Online.Until(() => alice.Room.IsConected(), "alice connects", alice);
        // Created through the client and not through createPrivateRoom, so that PlayerTtlSeconds
        // can be set. It holds a dropped player's place for 60 seconds, without which there would
        // be nothing to come back to.
        alice.Do(r => r.Client.CreateRoom("BACK1", new RoomOptions
        {
            MaxPlayers = 4,
            IsOpen = true,
            PublishUserId = true,
            PlayerTtlSeconds = 60,
            CustomProperties = new() { [RoomConst.KeyRoomInfo] = "{}" },
        }));
        Online.Until(() => alice.Room.IsInRoom(), "alice's room", alice);
        var joined = false;
        bob.Do(r => r.JoinPrivateRoom("BACK1", () => joined = true, _ => { }));
        Online.Until(() => joined && alice.Do(r => r.GetRoomPlayer()).Count == 2, "bob in alice's room", alice, bob);
        var heard = new List<string>();
        foreach (var p in new[] { alice, bob })
        {
            var inChannel = false;
            // The channel is joined from the connect callback, since the chat has to be connected
            // first.
            p.Do(_ => p.Chat.Connect(() => p.Chat.JoinChannel("BACK1", () => inChannel = true)));
            Online.Until(() => inChannel, p.Name + " in the room's chat", alice, bob);
        }
        // Registered once, before the cut. The message at the end must arrive through this same
        // handler after the chat has come back.
        alice.Do(_ => alice.Chat.OnReceiveMessage("BACK1", m => heard.Add(m.msg)));
        var left = 0;
        alice.Do(r => r.OnLeftNowRoom.Subscribe(_ => left++));

        // Unlike Refuse, this drops the present connection but lets a new one through, so recovery
        // can succeed.
        proxy.Cut();
        Online.Until(() => alice.Room.IsRecovering, "alice lost her connection", alice, bob);
        Assert.Equal(Text(alice, LostRoomTexts.Reconnecting), Notice(alice));
        Online.Until(() => !alice.Room.IsRecovering && alice.Room.IsInRoom(), "alice is back", alice, bob);

        // Coming back must not pass for leaving, and the unchanged number 1 shows that she has her
        // old place and didn't join as a newcomer.
        Assert.Equal(0, left);
        Assert.Equal(1, alice.Number);
        Online.Until(() => Notice(alice) is null, "the notice goes", alice);
        // Written after the cut, so alice can only know the value if room updates reach her again.
        bob.Do(r => r.SetRoomProperty("after", "the cut"));
        Online.Until(() => alice.Do(r => r.GetCustomPropValue("after")) == "the cut", "alice hears the room again", alice, bob);
        // Her chat is back in the room's channel too.
        Online.Until(() => alice.Host.Log.Entries.Count(e => e.Message.StartsWith("== Room Chat: OnSubscribed: BACK1", StringComparison.Ordinal)) == 2, "alice's chat subscribes again", alice, bob);
        bob.Do(_ => bob.Chat.SendMassage("BACK1", new ChatMessage(bob.Number, "still here?")));
        Online.Until(() => heard.Count > 0, "alice hears bob in the chat", alice, bob);
        Assert.Equal(["still here?"], heard);
        Assert.Empty(alice.Host.Log.Errors);
    }

    [Fact]
    public void A_player_back_in_his_room_who_later_leaves_it_leaves_for_good_without_a_second_way_back()
    {
        var alice = Player("alice");
        alice.Do(r => r.connectFirst());
        Online.Until(() => alice.Room.IsConected(), "alice connects", alice);
        // A room that keeps a dropped player's place while it is open.
        alice.Do(r => r.Client.CreateRoom("BACK2", new RoomOptions { MaxPlayers = 4, IsOpen = true, PlayerTtlSeconds = 60, CustomProperties = new() { [RoomConst.KeyRoomInfo] = "{}" } }));
        Online.Until(() => alice.Room.IsInRoom(), "alice's room", alice);
        proxy.Cut();
        Online.Until(() => alice.Room.IsRecovering, "alice lost her connection", alice);
        Online.Until(() => !alice.Room.IsRecovering && alice.Room.IsInRoom(), "alice is back", alice);
        Online.Until(() => Notice(alice) is null, "the notice goes", alice);
        // Counting starts after the recovery, so the one departure expected is the one she asks
        // for below.
        var left = 0;
        alice.Do(r => r.OnLeftNowRoom.Subscribe(_ => left++));

        alice.Do(r => r.LeaveRoom(new UserData { name = "alice" }));
        Online.Until(() => left == 1, "alice has left", alice);
        // Ten more frames would bring out a second recovery, or its notice, if the earlier loss
        // were still being acted on.
        alice.Frames(10);

        Assert.Equal(LostRoomTexts.RoomLeave, alice.Room.LeftTextId);
        Assert.False(alice.Room.IsRecovering);
        Assert.Null(Notice(alice));
        Assert.False(alice.Room.IsInRoom());
    }
}
