/*
 * Follows a share from the tapped button to its results: the rendered copy, the PNG in the album,
 * the opened file and the clipboard text. Rig puts a FakeRenderer and temporary folders into the
 * panel's ShareCanvas and has to run before the share. OpenChoices and SharePicture do the
 * tapping; the picture is taken a frame later, so tests step the host before they look at it. A
 * drawing from a note takes another path and is saved without the renderer.
 */
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Platform;
using DoodleRelay.Game.Common;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.Results;
using DoodleRelay.Game.Results.Sharing;
using DoodleRelay.Game.Tests.GameScene;
using ShareSheet = DoodleRelay.Game.Results.Sharing.Share;

namespace DoodleRelay.Game.Tests.Results.Sharing;

/// <summary>The share buttons of the result screen and of the note views over it.</summary>
public sealed class ShareButtonTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("share-buttons-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Builds a new object on each read, but over the same two paths, so it can be compared with
    /// what the canvas wrote.
    /// </summary>
    private ShareFolders Folders => new(Path.Combine(root, "cache"), Path.Combine(root, "album"));

    private static ResultPanel Panel(GameFixture game) => (ResultPanel)game.Parts.resultPanel;

    private static bool CoverShown => LoadingManager.Instance!.Parts.skeltonScreen.ActiveSelf;

    /// <summary>
    /// The panel has to be there already, as its shareCanvas is changed in place. The renderer is
    /// returned so that a test can inspect what it was asked for.
    /// </summary>
    private FakeRenderer Rig(GameFixture game)
    {
        var canvas = Panel(game).shareCanvas!;
        var renderer = new FakeRenderer();
        canvas.screenshot.renderer = renderer;
        canvas.folders = Folders;
        return renderer;
    }

    /// <summary>
    /// Null when no dialog is open; otherwise the text comes from whichever of the two fields the
    /// dialog uses.
    /// </summary>
    private static string? DialogText(GameFixture game) =>
        game.Dialog is { } d ? (d.isTextComponent ? d.textNormal.Text : d.textMesh.Text) : null;

    /// <summary>
    /// Puts the node itself in front of its descendants, so checks on a copy include its root.
    /// </summary>
    private static IEnumerable<Node> Tree(Node node) => new[] { node }.Concat(node.Descendants());

    [Fact]
    public void The_result_screen_shares_a_still_copy_of_its_paper_and_design_taken_off_screen()
    {
        using var game = new GameFixture();
        game.PlayDeviceToResult(players: 2);
        var panel = Panel(game);
        var renderer = Rig(game);
        Assert.True(panel.shareBtn!.Node.ActiveInHierarchy);
        Assert.False(panel.cheerBtn.Node.ActiveSelf);

        var coverWhileTaken = false;
        var copyLaidOut = false;
        var canvas = panel.shareCanvas!;
        // The cover is up and the copy laid out only while the picture is taken, so both are noted
        // inside Render and checked afterwards.
        renderer.DuringRender = () =>
        {
            coverWhileTaken = CoverShown;
            copyLaidOut = canvas.LastCopy!.Find("Design")!.CanvasBounds == panel.Node.Find("Design")!.CanvasBounds;
        };

        // A second press in the same frame does not share the picture twice.
        OpenChoices(game, panel);
        // The tap and the direct call below come with no frame between them, so the second meets a
        // share that has not yet taken its picture.
        game.Host.Tap(panel.shareChoices!.pictureBtn.Node);
        panel.shareCanvas!.ShareScreenshot(panel.Node, game.Main.GetNowNote());
        game.Host.Step(3);

        // The picture is taken a frame later, once the copy is laid out, behind the cover.
        Assert.True(coverWhileTaken);
        Assert.True(copyLaidOut);
        var view = canvas.screenshot.screenshotCamera!;
        // One entry proves that the second request was dropped. The pixel width equals the view's
        // width in canvas units, one pixel to a unit.
        Assert.Equal([(view, (int)MathF.Round(view.CanvasBounds.Width), ShareCanvas.ShareLayer)], renderer.Renders);
        Assert.False(CoverShown);

        var copy = canvas.LastCopy!;
        Assert.Equal(["Paper", "Design"], copy.Children.Select(c => c.Name));
        // The copy is switched off after the picture but kept as LastCopy until the next share
        // replaces it.
        Assert.False(copy.ActiveSelf);
        Assert.Equal(panel.Node.CanvasBounds, copy.CanvasBounds);
        Assert.Equal(panel.Node.Find("Design")!.CanvasBounds, copy.Find("Design")!.CanvasBounds);
        Assert.All(Tree(copy), n => Assert.Equal(ShareCanvas.ShareLayer, n.RenderLayer));
        // A button left in the copy could be pressed in place of the real one.
        Assert.Empty(Tree(copy).SelectMany(n => n.Components).OfType<Engine.Ui.Button>());
        // The main view and the pointer never meet the copy.
        Assert.DoesNotContain(game.Host.Loop.DrawList, n => n.RenderLayer == ShareCanvas.ShareLayer);

        var name = ShareSheet.TempFileName(DateUtility.NowLocal);
        var shared = RgbaImage.DecodePng(File.ReadAllBytes(Path.Combine(Folders.Album, name)));
        // The fake's pattern varies in all four channels, alpha included, so equal pixels mean
        // that the PNG kept each of them.
        Assert.Equal(FakeRenderer.Pattern(7, 5).Pixels, shared.Pixels);
        // The cache is only a stop on the way: once the picture is in the album nothing may remain
        // there.
        Assert.Empty(Directory.GetFiles(Folders.Cache));
        Assert.Equal([Path.Combine(Folders.Album, name)], game.Opener.Opened);
        var topic = ShareCanvas.ShareTopic(game.Main.GetNowNote().topic);
        // The topic passes through ShareTopic before it goes into the text, so the expectation
        // takes the same step.
        Assert.Contains(MasterManager.Instance!.GetTextFormat("share_text", topic), ((MemoryClipboard)game.Host.Platform.Clipboard).Text);

        // A second share replaces the copy rather than piling copies up.
        game.Host.RunSeconds(ShareSheet.ConfirmSeconds + 0.5);
        SharePicture(game, panel);
        game.Host.Step(2);
        Assert.Single(canvas.Node.Children);
        Assert.NotSame(copy, canvas.LastCopy);
        Assert.True(copy.IsDestroyed);
    }

    // 547 × 972 leaves the canvas 1242.57 units wide; 1400 × 800 and 360 × 1100 stretch it far either way.
    [Theory]
    [InlineData(540, 960, 1242, 2208)]
    [InlineData(547, 972, 1242, 2208)]
    [InlineData(518, 921, 1242, 2208)]
    [InlineData(1400, 800, 3864, 2208)]
    [InlineData(360, 1100, 1242, 3795)]
    public void The_result_is_photographed_at_whole_canvas_units_with_the_copy_where_the_panel_is(int width, int height, int pictureWidth, int viewHeight)
    {
        using var game = new GameFixture();
        // The window is sized before the game is played, so the panel is laid out for it. The
        // canvas is at least 1242 × 2208 units and grows along the longer side: 1400 × 800 gives
        // 1400 / 800 × 2208 = 3864 wide, and 360 × 1100 gives 1100 / 360 × 1242 = 3795 high.
        game.Host.Loop.Canvas.SetScreenSize(width, height);
        game.PlayDeviceToResult(players: 2);
        var panel = Panel(game);
        var renderer = Rig(game);
        var copyOverPanel = false;
        // The canvas size can be a fraction here, so the positions are compared with a tolerance
        // instead of exactly.
        renderer.DuringRender = () => copyOverPanel = Near(panel.shareCanvas!.LastCopy!.Find("Design")!.CanvasBounds, panel.Node.Find("Design")!.CanvasBounds);

        SharePicture(game, panel);
        game.Host.Step(2);

        var (view, pixels, _) = Assert.Single(renderer.Renders);
        // Widths are cut down to whole units: 1242.57 must give 1242, where rounding would give
        // 1243.
        Assert.Equal(pictureWidth, pixels);
        Assert.Equal((pictureWidth, viewHeight), ((int)MathF.Round(view.CanvasBounds.Width), (int)MathF.Round(view.CanvasBounds.Height)));
        Assert.True(copyOverPanel, "the copy lies over the panel it shows");
    }

    /// <summary>The result's share button opens the choices; the still picture is the first.</summary>
    private static void OpenChoices(GameFixture game, ResultPanel panel)
    {
        game.Tap(panel.shareBtn!);
        // Gives the choices time to open before one of them is tapped.
        game.Host.RunSeconds(0.3);
        Assert.True(panel.shareChoices!.IsActive());
    }

    /// <summary>
    /// Returns before the picture exists, so the caller has to step the host.
    /// </summary>
    private static void SharePicture(GameFixture game, ResultPanel panel)
    {
        OpenChoices(game, panel);
        game.Tap(panel.shareChoices!.pictureBtn);
    }

    private static bool Near(Engine.Core.RectF a, Engine.Core.RectF b) =>
        MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.Y - b.Y) < 0.01f && MathF.Abs(a.Width - b.Width) < 0.01f && MathF.Abs(a.Height - b.Height) < 0.01f;

    [Fact]
    public void Without_a_renderer_the_share_reports_share_failed_and_lowers_the_cover()
    {
        using var game = new GameFixture();
        game.PlayDeviceToResult(players: 2);
        var panel = Panel(game);
        // Only the folders are set. The renderer stays missing, which is the failure under test.
        panel.shareCanvas!.folders = Folders;

        SharePicture(game, panel);
        game.Host.Step(2);

        Assert.False(CoverShown);
        Assert.Equal(MasterManager.Instance!.GetText("share_failed"), DialogText(game));
        Assert.True(game.Host.Log.Contains("could not be taken"));
        Assert.Empty(game.Opener.Opened);
        // The share fails before any file is written, so not even the cache folder is created.
        Assert.False(Directory.Exists(Folders.Cache));
    }

    [Fact]
    public void Online_play_hides_the_result_share_but_a_note_shares_its_card_and_a_drawing_itself()
    {
        var (game, _, _) = ResultScreenTests.OnlineAtResult(players: 4, right: 1);
        using var _game = game;
        var panel = Panel(game);
        var renderer = Rig(game);
        // The result's own button is off online, but the note panel still takes its picture
        // through the same shareCanvas, so Rig works for it too.
        Assert.False(panel.shareBtn!.Node.ActiveSelf);

        game.Tap(panel.Rows[0].leftItemParts.openBtn);
        game.Host.RunSeconds(0.5);
        var notePanel = panel.resultNotePanel;
        Assert.True(notePanel.shareBtn!.Node.ActiveInHierarchy);
        game.Tap(notePanel.shareBtn);
        game.Host.RunSeconds(0.3);
        game.Tap(notePanel.shareChoices!.pictureBtn);
        game.Host.Step(2);

        // The veil and the buttons stay out of the picture; the card with the chain goes in.
        var copy = panel.shareCanvas!.LastCopy!;
        Assert.Equal(["Design"], copy.Children.Select(c => c.Name));
        Assert.NotNull(copy.Find("Design/Card/Chain"));
        Assert.Single(renderer.Renders);
        Assert.True(File.Exists(Path.Combine(Folders.Album, ShareSheet.TempFileName(DateUtility.NowLocal))));

        // A drawing of the chain shares exactly the drawing, without a screenshot.
        game.Host.RunSeconds(ShareSheet.ConfirmSeconds + 1.1);
        var note = notePanel.nowNote!;
        game.Tap(notePanel.noteDetailPanel.Rows[0].itemInfo4.onePartsArr[1].drawingBtn);
        game.Host.RunSeconds(0.5);
        var drawingPanel = notePanel.noteDetailPanel.drawingPanel;
        game.Tap(drawingPanel.shareBtn!);

        // Still the one render from the card: the drawing was saved straight from the note,
        // without even a frame in between.
        Assert.Single(renderer.Renders);
        var shared = RgbaImage.DecodePng(File.ReadAllBytes(Path.Combine(Folders.Album, ShareSheet.TempFileName(DateUtility.NowLocal))));
        // FillNotes made this drawing 9 × 8, so it cannot be mistaken for the renderer's 7 × 5
        // picture.
        Assert.Equal((note.imageList[0].Width, note.imageList[0].Height), (shared.Width, shared.Height));
        Assert.Equal(note.imageList[0].Pixels, shared.Pixels);
    }
}
