using DoodleRelay.Protocol;
using DoodleRelay.Protocol.Messages;

namespace DoodleRelay.Server.Tests;

public sealed class RoomJoinTests
{
    [Fact]
    public async Task Players_get_unique_numbers_the_creator_is_master_and_each_sees_the_others_with_their_properties()
    {
        await using var party = await RoomParty.StartAsync(3);
        await using var late = await RoomTestClient.ConnectAsync(party.Service);

        var snapshot = await late.JoinAsync(party.Name, RoomParty.Me("late"));

        Assert.Equal(4, snapshot.LocalNumber);
        Assert.Equal(1, snapshot.MasterNumber);
        Assert.Equal([1, 2, 3, 4], snapshot.Players.Select(p => p.Number));
        Assert.Equal(["p1", "p2", "p3", "late"], snapshot.Players.Select(p => p.Properties["nickname"]));
        Assert.Equal(party[1].UserId, snapshot.Players[1].UserId);
        var entered = await party[0].Inbox.Take<PlayerSnapshot>(nameof(IRoomClient.PlayerEntered), p => p.Number == 4);
        Assert.Equal("late", entered.Properties["nickname"]);
    }

    [Theory]
    [InlineData("no such room", ServiceCode.NoRoomOfThatName)]
    [InlineData("not a room name", ServiceCode.NoRoomOfThatName)]
    [InlineData("closed", ServiceCode.RoomClosed)]
    [InlineData("full", ServiceCode.RoomFull)]
    public async Task Joining_a_room_that_cannot_take_the_player_is_refused_with_its_code(string situation, short code)
    {
        await using var service = await TestService.StartAsync();
        await using var owner = await RoomTestClient.ConnectAsync(service);
        await owner.CreateAsync("ROOM1", maxPlayers: (byte)(situation == "full" ? 1 : 4));
        if (situation == "closed")
        {
            await owner.Send(nameof(IRoomServer.SetRoomSettings), new RoomSettings { IsOpen = false, MaxPlayers = 1 });
            await owner.Inbox.Take<RoomSettings>(nameof(IRoomClient.RoomSettingsChanged));
        }
        await using var guest = await RoomTestClient.ConnectAsync(service);

        var name = situation switch
        {
            "no such room" => "ROOM2",
            "not a room name" => "ROOM 1; drop",
            _ => "ROOM1",
        };
        await guest.Send(nameof(IRoomServer.JoinRoom), new JoinRoomRequest { Name = name });

        Assert.Equal(code, (await guest.RefusedAsync(nameof(IRoomServer.JoinRoom))).Code);
        Assert.Equal(1, service.Host.State.Rooms.Find("ROOM1")!.Listing.PlayerCount);
    }

    [Fact]
    public async Task Creating_a_room_whose_name_is_taken_is_refused_and_the_existing_room_is_untouched()
    {
        await using var service = await TestService.StartAsync();
        await using var first = await RoomTestClient.ConnectAsync(service);
        await first.CreateAsync("K7QX2", maxPlayers: 4);
        await using var second = await RoomTestClient.ConnectAsync(service);

        await second.Send(nameof(IRoomServer.CreateRoom), new CreateRoomRequest { Name = "K7QX2", Options = new RoomOptions { MaxPlayers = 2 } });

        Assert.Equal(ServiceCode.NameTaken, (await second.RefusedAsync(nameof(IRoomServer.CreateRoom))).Code);
        var listing = service.Host.State.Rooms.Find("K7QX2")!.Listing;
        Assert.Equal((4, 1), (listing.MaxPlayers, listing.PlayerCount));
    }

    [Theory]
    [InlineData("Ja", 4, true, true)]
    [InlineData("En", 4, true, false)]
    [InlineData("Ja", 3, true, false)]
    [InlineData("Ja", 0, true, true)]
    [InlineData("Ja", 4, false, false)]
    public async Task Random_matching_finds_only_open_visible_rooms_with_the_listed_language_and_size(string lang, byte maxPlayers, bool visible, bool found)
    {
        await using var service = await TestService.StartAsync();
        await using var owner = await RoomTestClient.ConnectAsync(service);
        await owner.CreateAsync(null, 4, o =>
        {
            o.IsVisible = visible;
            o.CustomProperties = new() { ["roomInfo"] = "{}", ["lang"] = "Ja" };
            o.LobbyProperties = ["lang"];
        });
        await using var seeker = await RoomTestClient.ConnectAsync(service);

        await seeker.Send(nameof(IRoomServer.JoinRandomRoom), new JoinRandomRequest { ExpectedProperties = new() { ["lang"] = lang }, ExpectedMaxPlayers = maxPlayers });

        if (found)
        {
            var snapshot = await seeker.Inbox.Take<RoomSnapshot>(nameof(IRoomClient.Joined));
            Assert.Equal(2, snapshot.LocalNumber);
            Assert.Equal("Ja", snapshot.Properties["lang"]);
        }
        else
        {
            Assert.Equal(ServiceCode.NoRandomMatch, (await seeker.RefusedAsync(nameof(IRoomServer.JoinRandomRoom))).Code);
        }
    }

    [Fact]
    public async Task Random_matching_fills_the_fullest_room_first_and_a_named_room_gets_a_generated_name_otherwise()
    {
        await using var service = await TestService.StartAsync();
        RoomOptions Listed(RoomOptions o)
        {
            o.CustomProperties = new() { ["lang"] = "En" };
            o.LobbyProperties = ["lang"];
            return o;
        }
        await using var a = await RoomTestClient.ConnectAsync(service);
        var emptier = await a.CreateAsync(null, 4, o => Listed(o));
        await using var b = await RoomTestClient.ConnectAsync(service);
        var fuller = await b.CreateAsync(null, 4, o => Listed(o));
        await using var c = await RoomTestClient.ConnectAsync(service);
        await c.JoinAsync(fuller.Name);
        await using var d = await RoomTestClient.ConnectAsync(service);

        await d.Send(nameof(IRoomServer.JoinRandomRoom), new JoinRandomRequest { ExpectedProperties = new() { ["lang"] = "En" }, ExpectedMaxPlayers = 4 });

        Assert.Equal(fuller.Name, (await d.Inbox.Take<RoomSnapshot>(nameof(IRoomClient.Joined))).Name);
        Assert.NotEqual(emptier.Name, fuller.Name);
        Assert.All(new[] { emptier.Name, fuller.Name }, n => Assert.True(NameRules.IsValidName(n, 32)));
    }

    [Fact]
    public async Task Joining_another_room_leaves_the_first_which_then_forgets_its_last_player()
    {
        await using var service = await TestService.StartAsync();
        await using var owner = await RoomTestClient.ConnectAsync(service);
        await owner.CreateAsync("OTHER");
        await using var mover = await RoomTestClient.ConnectAsync(service);
        await mover.CreateAsync("FIRST");

        await mover.Send(nameof(IRoomServer.JoinRoom), new JoinRoomRequest { Name = "OTHER" });

        // In this order: out of the first, ready again, into the other.
        Assert.Equal("FIRST", (await mover.Inbox.Take<LeftNotice>(nameof(IRoomClient.Left))).RoomName);
        await mover.Inbox.Take<object>(nameof(IRoomClient.Ready));
        Assert.Equal("OTHER", (await mover.Inbox.Take<RoomSnapshot>(nameof(IRoomClient.Joined))).Name);
        Assert.Null(service.Host.State.Rooms.Find("FIRST"));
    }
}
