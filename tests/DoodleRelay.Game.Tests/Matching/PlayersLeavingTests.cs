using DoodleRelay.Game.GameFlow.Room;
using DoodleRelay.Game.GameFlow.States;
using DoodleRelay.Game.Save;
using DoodleRelay.Game.Screens;
using DoodleRelay.Game.Tests.Online;
using Xunit.Abstractions;
using static DoodleRelay.Game.Tests.Matching.GamePlay;

namespace DoodleRelay.Game.Tests.Matching;

/// <summary>
/// Online games between whole apps through the real service, with a player leaving on the way:
/// the game keeps its size, the leaver stays listed and the others play on without waiting for him.
/// </summary>
public sealed class PlayersLeavingTests(ITestOutputHelper output) : IAsyncLifetime
{
    // Nothing listens on port 9: a chat that never connects holds the start up until its player leaves.
    private const string DeadChat = "http://127.0.0.1:9/chat";

    private MatchTable table = null!;

    public async Task InitializeAsync() => table = await MatchTable.StartAsync(MatchTable.FastCalls);

    public async Task DisposeAsync() => await table.DisposeAsync();

    private MatchPlayer Player(string name, string? chatAddress = null) => table.Player(name, chatAddress);

    /// <summary>The host makes a private room for everybody given; the others join it by name, in order.</summary>
    private static void JoinAll(MatchPlayer[] all)
    {
        var room = Matchmaking.JoinPrivateRoom(all);
        Matchmaking.Until(() => all.All(p => p.Matching.IsMatching || p.InGame), "the room is full", all);
    }

    private static int Number(MatchPlayer p) => p.Get(() => p.Room.GetLocalNumber());

    private static void AssertNotesComplete(MatchPlayer[] stay, int size)
    {
        var first = Controller(stay[0]).gameData.noteList;
        foreach (var p in stay)
        {
            var notes = Controller(p).gameData.noteList;
            Assert.Equal(size, notes.Count);
            Assert.All(notes, n => Assert.Equal(((size + 1) / 2, size / 2), (n.imageList.Count, n.answerList.Count)));
            Assert.Equal(first.Select(n => (n.playerId, n.topic, string.Join("|", n.answerList))), notes.Select(n => (n.playerId, n.topic, string.Join("|", n.answerList))));
        }
    }

    public static TheoryData<int, bool> Leavers => new()
    {
        { 3, false },
        { 2, false },
        { 2, true },
    };

    [Theory]
    [MemberData(nameof(Leavers))]
    public void A_player_who_leaves_after_the_room_filled_leaves_a_game_of_every_turn_to_the_others(int size, bool leaverMadeTheRoom)
    {
        var gone = Player("Gone", DeadChat);
        var stay = Enumerable.Range(0, size - 1).Select(i => Player("Stay" + i)).ToArray();
        JoinAll(leaverMadeTheRoom ? [gone, .. stay] : [.. stay, gone]);
        var goneId = Number(gone);
        Assert.Equal(leaverMadeTheRoom, gone.Get(() => gone.Room.IsMasterClient()));

        gone.Do(gone.Matching.CancelMatching);
        Matchmaking.Until(() => stay.All(IsReady), "the game opens without him", [.. stay, gone]);
        SetTopics(stay);
        var turns = PlayToResult(stay);

        Assert.Equal(Enumerable.Range(1, size), turns);
        foreach (var p in stay)
        {
            var room = Controller(p).roomInfo;
            Assert.Equal(size, room.playerNum);
            Assert.Equal(size, room.playerList.Count);
            Assert.True(room.GetPlayerInfo(goneId).isOffline);
        }
        AssertNotesComplete(stay, size);
        Assert.All(stay, p => Assert.Empty(p.Host.Log.Errors));
    }

    public enum Moment
    {
        /// <summary>The master has fixed the player list; the game has not opened yet.</summary>
        ListFixed,

        /// <summary>Matching is over and the game screen is opening: neither is listening to the room.</summary>
        GameOpening,

        /// <summary>Everybody is choosing his topic.</summary>
        TopicPhase,

        /// <summary>The first drawing turn: the others have confirmed and wait for the master.</summary>
        OthersWaiting,

        /// <summary>As <see cref="OthersWaiting"/>, but the master's game is shut down instead of leaving the room.</summary>
        OthersWaitingAppClosed,
    }

    public static TheoryData<Moment> Moments => [Moment.ListFixed, Moment.GameOpening, Moment.TopicPhase, Moment.OthersWaiting, Moment.OthersWaitingAppClosed];

