/*
 * Plays online games in the headless app against a room and a chat held by the test, and checks
 * the turn protocol from this client's side. The test plays the other players. What it delivers or
 * pushes reaches the game at once, while the game's own calls and writes come back through the
 * loop's queue, so frames must run before their effects are asserted. A turn passes from reports
 * to the master's room write to acknowledgements in the player records. Most tests open with
 * OpenOnline; those that look at the start itself, or change the room first, do those steps by
 * hand.
 */
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.GameFlow;
using DoodleRelay.Game.GameFlow.Room;
using DoodleRelay.Game.GameFlow.States;
using DoodleRelay.Game.Online;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.SceneFlow;
using DoodleRelay.Protocol;

namespace DoodleRelay.Game.Tests.GameScene;

/// <summary>Online play against a fake room: the opening, the turn protocol, players leaving, and the room's events.</summary>
public sealed class OnlineGameTests
{
    /// <summary>
    /// OpenOnline would return only after the first state had begun, so this test opens the scene
    /// itself and stops as soon as the manager is ready, while the state is still None.
    /// </summary>
    [Fact]
    public void An_online_game_shows_its_players_before_the_curtain_opens_then_fades_into_the_topic_phase()
    {
        using var game = new GameFixture();
        var data = GameFixture.OnlineGame(3, me: 2);
        game.AddRoom(data);
        MainManager.sceneData = data;
        SceneController.Instance!.ChangeSceneWithAnime(Scenes.Game, null);
        game.RunUntil(() => MainManager.HasInstance && game.Main.IsReady, 3);

        var intro = game.Parts.introductionPanel;
        Assert.True(SceneController.Instance.IsCurtainShown);
        Assert.True(intro.IsActive());
        Assert.Equal(GameState.None, game.State);
        // Three players use the four-seat layout; its last slot is hidden rather than the layout
        // changed.
        Assert.Same(intro.partsPlayer4, intro.ShownLayout);
        var slots = intro.partsPlayer4.Slots();
        Assert.Equal([true, true, true, false], slots.Select(s => s.Node.ActiveSelf));
        Assert.Equal(["P1's note", "P2's note", "P3's note"], slots.Take(3).Select(s => s.noteText.Text));
        // Only the second title has the strong colour, because this client sits at seat 2.
        Assert.Equal([false, true, false], slots.Take(3).Select(s => s.noteText.Color == Screens.Header.NoteTitleParts.StrongColor));
        Assert.True(game.Ui.chatBtn.Node.ActiveSelf);
        Assert.False(game.Ui.topBackBtn.Node.ActiveSelf);

        game.RunUntil(() => game.State == GameState.Introduction, 1);
        // Brackets the length of the introduction: it still shows after 1.9 seconds and must be
        // over within one more.
        game.Host.RunSeconds(1.9);
        Assert.Equal(GameState.Introduction, game.State);
        game.RunUntil(() => game.State == GameState.TurnSetTopic, 1);
        Assert.False(intro.IsActive());
        game.RunUntil(() => game.Ui.IsOkVisible(), 3);
        game.PressOk();
        // OK asks before it sets the topic. Answering no returns the dialog's text without
        // confirming the choice.
        Assert.StartsWith("Set \"", game.Answer(yes: false), StringComparison.Ordinal);
    }

    /// <summary>
    /// AddRoom is left out on purpose: with no room service present, the game has to choose its own
    /// room and chat from the play mode, and a device game gets neither.
    /// </summary>
    [Theory]
    [InlineData(PlayMode.Online, true)]
    [InlineData(PlayMode.Private, true)]
    [InlineData(PlayMode.Device, false)]
    public void An_online_game_without_another_room_plays_in_the_room_service_adapters_room_and_chat(PlayMode mode, bool online)
    {
        using var game = new GameFixture();
        var data = mode == PlayMode.Device ? GameFixture.DeviceGame(3) : GameFixture.OnlineGame(3, mode: mode);
        MainManager.sceneData = data;
        SceneController.Instance!.ChangeSceneWithAnime(Scenes.Game, null);
        game.RunUntil(() => MainManager.HasInstance && game.Main.IsReady, 3);

        Assert.Equal(online, game.Main.room is OnlineGameRoom);
        Assert.Equal(online, game.Main.room is not null);
        Assert.Equal(online, game.Main.chat is not null);
        Assert.Same(online ? ChatBridge.Instance!.GameChat : null, game.Main.chat);
    }

