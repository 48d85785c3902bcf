/*
 * Drives the chat panel of a running game and checks what is sent, what is listed and when the
 * unread marks show. Session opens an online game and waits out its introduction; its Send taps
 * and types as a player would, while Say posts to the channel directly. A sent text reaches the
 * list only when the channel hands it back, so both ways pass through the fake chat. The helpers
 * step the host after acting, to let the panel catch up before anything is asserted.
 */
using DoodleRelay.Game.Chat;
using DoodleRelay.Game.GameFlow.States;
using DoodleRelay.Game.Results;
using DoodleRelay.Game.Tests.GameScene;

namespace DoodleRelay.Game.Tests.Chat;

/// <summary>The chat panel in an online game against a fake room and chat: sending, showing, scrolling, and the marks.</summary>
public sealed class ChatPanelTests
{
    /// <summary>
    /// Has to match the channel the panel uses for the fixture's online game: Say posts to it, and
    /// the sent texts are compared with it.
    /// </summary>
    private const string Channel = "ROOM1";

    private sealed class Session : IDisposable
    {
        /// <summary>
        /// The number in me is the local player's, counted from 1, and decides which messages are
        /// listed as the player's own.
        /// </summary>
        public Session(int players = 3, string topic = "apple", int me = 1)
        {
            var data = GameFixture.OnlineGame(players, me);
            // A typed topic with an empty id, so the masking does not depend on a topic catalogue.
            data.gameData.noteList[1].topic = topic;
            data.gameData.noteList[1].topicId = "";
            (_, Chat) = Game.AddRoom(data);
            Game.Open(data);
            // The introduction covers the footer; once it has gone the chat button takes taps.
            Game.RunUntil(() => Game.State == GameState.TurnSetTopic, 4);
            Game.Host.RunSeconds(2);
        }

        /// <summary>
        /// The initialiser runs before the constructor body, which already uses the fixture.
        /// </summary>
        public GameFixture Game { get; } = new();

        public FakeChat Chat { get; }

        public ChatPanel Panel => (ChatPanel)Game.Ui.chatPanel!;

        public void Open()
        {
            Game.Tap(Game.Ui.chatBtn);
            Game.Host.Step(3);
            Assert.True(Panel.IsActive());
        }

        public void Send(string text)
        {
            // The tap puts the focus in the field, so that the typed text goes there.
            Game.Host.Tap(Panel.chatInputField.Node);
            Game.Host.Step();
            Game.Type(text);
            Game.Host.RunSeconds(0.35);
            Game.Tap(Panel.sendBtn);
            Game.Host.Step(3);
        }

