/*
 * Drives the share sheet of the result screen in a simulated game and checks which files reach a
 * temporary album folder. A test first brings the game to a result, through OpenNote for an online
 * game or PlayDeviceToResult for a device game; those that share also put fake renderers and their
 * own folders in place beforehand. The share button is then tapped and time runs so that the sheet
 * opens, before a choice is tapped, the sheet is dismissed or its drawing is measured. After a
 * choice, AwaitEncoding has to finish before the album is read.
 */
using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Input;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Results;
using DoodleRelay.Game.Results.Sharing;
using DoodleRelay.Game.Tests.GameScene;

namespace DoodleRelay.Game.Tests.Results.Sharing;

/// <summary>The share button of an opened note offers its three pictures on a sheet; the sheet shares only what is chosen.</summary>
public sealed class ShareChoiceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own folder and Shared()
    /// can't pick up files of another case.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("share-choices-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private ShareFolders Folders => new(Path.Combine(root, "cache"), Path.Combine(root, "album"));

    /// <summary>
    /// Opens the note of the first row on an online result. Both the note's film and the panel's
    /// share canvas get a fake renderer and the test's folders, because the choices don't all go
    /// through the same one. The caller must dispose the returned game.
    /// </summary>
    private (GameFixture Game, ResultNotePanel Note) OpenNote(string language = "en-US", Vector2? window = null)
    {
        var (game, _, _) = ResultScreenTests.OnlineAtResult(players: 4, right: 1, language: language, window: window);
        var panel = (ResultPanel)game.Parts.resultPanel;
        game.Tap(panel.Rows[0].leftItemParts.openBtn);
        game.Host.RunSeconds(0.5);
        var note = panel.resultNotePanel;
        note.film!.renderer = new FakeRenderer();
        note.film.folders = Folders;
        panel.shareCanvas!.screenshot.renderer = new FakeRenderer();
        panel.shareCanvas.folders = Folders;
        return (game, note);
    }

    /// <summary>
    /// Directory.GetFiles throws on a missing folder, so an album that was never created counts as
    /// no files.
    /// </summary>
    private string[] Shared() => Directory.Exists(Folders.Album) ? Directory.GetFiles(Folders.Album) : [];

    [Theory]
    [InlineData("picture", ".png", FakeWidth)]
    [InlineData("animation", ".gif", SketchbookShare.Width)]
    [InlineData("strip", ".png", SketchbookShare.Width)]
    public void The_share_button_offers_the_choices_and_shares_only_the_one_chosen(string choice, string extension, int width)
    {
        var (game, note) = OpenNote();
        // A deconstructed variable can't be declared with using, so a second name holds the game
        // for disposal when the test ends.
        using var _game = game;
        var sheet = note.shareChoices!;

        game.Tap(note.shareBtn!);
        game.Host.RunSeconds(0.3);

        Assert.True(sheet.IsActive());
        Assert.Empty(Shared());
        // The discard arm stands for the strip, so a new choice needs its own arm or it would tap
        // the strip button.
        game.Tap(choice switch { "picture" => sheet.pictureBtn, "animation" => sheet.animationBtn, _ => sheet.stripBtn });
        SketchbookShareTests.AwaitEncoding(game, note.film!);

        Assert.False(sheet.IsActive());
        var file = Assert.Single(Shared());
        Assert.Equal(extension, Path.GetExtension(file));
        // Only a PNG can be decoded here, so the width is compared for the picture and the strip,
        // while the animation is checked by its extension.
        if (extension == ".png")
        {
            Assert.Equal(width, RgbaImage.DecodePng(File.ReadAllBytes(file)).Width);
        }
        Assert.True(note.IsActive());
    }

    [Theory]
    [InlineData("picture", ".png")]
    [InlineData("animation", ".gif")]
    [InlineData("strip", ".png")]
    public void A_device_games_chain_plays_on_the_result_screen_and_its_share_button_offers_the_same_choices(string choice, string extension)
    {
        using var game = new GameFixture();
        game.PlayDeviceToResult(players: 3);
        game.Host.RunSeconds(0.5);
        var panel = (ResultPanel)game.Parts.resultPanel;
        // In a device game the film and the choices belong to the result panel itself, not to an
        // opened note, so the fakes go there.
        panel.film!.renderer = new FakeRenderer();
        panel.film.folders = Folders;
        panel.shareCanvas!.screenshot.renderer = new FakeRenderer();
        panel.shareCanvas.folders = Folders;
        var sheet = panel.shareChoices!;

        Assert.True(panel.playBtn!.Node.ActiveInHierarchy);
        game.Tap(panel.playBtn);
        // Playback must have started here, or the later check that it has stopped would prove
        // nothing.
        Assert.True(panel.playback!.IsPlaying);
        game.Host.RunSeconds(1);

        game.Tap(panel.shareBtn!);
        game.Host.RunSeconds(0.3);
        Assert.True(sheet.IsActive());
        game.Tap(choice switch { "picture" => sheet.pictureBtn, "animation" => sheet.animationBtn, _ => sheet.stripBtn });
        SketchbookShareTests.AwaitEncoding(game, panel.film);

        // Sharing shows the chain whole first, as an opened note does.
        Assert.False(panel.playback.IsPlaying);
        Assert.False(sheet.IsActive());
        Assert.Equal(extension, Path.GetExtension(Assert.Single(Shared())));
    }

    /// <summary>What the fake renderer makes of the note's card for the still picture.</summary>
    private const int FakeWidth = 7;

    [Fact]
    public void A_press_beside_the_sheet_or_escape_closes_it_without_sharing_and_the_next_escape_closes_the_note()
    {
        var (game, note) = OpenNote();
        using var _game = game;
        var sheet = note.shareChoices!;

        game.Tap(note.shareBtn!);
        game.Host.RunSeconds(0.3);
        // The point must lie beside the sheet, since a press on one of its buttons would share
        // instead of just closing it.
        game.Host.Tap(new Vector2(100, 300));
        Assert.False(sheet.IsActive());
        Assert.True(note.IsActive());

        game.Tap(note.shareBtn!);
        game.Host.RunSeconds(0.3);
        // One press closes one layer: the first takes the sheet and leaves the note open, the
        // second takes the note.
        Escape(game);
        Assert.False(sheet.IsActive());
        Assert.True(note.IsActive());
        Escape(game);
        Assert.False(note.IsActive());
        Assert.Empty(Shared());
    }

    /// <summary>
    /// Sends Escape both as a held key and as its character, U+001B, and steps one frame while the
    /// key is down. Releasing it lets the next call count as a fresh press.
    /// </summary>
    private static void Escape(GameFixture game)
    {
        game.Host.HoldKey(Key.Escape);
        game.Host.Type("\u001b");
        game.Host.Step();
        game.Host.ReleaseKey(Key.Escape);
        game.Host.RunSeconds(0.3);
    }

    public static TheoryData<int, int, string> Windows => new()
    {
        { 621, 1104, "en-US" },
        { 540, 960, "en-US" },
        { 540, 960, "ru-RU" },
        { 540, 960, "pt-BR" },
        { 540, 960, "ja-JP" },
        { 540, 960, "ko-KR" },
        { 1400, 800, "zh-TW" },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_choices_are_drawn_whole_on_the_screen_and_never_under_the_smallest_type(int width, int height, string language)
    {
        var (game, note) = OpenNote(language, new Vector2(width, height));
        using var _game = game;
        game.Tap(note.shareBtn!);
        AssertDrawnWhole(game, note.shareChoices!.sheet!);
    }

    [Theory]
    [InlineData(540, 960, "ru-RU")]
    [InlineData(1400, 800, "zh-TW")]
    public void The_device_results_choices_are_drawn_whole_too(int width, int height, string language)
    {
        using var game = new GameFixture(language: language, window: new Vector2(width, height));
        game.PlayDeviceToResult(players: 3);
        game.Host.RunSeconds(0.5);
        var panel = (ResultPanel)game.Parts.resultPanel;
        game.Tap(panel.shareBtn!);
        AssertDrawnWhole(game, panel.shareChoices!.sheet!);
    }

    /// <summary>
    /// Expects the share button to have been tapped already; the wait for the sheet to settle is
    /// done here, so callers need none.
    /// </summary>
    private static void AssertDrawnWhole(GameFixture game, Engine.Nodes.Node sheet)
    {
        game.Host.RunSeconds(0.6);
        var canvas = game.Host.Loop.Canvas.Size;
        var bounds = sheet.CanvasBounds;
        // A sheet that touches an edge of the canvas exactly still passes.
        Assert.True(bounds.X >= 0 && bounds.Y >= 0 && bounds.Right <= canvas.X && bounds.Bottom <= canvas.Y, $"the sheet at {bounds} on a canvas of {canvas}");
        // Filtering by node path leaves out the text of the screen behind the sheet, which would
        // upset the count.
        var drawn = DrawnText.Collect(game.Host.Loop).Where(t => t.Path.Contains("/ShareChoices/", StringComparison.Ordinal)).ToList();
        // The title and the three choices.
        Assert.Equal(4, drawn.Count);
        Assert.All(drawn, t => Assert.True(t.Size >= DrawnText.Minimum, t.ToString()));
        foreach (var label in sheet.Descendants().Select(n => n.GetComponent<Label>()).OfType<Label>())
        {
            // Fails on a label that wrapped onto a second line, even if each part would fit.
            var line = Assert.Single(label.Lines);
            // Half a unit of overhang is tolerated: in a box 100 wide, a line of 100.4 passes and
            // one of 100.6 fails.
            Assert.True(line.Width <= label.Node.Rect.Width + 0.5f, $"\"{label.Text}\" is {line.Width} wide in {label.Node.Rect.Width}");
        }
    }
}
