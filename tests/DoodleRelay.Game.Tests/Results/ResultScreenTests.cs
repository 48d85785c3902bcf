/*
 * Brings a running GameFixture to the Result state, taps its real buttons and reads the nodes back
 * to check counts, cards, chains, replay, playback, cheering and chat. Device games get there by
 * playing their turns; most online ones go through OnlineAtResult, which opens a room, has
 * FillNotes overwrite the notes with made-up turns, and waits for the panel. The number of right
 * notes passed in fixes the counts, verdicts and marks a test may expect. Whoever calls
 * OnlineAtResult owns the returned game and must dispose it.
 */
using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.GameFlow.Room;
using DoodleRelay.Game.GameFlow.Setup;
using DoodleRelay.Game.GameFlow.States;
using DoodleRelay.Game.Results;
using DoodleRelay.Game.Save;
using DoodleRelay.Game.Tests.GameScene;
using DoodleRelay.Protocol;

namespace DoodleRelay.Game.Tests.Results;

/// <summary>The result screen in a running game: the counts, the list or the chain, and its buttons.</summary>
public sealed class ResultScreenTests
{
    private static ResultPanel Panel(GameFixture game) => (ResultPanel)game.Parts.resultPanel;

    /// <summary>Plays every turn of an online game on paper: drawings and guesses, right for the first `right` notes.</summary>
    internal static void FillNotes(GameFixture game, int right)
    {
        var main = game.Main;
        // The player count is also the number of turns in a note, so this bounds the inner loop.
        var players = main.roomInfo.playerNum;
        for (var n = 0; n < main.gameData.noteList.Count; n++)
        {
            var note = main.gameData.noteList[n];
            // Both lists are emptied first, so their indexes follow the turns added below and
            // nothing from opening the game remains.
            note.imageList.Clear();
            note.answerList.Clear();
            for (var turn = 1; turn <= players; turn++)
            {
                if (main.IsDrawTurn(turn))
                {
                    // The width grows with the turn, so drawings of one note differ in size: turn
                    // 1 gives 9 × 8 and turn 3 gives 11 × 8.
                    note.imageList.Add(new RgbaImage(8 + turn, 8));
                }
                else
                {
                    // The last guessing turn is the highest even one: 4 for four players, but 2
                    // for three, whose chain ends on a drawing. Only that guess can equal the
                    // topic. Earlier guesses stay wrong even in a right note, and note 2 of a
                    // four-player game with right = 1 ends on "guess 4 of 2".
                    note.answerList.Add(turn == players - (players % 2) && n < right ? note.topic : $"guess {turn} of {n}");
                }
            }
        }
    }

    /// <summary>
    /// `me` counts from 1, like the player numbers sent to the room.
    /// </summary>
    internal static (GameFixture Game, FakeRoom Room, FakeChat Chat) OnlineAtResult(int players, int right, int me = 1, string language = "en-US", Vector2? window = null)
    {
        var game = new GameFixture(language: language, window: window);
        var (data, room, chat) = game.OpenOnline(players, me);
        // The notes are filled before the state changes, so whatever the panel builds on opening
        // already finds them.
        FillNotes(game, right);
        game.Main.ChangeState(GameState.Result);
        game.RunUntil(() => game.Parts.resultPanel.IsActive(), 3);
        // The panel turns active before this extra half second, which leaves tests a settled
        // screen to tap and measure.
        game.Host.RunSeconds(0.5);
        return (game, room, chat);
    }

    /// <summary>
    /// Flattens the rows of four slots into chain order and drops the hidden slots, so a chain of
    /// five entries in eight slots gives five names.
    /// </summary>
    private static string[] Names(ResultNoteDetailPanel detail) =>
        detail.Rows.SelectMany(r => r.itemInfo4.onePartsArr).Where(p => p.baseTrans.ActiveSelf).Select(p => p.playerNameTitleParts.noteText.Text).ToArray();

