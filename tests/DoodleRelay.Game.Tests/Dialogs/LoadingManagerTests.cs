/*
 * Tests the three loading covers: a skeleton and a black screen, which mask the screen, and a
 * message, which lets touches through. Show, Hide and Screen translate a Cover value into the
 * matching LoadingManager call or node, so one theory can run the same steps on each cover.
 * Blocking is measured by tapping the canvas and reading app.ScreenTaps, which counts the taps
 * that reached the screen below. Other tests read the nodes in Loading.Parts for texts, draw
 * order, footer positions and the movement of the shimmer.
 */
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Scenes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Dialogs;

namespace DoodleRelay.Game.Tests.Dialogs;

public sealed class LoadingManagerTests : IDisposable
{
    private readonly DialogHost app = new();

    public enum Cover
    {
        Skeleton,
        Message,
        Black,
    }

    /// <summary>
    /// Black is the default branch here, in Hide and in Screen, so a value added to Cover would be
    /// treated as Black until it gets a case in all three.
    /// </summary>
    private void Show(Cover cover)
    {
        switch (cover)
        {
            case Cover.Skeleton:
                app.Loading.ShowSkelton();
                break;
            case Cover.Message:
                app.Loading.Show();
                break;
            default:
                app.Loading.ShowBlack();
                break;
        }
    }

    private void Hide(Cover cover)
    {
        switch (cover)
        {
            case Cover.Skeleton:
                app.Loading.HideSkelton();
                break;
            case Cover.Message:
                app.Loading.Hide();
                break;
            default:
                app.Loading.HideBlack();
                break;
        }
    }

    private Node Screen(Cover cover) => cover switch
    {
        Cover.Skeleton => app.Loading.Parts.skeltonScreen,
        Cover.Message => app.Loading.Parts.noScreen,
        _ => app.Loading.Parts.blackScreen,
    };

    [Theory]
    [InlineData(Cover.Skeleton, true)]
    [InlineData(Cover.Black, true)]
    [InlineData(Cover.Message, false)]
    public void A_cover_shows_and_hides_and_only_the_masks_block_the_screen(Cover cover, bool isMask)
    {
        Show(cover);
        app.Host.Step();
        app.Host.Tap(app.CanvasCentre);

        Assert.True(Screen(cover).ActiveInHierarchy);
        Assert.Equal(isMask, app.Loading.IsShowingMask());
        // ScreenTaps adds up over the test. A mask swallows the first tap and lets the second
        // through after hiding, giving 0 and then 1; the message cover passes both, giving 1 and
        // then 2.
        Assert.Equal(isMask ? 0 : 1, app.ScreenTaps);

        Hide(cover);
        app.Host.Tap(app.CanvasCentre);

        Assert.False(Screen(cover).ActiveSelf);
        Assert.False(app.Loading.IsShowingMask());
        Assert.Equal(isMask ? 1 : 2, app.ScreenTaps);
    }

    [Fact]
    public void The_message_cover_shows_loading_by_default_and_takes_new_messages()
    {
        var text = app.Loading.Parts.noScreenText;

        app.Loading.Show();
        Assert.Equal(LoadingManager.DefaultMessage, text.Text);

        app.Loading.Show("Waiting Others...");
        Assert.Equal("Waiting Others...", text.Text);

        app.Loading.Hide();
        // Changing the message writes the text without bringing the hidden cover back, which the
        // last assertion checks.
        app.Loading.ChangeMsg("Now Drawing");
        Assert.Equal("Now Drawing", text.Text);
        Assert.False(app.Loading.Parts.noScreen.ActiveSelf);
    }

    [Fact]
    public void The_black_cover_shows_loading_by_default_and_takes_new_messages()
    {
        var text = app.Loading.Parts.blackScreenText;

        app.Loading.ShowBlack();
        Assert.Equal(LoadingManager.DefaultMessage, text.Text);

        // Changes the text of a cover that is already up; the next call shows that ShowBlack may
        // also be repeated with a new text while it is showing.
        app.Loading.ChangeMsgBlack("Saving...");
        Assert.Equal("Saving...", text.Text);

        app.Loading.ShowBlack("Sharing...");
        Assert.Equal("Sharing...", text.Text);
        Assert.True(app.Loading.Parts.blackScreen.ActiveSelf);
    }