    [Fact]
    public void A_play_mode_without_a_first_state_stops_the_start_and_never_opens_the_scene()
    {
        using var game = new GameFixture();
        var data = GameFixture.OnlineGame(2);
        // The cast gives a mode that has no first state; the rest of the data is an ordinary
        // two-player game.
        data.roomInfo.playMode = (PlayMode)9;
        MainManager.sceneData = data;
        SceneController.Instance!.ChangeSceneWithAnime(Scenes.Game, null);
        // Runs a fixed time instead of waiting for a condition, since the point is that the scene
        // never becomes ready.
        game.Host.RunSeconds(2);

        Assert.True(game.Host.Log.Contains(MainManager.NoFirstStateMessage));
        Assert.True(SceneController.Instance.IsCurtainShown);
        Assert.Equal(GameState.None, game.State);
        Assert.False(game.Main.IsReady);
    }

    /// <summary>
    /// Walks through one turn as master, step by step. Each assertion before the next delivery
    /// shows that the game really waits for that step.
    /// </summary>
    [Fact]
    public void The_master_closes_a_turn_once_everybody_reported_and_each_client_moves_on_after_all_acknowledged()
    {
        using var game = new GameFixture();
        game.FastTimers();
        var (data, room, _) = game.OpenOnline(2);
        // Nobody touches the screen; the short timers alone carry this client through topic and
        // drawing into Wait.
        game.RunUntil(() => game.State == GameState.Wait, 12);
        var mine = data.gameData.noteList[0];
        var theirs = data.gameData.noteList[1];

        game.Host.RunSeconds(0.4);
        // The arguments are sender, turn, topic id and topic. The call goes to the whole room, and
        // its echo has already put the drawing into this client's own note.
        Assert.Contains(room.SentArgs(TurnSync.NotifiedDraw), a => a.SequenceEqual(new object?[] { 1, 1, mine.topicId, mine.topic }));
        Assert.Single(mine.imageList);
        Assert.Empty(theirs.imageList);
        // Player 2's drawing is still missing, so this client may not report the turn as ended.
        Assert.DoesNotContain(room.Sent, s => s.Method == TurnSync.NotifiedTurnEnd);

        room.Deliver(TurnSync.NotifiedDraw, 2, 1, "apple", "apple");
        Assert.Single(theirs.imageList);
        Assert.Equal(("apple", "apple"), (theirs.topicId, theirs.topic));
        game.Host.RunSeconds(0.4);
        // With both drawings in, the turn end is reported, to the master only. The turn stays at 1
        // because player 2 has not reported his.
        Assert.Contains(room.Sent, s => s.Method == TurnSync.NotifiedTurnEnd && s.Target == RpcTarget.MasterClient);
        Assert.Equal(1, room.Room.nowTurn);

        room.Deliver(TurnSync.NotifiedTurnEnd, 2, 1);
        game.Host.RunSeconds(0.7);
        // Both reports are in, so the master writes turn 2 to the room. This client acknowledges
        // turn 1 in its own record but stays in Wait until player 2's record says the same.
        Assert.Equal(2, room.Room.nowTurn);
        Assert.Equal(1, room.Read(1)!.endedTurn);
        Assert.Equal(GameState.Wait, game.State);

        room.PushPlayer(new GameRoomPlayer("P2") { playerId = 2, endedTurn = 1 });
        game.RunUntil(() => game.State == GameState.TurnChange, 1);
        Assert.Equal(2, game.Main.roomInfo.nowTurn);
        Assert.Equal([GameState.Introduction, GameState.TurnSetTopic, GameState.TurnChange, GameState.TurnDraw, GameState.Wait, GameState.TurnChange], game.States);
        // A second of further frames must bring no new room write: a closed turn is not closed
        // again.
        var writes = room.RoomWrites.Count;
        game.Host.RunSeconds(1);
        Assert.Equal(writes, room.RoomWrites.Count);
    }