    [Fact]
    public void A_device_game_shows_its_single_note_as_the_whole_chain_credited_down_the_player_list()
    {
        using var game = new GameFixture();
        game.PlayDeviceToResult(players: 4);
        game.Host.RunSeconds(0.5);
        var panel = Panel(game);
        var main = game.Main;
        // One note passes round the whole device, so Assert.Single both checks the count and hands
        // the note over.
        var note = Assert.Single(main.gameData.noteList);
        var detail = panel.resultNoteDetailPanelForDevice;

        Assert.True(detail.IsActive());
        Assert.Empty(panel.Rows);
        Assert.False(panel.cheerBtn.Node.ActiveSelf);
        Assert.False(panel.chatBtn.Node.ActiveSelf);
        // The played outcome is not fixed here, so the expected comment is worked out from the
        // note: counts of 1 right and 0 wrong, or 0 and 1.
        Assert.Equal(ResultPanel.choiceComment(note.isSuccess() ? 1 : 0, note.isSuccess() ? 0 : 1), panel.summaryParts.comment.Text);

        // Five entries: the topic and four turns, in two rows of four slots.
        Assert.Equal(2, detail.Rows.Count);
        // Slots run in chain order: topic, drawing of turn 1, guess of turn 2 and drawing of turn
        // 3 fill the first row, and the guess of turn 4 opens the second.
        var first = detail.Rows[0].itemInfo4.onePartsArr;
        var second = detail.Rows[1].itemInfo4.onePartsArr;
        Assert.True(first[0].badgeTopic.ActiveSelf);
        Assert.Equal(note.topic, first[0].answerText.Text);
        Assert.False(detail.Rows[0].itemInfo4.arrowImgs[0].Node.ActiveSelf);
        // Assert.Same compares references: the slot must show the note's own image, not an equal
        // copy.
        Assert.Same(note.imageList[0], first[1].drawingImg.Texture);
        // Badges count turns, not entries. The topic has its own badge, so the second entry is
        // number 1 and the fifth is number 4.
        Assert.Equal("1", first[1].badgeNumText.Text);
        Assert.Equal(note.answerList[0], first[2].answerText.Text);
        Assert.Same(note.imageList[1], first[3].drawingImg.Texture);
        Assert.Equal(note.answerList[1], second[0].answerText.Text);
        Assert.Equal("4", second[0].badgeNumText.Text);
        // Unused slots of a row still exist and are only switched off, which is why code that
        // walks the slots has to filter on ActiveSelf.
        Assert.All(second.Skip(1), p => Assert.False(p.baseTrans.ActiveSelf));

        // The result mark sits on the last entry only.
        var marked = detail.Rows.SelectMany(r => r.itemInfo4.onePartsArr).Where(p => p.successIcon.ActiveSelf || p.failIcon.ActiveSelf).ToList();
        Assert.Same(second[0], Assert.Single(marked));
        Assert.Equal(note.isSuccess(), second[0].successIcon.ActiveSelf);

        var players = main.roomInfo.playerList.Select(p => p.nickname).ToArray();
        // The first player appears twice, once for the topic and once for the first drawing; after
        // that the credit moves down the list one player per turn.
        Assert.Equal([players[0], players[0], players[1], players[2], players[3]], Names(detail));

        // The second row sits 80 to the right of the first.
        var pads = detail.Rows.Select(r => r.itemInfo4.layoutGroup.Padding.Left).ToArray();
        Assert.Equal(80, pads[1] - pads[0], 3);
    }

    [Fact]
    public void A_drawing_of_the_chain_opens_full_size()
    {
        using var game = new GameFixture();
        game.PlayDeviceToResult(players: 3);
        game.Host.RunSeconds(0.5);
        var detail = Panel(game).resultNoteDetailPanelForDevice;
        var drawingPart = detail.Rows[0].itemInfo4.onePartsArr[1];
        // Slot 0 holds the topic, so it has no drawing to open and its button must not react.
        Assert.False(detail.Rows[0].itemInfo4.onePartsArr[0].drawingBtn.Interactable);

        game.Tap(drawingPart.drawingBtn);

        var drawing = detail.drawingPanel;
        Assert.True(drawing.IsActive());
        Assert.Same(game.Main.gameData.noteList[0].imageList[0], drawing.drawingImg.Texture);
        Assert.Same(game.Main.gameData.noteList[0], drawing.nowNote);
        // The opened drawing takes the size of the drawing area, whatever the pixel size of the
        // image.
        Assert.Equal(Game.Drawing.DrawingManager.Instance!.GetDrawRectSize(), drawing.drawingImg.Node.SizeDelta);
        game.Host.RunSeconds(0.5);
        game.Tap(drawing.closeOnlyBtn!);
        Assert.False(drawing.IsActive());
    }