    [Theory]
    [MemberData(nameof(Moments))]
    public void When_the_master_leaves_the_next_one_publishes_him_offline_at_once_and_the_others_play_on(Moment moment)
    {
        var ann = Player("Ann");
        var ben = Player("Ben");
        var cy = Player("Cy");
        MatchPlayer[] all = [ann, ben, cy];
        MatchPlayer[] stay = [ben, cy];
        JoinAll(all);
        var annId = Number(ann);
        Assert.True(ann.Get(() => ann.Room.IsMasterClient()));
        var othersWaiting = moment is Moment.OthersWaiting or Moment.OthersWaitingAppClosed;

        switch (moment)
        {
            case Moment.ListFixed:
                Matchmaking.Until(() => all.All(p => p.Matching.IsMatching && p.Matching.roomInfo.isPrepareOk), "the list is fixed", all);
                ann.Do(ann.Matching.CancelMatching);
                break;
            case Moment.GameOpening:
                Matchmaking.Until(() => stay.All(p => !p.Matching.IsBusy && !IsReady(p)), "the game screen opens", all);
                ann.Do(() => ann.Room.LeaveRoom(DataManager.Instance!.GetUser()));
                // Nobody can react before his game screen listens: from then on, at once.
                Matchmaking.Until(() => stay.All(IsReady), "the game screen is open", stay);
                break;
            case Moment.TopicPhase:
                Matchmaking.Until(() => all.All(p => IsReady(p) && State(p) == GameState.TurnSetTopic), "the topic phase", all);
                ann.Do(() => ann.Room.LeaveRoom(DataManager.Instance!.GetUser()));
                break;
            case Moment.OthersWaiting or Moment.OthersWaitingAppClosed:
                Matchmaking.Until(() => all.All(IsReady), "everybody in the game", all);
                SetTopics(all);
                Matchmaking.Until(() => all.All(p => State(p) == GameState.TurnDraw && p.Get(() => UiManager.Instance!.IsOkVisible())), "the first drawing turn", all);
                foreach (var p in stay)
                {
                    Draw(p, new(-300, 0), new(300, 0));
                    Confirm(p, all);
                }
                Matchmaking.Until(() => stay.All(p => State(p) == GameState.Wait), "the others wait for the master", all);
                if (moment == Moment.OthersWaiting)
                {
                    ann.Do(() => ann.Room.LeaveRoom(DataManager.Instance!.GetUser()));
                }
                else
                {
                    table.Close(ann);
                }
                break;
        }

        // The measure is the game's own clock: frames and the timers they move, not wall time.
        var frame = TimeSpan.FromSeconds(ben.Host.FrameTime);
        var streamTick = TimeSpan.FromSeconds(1.0 / ben.Get(() => ben.Room.Client.TickRateHz));
        var leftAt = ben.Host.Clock.GetUtcNow();
        bool publishedOffline(MatchPlayer p) => p.Get(() => p.Room.GetRoomInfo()!.playerList.Find(i => i.playerId == annId)?.isOffline == true)
            && (!IsReady(p) || Controller(p).roomInfo.GetPlayerInfo(annId).isOffline);
        bool stoodIn(MatchPlayer p) => !othersWaiting || Controller(p).gameData.GetNote(annId).imageList.Count == 1;
        var frames = Matchmaking.FramesUntil(() => stay.All(p => publishedOffline(p) && stoodIn(p)), 600, stay);
        var reacted = ben.Host.Clock.GetUtcNow() - leftAt;
        output.WriteLine($"{moment}: the master's leaving published and stood in for after {frames} frames, {reacted.TotalMilliseconds:0} ms of game time");
        Assert.True(frames is not null, "the leaver is never published offline");
        Assert.True(reacted <= streamTick + (6 * frame), $"published after {reacted.TotalMilliseconds:0} ms");

        if (!othersWaiting)
        {
            Matchmaking.Until(() => stay.All(IsReady), "the game opens", stay);
            SetTopics(stay);
            PlayTurn(stay);
        }
        // The first turn closes as fast as its messages travel, as when nobody leaves: not at the
        // timeout, nor after the protocol's repeating steps (five of them, 1.5 s, when it waited for them).
        Matchmaking.Until(() => stay.All(p => State(p) == GameState.Wait), "both have played the first turn", stay);
        var playedAt = othersWaiting ? leftAt : ben.Host.Clock.GetUtcNow();
        Matchmaking.Until(() => stay.All(p => State(p) != GameState.Wait), "the first turn closes", stay);
        var closedAfter = ben.Host.Clock.GetUtcNow() - playedAt;
        output.WriteLine($"{moment}: the first turn closed {closedAfter.TotalMilliseconds:0} ms of game time after the last OK or the leave");
        Assert.True(closedAfter < 3 * TurnSync.Step, $"the first turn closed {closedAfter.TotalSeconds:0.00} s after the last OK");

        var turns = PlayToResult(stay);
        Assert.Equal([2, 3], turns);
        AssertNotesComplete(stay, 3);
        Assert.All(stay, p => Assert.True(Controller(p).roomInfo.GetPlayerInfo(annId).isOffline));
        Assert.All(stay, p => Assert.Empty(p.Host.Log.Errors));
    }
}