    /// <summary>
    /// The handlers are called directly and no frame runs in between, so neither timers nor queued
    /// echoes can alter the counts.
    /// </summary>
    [Fact]
    public void Repeated_and_misaddressed_calls_change_no_note()
    {
        using var game = new GameFixture();
        var (data, _, _) = game.OpenOnline(4);
        var main = game.Main;
        foreach (var note in data.gameData.noteList)
        {
            // One drawing and one guess per note is what turns 1 and 2 leave behind, so turn 3 is
            // a drawing turn.
            note.imageList.Add(MainManager.BlankDrawing());
            note.answerList.Add("guess");
        }
        main.roomInfo.nowTurn = 3;
        var counts = Counts(data);

        // The second, identical call must be dropped: four drawings become five, not six.
        main.notifiedDraw(2, 3, "", "");
        main.notifiedDraw(2, 3, "", "");
        Assert.Equal(counts.Images + 1, Counts(data).Images);
        // None of these may count: a drawing for guessing turn 2, a guess for drawing turn 3, a
        // guess from an unknown player 9, and a turn end for a turn already past.
        main.notifiedDraw(2, 2, "", "");
        main.notifiedAnswer(2, 3, "odd");
        main.notifiedAnswer(9, 2, "nobody");
        main.notifiedTurnEnd(2, 2);
        Assert.Equal(counts.Images + 1, Counts(data).Images);
        Assert.Equal(counts.Answers, Counts(data).Answers);
        Assert.False(main.turnEndNotifeidMap.ContainsKey(2));
        main.notifiedTurnEnd(2, 3);
        Assert.Equal([2], main.turnEndNotifeidMap[3]);
    }

    [Fact]
    public void At_turn_three_of_four_a_drawing_lands_in_the_note_the_sender_holds()
    {
        using var game = new GameFixture();
        var (data, _, _) = game.OpenOnline(4);
        foreach (var note in data.gameData.noteList)
        {
            note.imageList.Add(MainManager.BlankDrawing());
            note.answerList.Add("guess");
        }
        // This client is one turn ahead of the drawing that is about to arrive, so the note has to
        // be found from the turn in the call and not from the current one.
        game.Main.roomInfo.nowTurn = 4;

        // Sent for turn 3 but arriving after this client moved on: still the turn-3 note.
        game.Main.notifiedDraw(1, 3, "", "");

        // At turn 3 player 1 holds the note two places from his own, index 2 of four. Going by the
        // current turn 4 would be three places and hit index 1 or 3.
        Assert.Equal([1, 1, 2, 1], data.gameData.noteList.Select(n => n.imageList.Count));
    }

    [Fact]
    public void A_player_who_leaves_is_marked_offline_and_the_master_reports_for_him()
    {
        using var game = new GameFixture();
        game.FastTimers();
        var (data, room, _) = game.OpenOnline(3);
        game.RunUntil(() => game.State == GameState.TurnDraw, 12);

        room.Drop(3);
        // The drop is published at once, so both the game's own list and the room info the master
        // writes are checked without running a frame.
        Assert.True(game.Main.FindPlayerInfo(3)!.isOffline);
        Assert.True(room.Room.playerList[2].isOffline);
        game.RunUntil(() => game.State == GameState.Wait, 3);
        game.Host.RunSeconds(0.4);

        // Taken while turn 1 is still open, so this is the note the absent player holds in that
        // turn.
        var held = game.Main.GetNowNote(3);
        // The sender in both calls is 3 although this client sends them: the master stands in for
        // the absent player's drawing and turn end.
        Assert.Contains(room.SentArgs(TurnSync.NotifiedDraw), a => a.SequenceEqual(new object?[] { 3, 1, held.topicId, held.topic }));
        Assert.Contains(room.SentArgs(TurnSync.NotifiedTurnEnd), a => a.SequenceEqual(new object?[] { 3, 1 }));
        // The room no longer has a record for player 3, but the game keeps its own and marks his
        // turn as ended, so nobody waits for him.
        Assert.Equal(1, game.Main.GetRoomPlayer(3)!.endedTurn);

        room.Deliver(TurnSync.NotifiedDraw, 2, 1, "", "two");
        room.Deliver(TurnSync.NotifiedTurnEnd, 2, 1);
        room.PushPlayer(new GameRoomPlayer("P2") { playerId = 2, endedTurn = 1 });
        game.RunUntil(() => game.State == GameState.TurnChange, 2);
        // Each note has exactly one drawing, whether drawn here, delivered by player 2 or filled
        // in for player 3.
        Assert.All(data.gameData.noteList, n => Assert.Single(n.imageList));
    }