    /// <summary>
    /// The turns are really played here, because the images FillNotes creates are blank and carry
    /// no strokes to replay.
    /// </summary>
    [Fact]
    public void A_drawing_keeps_its_strokes_with_its_note_and_replays_them_until_the_end_or_a_tap_on_it()
    {
        using var game = new GameFixture();
        // Three players give the turns draw, guess, draw. Each is closed by OK and a yes to the
        // question that follows.
        game.Open(GameFixture.DeviceGame(3));
        game.RunUntil(() => game.Ui.IsOkVisible(), 3);
        game.PressOk();
        game.Answer(yes: true);
        game.RunUntil(() => game.State == GameState.TurnDraw, 5);
        // These strokes are what the tape must hold; the later drawing turn is confirmed without
        // any.
        game.Scribble();
        game.PressOk();
        game.Answer(yes: true);
        game.RunUntil(() => game.State == GameState.TurnAnswer, 5);
        game.RunUntil(() => game.Ui.IsOkVisible(), 4);
        game.Type("a cat");
        game.PressOk();
        game.Answer(yes: true);
        game.RunUntil(() => game.State == GameState.TurnDraw, 5);
        game.RunUntil(() => game.Ui.IsOkVisible(), 4);
        game.PressOk();
        game.Answer(yes: true);
        game.RunUntil(() => Panel(game).IsActive(), 8);
        game.Host.RunSeconds(0.5);
        var stored = game.Main.gameData.noteList[0].imageList[0];
        // The tape is looked up from the stored image, so no separate reference to it is needed in
        // the note.
        var tape = Game.Drawing.Painting.StrokeTape.Of(stored);
        Assert.NotNull(tape);
        Assert.Contains(tape.Steps.ToArray(), s => s.Kind == Game.Drawing.Painting.TapeStepKind.Line);

        game.Tap(Panel(game).resultNoteDetailPanelForDevice.Rows[0].itemInfo4.onePartsArr[1].drawingBtn);
        var drawing = Panel(game).resultNoteDetailPanelForDevice.drawingPanel;
        game.Host.RunSeconds(0.5);
        Assert.True(drawing.playBtn!.Node.ActiveInHierarchy);
        game.Tap(drawing.playBtn);
        // A single frame starts the replay but leaves it far from its end, so the picture on show
        // must still differ from the finished one.
        game.Host.Step();

        Assert.True(drawing.IsReplaying);
        // The replay paints on an image of its own. Painting on the stored one would change the
        // note's drawing.
        Assert.NotSame(stored, drawing.drawingImg.Texture);
        Assert.NotEqual(stored.Pixels, drawing.drawingImg.Texture!.Pixels);
        Assert.False(drawing.playBtn.Node.ActiveSelf);
        // The tap ends the replay early and puts the stored image itself back, not the last
        // replayed frame.
        game.Tap(drawing.skipBtn!);
        Assert.False(drawing.IsReplaying);
        Assert.Same(stored, drawing.drawingImg.Texture);

        game.Host.RunSeconds(0.5);
        game.Tap(drawing.playBtn);
        Assert.True(drawing.IsReplaying);
        // Span is in milliseconds, so it is divided by 1000 for the host's seconds. The added 0.2
        // runs past the end: a span of 1500 runs for 1.7 seconds.
        game.Host.RunSeconds(tape.Span / 1000.0 + 0.2);
        Assert.False(drawing.IsReplaying);
        Assert.Same(stored, drawing.drawingImg.Texture);
        Assert.True(drawing.playBtn.Node.ActiveSelf);
    }

