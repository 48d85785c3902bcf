/*
 * Opens the game straight on the result of a finished game and checks the result screen by its
 * pictures alone. Each test hands over one complete script, waits for the game to exit, and only
 * then loads the screenshots and compares fixed areas of them. No input comes from the test while
 * the game runs, so the steps are timed by the script's own waits, and the areas hold only for the
 * window size and layout used here.
 */
using DoodleRelay.Engine.Images;
using Xunit.Abstractions;

namespace DoodleRelay.EndToEnd;

/// <summary>
/// The result of a four-player online game in the real window, played in a room held by the
/// program itself: the note list, a note's chain, a drawing full size and a shared note.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ResultWindowTests(TestDisplay display, ITestOutputHelper output) : IDisposable
{
    private const string Result = "Game/Stage/ResultPanel";
    /// <summary>
    /// Tap paths are built on these prefixes, so a panel that moves in the scene is changed in one
    /// place.
    /// </summary>
    private const string NotePanel = Result + "/ResultOverlays/ResultNotePanel";
    private const string DrawingPanel = Result + "/ResultOverlays/ResultDrawingPanel";

    private readonly string data = Path.Combine(Path.GetTempPath(), "doodle-result-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Shared by both tests; the r and p at the start of the names keep their pictures apart.
    /// </summary>
    private readonly string shots = Path.Combine(AppContext.BaseDirectory, "e2e-screens", "result");

    [Fact]
    public async Task The_note_list_the_note_views_and_sharing_work_after_an_online_game()
    {
        if (display.Display is null)
        {
            // A missing display fails the test under CI and skips it elsewhere.
            Assert.False(TestDisplay.UnderCi, $"End-to-end tests cannot run under CI: {display.Problem}");
            output.WriteLine($"Skipped: {display.Problem}");
            return;
        }
        Directory.CreateDirectory(shots);

        // Returns once the script has quit, so all the pictures exist below. The pictures folder
        // is set inside the test's data folder, which lets the test find the shared file and
        // Dispose remove it.
        await GameProcess.RunScriptAsync(display.Display, data, "result", [
            "wait 300", $"shot {Shot("r1-list")}",
            $"tap {Result}/Design/Notes/Content/ResultListItem/Left/Face", "wait 40", $"shot {Shot("r2-note")}",
            $"tap {NotePanel}/Design/Card/Chain/Scroll/Content/ResultNoteDetailItem/Slot1/Base/Frame/Box", "wait 40", $"shot {Shot("r3-drawing")}",
            $"tap {DrawingPanel}/Design/Card/CloseButton", "wait 20",
            $"tap {NotePanel}/Buttons/Foot/ShareButton", "wait 30", $"shot {Shot("r4-share-choices")}",
            $"tap {NotePanel}/Buttons/Foot/ShareChoices/Sheet/PictureButton", "wait 20", $"shot {Shot("r4-shared")}", "wait 150",
            $"tap {NotePanel}/Buttons/Foot/OkButton", "wait 20",
            $"tap {Result}/Design/Notes/Content/ResultListItem/Right/Face", "wait 40", $"shot {Shot("r5-second-note")}",
            // Playing again in a room of one's own brings another finished game.
            $"tap {NotePanel}/Buttons/Foot/OkButton", "wait 20", $"tap {Result}/Buttons/AgainButton", "wait 30", "click 851 1180",
            "wait 300", $"shot {Shot("r7-again")}",
            "quit",
        ], output, TimeSpan.FromSeconds(120),
            "--StartScene=ResultPreview", $"--Share:PicturesFolder={Path.Combine(data, "pictures")}", "--Share:OpenAfterShare=false");

        // Four note cards in two rows: every quarter of the list holds a card's text.
        var list = Load("r1-list");
        foreach (var (x, y) in new[] { (80, 480), (660, 480), (80, 860), (660, 860) })
        {
            // Each area is 500 by 320 pixels from its corner, so the first covers x 80 to 580 and
            // y 480 to 800. Testing the four one by one catches a single missing card, which a
            // total would hide.
            Assert.True(Pictures.DarkPixels(list, x, y, x + 500, y + 320) > 200, $"a note card at {x},{y}");
        }
        var note = Load("r2-note");
        // The area holds about 2.36 million pixels, so 50000 is roughly 2 % of it: more than
        // flicker, less than a whole new screen.
        Assert.True(Pictures.Changed(list, note, 0, 0, 1242, 1900) > 50000, "the note opened over the list");
        // A point at the left edge, beside the note's card, where only the veil can change the
        // colour.
        Assert.True(Pictures.At(note, 20, 1700).R < Pictures.At(list, 20, 1700).R - 40, "the veil darkens the list");
        Assert.True(Pictures.DarkPixels(note, 100, 500, 1140, 800) > 1500, "the chain's first row shows");
        // Only the area of the chain is compared, because the frame around it is expected to look
        // alike for both notes.
        Assert.True(Pictures.Changed(note, Load("r5-second-note"), 100, 380, 1140, 1200) > 2000, "the second note shows another chain");
        Assert.True(Pictures.DarkPixels(Load("r3-drawing"), 300, 700, 940, 1500) > 500, "the drawing opens full size");
        var again = Load("r7-again");
        // This and the next check need each other: changed cards alone would also fit some other
        // screen, and an unchanged lower part alone would also fit the old game.
        Assert.True(Pictures.Changed(list, again, 80, 480, 1160, 1180) > 2000, "another game's notes after playing again");
        Assert.True(Pictures.Similar(list, again, 0, 1500, 1242, 1900) > 0.95, "the result screen again, not a waiting cover");

        // The shared note: the card with its chain at the canvas's size, without the buttons over its foot.
        var path = Assert.Single(Directory.GetFiles(Path.Combine(data, "pictures", "Doodle Relay"), "share_tmp_*.png"));
        // Sharing must leave no working file behind in the cache folder.
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "save", "cache")));
        // Kept beside the screenshots because Dispose deletes the data folder.
        File.Copy(path, Shot("r6-shared-note"), overwrite: true);
        var picture = RgbaImage.DecodePng(File.ReadAllBytes(path));
        // The size is checked first because the comparisons below use window coordinates on this
        // picture too.
        Assert.Equal((1242, 2208), (picture.Width, picture.Height));
        Assert.True(Pictures.Similar(Load("r2-note"), picture, 100, 520, 1140, 1100) > 0.9, "the picture shows the chain");
        // The same point that had to be darker in the window must be light here, within the
        // tolerance of 40, which shows that the veil was left out of the picture.
        Assert.True(Pictures.Near(Pictures.At(picture, 20, 1700), "#FFF8EC", 40), "paper instead of the veil");
    }

    [Fact]
    public async Task A_note_plays_its_sketchbook_page_by_page_and_ends_on_the_verdict()
    {
        if (display.Display is null)
        {
            Assert.False(TestDisplay.UnderCi, $"End-to-end tests cannot run under CI: {display.Problem}");
            output.WriteLine($"Skipped: {display.Problem}");
            return;
        }
        Directory.CreateDirectory(shots);

        // The pictures fall at fixed waits after the tap on the play button: 20, then 85 more,
        // then 400 more. Nothing ties them to the pages themselves, so a change in the playback's
        // pace needs new waits here.
        await GameProcess.RunScriptAsync(display.Display, data, "playback", [
            "wait 300", $"tap {Result}/Design/Notes/Content/ResultListItem/Left/Face", "wait 40", $"shot {Shot("p1-note")}",
            $"tap {NotePanel}/Buttons/Foot/PlayButton", "wait 20", $"shot {Shot("p2-topic")}",
            "wait 85", $"shot {Shot("p3-typing")}",
            "wait 400", $"shot {Shot("p4-verdict")}",
            "quit",
        ], output, TimeSpan.FromSeconds(120), "--StartScene=ResultPreview");

        // Taken before the playback starts, with the full chain in view, and so the measure for
        // the pictures that follow.
        var whole = Load("p1-note");
        var topic = Load("p2-topic");
        var typing = Load("p3-typing");
        var verdict = Load("p4-verdict");
        // The chain's first row: the topic, then a drawing, a guess and a drawing; the last guess in a second row below.
        Assert.True(Pictures.DarkPixels(topic, 170, 660, 370, 920) > 300, "the topic shows first");
        // A quarter is allowed rather than nothing: if the whole chain has 2000 dark pixels here,
        // fewer than 500 may show.
        Assert.True(Pictures.DarkPixels(topic, 600, 660, 1040, 920) < Pictures.DarkPixels(whole, 600, 660, 1040, 920) / 4, "the later pages wait their turn");
        // Compares the two moments with each other, so it proves that something arrived between
        // them and not merely that something is there.
        Assert.True(Pictures.Changed(topic, typing, 390, 660, 810, 920) > 2000, "the first drawing and a guess came in");
        Assert.True(Pictures.DarkPixels(typing, 220, 960, 440, 1230) < Pictures.DarkPixels(whole, 220, 960, 440, 1230) / 4, "the second row is still to come");
        // The area spans both rows, so a last page that never came, or a layout left shifted by
        // the playback, lowers the likeness.
        Assert.True(Pictures.Similar(whole, verdict, 100, 500, 1140, 1300) > 0.97, "the chain ends whole, verdict and all");
    }

    private string Shot(string name) => Path.Combine(shots, name + ".png");

    private RgbaImage Load(string name) => RgbaImage.DecodePng(File.ReadAllBytes(Shot(name)));

    /// <summary>
    /// The check covers a skipped test, which may have no folder to delete.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