    [Fact]
    public void A_stuck_player_is_timed_out_by_the_master_and_his_missing_guess_becomes_empty()
    {
        using var game = new GameFixture();
        game.FastTimers();
        // Must be set before the wait it limits; it shortens the time the master allows a silent
        // player.
        GameConst.Instance!.TimeoutTurn = 3;
        var (data, room, _) = game.OpenOnline(2);
        // Turn 1 closes normally.
        game.RunUntil(() => game.State == GameState.Wait, 12);
        room.Deliver(TurnSync.NotifiedDraw, 2, 1, "", "x");
        room.Deliver(TurnSync.NotifiedTurnEnd, 2, 1);
        room.PushPlayer(new GameRoomPlayer("P2") { playerId = 2, endedTurn = 1 });
        game.RunUntil(() => game.State == GameState.TurnAnswer, 5);
        game.RunUntil(() => game.State == GameState.Wait, 8);

        // The other player never reports turn 2; the master gives up on him after play time and grace.
        game.Host.RunSeconds(2);
        // Two seconds of waiting are not enough to give up; the turn has to close within the next
        // four.
        Assert.Equal(2, room.Room.nowTurn);
        game.RunUntil(() => room.Room.nowTurn == 3, 4);
        // This acknowledges the close of turn 2. With two players the room's turn 3 lies past the
        // last one, so the game goes to the result.
        room.PushPlayer(new GameRoomPlayer("P2") { playerId = 2, endedTurn = 2 });
        game.RunUntil(() => game.State == GameState.Result, 2);

        // Nobody typed: the local guess went out empty, the stuck player's was filled in empty at the close.
        Assert.All(data.gameData.noteList, n => Assert.Equal([""], n.answerList));
        // Closing a guessing turn for a silent player adds a guess only, no drawing.
        Assert.All(data.gameData.noteList, n => Assert.Single(n.imageList));
    }