    /// <summary>
    /// There is one note per player, so the rows are half the players rounded up: 4 give 2, 3 give
    /// 2 and 5 give 3.
    /// </summary>
    [Theory]
    [InlineData(4, 3, 2, "OK")]
    [InlineData(4, 4, 2, "PERFECT!")]
    [InlineData(3, 1, 2, "NOT BAD")]
    [InlineData(2, 0, 1, "OOPS")]
    [InlineData(5, 4, 3, "GOOD!")]
    public void An_online_game_lists_its_notes_two_to_a_row_under_the_counts(int players, int right, int rows, string verdict)
    {
        var (game, _, _) = OnlineAtResult(players, right);
        // A variable from a tuple deconstruction cannot be declared with `using`, so a second
        // variable takes over the disposal.
        using var _game = game;
        var panel = Panel(game);

        Assert.Equal(right.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.summaryParts.successCntText.Text);
        Assert.Equal((players - right).ToString(System.Globalization.CultureInfo.InvariantCulture), panel.summaryParts.failCntText.Text);
        Assert.Equal(verdict, panel.summaryParts.comment.Text);
        Assert.False(panel.resultNoteDetailPanelForDevice.IsActive());
        Assert.True(panel.cheerBtn.Node.ActiveSelf);
        Assert.True(panel.chatBtn.Node.ActiveSelf);
        Assert.Equal(rows, panel.Rows.Count);
        var notes = game.Main.gameData.noteList;
        for (var r = 0; r < rows; r++)
        {
            var row = panel.Rows[r];
            // Cards follow the note list, left then right: row r holds notes 2r and 2r + 1.
            Assert.Equal(notes[2 * r].topic, row.leftItemParts.topicText.Text);
            Assert.Equal(notes[2 * r].answerList[^1], row.leftItemParts.finalAnswerText.Text);
            // A row is single exactly when its right-hand index runs past the list. With three
            // notes, row 1 would need note 3, which does not exist.
            Assert.Equal((2 * r) + 1 < notes.Count, !row.IsSingle);
        }
    }

    [Fact]
    public void A_card_shows_the_first_and_last_drawing_and_a_blank_final_guess_as_no_answer()
    {
        using var game = new GameFixture();
        game.OpenOnline(4, 1);
        FillNotes(game, right: 0);
        var notes = game.Main.gameData.noteList;
        // A space rather than an empty string shows that an answer of white space alone counts as
        // blank. It has to be set after FillNotes and before the panel opens.
        notes[0].answerList[^1] = " ";
        game.Main.ChangeState(GameState.Result);
        game.RunUntil(() => game.Parts.resultPanel.IsActive(), 3);
        game.Host.RunSeconds(0.5);

        var row = Panel(game).Rows[0];
        Assert.Equal("(no answer)", row.leftItemParts.finalAnswerText.Text);
        // The neighbouring card keeps its own wrong guess, so the replacement text belongs to
        // blank answers and not to wrong ones.
        Assert.Equal(notes[1].answerList[^1], row.rightItemParts.finalAnswerText.Text);
        Assert.Same(notes[0].imageList[0], row.leftItemParts.firstDrawing.Texture);
        Assert.Same(notes[0].imageList[^1], row.leftItemParts.lastDrawing.Texture);
        // Guards the two checks above: were both drawings one object, they could not tell first
        // from last.
        Assert.NotSame(notes[0].imageList[0], notes[0].imageList[^1]);
        Assert.True(row.leftItemParts.lastDrawing.Node.ActiveInHierarchy);
    }

    [Fact]
    public void The_last_note_of_an_odd_count_is_centred_under_the_pairs()
    {
        var (game, _, _) = OnlineAtResult(players: 3, right: 1);
        using var _game = game;
        var panel = Panel(game);

        var pair = panel.Rows[0];
        var single = panel.Rows[1];
        Assert.True(single.IsSingle);
        Assert.False(single.rightItemParts.Node.ActiveInHierarchy);
        var rowCentre = single.Node.CanvasBounds.Center.X;
        // With the right card off, the left one must leave its usual place and share the row's
        // centre, to one decimal.
        Assert.Equal(rowCentre, single.leftItemParts.Node.CanvasBounds.Center.X, 1);
        // A full row keeps its cards apart on both sides of the middle.
        Assert.True(pair.leftItemParts.Node.CanvasBounds.Right < rowCentre);
        Assert.True(pair.rightItemParts.Node.CanvasBounds.X > rowCentre);
    }