    [Fact]
    public void The_covers_are_independent_and_the_message_draws_over_the_skeleton()
    {
        app.Loading.ShowSkelton();
        app.Loading.Show("Waiting Others...");
        app.Host.Step();

        var drawn = app.Host.Loop.DrawList;
        var skeleton = app.Loading.Parts.skeltonScreen;
        var pill = app.Loading.Parts.noScreenText.Node;
        // A later place in the draw list means drawn on top, so the message must have the higher
        // index.
        Assert.True(drawn.ToList().IndexOf(pill) > drawn.ToList().IndexOf(skeleton));

        app.Loading.HideSkelton();
        Assert.True(app.Loading.Parts.noScreen.ActiveSelf);
        // The message cover is still active here, yet it does not count as a mask.
        Assert.False(app.Loading.IsShowingMask());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(115)]
    [InlineData(240.5f)]
    public void The_footers_sit_the_given_height_above_the_bottom_edge(float bannerHeight)
    {
        var footers = app.Loading.Parts.footers;
        app.Loading.ShowSkelton();
        app.Loading.Show();
        // Remembered before the call, to prove that SetFooterY moves the footers vertically and
        // leaves their horizontal position alone.
        var xs = footers.Select(f => f.AnchoredPosition.X).ToArray();

        app.Loading.SetFooterY(bannerHeight);
        app.Host.Step();

        var bottom = app.Host.Loop.Canvas.Size.Y;
        Assert.Equal(2, footers.Length);
        // Canvas Y grows downwards, so the height is subtracted from the bottom edge: a banner of
        // 115 puts the footer's lower edge at the canvas height minus 115. The comparison rounds
        // to two decimals.
        Assert.All(footers, f => Assert.Equal(bottom - bannerHeight, f.CanvasBounds.Bottom, 2));
        Assert.Equal(xs, footers.Select(f => f.AnchoredPosition.X));
    }

    [Fact]
    public void The_cover_lives_in_the_persistent_scene_above_the_screens_and_below_the_dialogs()
    {
        app.LoadScreen("NextScreen");
        app.Loading.ShowSkelton();
        var closed = 0;
        var alert = app.Dialogs.ShowAlert("Fail matching.", () => closed++);
        app.SettleShow();

        // The alert stays answerable over the skeleton, which blocks the screen.
        app.Host.Tap(alert.btnClose.Node);
        app.SettleClose();

        var panel = app.Loading.Parts.Node;
        Assert.Equal(SceneManager.PersistentSceneName, panel.Scene!.Name);
        // Both ends of the range are included, so the order must be at least 1 and strictly below
        // that of the dialogs.
        Assert.InRange(panel.GetComponent<OverlaySorting>()!.Order, 1, DialogManager.SortingOrder - 1);
        Assert.Equal(1, closed);
        Assert.Equal(0, app.ScreenTaps);
    }

    [Fact]
    public void Covers_asked_for_before_the_start_hook_are_made_on_the_spot()
    {
        // A plain host with nothing but the LoadingManager lets the test call it before any frame
        // has been stepped.
        using var host = new TestSupport.TestHost();
        host.LoadScene("Fresh", s => s.CreateRoot("Services").AddComponent<LoadingManager>());

        LoadingManager.Instance!.ShowSkelton();
        // These frames give the start hook its chance to run. It must accept the cover already
        // made, since a second LoadingParts would break the Single check below.
        host.Step(2);

        Assert.True(LoadingManager.Instance.IsShowingMask());
        Assert.Single(host.Loop.Scenes.Persistent.Root.Children, n => n.GetComponent<LoadingParts>() is not null);
    }

    [Fact]
    public void The_skeleton_shimmer_moves_rightwards_and_lights_every_block_once_per_sweep()
    {
        app.Loading.ShowSkelton();
        app.Host.Step();
        var bands = app.Loading.Parts.skeltonScreen.GetComponent<SkeletonShimmer>()!.bands;
        var lit = new HashSet<Node>();
        // Negative infinity lets the first position of each band pass the comparison, wherever the
        // sweep begins.
        var previous = bands.Select(b => float.NegativeInfinity).ToArray();

        // At 60 frames a second the loop ends just before the sweep starts over, where a band
        // would jump back left and fail the check. A period of 2 s, for example, would give frames
        // 1 to 118, after the one already stepped.
        for (var frame = 1; frame < (int)(SkeletonShimmer.Period * 60) - 1; frame++)
        {
            app.Host.Step();
            for (var i = 0; i < bands.Count; i++)
            {
                var band = bands[i];
                var x = band.CanvasBounds.Center.X;
                Assert.True(x > previous[i], "within one sweep the light only moves right");
                previous[i] = x;
                var area = band.Parent!.CanvasBounds;
                // A band counts as lit when its centre lies strictly within its parent block and
                // it is more than half opaque. The set keeps each band once, however many frames
                // it stays lit.
                if (x > area.X && x < area.Right && band.GetComponent<Image>()!.Alpha > 0.5f)
                {
                    lit.Add(band);
                }
            }
        }

        Assert.True(bands.Count >= 6);
        Assert.Equal(bands.Count, lit.Count);
    }

    public void Dispose() => app.Dispose();
}
