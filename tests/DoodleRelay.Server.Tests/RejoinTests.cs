using DoodleRelay.Protocol;
using DoodleRelay.Protocol.Messages;

namespace DoodleRelay.Server.Tests;

public sealed class RejoinTests
{
    [Fact]
    public async Task A_dropped_player_of_a_room_with_a_time_to_live_takes_back_his_number_and_properties()
    {
        await using var party = await RoomParty.StartAsync(3, options: o => o.PlayerTtlSeconds = 60);
        var identity = party[1].Welcome;

        party[1].Kill();
        var left = await party[0].Inbox.Take<PlayerLeftNotice>(RoomClientMethods.PlayerLeft);
        Assert.Equal((2, true), (left.Number, left.Inactive));

        await using var back = await RoomTestClient.ConnectAsync(party.Service, identity: identity);
        var snapshot = await back.JoinAsync(party.Name, rejoin: true);

        Assert.Equal(2, snapshot.LocalNumber);
        Assert.Equal("p2", snapshot.Players.Single(p => p.Number == 2).Properties["nickname"]);
        var entered = await party[2].Inbox.Take<PlayerSnapshot>(RoomClientMethods.PlayerEntered, p => p.Number == 2);
        Assert.Equal("p2", entered.Properties["nickname"]);
    }

    [Fact]
    public async Task After_the_time_to_live_the_place_is_gone_and_a_rejoin_is_refused()
    {
        await using var party = await RoomParty.StartAsync(2, maxPlayers: 2, options: o => o.PlayerTtlSeconds = 60);
        var identity = party[1].Welcome;
        await party[1].Send(RoomHubMethods.LeaveRoom, true);
        await party[0].Inbox.Take<PlayerLeftNotice>(RoomClientMethods.PlayerLeft);
        await using var other = await RoomTestClient.ConnectAsync(party.Service);
        await other.Send(RoomHubMethods.JoinRoom, new JoinRoomRequest { Name = party.Name });
        // The inactive player still holds his place.
        Assert.Equal(ServiceCode.RoomFull, (await other.RefusedAsync(RoomHubMethods.JoinRoom)).Code);

        party.Service.Clock.Advance(TimeSpan.FromSeconds(61));

        await party[1].Send(RoomHubMethods.JoinRoom, new JoinRoomRequest { Name = party.Name, Rejoin = true });
        Assert.Equal(ServiceCode.NoSuchPlayer, (await party[1].RefusedAsync(RoomHubMethods.JoinRoom)).Code);
        Assert.Equal(3, (await other.JoinAsync(party.Name)).LocalNumber);
        Assert.Equal(identity.UserId, party[1].UserId);
    }

    [Fact]
    public async Task Without_a_time_to_live_a_leaving_player_is_gone_at_once_and_the_empty_room_with_him()
    {
        await using var service = await TestService.StartAsync();
        await using var only = await RoomTestClient.ConnectAsync(service);
        await only.CreateAsync("SOLO");

        await only.Send(RoomHubMethods.LeaveRoom, true);
        await only.Inbox.Take<LeftNotice>(RoomClientMethods.Left);

        Assert.Null(service.Host.State.Rooms.Find("SOLO"));
        await only.Send(RoomHubMethods.JoinRoom, new JoinRoomRequest { Name = "SOLO", Rejoin = true });
        Assert.Equal(ServiceCode.NoRoomOfThatName, (await only.RefusedAsync(RoomHubMethods.JoinRoom)).Code);
    }

    [Fact]
    public async Task A_restarted_service_refuses_a_player_coming_back_to_his_room_with_a_code_that_says_so()
    {
        await using var service = await TestService.StartAsync();
        await using (var before = await RoomTestClient.ConnectAsync(service))
        {
            await before.CreateAsync("GONE1", options: o => o.PlayerTtlSeconds = 60);
            var identity = before.Welcome;
            await service.RestartAsync();

            await using var back = await RoomTestClient.ConnectAsync(service, identity: identity);
            Assert.NotEqual(identity.UserId, back.UserId);
            await back.Send(RoomHubMethods.JoinRoom, new JoinRoomRequest { Name = "GONE1", Rejoin = true });
            Assert.Equal(ServiceCode.ServiceRestarted, (await back.RefusedAsync(RoomHubMethods.JoinRoom)).Code);
            // Only a way back names the restart; a plain join finds no such room.
            await back.Send(RoomHubMethods.JoinRoom, new JoinRoomRequest { Name = "GONE1" });
            Assert.Equal(ServiceCode.NoRoomOfThatName, (await back.RefusedAsync(RoomHubMethods.JoinRoom)).Code);
        }
    }
}