    /// <summary>
    /// Only note 0 is right, so index 0 ends on the success sound and index 2 on the other. Both
    /// indexes are even, which puts them on left cards, in rows 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(0, "se_cheer")]
    [InlineData(2, "se_cancel")]
    public void Playing_a_note_brings_in_its_pages_in_turn_types_the_guesses_and_ends_on_the_verdict(int index, string verdict)
    {
        var (game, _, _) = OnlineAtResult(players: 4, right: 1);
        using var _game = game;
        var panel = Panel(game);
        var note = game.Main.gameData.noteList[index];
        game.Tap(panel.Rows[index / 2].leftItemParts.openBtn);
        game.Host.RunSeconds(0.5);
        var notePanel = panel.resultNotePanel;
        // The topic and four turns fill five of the eight slots; the three spare ones are left
        // out.
        var parts = notePanel.noteDetailPanel.Rows.SelectMany(r => r.itemInfo4.onePartsArr).Take(5).ToArray();
        // A function rather than a stored array, because the slots are switched on as the playback
        // goes along.
        bool[] Shown() => [.. parts.Select(p => p.baseTrans.ActiveSelf)];

        game.Tap(notePanel.playBtn!);
        Assert.True(notePanel.playback!.IsPlaying);
        Assert.Equal([true, false, false, false, false], Shown());
        Assert.Equal(note.topic, parts[0].answerText.Text);
        // Pages count from 0, so page 2 is the third entry, the first guess.
        game.RunUntil(() => notePanel.playback.Page == 2, 5);
        game.Host.Step(3);
        var typed = parts[2].answerText.Text;
        Assert.Equal([true, true, true, false, false], Shown());
        // Three frames in, the guess must be partly typed. "guess 2 of 0" has 12 characters, so 1
        // to 11 may be showing, and they must be its beginning.
        Assert.InRange(typed.Length, 1, note.answerList[0].Length - 1);
        Assert.StartsWith(typed, note.answerList[0], StringComparison.Ordinal);
        // The mark must stay hidden until its own page, or it would give the outcome away.
        Assert.False(parts[4].failIcon.ActiveSelf || parts[4].successIcon.ActiveSelf);

        game.RunUntil(() => !notePanel.playback.IsPlaying, 10);
        Assert.All(Shown(), Assert.True);
        Assert.Equal(note.answerList[^1], parts[4].answerText.Text);
        Assert.Same(note.imageList[1], parts[3].drawingImg.Texture);
        Assert.Equal(index == 0, parts[4].successIcon.ActiveSelf);
        Assert.Equal(index != 0, parts[4].failIcon.ActiveSelf);
        // The page sound is heard once per entry, topic included: five in all.
        Assert.Equal(5, game.Effects.Count(e => e == "se_notepass"));
        Assert.Contains(verdict, game.Effects);
    }

    [Fact]
    public void Playing_a_note_stops_whole_when_its_button_is_pressed_again()
    {
        var (game, _, _) = OnlineAtResult(players: 4, right: 1);
        using var _game = game;
        var panel = Panel(game);
        game.Tap(panel.Rows[0].leftItemParts.openBtn);
        game.Host.RunSeconds(0.5);
        var notePanel = panel.resultNotePanel;
        game.Tap(notePanel.playBtn!);
        game.Host.RunSeconds(0.5);

        // The same button starts and stops. Stopping must not leave the chain half built: hidden
        // entries, a half-typed guess and the missing mark all have to be completed at once.
        game.Tap(notePanel.playBtn!);

        Assert.False(notePanel.playback!.IsPlaying);
        var parts = notePanel.noteDetailPanel.Rows.SelectMany(r => r.itemInfo4.onePartsArr).Take(5).ToArray();
        Assert.All(parts, p => Assert.True(p.baseTrans.ActiveSelf));
        Assert.Equal(game.Main.gameData.noteList[0].answerList[0], parts[2].answerText.Text);
        Assert.True(parts[4].successIcon.ActiveSelf);
    }

