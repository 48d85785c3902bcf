using DoodleRelay.Game.Drawing.Painting;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.Replay;
using DoodleRelay.Game.Results;
using DoodleRelay.Game.Results.Sharing;
using StbImageSharp;

namespace DoodleRelay.Game.Tests.Results.Sharing;

/// <summary>A note shared as an animation: pictures of its slots, encoded on a worker behind a counting cover, saved in the album.</summary>
public sealed class SketchbookShareTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("sketchbook-share-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private ShareFolders Folders => new(Path.Combine(root, "cache"), Path.Combine(root, "album"));

    /// <summary>Opens the result's first note, its film on a fake renderer and this test's folders.</summary>
    private (ResultNotePanel Note, FakeRenderer Renderer) OpenFirstNote(GameScene.GameFixture game)
    {
        var panel = (ResultPanel)game.Parts.resultPanel;
        game.Tap(panel.Rows[0].leftItemParts.openBtn);
        game.Host.RunSeconds(0.5);
        var note = panel.resultNotePanel;
        var renderer = new FakeRenderer();
        note.film!.renderer = renderer;
        note.film.folders = Folders;
        return (note, renderer);
    }

    /// <summary>
    /// Steps the game until the worker has made the animation. The worker runs on the machine's
    /// clock, not the game's: the wait is bounded in real time, only against a hang.
    /// </summary>
    internal static void AwaitEncoding(GameScene.GameFixture game, SketchbookShare film)
    {
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (film.IsEncoding)
        {
            Assert.True(guard.Elapsed < TimeSpan.FromMinutes(1), "the animation was never finished");
            game.Host.Step();
            Thread.Yield();
        }
    }

    /// <summary>The share button, then one of its choices.</summary>
    internal static void Choose(GameScene.GameFixture game, ResultNotePanel notePanel, Engine.Ui.Button choice)
    {
        game.Tap(notePanel.shareBtn!);
        game.Host.RunSeconds(0.3);
        // No frame after the press: the worker's result is taken at the start of the next one.
        game.Host.Tap(choice.Node);
    }

    [Fact]
    public void The_animation_is_made_behind_the_cover_counting_its_frames_and_lands_in_the_album_as_a_looping_gif()
    {
        var (game, _, _) = ResultScreenTests.OnlineAtResult(players: 4, right: 1);
        using var _game = game;
        var (notePanel, renderer) = OpenFirstNote(game);
        var folders = Folders;
        var cover = LoadingManager.Instance!.Parts;

        Choose(game, notePanel, notePanel.shareChoices!.animationBtn);

        Assert.True(notePanel.film!.IsEncoding);
        Assert.True(cover.noScreen.ActiveSelf);
        var answers = game.Main.gameData.noteList[0].answerList;
        int Stages(string a) => Math.Max(1, Math.Min(SketchbookShare.TypingStages, a.Length));
        // A band for every page, a card for the topic and for each stage a guess is typed out in;
        // the cover counts those pictures and then the animation's frames.
        var pictures = 5 + 1 + Stages(answers[0]) + Stages(answers[1]);
        var frameCount = 1 + 1 + Stages(answers[0]) + 1 + Stages(answers[1]);
        Assert.EndsWith($" / {pictures + frameCount}", cover.noScreenText.Text, StringComparison.Ordinal);
        AwaitEncoding(game, notePanel.film);
        Assert.False(cover.noScreen.ActiveSelf);
        Assert.Equal(pictures, renderer.Renders.Count);

        var gif = Assert.Single(Directory.GetFiles(folders.Album, "*.gif"));
        Assert.Empty(Directory.GetFiles(folders.Cache));
        using var stream = File.OpenRead(gif);
        var frames = ImageResult.AnimatedGifFramesFromStream(stream, ColorComponents.RedGreenBlueAlpha).Select(f => (f.Width, f.Height, f.DelayInMs)).ToList();
        // Every card is the same fake picture: the cards and the (blank) drawings take turns.
        Assert.Equal(5, frames.Count);
        Assert.All(frames, f => Assert.Equal((SketchbookShare.Width, SketchbookShare.Width + 5), (f.Width, f.Height)));
        Assert.Equal(SketchbookFilm.HoldLastCentiseconds * 10, frames[^1].DelayInMs);
    }

    [Theory]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    [InlineData(5, 6)]
    public void The_strip_is_one_page_tall_for_every_page_of_the_chain_with_each_drawing_finished(int players, int pages)
    {
        var (game, _, _) = ResultScreenTests.OnlineAtResult(players, right: 1);
        using var _game = game;
        var note = game.Main.gameData.noteList[0];
        var (notePanel, renderer) = OpenFirstNote(game);
        var folders = Folders;

        Choose(game, notePanel, notePanel.shareChoices!.stripBtn);
        AwaitEncoding(game, notePanel.film!);

        var strip = Engine.Images.RgbaImage.DecodePng(File.ReadAllBytes(Assert.Single(Directory.GetFiles(folders.Album, "*.png"))));
        // The fake picture of a name is 5 pixels tall once widened: each page is its band and a square card.
        var page = SketchbookShare.Width + 5;
        Assert.Equal((SketchbookShare.Width, page * pages), (strip.Width, strip.Height));
        // The first drawing (page 1) fills its square under its band, scaled from the stored picture.
        var drawing = note.imageList[0];
        var (r, g, b, _) = drawing.GetPixel(drawing.Width - 1, drawing.Height - 1);
        Assert.Equal((r, g, b), ((int)strip.GetPixel(SketchbookShare.Width - 1, (2 * page) - 1).R, (int)strip.GetPixel(SketchbookShare.Width - 1, (2 * page) - 1).G, (int)strip.GetPixel(SketchbookShare.Width - 1, (2 * page) - 1).B));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pictures_of_the_cards_hold_their_badges_and_the_verdict_mark_whole(bool strip)
    {
        var (game, _, _) = ResultScreenTests.OnlineAtResult(players: 4, right: 1);
        using var _game = game;
        var (notePanel, renderer) = OpenFirstNote(game);
        var parts = notePanel.noteDetailPanel.Rows.SelectMany(r => r.itemInfo4.onePartsArr).Where(p => p.baseTrans.ActiveSelf).ToList();

        Choose(game, notePanel, strip ? notePanel.shareChoices!.stripBtn : notePanel.shareChoices!.animationBtn);
        AwaitEncoding(game, notePanel.film!);

        // The cards are the topic and the guesses (the drawings replay on their own): the topic's badge, a number on each guess and the verdict on the last.
        var cards = parts.Where(p => p.answerText.Node.ActiveSelf).ToList();
        var marks = cards.SelectMany(p => new[] { p.badgeTopic, p.badgeNum, p.successIcon, p.failIcon }).Where(n => n.ActiveSelf).ToList();
        Assert.Equal(cards.Count + 1, marks.Count);
        var pictured = renderer.Renders.Select(r => r.Node).Distinct().ToList();
        foreach (var mark in marks)
        {
            var bounds = mark.CanvasBounds;
            Assert.Contains(pictured, n => n.CanvasBounds is var p && p.X <= bounds.X && p.Y <= bounds.Y && p.Right >= bounds.Right && p.Bottom >= bounds.Bottom
                && Below(mark, n));
        }
    }

    [Fact]
    public void In_the_animation_the_verdict_comes_once_the_last_guess_is_typed_out()
    {
        var (game, _, _) = ResultScreenTests.OnlineAtResult(players: 4, right: 1);
        using var _game = game;
        var (notePanel, renderer) = OpenFirstNote(game);
        var last = notePanel.noteDetailPanel.Rows.SelectMany(r => r.itemInfo4.onePartsArr).Last(p => p.baseTrans.ActiveSelf);
        var verdict = new[] { last.successIcon, last.failIcon }.Single(n => n.ActiveSelf);
        var seen = new List<bool>();
        renderer.DuringRender = () =>
        {
            if (ReferenceEquals(renderer.Renders[^1].Node, last.frame))
            {
                seen.Add(verdict.ActiveSelf);
            }
        };

        Choose(game, notePanel, notePanel.shareChoices!.animationBtn);
        AwaitEncoding(game, notePanel.film!);

        var stages = Math.Min(SketchbookShare.TypingStages, last.answerText.Text.Length);
        Assert.Equal([.. Enumerable.Repeat(false, stages - 1), true], seen);
        Assert.True(verdict.ActiveSelf);
    }

    /// <summary>A busy drawing of six seconds, a segment a frame, kept with its steps as a canvas keeps them.</summary>
    private static Engine.Images.RgbaImage Busy(int seed)
    {
        var tape = new StrokeTape();
        tape.Add(0, TapeStepKind.Clear);
        var random = new Random(seed);
        for (var frame = 1; frame <= 360; frame++)
        {
            if (frame % 30 == 1)
            {
                tape.Add(frame * 17, TapeStepKind.Begin);
            }
            tape.Add(frame * 17, TapeStepKind.Line, random.Next(400), random.Next(400), random.Next(400), random.Next(400));
        }
        var replay = new DrawingReplay(tape, new Engine.Images.RgbaImage(400, 400));
        replay.Skip();
        var picture = replay.Picture.Copy();
        StrokeTape.Attach(picture, tape);
        return picture;
    }

    [Fact]
    public void While_a_ten_page_animation_is_made_the_window_takes_one_card_picture_a_frame_and_the_cover_counts_up_through_the_worker()
    {
        // Nine players: the topic and nine turns, five of them busy drawings.
        var (game, _, _) = ResultScreenTests.OnlineAtResult(players: 9, right: 1);
        using var _game = game;
        var note = game.Main.gameData.noteList[0];
        for (var i = 0; i < note.imageList.Count; i++)
        {
            note.imageList[i] = Busy(i);
        }
        var (notePanel, renderer) = OpenFirstNote(game);
        Assert.Equal(10, ResultChain.getPageCount(note));
        var cover = LoadingManager.Instance!.Parts.noScreenText;

        Choose(game, notePanel, notePanel.shareChoices!.animationBtn);
        var frames = 0;
        var mostInAFrame = 0;
        var taken = renderer.Renders.Count;
        var counts = new List<int>();
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (notePanel.film!.IsEncoding && guard.Elapsed < TimeSpan.FromMinutes(1))
        {
            game.Host.Step();
            Thread.Yield();
            frames++;
            mostInAFrame = Math.Max(mostInAFrame, renderer.Renders.Count - taken);
            taken = renderer.Renders.Count;
            var done = int.Parse(cover.Text.Split(" / ")[0], System.Globalization.CultureInfo.InvariantCulture);
            if (counts.Count == 0 || counts[^1] != done)
            {
                counts.Add(done);
            }
        }

        Assert.False(notePanel.film.IsEncoding);
        // Ten bands, the topic and five guesses typed out: one picture a frame, the window drawn between.
        var pictures = 10 + 1 + game.Main.gameData.noteList[0].answerList.Sum(a => Math.Max(1, Math.Min(SketchbookShare.TypingStages, a.Length)));
        Assert.Equal(pictures, renderer.Renders.Count);
        Assert.Equal(1, mostInAFrame);
        // The count only goes up, through the pictures and then the worker's frames, with frames of the loop between.
        Assert.Equal(counts.Order(), counts);
        Assert.True(counts.Count(c => c > pictures) >= 3, $"the cover showed {string.Join(", ", counts)}");
        Assert.True(frames > counts.Count, $"{frames} frames for {counts.Count} counts");
        Assert.Single(Directory.GetFiles(Path.Combine(root, "album"), "*.gif"));
    }

    [Fact]
    public void A_note_closed_while_its_pictures_are_taken_shares_nothing_lowers_the_cover_and_keeps_its_slots_whole()
    {
        var (game, _, _) = ResultScreenTests.OnlineAtResult(players: 4, right: 1);
        using var _game = game;
        var (notePanel, renderer) = OpenFirstNote(game);
        var parts = notePanel.noteDetailPanel.Rows.SelectMany(r => r.itemInfo4.onePartsArr).Where(p => p.baseTrans.ActiveSelf).ToList();
        var texts = parts.Select(p => p.answerText.Text).ToList();

        Choose(game, notePanel, notePanel.shareChoices!.animationBtn);
        game.Host.Step(7);
        Assert.InRange(renderer.Renders.Count, 1, 9);
        notePanel.Hide();
        game.Host.Step(3);

        Assert.False(notePanel.film!.IsEncoding);
        Assert.False(LoadingManager.Instance!.Parts.noScreen.ActiveSelf);
        Assert.True(game.Host.Log.Contains("closed before it was filmed"));
        Assert.False(Directory.Exists(Path.Combine(root, "album")) && Directory.GetFiles(Path.Combine(root, "album")).Length > 0);
        Assert.Equal(texts, parts.Select(p => p.answerText.Text));
    }

    private static bool Below(Engine.Nodes.Node node, Engine.Nodes.Node ancestor)
    {
        for (var n = node.Parent; n is not null; n = n.Parent)
        {
            if (ReferenceEquals(n, ancestor))
            {
                return true;
            }
        }
        return false;
    }
}
