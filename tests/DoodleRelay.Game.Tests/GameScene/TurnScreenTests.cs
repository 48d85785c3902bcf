/*
 * Exercises the game screen in play: topic entry, the tab strip, the header, the timer, the OK
 * button, the footer and the guessing page. Tests open a device or online game in the fixture, run
 * it until the wanted state is ready, then either act as a player would or call the screen's own
 * methods. Results are read back from the notes, from node visibility and from laid-out bounds.
 * Bounds and text lines are only current after a step, so a step comes between a change and its
 * measurement.
 */
using DoodleRelay.Engine.Input;
using DoodleRelay.Game.Ads;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.GameFlow.Room;
using DoodleRelay.Game.GameFlow.States;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.SceneFlow;
using DoodleRelay.Game.Screens;
using DoodleRelay.Game.Screens.Header;
using DoodleRelay.Game.Screens.Panels;
using DoodleRelay.Game.Screens.Tabs;

namespace DoodleRelay.Game.Tests.GameScene;

/// <summary>The game screen's hub, header, tabs and topic pages as the states drive them.</summary>
public sealed class TurnScreenTests
{
    [Fact]
    public void A_typed_topic_is_cleaned_when_editing_ends_and_becomes_the_notes_own_without_an_id()
    {
        using var game = new GameFixture();
        game.Open(GameFixture.DeviceGame(3));
        var topic = game.Parts.drawPanel.parts.topicPanel;
        game.RunUntil(() => game.Ui.IsOkVisible(), 3);

        game.Tap(topic.editBtn);
        // Empties the field of the prepared topic, so that the typed text stands alone.
        topic.topicInputHandler.InputField.Text = "";
        game.Type("  cat");
        // Enter is held for one step so that the screen sees it pressed; that ends the editing,
        // which trims the text and writes it to the note.
        game.Host.HoldKey(Key.Enter);
        game.Host.Step();
        game.Host.ReleaseKey(Key.Enter);

        var note = game.Main.GetMyNote()!;
        Assert.Equal("cat", topic.GetTopicText());
        // The id is emptied because a typed topic no longer refers to a catalogue entry.
        Assert.Equal(("", "cat"), (note.topicId, note.topic));
    }

    [Fact]
    public void The_die_picks_a_catalogue_topic_for_the_own_note_and_shows_only_while_deciding()
    {
        using var game = new GameFixture();
        game.Open(GameFixture.DeviceGame(3));
        var topic = game.Parts.drawPanel.parts.topicPanel;
        game.RunUntil(() => game.Ui.IsOkVisible(), 3);
        // Seeding the page with 3 before the tap makes its first draw the same as that of the
        // fresh generator below, given the same bounds.
        topic.Random = new Random(3);
        var expected = MasterManager.Instance!.GetAllTopic()[new Random(3).Next(0, MasterManager.Instance.GetAllTopic().Count)];

        game.Tap(topic.randomTopicBtn);

        var note = game.Main.GetMyNote()!;
        Assert.Equal(expected.id, note.topicId);
        Assert.Equal(MasterManager.Instance.GetTextTopic(expected, false), note.topic);
        Assert.Equal(note.topic, topic.GetTopicText());
        // The page was in its deciding form when the die was tapped; the three other forms must
        // hide it.
        foreach (var type in new[] { TopicPanelType.Text, TopicPanelType.Answer, TopicPanelType.Image })
        {
            topic.SetType(type);
            Assert.False(topic.randomTopicBtn.Node.ActiveSelf);
        }
    }