    [Fact]
    public void Opening_a_note_shows_its_chain_credited_up_the_player_list()
    {
        var (game, _, _) = OnlineAtResult(players: 4, right: 2);
        using var _game = game;
        var panel = Panel(game);
        var notes = game.Main.gameData.noteList;
        var owner = notes[2];
        // Note 2 belongs to player index 2, who is P3; the title and the credits below rest on
        // this.
        Assert.Equal(2, game.Main.GetPlayerIndex(owner.playerId));

        game.Tap(panel.Rows[1].leftItemParts.openBtn);
        game.Host.RunSeconds(0.5);

        var notePanel = panel.resultNotePanel;
        Assert.True(notePanel.IsActive());
        Assert.Same(owner, notePanel.nowNote);
        Assert.Equal("P3's note", notePanel.noteTitleParts.noteText.Text);
        // With two right notes, indexes 0 and 1 succeed and note 2 fails.
        Assert.True(notePanel.noteTitleParts.iconFail.Node.ActiveSelf);
        var detail = notePanel.noteDetailPanel;
        // Online, the credit moves up the list from the owner and wraps round: P3 has the topic
        // and the first drawing, then come P2, P1 and P4. A device game goes the other way.
        Assert.Equal(["P3", "P3", "P2", "P1", "P4"], Names(detail));
        var last = detail.Rows[1].itemInfo4.onePartsArr[0];
        Assert.Equal("4", last.badgeNumText.Text);
        Assert.True(last.failIcon.ActiveSelf);
        // Two rows of chain: the card ends below them instead of at its tallest, and the buttons follow its foot.
        var content = detail.scrollRect.Content!;
        Assert.Equal(ResultNotePanel.CardHeight(content.Rect.Height), notePanel.card!.Rect.Height, 1);
        // Demands a clear difference of 500 units, so a card left at its tallest cannot pass.
        Assert.True(notePanel.card.Rect.Height < ResultNotePanel.CardHeight(ResultNotePanel.MaxChainHeight) - 500);
        Assert.Equal(notePanel.card.CanvasBounds.Bottom, notePanel.foot!.CanvasBounds.Bottom, 1);
        Assert.True(content.CanvasBounds.Bottom <= detail.scrollRect.Node.CanvasBounds.Bottom + 1);

        game.Tap(notePanel.okBtn);
        Assert.False(notePanel.IsActive());
        // The same panel is used for the next note, so title, chain and credits must be replaced.
        // Note 1 is the right card of row 0.
        game.Tap(panel.Rows[0].rightItemParts.openBtn);
        Assert.Same(notes[1], notePanel.nowNote);
        Assert.Equal(["P2", "P2", "P1", "P4", "P3"], Names(notePanel.noteDetailPanel));
    }

    [Fact]
    public void A_chain_taller_than_its_view_shrinks_to_fit_and_goes_back_to_the_top_when_hidden()
    {
        // Eight players give nine entries, which need three rows of four slots.
        var (game, _, _) = OnlineAtResult(players: 8, right: 0);
        using var _game = game;
        var panel = Panel(game);
        // The device chain's view keeps the size it is given (the note panel sizes its own to the chain).
        var detail = panel.resultNoteDetailPanelForDevice;
        detail.Show();
        var view = detail.scrollRect.Node;
        var content = detail.scrollRect.Content!;

        // The height is forced down before SetNote so that three rows cannot fit.
        detail.Node.SizeDelta = new Vector2(detail.Node.SizeDelta.X, 600);
        detail.SetNote(game.Main.gameData.noteList[0]);
        game.Host.Step(2);

        Assert.Equal(3, detail.Rows.Count);
        Assert.True(content.Rect.Height > view.Rect.Height);
        // Rect ignores the node's own scale while CanvasBounds includes it. The content's Rect
        // therefore stays taller than the view, and the scale is the quotient: 900 units in a view
        // of 600 would give 0.667.
        Assert.Equal(view.Rect.Height / content.Rect.Height, content.LocalScale.Y, 3);
        Assert.True(content.CanvasBounds.Height <= view.CanvasBounds.Height + 0.5f);
        // A chain that fits after shrinking has nothing to scroll.
        Assert.False(detail.scrollRect.Enabled);

        // Moves the content by hand, so that Hide has a position to reset.
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, -200);
        detail.Hide();
        Assert.Equal(0, content.AnchoredPosition.Y);
        Assert.Equal(0, detail.scrollRect.Offset);

