/*
 * Checks how a picture, file or text is shared on the desktop by calling the static share methods,
 * ShareCanvas and Screenshot directly, without tapping through the screens. Tests that look at the
 * dialog, clipboard, opener or log create a GameFixture first, as the sharing code reports through
 * that running game. Files go to a cache and an album under a temporary root that is deleted after
 * each test. Failures are provoked by swapping one of the two folders for the path from Blocked.
 */
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Platform;
using DoodleRelay.Game.Common;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Results.Sharing;
using DoodleRelay.Game.Tests.GameScene;
using ShareSheet = DoodleRelay.Game.Results.Sharing.Share;

namespace DoodleRelay.Game.Tests.Results.Sharing;

/// <summary>Sharing on the desktop: names, the topic cut, the written picture, the clipboard, the opener and failures.</summary>
public sealed class ShareTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("share-tests-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private ShareFolders Folders => new(Path.Combine(root, "cache"), Path.Combine(root, "Pictures", ShareFolders.AlbumName));

    /// <summary>A folder that cannot be created: its parent is a file.</summary>
    private string Blocked()
    {
        // A regular file can't hold a directory, so creating "inside" below it fails whatever
        // rights the test runs with.
        var file = Path.Combine(root, "blocker");
        File.WriteAllText(file, "x");
        return Path.Combine(file, "inside");
    }

    /// <summary>
    /// Gives null when no dialog is open. A dialog shows its text in one of two components, and
    /// isTextComponent tells which one to read.
    /// </summary>
    private static string? DialogText(GameFixture game) =>
        game.Dialog is { } d ? (d.isTextComponent ? d.textNormal.Text : d.textMesh.Text) : null;

    private static void AssertSamePicture(RgbaImage expected, string path)
    {
        var decoded = RgbaImage.DecodePng(File.ReadAllBytes(path));
        // The size is compared before the pixels because a 2 by 6 and a 3 by 4 picture hold
        // equally many pixels. Comparing decoded pixels, not file bytes, leaves the PNG
        // compression free to change.
        Assert.Equal((expected.Width, expected.Height), (decoded.Width, decoded.Height));
        Assert.Equal(expected.Pixels, decoded.Pixels);
    }

    /// <summary>
    /// Hours run to 24 and each part is padded to two digits, so 9:07:59 becomes 09-07-59 and names
    /// sort by time. The temporary and saved names differ only by the prefix.
    /// </summary>
    [Theory]
    [InlineData(2024, 5, 1, 18, 30, 5, "share_tmp_2024-05-01-18-30-05.png", "2024-05-01-18-30-05.png")]
    [InlineData(2026, 12, 31, 9, 7, 59, "share_tmp_2026-12-31-09-07-59.png", "2026-12-31-09-07-59.png")]
    public void File_names_follow_the_local_time(int y, int mo, int d, int h, int mi, int s, string temp, string saved)
    {
        var time = new DateTime(y, mo, d, h, mi, s, DateTimeKind.Local);
        Assert.Equal(temp, ShareSheet.TempFileName(time));
        Assert.Equal(saved, ShareSheet.SaveFileName(time));
    }

    /// <summary>
    /// The cut falls right before the first opening bracket and nothing is trimmed: "りんご (ringo)"
    /// keeps its trailing space, and "cat(neko)(x)" ends at "cat". A topic that starts with a
    /// bracket leaves nothing.
    /// </summary>
    [Theory]
    [InlineData("りんご (ringo)", "りんご ")]
    [InlineData("apple", "apple")]
    [InlineData("cat(neko)(x)", "cat")]
    [InlineData("(reading)", "")]
    [InlineData("", "")]
    public void The_share_topic_stops_before_the_first_bracket(string topic, string shared) =>
        Assert.Equal(shared, ShareCanvas.ShareTopic(topic));

    [Theory]
    [InlineData("/data", "/home/me/Pictures", "/data/cache", "/home/me/Pictures/Doodle Relay")]
    [InlineData("/data", "", "/data/cache", "/data/Doodle Relay")]
    [InlineData(null, "/home/me/Pictures", null, "/home/me/Pictures/Doodle Relay")]
    public void Folders_fall_back_to_temp_and_the_data_folder(string? data, string pictures, string? cache, string album)
    {
        var folders = ShareFolders.Resolve(data, pictures);
        // Attribute arguments must be constants, so a null in the row stands for the system's
        // temporary folder, which is only known at run time.
        Assert.Equal(cache ?? Path.GetTempPath(), folders.Cache);
        Assert.Equal(album, folders.Album);
    }

    [Fact]
    public void A_shared_picture_passes_through_the_cache_into_the_album_with_the_texts_on_the_clipboard()
    {
        using var game = new GameFixture();
        var note = new GameNote { topic = "りんご (ringo)" };
        // The name carries the time to the second, so the share below must read the same second
        // for the expected paths to match.
        var name = ShareSheet.TempFileName(DateUtility.NowLocal);
        var picture = FakeRenderer.Pattern(7, 5);
        var cached = Path.Combine(Folders.Cache, name);

        Assert.True(new ShareCanvas { folders = Folders }.ShareTexture(picture, note));

        // One picture is left, in the album, and the opener was handed that one.
        var copy = Path.Combine(Folders.Album, name);
        AssertSamePicture(picture, copy);
        Assert.False(File.Exists(cached));
        // GetFiles throws if the folder is missing, so this also shows that the cache was created
        // and then emptied.
        Assert.Empty(Directory.GetFiles(Folders.Cache));
        Assert.Equal([copy], game.Opener.Opened);
        var master = MasterManager.Instance!;
        var clip = ((MemoryClipboard)game.Host.Platform.Clipboard).Text;
        // Subject, title and text are joined in that order, one per line, each formatted with the
        // cut topic and its trailing space.
        Assert.Equal(string.Join("\n", master.GetTextFormat("share_subject", "りんご "), master.GetTextFormat("share_title", "りんご "),
            master.GetTextFormat("share_text", "りんご ")), clip);
        Assert.DoesNotContain("ringo", clip);
        // The closing dialog names the album folder, not the file.
        Assert.Equal(master.GetTextFormat("share_done_format", Folders.Album), DialogText(game));
    }

    [Fact]
    public void The_picture_is_not_opened_when_the_setting_says_so()
    {
        using var game = new GameFixture();
        // Set after the game exists and before the share, which has to read it at the time of the
        // call. Only the opener is affected: the share still succeeds and fills the album.
        game.Settings.Values["Share:OpenAfterShare"] = "false";

        Assert.True(ShareSheet.ShareImage(FakeRenderer.Pattern(2, 2), "s", "t", "x", Folders));

        Assert.Empty(game.Opener.Opened);
        Assert.Single(Directory.GetFiles(Folders.Album));
    }

    [Fact]
    public void Empty_texts_are_left_out_of_the_clipboard()
    {
        using var game = new GameFixture();
        // Joining the blank subject and title as well would put line breaks ahead of the body.
        Assert.True(ShareSheet.ShareAny("", "", "only the body", "", Folders));
        Assert.Equal("only the body", ((MemoryClipboard)game.Host.Platform.Clipboard).Text);
        Assert.Empty(game.Opener.Opened);
    }

    [Fact]
    public void An_unwritable_cache_reports_share_failed_logs_and_opens_nothing()
    {
        using var game = new GameFixture();
        // Only the cache is replaced; the album stays usable, so the failure can come from the
        // first step alone.
        var folders = Folders with { Cache = Blocked() };

        Assert.False(ShareSheet.ShareImage(FakeRenderer.Pattern(2, 2), "s", "t", "x", folders));

        Assert.Equal(MasterManager.Instance!.GetText("share_failed"), DialogText(game));
        Assert.NotEmpty(game.Host.Log.Errors);
        Assert.Empty(game.Opener.Opened);
        // The cache is written before the album is touched, so a failure there leaves no album
        // folder behind.
        Assert.False(Directory.Exists(folders.Album));
    }

    [Fact]
    public void An_unwritable_album_reports_share_failed_and_logs()
    {
        using var game = new GameFixture();
        var folders = Folders with { Album = Blocked() };

        Assert.False(ShareSheet.ShareImage(FakeRenderer.Pattern(2, 2), "s", "t", "x", folders));

        Assert.Equal(MasterManager.Instance!.GetText("share_failed"), DialogText(game));
        Assert.NotEmpty(game.Host.Log.Errors);
        Assert.Empty(game.Opener.Opened);
        // A failed copy into the album must still clear the temporary picture out of the cache.
        Assert.Empty(Directory.GetFiles(folders.Cache));
    }

    [Fact]
    public void A_file_handed_to_ShareAny_is_copied_and_left_where_it_was()
    {
        using var game = new GameFixture();
        // This file lies outside the cache, and its owner keeps it: unlike the temporary picture
        // of ShareImage, it is copied under its own name and not removed.
        var own = Path.Combine(root, "mine.png");
        File.WriteAllBytes(own, FakeRenderer.Pattern(3, 3).EncodePng());

        Assert.True(ShareSheet.ShareAny("s", "t", "x", own, Folders));

        Assert.True(File.Exists(own));
        Assert.True(File.Exists(Path.Combine(Folders.Album, "mine.png")));
    }

    [Fact]
    public void SaveImage_puts_the_picture_in_the_album_under_the_time_and_returns_its_path()
    {
        using var game = new GameFixture();
        var picture = FakeRenderer.Pattern(6, 4);
        var expected = Path.Combine(Folders.Album, ShareSheet.SaveFileName(DateUtility.NowLocal));
        string? saved = null;

        // The path comes back through the callback, which must run before SaveImage returns, as
        // saved is read right after.
        ShareSheet.SaveImage(picture, p => saved = p, Folders);

        Assert.Equal(expected, saved);
        AssertSamePicture(picture, expected);
    }

    [Fact]
    public void SaveImage_into_an_unwritable_album_returns_an_empty_path_and_logs()
    {
        using var game = new GameFixture();
        // Starting at null tells a callback that never ran from one that ran and reported the
        // failure.
        string? saved = null;

        ShareSheet.SaveImage(FakeRenderer.Pattern(2, 2), p => saved = p, Folders with { Album = Blocked() });

        Assert.Equal("", saved);
        Assert.NotEmpty(game.Host.Log.Errors);
    }

    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 255)]
    [InlineData(false, true, 0)]
    public void captureScreen_clears_the_picture_after_the_action_unless_kept(bool keep, bool withView, byte alphaAfter)
    {
        using var game = new GameFixture();
        var renderer = new FakeRenderer();
        var node = game.Host.Scene.Root.CreateChild("shot").Stretch();
        node.RenderLayer = 5;
        var screenshot = node.AddComponent(new Screenshot { renderer = renderer, screenshotCamera = withView ? node : null, cameraLayer = 5 });
        game.Host.Step(1);
        RgbaImage? seen = null;
        var widthSeen = 0;

        // The action sees an opaque picture, alpha 255. The same object is kept in seen and read
        // again afterwards, which shows whether it was cleared once the action was over.
        screenshot.captureScreen(p => { seen = p; widthSeen = p.Width; Assert.Equal(255, p.GetPixel(0, 0).A); }, keep);

        // Without a view the whole window as drawn; with one, that view at the canvas's size.
        Assert.Equal(withView ? 0 : 1, renderer.Captures);
        // The view is rendered at its canvas width rounded to whole pixels, on the layer given as
        // cameraLayer. Without a view, no render may be requested.
        Assert.Equal(withView ? [(node, (int)MathF.Round(node.CanvasBounds.Width), 5)] : [], renderer.Renders);
        // The fake renderer's pictures differ in width, 7 for a rendered view and 4 for a captured
        // window, so the width tells which one reached the action.
        Assert.Equal(withView ? 7 : 4, widthSeen);
        Assert.Equal(alphaAfter, seen!.GetPixel(0, 0).A);
    }
}
