/*
 * Checks the panels shown between phases (introduction, message, caption and waiting text) and the
 * drawn art they use. The panel tests open a game in the fixture and step its frames, since
 * layout, fading and animation only move on with steps. The art tests need no game: they read
 * pixels from the icon and cat images directly. Two helpers at the end serve them, one comparing
 * rectangles with a small tolerance and one turning an image into a silhouette.
 */
using DoodleRelay.Engine.Images;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.GameFlow.Setup;
using DoodleRelay.Game.GameFlow.States;
using DoodleRelay.Game.Art;
using DoodleRelay.Game.Screens.Header;
using DoodleRelay.Game.Screens.Transitions;

namespace DoodleRelay.Game.Tests.GameScene;

/// <summary>The panels between phases, and the art they show.</summary>
public sealed class TransitionPanelTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    public void The_introduction_names_every_player_in_room_order_without_overlaps(int players)
    {
        using var game = new GameFixture();
        // The local player is the last in the room, so the highlighted name is expected at index
        // players - 1.
        var data = GameFixture.OnlineGame(players, me: players);
        game.AddRoom(data);
        game.Open(data);
        game.Host.Step();

        var intro = game.Parts.introductionPanel;
        var layout = intro.ShownLayout!;
        // Layouts come in even sizes, so an odd count is rounded up: 3 players use the layout for
        // 4, and 4 use the same.
        Assert.Equal(players + (players % 2), layout.capacity);
        var shown = layout.Slots().Where(s => s.Node.ActiveSelf).ToList();
        Assert.Equal(data.roomInfo.playerList.Select(p => p.nickname + "'s note"), shown.Select(s => s.noteText.Text));
        Assert.Equal(players - 1, shown.FindIndex(s => s.noteText.Color == NoteTitleParts.StrongColor));
        // Slot i must show icon i, which ties the icon to the place in the room.
        Assert.All(shown.Select((s, i) => (s, i)), x => Assert.True(x.s.icons[x.i].Node.ActiveSelf));
        var card = intro.Node.Find("Card")!.CanvasBounds;
        var boxes = shown.Select(s => s.Node.CanvasBounds).ToList();
        for (var i = 0; i < boxes.Count; i++)
        {
            Assert.True(Inside(boxes[i], card), $"slot {i} leaves the card");
            for (var j = i + 1; j < boxes.Count; j++)
            {
                // The shared area must be zero, so slots may touch but not overlap.
                Assert.Equal(0, boxes[i].Intersect(boxes[j]).Width * boxes[i].Intersect(boxes[j]).Height);
            }
        }
        // An odd count leaves the last slot alone in its row once there are two columns, and it
        // must then stand in the middle of the card.
        if (players % 2 == 1 && players >= IntroductionTemplate.TwoColumnsFrom)
        {
            Assert.Equal(card.Center.X, boxes[^1].Center.X, 1);
        }
    }

    [Fact]
    public void A_message_breaks_only_at_its_own_line_breaks_and_shows_once_laid_out()
    {
        using var game = new GameFixture();
        game.Open(GameDataFactory.MakeTutorialData());
        var panel = game.Main.msgPanel;
        var closed = 0;

        game.Main.ShowMessagePanel("tutorial_game_title", "tutorial_game_start", () => closed++);

        // An ordinary space is a place where the layout could wrap, so none may be left in the
        // shown text.
        Assert.DoesNotContain(' ', panel.contentText.Text);
        Assert.Equal(MasterManager.Instance!.GetText("tutorial_game_start").Split('\n').Length, panel.contentText.Text.Split('\n').Length);
        // The panel stays transparent until its text has been laid out, so the player does not see
        // it change size; two steps are enough to reveal it.
        Assert.Equal(0, panel.canvasGroup.Alpha);
        game.Host.Step(2);
        Assert.Equal(1, panel.canvasGroup.Alpha);
        Assert.Equal(panel.contentText.Text.Split('\n').Length, panel.contentText.Lines.Count);
        Assert.Contains(nameof(Se.se_popupwindow), game.Effects);
        panel.Hide();
        // The second Hide finds the panel already closed and must not run the callback again.
        panel.Hide();
        Assert.Equal(1, closed);
    }

    [Fact]
    public void A_caption_played_twice_ends_once_and_leaves_no_registration_behind()
    {
        using var game = new GameFixture();
        game.Open(GameFixture.DeviceGame(2));
        game.RunUntil(() => !game.Parts.gameAnimePanel.IsActive(), 3);
        var panel = game.Parts.gameAnimePanel;
        var ends = new List<string>();

        panel.Show();
        panel.PlayAnime("ONE", () => ends.Add("one"));
        // Starts a second caption while the first is still playing; its text must replace the
        // first at once.
        panel.PlayAnime("TWO", () => ends.Add("two"));
        Assert.Equal("TWO", panel.animeText.Text);
        game.RunUntil(() => !panel.IsActive(), TransitionTemplates.CaptionSeconds + 0.2);
        var after = ends.Count;
        // Raises the end event by hand after the panel has closed. A callback still registered
        // would add to the list and change its count.
        panel.animEvent.OnAnimEvent(GameAnimePanel.EndEvent);

        Assert.NotEmpty(ends);
        Assert.Equal(after, ends.Count);
    }

    [Fact]
    public void Waiting_counts_dots_up_to_three_every_thirty_frames()
    {
        using var game = new GameFixture();
        game.FastTimers();
        var data = GameFixture.OnlineGame(2);
        game.AddRoom(data);
        game.Open(data);
        game.RunUntil(() => game.State == GameState.Wait, 12);
        game.Host.Step();
        // Frames are numbered from the first step after the wait state is seen, so the keys match
        // the state's own frame count.
        var seen = new Dictionary<int, string> { [1] = game.Ui.centerText.Text };
        for (var frame = 2; frame <= 120; frame++)
        {
            game.Host.Step();
            seen[frame] = game.Ui.centerText.Text;
        }

        // The number of dots is frame / 30, starting over at four: 29 gives 0, 30 gives 1, 60
        // gives 2, 119 gives 3, and 120 gives 0 again.
        Assert.Equal("Now Drawing", seen[1]);
        Assert.Equal("Now Drawing", seen[29]);
        Assert.Equal("Now Drawing.", seen[30]);
        Assert.Equal("Now Drawing..", seen[60]);
        Assert.Equal("Now Drawing...", seen[119]);
        Assert.Equal("Now Drawing", seen[120]);
        Assert.Equal(StateWait.WaitingMessage, LoadingManager.Instance!.Parts.noScreenText.Text);
        Assert.False(game.Ui.normalBtnTrans.ActiveSelf || game.Ui.cheerBtnTrans.ActiveSelf);
    }

    [Fact]
    public void The_twelve_player_icons_differ_in_shape_and_colour()
    {
        const int size = 96;
        var masks = Enumerable.Range(0, PlayerIcons.Count).Select(i => Mask(PlayerIcons.Get(i, size))).ToList();
        for (var i = 0; i < masks.Count; i++)
        {
            for (var j = i + 1; j < masks.Count; j++)
            {
                // Compares the pixels covered by both icons with those covered by either.
                // Identical shapes would give a ratio of 1; a pair must stay below 0.93.
                var both = masks[i].Zip(masks[j]).Count(p => p.First && p.Second);
                var either = masks[i].Zip(masks[j]).Count(p => p.First || p.Second);
                Assert.True(both < either * 0.93, $"icons {i} and {j} have nearly the same silhouette");
            }
        }
        Assert.Equal(PlayerIcons.Count, Enumerable.Range(0, PlayerIcons.Count).Select(PlayerIcons.ColorOf).Distinct().Count());
        // Icon numbers wrap around after twelve, so 13 is icon 1, and the same image object is
        // returned rather than a new one.
        Assert.Same(PlayerIcons.Get(1, size), PlayerIcons.Get(13, size));
    }

    [Fact]
    public void The_tutorial_cat_is_an_ink_drawing_on_a_canvas_sized_sheet()
    {
        var cat = TutorialCat.Image;

        Assert.Equal((Game.Drawing.Painting.PenSettings.CanvasWidth, Game.Drawing.Painting.PenSettings.CanvasHeight), (cat.Width, cat.Height));
        // A pixel near the corner must be opaque white: the sheet is paper, not a transparent
        // layer.
        Assert.Equal((255, 255, 255, 255), ((int)cat.GetPixel(5, 5).R, (int)cat.GetPixel(5, 5).G, (int)cat.GetPixel(5, 5).B, (int)cat.GetPixel(5, 5).A));
        var ink = 0;
        for (var y = 0; y < cat.Height; y++)
        {
            for (var x = 0; x < cat.Width; x++)
            {
                // A red value below 100 counts as ink. The total must lie between 1% and 12.5% of
                // the sheet.
                ink += cat.GetPixel(x, y).R < 100 ? 1 : 0;
            }
        }
        // Strokes, not a blot: a few percent of the sheet.
        Assert.InRange(ink, cat.Width * cat.Height / 100, cat.Width * cat.Height / 8);
    }

    /// <summary>
    /// Allows half a unit on each side, so rounding in the layout does not count as leaving the
    /// card.
    /// </summary>
    private static bool Inside(Engine.Core.RectF inner, Engine.Core.RectF outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;

    private static bool[] Mask(RgbaImage image)
    {
        var mask = new bool[image.Width * image.Height];
        for (var i = 0; i < mask.Length; i++)
        {
            // Pixels take four bytes with alpha last, so pixel 2 has its alpha at byte 11. Only
            // pixels more than half opaque belong to the shape.
            mask[i] = image.Pixels[(i * 4) + 3] > 128;
        }
        return mask;
    }
}