    [Fact]
    public void A_guess_typed_and_ended_touches_no_note_and_a_blank_topic_is_refused_with_the_alert()
    {
        using var game = new GameFixture();
        var data = GameFixture.DeviceGame(3);
        // Taken before the game opens, as the reference for two checks: after the clock runs out
        // and after a guess is typed.
        var before = (data.gameData.noteList[0].topicId, data.gameData.noteList[0].topic);
        game.Open(data);
        game.RunUntil(() => game.Ui.IsOkVisible(), 3);

        // An erased topic: OK asks for one instead of confirming.
        var topic = game.Parts.drawPanel.parts.topicPanel;
        // Spaces alone count as blank, so OK raises the alert and the state does not move on.
        topic.SetTopic("   ");
        game.PressOk();
        Assert.Equal(MasterManager.Instance!.GetText("please_input_topic"), game.Answer(yes: true));
        Assert.Equal(GameState.TurnSetTopic, game.State);

        // Run out the clock: the prepared topic comes back rather than an empty one.
        game.RunUntil(() => game.State == GameState.TurnDraw, 15);
        Assert.Equal(before, (data.gameData.noteList[0].topicId, data.gameData.noteList[0].topic));
        // Ends the drawing turn directly instead of waiting for its time to run out.
        game.Main.ChangeStateAfterTurn();
        game.RunUntil(() => game.State == GameState.TurnAnswer && game.Ui.IsOkVisible(), 6);
        var answer = game.Parts.answerPanel.answerTopicPanel;
        game.Type("  a hat ");
        answer.topicInputHandler.InputField.EndEdit();

        Assert.Equal("a hat", answer.GetTopicText());
        // Ending the edit cleans the guess on the page, but the note's topic and id stay those
        // dealt at the start.
        Assert.Equal(before, (data.gameData.noteList[0].topicId, data.gameData.noteList[0].topic));
    }

    [Theory]
    [InlineData(TopicPanelType.Decide, false)]
    [InlineData(TopicPanelType.Text, true)]
    [InlineData(TopicPanelType.Answer, false)]
    [InlineData(TopicPanelType.Image, false)]
    public void Only_a_plain_text_page_takes_a_text(TopicPanelType type, bool taken)
    {
        using var game = new GameFixture();
        game.Open(GameFixture.DeviceGame(2));
        var topic = game.Parts.drawPanel.parts.topicPanel;
        // Set before the type changes, so a refused SetText leaves "before" to be found.
        topic.SetTopic("before");
        topic.SetType(type);

        topic.SetText("after");

        Assert.Equal(taken ? "after" : "before", topic.GetTopicText());
    }