    [Theory]
    [InlineData(GameState.Wait, true)]
    [InlineData(GameState.Result, false)]
    public void Leaving_the_room_ends_the_game_except_on_the_result_screen(GameState at, bool alerted)
    {
        using var game = new GameFixture();
        game.FastTimers();
        var (data, room, _) = game.OpenOnline(2);
        game.RunUntil(() => game.State == GameState.Wait, 12);
        if (at == GameState.Result)
        {
            // Jumps straight to the result, skipping the turns left, as only the current state
            // matters here.
            game.Main.ChangeState(GameState.Result);
        }

        room.LeaveNow();

        if (alerted)
        {
            Assert.Equal(MasterManager.Instance!.GetText("room_leave"), game.Answer(yes: true));
            game.RunUntil(() => game.ActiveScene == nameof(Scenes.Lobby), 3);
            // The game still calls LeaveRoom once on its way out, even though the room was already
            // gone.
            Assert.Equal(1, room.LeaveCalls);
        }
        else
        {
            // Gives a dialog or a scene change time to appear before asserting that neither did.
            game.Host.RunSeconds(1);
            Assert.Null(game.Dialog);
            Assert.Equal(nameof(Scenes.Game), game.ActiveScene);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Playing_again_waits_for_every_player_then_starts_a_fresh_game_in_the_same_room(bool isMaster)
    {
        using var game = new GameFixture();
        var data = GameFixture.OnlineGame(2);
        var (room, _) = game.AddRoom(data);
        // The role has to be set before the game opens, which is why OpenOnline is not used.
        room.IsMaster = isMaster;
        game.Open(data);
        var first = game.Main;
        first.ChangeState(GameState.Result);

        first.ChangeState(GameState.Again);
        game.Host.RunSeconds(0.5);
        Assert.Equal(1, room.Read(1)!.againCount);
        Assert.Equal(GameState.Again, game.State);
        Assert.True(LoadingManager.Instance!.IsShowingMask());

        // The matching againCount tells that player 2 is ready too; his endedTurn still comes from
        // the finished game.
        room.PushPlayer(new GameRoomPlayer("P2") { playerId = 2, againCount = 1, endedTurn = 4 });
        game.Host.RunSeconds(0.2);
        if (!isMaster)
        {
            // A client that is not master does not restart on the counts alone. It waits for the
            // master's room info with turn 1, which the test pushes here.
            Assert.Same(first, game.Main);
            var info = room.Room;
            info.nowTurn = 1;
            room.PushRoom(info);
        }
        // The old manager is ready as well, so the wait must also ask for a different instance;
        // HasInstance covers the gap between the two scenes.
        game.RunUntil(() => MainManager.HasInstance && game.Main != first && game.Main.IsReady, 3);

        // Pushed room info is not recorded as a write, so the count is 0 unless this client is the
        // master. Only the master force-writes the records, one for each player.
        Assert.Equal(isMaster ? 1 : 0, room.RoomWrites.Count(w => w.nowTurn == 1));
        Assert.Equal(isMaster ? [1, 2] : [], room.PlayerWrites.Where(w => w.IsForce).Select(w => w.Player.playerId));
        var next = MainManager.sceneData!;
        Assert.Equal([1, 2], next.gameData.noteList.Select(n => n.playerId));
        Assert.All(next.gameData.noteList, n => Assert.NotEmpty(n.topicId));
        // The count carries over into the new game instead of starting again at zero.
        Assert.Equal(1, next.myRoomPlayer.againCount);
        game.RunUntil(() => game.State == GameState.Introduction, 2);
    }

    [Fact]
    public void Playing_again_gives_up_when_a_player_has_left()
    {
        using var game = new GameFixture();
        var (data, room, _) = game.OpenOnline(3);
        game.Main.ChangeState(GameState.Result);
        // Leaving during the result screen raises no alarm by itself; it is asking to play again
        // that fails.
        room.Drop(3);

        game.Main.ChangeState(GameState.Again);

        Assert.Equal(MasterManager.Instance!.GetText("play_again_fail"), game.Answer(yes: true));
        game.RunUntil(() => game.ActiveScene == nameof(Scenes.Lobby), 3);
        // The waiting mask must not outlive the failed attempt, or it would cover the lobby.
        Assert.False(LoadingManager.Instance!.IsShowingMask());
    }

    [Fact]
    public void A_cheer_throws_confetti_on_the_result_screen_only_and_one_burst_at_a_time()
    {
        using var game = new GameFixture();
        var (data, room, _) = game.OpenOnline(2);
        // Counts over the whole run, so the later figures include the earlier cheers.
        int Cheers() => game.Effects.Count(e => e == nameof(Se.se_cheer));

        room.Deliver(TurnSync.Cheered, 2);
        Assert.False(game.Ui.confetti.IsPlaying);
        game.Main.ChangeState(GameState.Result);
        room.Deliver(TurnSync.Cheered, 2);
        // A second player's cheer arrives while the first burst is running and adds no sound.
        room.Deliver(TurnSync.Cheered, 1);

        Assert.True(game.Ui.confetti.IsPlaying);
        Assert.Equal(1, Cheers());
        // Long enough for the burst to end, so the next cheer counts again: 1 becomes 2.
        game.Host.RunSeconds(2.5);
        room.Deliver(TurnSync.Cheered, 2);
        Assert.Equal(2, Cheers());
    }

    [Fact]
    public void The_chat_mark_shows_for_other_players_messages_while_the_chat_is_closed()
    {
        using var game = new GameFixture();
        var (data, _, chat) = game.OpenOnline(2);
        var notice = game.Ui.chatNotice.Node;

        // Player 1 is this client and ROOM1 the game's channel. The three posts differ in one
        // thing at a time: own message, other channel, then another player's message in the right
        // channel.
        chat.Post("ROOM1", 1, "mine");
        Assert.False(notice.ActiveSelf);
        chat.Post("OTHER", 2, "elsewhere");
        Assert.False(notice.ActiveSelf);
        chat.Post("ROOM1", 2, "hello");
        Assert.True(notice.ActiveSelf);

        // The introduction covers the footer; once it has gone the button takes the tap.
        game.RunUntil(() => game.State == GameState.TurnSetTopic, 4);
        game.Host.RunSeconds(2);
        game.Tap(game.Ui.chatBtn);
        Assert.False(notice.ActiveSelf);
        // Puts an open panel in place as the chat, so the next message arrives while the chat
        // counts as open and must not bring the mark back.
        var panel = new Engine.Nodes.Node("Chat");
        game.Ui.Node.AddChild(panel);
        game.Ui.chatPanel = panel.AddComponent<Game.Widgets.Panel>();
        chat.Post("ROOM1", 2, "while open");
        Assert.False(notice.ActiveSelf);
    }

    /// <summary>
    /// Totals over all notes, so an accepted call shows up whichever note it lands in.
    /// </summary>
    private static (int Images, int Answers) Counts(SceneData data) =>
        (data.gameData.noteList.Sum(n => n.imageList.Count), data.gameData.noteList.Sum(n => n.answerList.Count));
}