        // A short chain in a tall view keeps its size.
        detail.Node.SizeDelta = new Vector2(detail.Node.SizeDelta.X, 1480);
        detail.Show();
        detail.SetNote(game.Main.gameData.noteList[1]);
        game.Host.Step(2);
        // Exactly 1: a chain is shrunk when needed but not enlarged to fill a taller view.
        Assert.Equal(1, content.LocalScale.Y);
    }

    [Fact]
    public void Cheering_sends_the_local_player_to_everybody_and_counts()
    {
        // The local player is number 2, so a message that wrongly carried the default number 1
        // would show up.
        var (game, room, _) = OnlineAtResult(players: 2, right: 1, me: 2);
        using var _game = game;
        var panel = Panel(game);

        game.Tap(panel.cheerBtn);
        game.Host.RunSeconds(0.3);
        game.Tap(panel.cheerBtn);

        Assert.Equal(2, panel.cheerCount);
        // Other messages may have gone through the room, so only the cheers are counted.
        var sent = room.Sent.Where(s => s.Method == TurnSync.Cheered).ToList();
        Assert.Equal(2, sent.Count);
        Assert.All(sent, s => Assert.Equal(RpcTarget.All, s.Target));
        // The argument travels as an object; converting it compares the player number whatever
        // integer type it was boxed in.
        Assert.All(sent, s => Assert.Equal(2, Convert.ToInt32(Assert.Single(s.Args), System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void The_chat_mark_shows_only_for_others_while_the_chat_is_closed()
    {
        var (game, _, chat) = OnlineAtResult(players: 2, right: 1);
        using var _game = game;
        var panel = Panel(game);
        // A bare node with a Panel serves as the chat. It starts closed, since the mark depends on
        // whether this panel is open.
        var chatPanel = new Engine.Nodes.Node("Chat");
        panel.Node.AddChild(chatPanel);
        chatPanel.SetActive(false);
        panel.chatPanel = chatPanel.AddComponent<Game.Widgets.Panel>();

        // The local player is number 1 in ROOM1. The first message fails on the sender and the
        // second on the room, so neither may raise the mark.
        chat.Post("ROOM1", 1, "mine");
        chat.Post("OTHER", 2, "elsewhere");
        Assert.False(panel.chatNotice.ActiveSelf);
        chat.Post("ROOM1", 2, "hello");
        Assert.True(panel.chatNotice.ActiveSelf);

        // Opening the chat clears the mark, and a message arriving while it is open does not bring
        // it back.
        game.Tap(panel.chatBtn);
        Assert.False(panel.chatNotice.ActiveSelf);
        Assert.True(panel.chatPanel.IsActive());
        chat.Post("ROOM1", 2, "while open");
        Assert.False(panel.chatNotice.ActiveSelf);
    }

    [Theory]
    [InlineData(true, GameState.Again)]
    [InlineData(false, GameState.Result)]
    public void Playing_again_online_asks_first(bool yes, GameState after)
    {
        var (game, _, _) = OnlineAtResult(players: 2, right: 1);
        using var _game = game;

        game.Tap(Panel(game).againBtn);

        // Answer presses yes or no and returns the text of the question, so one call both checks
        // the wording and decides.
        Assert.Equal(MasterManager.Instance!.GetText("play_again"), game.Answer(yes));
        // Saying no enters no further state, so the last one recorded is still Result.
        Assert.Equal(after, game.States.Last());
    }

    [Fact]
    public void The_tutorial_result_is_not_counted_towards_the_review()
    {
        using var game = new GameFixture();
        game.Open(GameDataFactory.MakeTutorialData());
        game.Main.ChangeState(GameState.Result);
        game.RunUntil(() => game.Parts.resultPanel.IsActive(), 3);

        // The default of 0 means a count that was never written passes as well.
        Assert.Equal(0, game.Prefs.GetInt(PreferenceKeys.ResultCount, 0));
        Assert.False(Panel(game).chatBtn.Node.ActiveSelf);
        Assert.False(Panel(game).cheerBtn.Node.ActiveSelf);
    }
}