    [Fact]
    public void Four_players_at_turn_two_show_five_tabs_with_the_two_live_ones_either_side_of_the_middle()
    {
        using var game = new GameFixture();
        var (data, _, _) = game.OpenOnline(4);
        // The strip is placed by the current turn, so this must be set before SetTab.
        game.Main.roomInfo.nowTurn = 2;
        var tabs = game.Ui.tabControl;

        // The first argument is the number of the note's owner: 2 puts P2 first among the names.
        tabs.SetTab(2, _ => true, _ => { });

        var items = tabs.nowTabItemList;
        // One leading tab without a turn number, then one for each of the four players.
        Assert.Equal(5, items.Count);
        // At turn 2 the live tabs are items 1 and 2. The selected one cannot be pressed again; the
        // other can be switched to.
        Assert.True(items[1].IsSelected);
        Assert.False(items[1].btn.Interactable);
        Assert.True(items[2].IsSelectable);
        Assert.True(items[2].btn.Interactable);
        // One step along the strip is a tab and its gap. At turn 2 the content moves by 0.5w - 2w
        // = -1.5w, so places 1w and 2w land at -0.5w and +0.5w, half a step either side of the
        // middle.
        var w = items[0].baseTrans.SizeDelta.X + TabControl.Gap;
        Assert.Equal((w * 0.5f) - (w * 2), tabs.tabContent.AnchoredPosition.X, 3);
        // Owner at index 1 of 4: the note goes to indexes 1, 0, 3, 2.
        Assert.Equal(["P2", "P1", "P4", "P3"], items.Skip(1).Select(t => t.nameText.Text));
        Assert.False(items[0].turnText.Node.ActiveSelf);
        Assert.Equal(["1", "2", "3", "4"], items.Skip(1).Select(t => t.turnText.Text));
        // Drawing and guessing alternate from turn 1, so turns 1 and 3 carry the pencil icon and
        // turns 2 and 4 do not.
        Assert.Equal([true, false, true, false], items.Skip(1).Select(t => t.drawIcon.ActiveSelf));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_guessing_turn_shows_the_notes_last_drawing_large_above_the_field(bool online)
    {
        using var game = new GameFixture();
        game.FastTimers();
        var data = online ? GameFixture.OnlineGame(2) : GameFixture.DeviceGame(2);
        // A null room marks device play, and the branch below relies on it.
        var room = online ? game.AddRoom(data).Room : null;
        game.Open(data);
        game.RunUntil(() => game.State == GameState.TurnDraw && game.Ui.IsOkVisible(), 12);
        game.Scribble();
        if (room is null)
        {
            game.Main.ChangeStateAfterTurn();
        }
        else
        {
            // The other player's drawing of turn 1 arrives; the note he drew in comes to this player.
            game.RunUntil(() => game.State == GameState.Wait, 4);
            room.Deliver(TurnSync.NotifiedDraw, 2, 1, "", "x");
            room.Deliver(TurnSync.NotifiedTurnEnd, 2, 1);
            // Reports player 2 as done with turn 1, without which this player would have no reason
            // to leave the wait state.
            room.PushPlayer(new GameRoomPlayer("P2") { playerId = 2, endedTurn = 1 });
        }
        game.RunUntil(() => game.State == GameState.TurnAnswer && game.Ui.IsOkVisible(), 8);

        var panel = game.Parts.answerPanel;
        var drawing = panel.answerDrawing;
        var note = game.Main.GetNowNote();
        Assert.True(drawing.Node.ActiveInHierarchy, "the drawing is not on the answer page");
        // The page must show the very image object that is last in the note's list.
        Assert.Same(note.imageList[^1], drawing.Texture);
        if (!online)
        {
            // Only in device play does the shown picture come from Scribble; online it is the one
            // delivered for the other player, so its strokes are not counted.
            Assert.True(DarkPixels(drawing.Texture!) > 200, "the drawing to guess is not the one drawn");
        }
        var frame = drawing.Node.Parent!.CanvasBounds;
        var field = panel.answerTopicPanel.topicInputHandler.Node.CanvasBounds;
        var card = panel.answerTopicPanel.Node.CanvasBounds;
        Assert.Equal(frame.Width, frame.Height, 1);
        Assert.True(frame.Width > 2.5f * game.Ui.headerControl.parts.noteTrans.CanvasBounds.Width, "the drawing is no larger than the header's thumbnail");
        // Y grows downwards, so the picture ends at or above the top of the field.
        Assert.True(frame.Bottom <= field.Y, "the drawing reaches the field");
        Assert.True(frame.X >= card.X && frame.Right <= card.Right && frame.Y >= card.Y, "the drawing leaves the card");
        Assert.True(panel.answerTopicPanel.topicTxt.Node.CanvasBounds.Y >= frame.Bottom, "the typed guess sits on the drawing");
    }

    /// <summary>
    /// Looks at every second pixel in both directions, a quarter of the image, so a count of 200
    /// stands for about 800 dark pixels.
    /// </summary>
    private static int DarkPixels(Engine.Images.RgbaImage image)
    {
        var count = 0;
        for (var y = 0; y < image.Height; y += 2)
        {
            for (var x = 0; x < image.Width; x += 2)
            {
                var (r, g, b, a) = image.GetPixel(x, y);
                // Transparent pixels are left out whatever their colour. Of the opaque ones, a
                // grey of 90 sums to 270 and counts, while 110 sums to 330 and does not.
                count += a > 128 && r + g + b < 300 ? 1 : 0;
            }
        }
        return count;
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(4, 1)]
    [InlineData(4, 2)]
    [InlineData(4, 4)]
    [InlineData(6, 3)]
    [InlineData(10, 5)]
    [InlineData(10, 10)]
    public void The_tab_strip_shows_whole_tabs_only_and_dots_at_an_end_with_more(int players, int turn)
    {
        using var game = new GameFixture();
        var (data, _, _) = game.OpenOnline(players);
        game.Main.roomInfo.nowTurn = turn;
        var tabs = game.Ui.tabControl;

        tabs.SetTab(1, _ => true, _ => { });
        game.Host.Step();

        var strip = tabs.Node.CanvasBounds;
        var items = tabs.nowTabItemList;
        var shown = items.Where(t => t.baseTrans.ActiveInHierarchy).ToList();
        // The two live tabs, items turn - 1 and turn, must be visible however many others are left
        // out.
        Assert.Contains(items[turn - 1], shown);
        Assert.Contains(items[turn], shown);
        foreach (var tab in shown)
        {
            var b = tab.btn.Node.CanvasBounds;
            Assert.True(b.X >= strip.X && b.Right <= strip.Right, $"tab {items.IndexOf(tab)} is cut by the strip's end");
        }
        // Left out tabs are not laid out: where they would be comes from their places on the strip.
        var offsets = items.Except(shown).Select(t => tabs.tabContent.AnchoredPosition.X + t.baseTrans.AnchoredPosition.X).ToList();
        // Offsets are measured from the middle of the strip: a left-out tab below 0 calls for the
        // dots before, one above 0 for the dots after, and with none on a side its dots stay
        // hidden.
        Assert.Equal(offsets.Exists(x => x < 0), tabs.moreBefore!.ActiveInHierarchy);
        Assert.Equal(offsets.Exists(x => x > 0), tabs.moreAfter!.ActiveInHierarchy);
        foreach (var dots in new[] { tabs.moreBefore, tabs.moreAfter }.Where(d => d.ActiveInHierarchy))
        {
            var d = dots.CanvasBounds;
            // The dots must lie wholly to the left or wholly to the right of each visible tab.
            Assert.All(shown, t => Assert.True(d.Right <= t.btn.Node.CanvasBounds.X || d.X >= t.btn.Node.CanvasBounds.Right, "the dots sit on a tab"));
        }
    }

    // A name tab is 232 wide: eleven characters fit at the largest size, twelve wide ones not even at the smallest.
    [Theory]
    [InlineData("Ada", false)]
    [InlineData("Player85179", false)]
    [InlineData("WWWWWWWWWWWW", true)]
    public void A_name_too_long_for_its_tab_ends_in_an_ellipsis_at_the_tabs_smallest_size(string name, bool elided)
    {
        using var game = new GameFixture();
        var data = GameFixture.OnlineGame(2);
        // Changed before the room is added and the game opened, so both are built with this name.
        data.roomInfo.playerList[1].nickname = name;
        game.AddRoom(data);
        game.Open(data);
        var tabs = game.Ui.tabControl;

        tabs.SetTab(1, _ => true, _ => { });
        game.Host.Step();

        // The label's Text keeps the full name even when shortened; only the laid-out line carries
        // the ellipsis, so the search by name still works.
        var label = tabs.nowTabItemList.Select(t => t.nameText).Single(l => l.Text == name);
        var line = Assert.Single(label.Lines);
        Assert.True(line.Width <= label.Node.Rect.Width + 0.5f, $"\"{line.Text}\" runs out of its tab");
        Assert.InRange(label.AppliedFontSize, TabTemplate.MinText, label.FontSize);
        // The shortened line is a prefix of the name plus one ellipsis character: a line of 9
        // characters must be the first 8 of the name and the ellipsis.
        Assert.Equal(elided ? name[..(line.Text.Length - 1)] + "\u2026" : name, line.Text);
    }

    [Fact]
    public void A_refused_switch_leaves_both_tabs_as_they_were()
    {
        using var game = new GameFixture();
        game.Open(GameFixture.DeviceGame(3));
        var tabs = game.Ui.tabControl;
        var switched = new List<bool>();
        // The first callback refuses the switch; the second would record one that went through.
        tabs.SetTab(1, _ => false, switched.Add);
        // Remembers how many sounds have played, so that skipping them below leaves just those
        // caused by the refused switch.
        var effects = game.Effects.Count();

        tabs.SwitchTab(true);

        Assert.True(tabs.nowTabItemList[0].IsSelected);
        Assert.True(tabs.nowTabItemList[1].IsSelectable);
        // The refusal is answered with a single popup sound, and the switch callback does not run.
        Assert.Empty(switched);
        Assert.Equal(nameof(Se.se_popupwindow), game.Effects.Skip(effects).Single());
        Assert.Equal(["Player2", "Player3"], tabs.nowTabItemList.Skip(2).Select(t => t.nameText.Text));
    }

    // The thumbnail's text is 208 wide: at the smallest size a word of eleven characters fits, a longer one cannot.
    [Theory]
    [InlineData("cat", false)]
    [InlineData("basketball", false)]
    [InlineData("watermelon", false)]
    [InlineData("ice cream cone", false)]
    [InlineData("strawberry cake", false)]
    [InlineData("refrigerator", true)]
    [InlineData("hippopotamus in a tutu", true)]
    public void A_topic_in_the_header_thumbnail_breaks_a_word_only_when_it_cannot_fit_at_the_smallest_size(string topic, bool broken)
    {
        using var game = new GameFixture();
        game.Open(GameFixture.DeviceGame(2));
        var text = game.Ui.headerControl.parts.answerText;

        game.Ui.headerControl.ShowAnswer(topic);
        game.Host.Step();

        var words = topic.Split(' ');
        var shown = text.Lines.SelectMany(l => l.Text.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
        // Joined without spaces, the lines must give back all the letters in order, so wrapping
        // and breaking may lose none.
        Assert.Equal(string.Concat(words), string.Concat(shown));
        // A word split over two lines is not found whole among the pieces: "hippopotamus" breaks,
        // and that alone makes the check false for its topic.
        Assert.Equal(!broken, words.All(shown.Contains));
        Assert.InRange(text.AppliedFontSize, GameLayout.MinTextSize, text.FontSize);
        // The lines at the size actually applied must fit the box in height, with half a unit
        // allowed for rounding.
        Assert.True(text.Lines.Count * text.AppliedLineHeight <= text.Node.Rect.Height + 0.5f, "the topic runs out of the thumbnail");
        Assert.All(text.Lines, l => Assert.True(l.Width <= text.Node.Rect.Width + 0.5f, $"\"{l.Text}\" is wider than the thumbnail"));
    }

    /// <summary>
    /// The bare form drops the "'s note" ending, and an icon of -1 shows no icon at all; 11 is the
    /// last of the twelve.
    /// </summary>
    [Theory]
    [InlineData(2, "Ada", true, false, "Ada's note")]
    [InlineData(-1, "Ada", false, true, "Ada")]
    [InlineData(11, "Zoë", false, false, "Zoë's note")]
    public void The_owner_title_shows_one_icon_and_the_name_in_green_for_the_local_player(int icon, string name, bool strong, bool bare, string text)
    {
        using var game = new GameFixture();
        game.Open(GameFixture.DeviceGame(2));
        var title = game.Ui.noteTitleParts;

        title.SetNoteText(icon, name, strong, bare);

        Assert.Equal(Enumerable.Range(0, 12).Select(i => i == icon), title.icons.Select(i => i.Node.ActiveSelf));
        Assert.Equal(text, title.noteText.Text);
        Assert.Equal(strong ? NoteTitleParts.StrongColor : Game.Widgets.Palette.Card, title.noteText.Color);
    }

    /// <summary>
    /// The fill is the time left over the maximum, kept within 0 and 1: 5 / 20 gives 0.25, 30 / 20
    /// is cut to 1, and -3 / 20 is raised to 0. A maximum of 0 must still give a finite value: 1
    /// second left gives 0.05.
    /// </summary>
    [Theory]
    [InlineData(5f, 20f, 0.25f)]
    [InlineData(30f, 20f, 1f)]
    [InlineData(1f, 0f, 0.05f)]
    [InlineData(-3f, 20f, 0f)]
    public void The_timer_bar_fills_to_the_share_of_time_left(float remain, float max, float fill)
    {
        using var game = new GameFixture();
        game.Open(GameFixture.DeviceGame(2));

        game.Ui.SetTimer(remain, max);

        Assert.Equal(fill, game.Ui.timerImg.FillAmount, 3);
        Assert.True(game.Ui.timerTrans.ActiveSelf);
    }

    [Fact]
    public void Ok_runs_the_action_it_was_shown_with_and_nothing_once_hidden()
    {
        using var game = new GameFixture();
        game.Open(GameFixture.DeviceGame(2));
        game.RunUntil(() => game.State == GameState.TurnSetTopic, 1);
        var ui = game.Ui;
        var runs = 0;

        ui.SetOkAction(true, () => runs++);
        ui.PressOk();
        // A visible button without an action accepts the press and does nothing.
        ui.SetOkAction(true, null);
        ui.PressOk();
        // Adds 10 rather than 1, so a press that got through while hidden would show up as 11.
        ui.SetOkAction(false, () => runs += 10);
        ui.PressOk();

        Assert.Equal(1, runs);
        Assert.False(ui.IsOkVisible());
    }

    [Fact]
    public void The_footer_stands_on_the_banner_and_offers_back_to_the_title_in_device_play()
    {
        using var game = new GameFixture();
        game.Open(GameFixture.DeviceGame(2));
        // The footer's place depends on the banner's height, so it is set only after the banner
        // reports one.
        game.RunUntil(() => AdBanner.Instance!.GetBannerHeight() > 0, 2);
        game.Ui.SetFooterY();

        game.Host.Step();
        var footer = game.Ui.footers[0].CanvasBounds;
        Assert.Equal(game.Host.Loop.Canvas.Size.Y - AdBanner.Instance!.GetBannerHeight(), footer.Bottom, 1);
        Assert.True(game.Ui.topBackBtn.Node.ActiveSelf);
        Assert.False(game.Ui.chatBtn.Node.ActiveSelf);

        // Waits for the opening caption to go before tapping the button.
        game.RunUntil(() => !game.Parts.gameAnimePanel.IsActive(), 3);
        game.Tap(game.Ui.topBackBtn);
        // Answering No closes the question and stays in the game, so the same button can be tapped
        // again; Yes then leads to the lobby.
        Assert.Equal(MasterManager.Instance!.GetText("back_to_top"), game.Answer(yes: false));
        Assert.Equal(nameof(Scenes.Game), game.ActiveScene);
        game.Tap(game.Ui.topBackBtn);
        game.Answer(yes: true);
        game.RunUntil(() => game.ActiveScene == nameof(Scenes.Lobby), 3);
    }

    [Fact]
    public void Turn_one_draws_at_once_while_a_later_drawing_turn_waits_for_the_note_to_land()
    {
        using var game = new GameFixture();
        game.FastTimers();
        game.Open(GameFixture.DeviceGame(3));
        game.RunUntil(() => game.State == GameState.TurnDraw, 10);
        Assert.True(game.Ui.IsOkVisible());
        Assert.False(game.Parts.drawPanel.IsShowingTopic());

        // Turn 2 is a guessing turn, so turn 3 is the next one for drawing. The short timers carry
        // the game there without any input.
        game.RunUntil(() => game.State == GameState.TurnDraw && game.Main.roomInfo.nowTurn == 3, 20);
        Assert.False(game.Ui.IsOkVisible());
        Assert.True(game.Parts.drawPanel.IsShowingTopic());
        // Just past the opening delay the header already shows what to draw, but OK is still held
        // back; it must appear within the next 1.2 s.
        game.Host.RunSeconds(StateTurnDraw.OpeningDelay + 0.1);
        Assert.False(game.Ui.IsOkVisible());
        Assert.True(game.Ui.headerControl.parts.answerTrans.ActiveSelf);
        // The first guess, made in turn 2, is what the player has to draw in turn 3.
        Assert.Equal(game.Main.gameData.noteList[0].answerList[0], game.Ui.headerControl.parts.answerText.Text);
        game.RunUntil(() => game.Ui.IsOkVisible(), 1.2);
        Assert.True(game.Ui.headerControl.parts.infoTrans.ActiveSelf);
        Assert.True(game.Ui.headerControl.parts.frameDraw.ActiveSelf);
    }

    [Fact]
    public void The_turn_change_reads_t_of_n_and_restores_the_ok_buttons_visibility()
    {
        using var game = new GameFixture();
        game.Open(GameFixture.DeviceGame(4));
        game.RunUntil(() => game.State == GameState.TurnDraw, 15);
        // Forces turn 3 of 4, so the expected caption is known without playing the turns before
        // it.
        game.Main.roomInfo.nowTurn = 3;
        game.Main.ChangeState(GameState.Wait);
        // Made visible before the turn change starts, since that is the visibility to be restored
        // afterwards.
        game.Ui.SetOkAction(true, null);
        game.Main.ChangeStateAfterWait();

        Assert.Equal(GameState.TurnChange, game.State);
        Assert.Equal("3/4", game.Parts.turnChangePanel.parts.turnText.Text);
        Assert.Equal("3/4", game.Ui.turnText.Text);
        // Hidden while the turn change is up, and back once the next state has taken over.
        Assert.False(game.Ui.IsOkVisible());
        game.Main.ChangeState(GameState.TurnAnswer);
        Assert.True(game.Ui.okBtn.Node.ActiveSelf);
    }
}