        public void Say(int player, string text)
        {
            // Going past the panel lets any number be the sender, even one that is not in the
            // game.
            Chat.Post(Channel, player, text);
            Game.Host.Step(4);
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void A_sent_text_is_published_masked_and_shown_only_when_the_channel_hands_it_back()
    {
        using var s = new Session();
        s.Open();
        // With the echo off, the fake notes the text in Sent but hands nothing back, so an empty
        // list shows that the panel does not add its own text on sending.
        s.Chat.Echo = false;

        s.Send("is it an Apple? apple!");

        Assert.Equal([(Channel, 1, "is it an ***? ***!")], s.Chat.Sent);
        // The field empties on sending, without waiting for the text to come back.
        Assert.Equal("", s.Panel.chatInputField.Text);
        Assert.Empty(s.Panel.Items);

        s.Chat.Echo = true;
        s.Send("second");
        // Only the second text is listed, as the first was never handed back.
        var item = Assert.Single(s.Panel.Items);
        Assert.Equal("MyChatItem", item.Node.Name);
        Assert.Equal(("P1", "second"), (item.playerName.Text, item.chatMessage.Text));
        Assert.Equal(1f, item.canvasGroup.Alpha);
    }

    [Fact]
    public void Blank_text_is_not_sent_and_stays_in_the_field_and_Enter_sends_too()
    {
        using var s = new Session();
        s.Open();

        s.Send("   ");
        Assert.Empty(s.Chat.Sent);
        Assert.Equal("   ", s.Panel.chatInputField.Text);
        // The count includes the three blanks, so it is not taken from trimmed text.
        Assert.Equal("3", s.Panel.textCount.Text);

        // Cleared by hand, because the refused blanks are still in the field and would precede the
        // next text.
        s.Panel.chatInputField.Text = "";
        s.Game.Host.Tap(s.Panel.chatInputField.Node);
        s.Game.Host.Step();
        // The carriage return acts as the Enter key.
        s.Game.Type("by enter\r");
        s.Game.Host.Step(2);
        Assert.Equal([(Channel, 1, "by enter")], s.Chat.Sent);
        Assert.True(s.Panel.chatInputField.IsFocused);
    }

    [Fact]
    public void Once_the_game_has_ended_topics_go_out_as_typed()
    {
        using var s = new Session();
        // The note still has the topic apple; what changes is the state, and with it whether the
        // word is masked.
        s.Game.Main.ChangeState(GameState.Result);
        s.Game.RunUntil(() => s.Game.Parts.resultPanel.IsActive(), 5);
        var result = (ResultPanel)s.Game.Parts.resultPanel;
        s.Game.Host.RunSeconds(1);
        s.Game.Tap(result.chatBtn);
        s.Game.Host.Step(3);

        s.Send("it was an apple");

        Assert.Equal("it was an apple", s.Chat.Sent.Single().Text);
        Assert.Equal("it was an apple", Assert.Single(s.Panel.Items).chatMessage.Text);
    }

    [Fact]
    public void Others_messages_are_credited_to_their_sender_and_unknown_or_empty_ones_are_not_shown()
    {
        using var s = new Session(me: 2);

        s.Say(3, "from three");
        s.Say(9, "from nobody");
        // The zero-width space is not white space to .NET, so a plain trim would leave it standing
        // and the message would not look empty.
        s.Say(1, " \u200B ");
        s.Say(2, "mine");
        s.Say(1, new string('x', 500) + "\n\n\n\n\n\n\n\nend");

        // Five messages give three items: player 9 and the blank text are dropped. The local
        // player is 2 here, so only that message is an own one.
        Assert.Equal(["OtherChatItem", "MyChatItem", "OtherChatItem"], s.Panel.Items.Select(i => i.Node.Name));
        var three = s.Panel.Items[0];
        Assert.Equal(("P3", "from three"), (three.playerName.Text, three.chatMessage.Text));
        // Icons are indexed from 0 and players numbered from 1, so player 3 has index 2.
        Assert.Same(three.playerIconSprites[2], three.playerIcon.Texture);
        Assert.Same(s.Panel.Items[1].playerIconSprites[1], s.Panel.Items[1].playerIcon.Texture);
        Assert.Equal(ChatText.MaxLength + 1, s.Panel.Items[2].chatMessage.Text.Length);
        Assert.True(s.Game.Host.Log.Contains("player 9, who is not in this game"));
        Assert.True(s.Game.Host.Log.Contains("player 1 has nothing to show"));
        Assert.True(s.Game.Host.Log.Contains("player 1 was cut"));
    }

    [Fact]
    public void A_reader_at_the_bottom_follows_new_messages_and_one_who_scrolled_up_stays()
    {
        using var s = new Session();
        s.Open();
        // The lines are long and many so that the list overflows; without that, the scroll
        // position would prove nothing.
        for (var i = 0; i < 14; i++)
        {
            s.Say(2, "line " + i + " with enough words to take up a good part of the row");
        }
        var scroll = s.Panel.chatScroll;
        Assert.True(scroll.MaxOffset > 0, "the list overflows");
        // The normalised position is 0 at the bottom, so a value under the threshold means the
        // view followed the newest message.
        Assert.True(scroll.VerticalNormalizedPosition < ChatPanel.BottomThreshold);

        scroll.ScrollToTop();
        s.Say(3, "while reading old ones");
        // The offset counts from the top, so 0 means the view stayed put while the fifteenth item
        // was added below.
        Assert.Equal(0, scroll.Offset);
        Assert.Equal(15, s.Panel.Items.Count);

        scroll.VerticalNormalizedPosition = 0;
        s.Game.Host.Step();
        s.Say(3, "back at the bottom");
        Assert.True(scroll.VerticalNormalizedPosition < ChatPanel.BottomThreshold);
    }

    [Fact]
    public void Messages_build_while_the_panel_is_hidden_and_the_list_keeps_only_the_newest()
    {
        using var s = new Session();
        Assert.False(s.Panel.IsActive());

        // Five more than the limit, posted without a frame in between: m0 to m4 have to go, which
        // leaves m5 as the oldest.
        for (var i = 0; i < ChatPanel.MaxItems + 5; i++)
        {
            s.Chat.Post(Channel, 2, "m" + i);
        }
        s.Game.Host.Step(4);

        Assert.Equal(ChatPanel.MaxItems, s.Panel.Items.Count);
        Assert.Equal("m5", s.Panel.Items[0].chatMessage.Text);
        // The child nodes are counted too, so a dropped item has to leave the scene tree as well
        // as the Items list.
        Assert.Equal(ChatPanel.MaxItems, s.Panel.chatParent.Children.Count);
    }

    [Fact]
    public void The_mark_clears_on_opening_and_stays_off_while_open_on_the_game_and_the_result_screen()
    {
        using var s = new Session();
        var mark = s.Game.Ui.chatNotice.Node;
        // The mark has to be on first, or finding it off after opening would show nothing.
        s.Say(2, "hi");
        Assert.True(mark.ActiveSelf);
        s.Open();
        Assert.False(mark.ActiveSelf);
        s.Say(2, "while open");
        Assert.False(mark.ActiveSelf);
        s.Game.Host.RunSeconds(0.35);
        // The same button closes an open panel. The panel is given a moment to go before it is
        // checked.
        s.Game.Tap(s.Game.Ui.chatBtn);
        s.Game.Host.RunSeconds(0.3);
        Assert.False(s.Panel.IsActive());
        Assert.False(s.Panel.Node.ActiveSelf);

        // The result screen has a button and a mark of its own but opens the same panel, so the
        // rules are checked again there.
        s.Game.Main.ChangeState(GameState.Result);
        s.Game.RunUntil(() => s.Game.Parts.resultPanel.IsActive(), 5);
        s.Game.Host.RunSeconds(1);
        var result = (ResultPanel)s.Game.Parts.resultPanel;
        s.Say(3, "gg");
        Assert.True(result.chatNotice.ActiveSelf);
        s.Game.Tap(result.chatBtn);
        s.Game.Host.Step(3);
        Assert.True(s.Panel.IsActive());
        Assert.False(result.chatNotice.ActiveSelf);
        s.Say(3, "gg again");
        Assert.False(result.chatNotice.ActiveSelf);
        // The frame clears the result screen's own chat button, so the same button closes it.
        Assert.True(s.Panel.chatFrame.CanvasBounds.Bottom < result.chatBtn.Node.CanvasBounds.Y);
        s.Game.Host.RunSeconds(0.35);
        s.Game.Tap(result.chatBtn);
        Assert.False(s.Panel.IsActive());
    }

    [Fact]
    public void In_device_play_the_panel_hears_nothing()
    {
        using var game = new GameFixture();
        // This is the game that gets opened. The online data below serves only to set up a chat
        // that could deliver messages.
        var data = GameFixture.DeviceGame(3);
        var (_, chat) = game.AddRoom(GameFixture.OnlineGame(3));
        game.Open(data);

        // Both room names are tried, so the silence cannot be put down to posting on the wrong
        // channel.
        chat.Post(data.roomInfo.roomName, 1, "anyone?");
        chat.Post(Channel, 1, "anyone?");
        game.Host.Step(4);

        Assert.Empty(((ChatPanel)game.Ui.chatPanel!).Items);
        Assert.False(game.Ui.chatBtn.Node.ActiveSelf);
    }
}
