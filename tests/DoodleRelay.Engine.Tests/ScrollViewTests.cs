/*
 * Drives a scroll view with drags, flings, taps, the wheel and direct offset changes, and checks
 * its offset, where the content lands and which buttons were clicked. Each test builds its own
 * Fixture, which owns the host and must be disposed. Offset 0 shows the top; as it grows, the
 * content moves up, so the content's canvas Y is minus the offset.
 */
using System.Numerics;
using System.Text;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.TestSupport;
using R3;

namespace DoodleRelay.Engine.Tests;

public class ScrollViewTests
{
    /// <summary>
    /// A 600x1000 viewport at the canvas's top-left holding a column of 300-tall buttons;
    /// ten of them make 3000 units of content, so the view scrolls 0..2000.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture(int rows = 10)
        {
            // Host and Clicked have initializers, which run before this body, so both are ready
            // here. View is set inside the builder, which runs before LoadScene returns.
            Host.LoadScene("S", s =>
            {
                var viewport = s.Add(new Node("Viewport").Place(Vector2.Zero, Vector2.Zero, new Vector2(600, 1000)));
                viewport.AddComponent<Image>();
                View = viewport.AddComponent<ScrollView>();
                var content = viewport.CreateChild("Content");
                content.AnchorMin = Vector2.Zero;
                content.AnchorMax = new Vector2(1, 0);
                content.Pivot = new Vector2(0.5f, 0);
                content.SizeDelta = Vector2.Zero;
                content.AddComponent(new VerticalLayoutGroup { ChildForceExpandWidth = true });
                // Sizes the content to its rows, which is what gives the view its range: rows x
                // 300 minus the 1000 of the viewport, or 0 if that is negative.
                content.AddComponent<ContentSizeFitter>();
                View.Content = content;
                for (var i = 0; i < rows; i++)
                {
                    var row = content.CreateChild($"Row{i}");
                    row.AddComponent(new LayoutElement { PreferredHeight = 300 });
                    row.AddComponent<Image>();
                    var button = row.AddComponent<Button>();
                    // The handlers run after the loop has ended, when i equals rows; the copy
                    // keeps each row's own number.
                    var index = i;
                    button.OnClickAsObservable.Subscribe(_ => Clicked.Add(index));
                }
            });
        }

        public TestHost Host { get; } = new();

        public ScrollView View { get; private set; } = null!;

        public List<int> Clicked { get; } = [];

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Dragging_over_a_button_scrolls_and_does_not_click()
    {
        using var f = new Fixture();
        // Row 2 covers 600..900, so the press at y 800 lands on it.
        var pressed = f.View.Content!.Children[2].GetComponent<Button>()!;
        var released = 0;
        var exited = 0;
        pressed.PointerUp.Subscribe(_ => released++);
        pressed.PointerExit.Subscribe(_ => exited++);

        f.Host.PointerDown(new Vector2(300, 800));
        f.Host.Step();
        for (var i = 1; i <= 10; i++)
        {
            // Ten moves of 30 take the pointer from 800 to 500, and the offset must match the
            // whole 300.
            f.Host.PointerTo(new Vector2(300, 800 - (30 * i)));
            f.Host.Step();
        }
        Assert.Equal(300, f.View.Offset, 0.5f);
        // The button hears its release and exit while the pointer is still down, because the
        // scroll has taken over the press.
        Assert.Equal((1, 1), (released, exited));
        f.Host.PointerUp();
        f.Host.RunSeconds(8);

        Assert.Empty(f.Clicked);
        // The fling may carry on in the direction of the drag but may not pass the end.
        Assert.InRange(f.View.Offset, 300, f.View.MaxOffset);
        // The fling has died down and the content sits where the offset says.
        var settled = f.View.Offset;
        f.Host.Step(10);
        Assert.Equal(settled, f.View.Offset);
        Assert.Equal(-settled, f.View.Content!.CanvasBounds.Y, 0.5f);
    }

    [Fact]
    public void A_hard_fling_stops_at_the_end_of_the_content()
    {
        using var f = new Fixture();

        // Covers 900 units in three frames, fast enough for the fling to run into the limit of
        // 3000 - 1000 = 2000.
        f.Host.Drag(new Vector2(300, 950), new Vector2(300, 50), frames: 3);
        f.Host.RunSeconds(5);

        Assert.Equal(2000, f.View.MaxOffset);
        // Compared without tolerance: the fling has to rest on the limit itself, neither short of
        // it nor beyond.
        Assert.Equal(2000, f.View.Offset);
        Assert.Equal(-2000, f.View.Content!.CanvasBounds.Y, 0.5f);
        Assert.Empty(f.Clicked);
    }

    [Fact]
    public void A_tap_inside_the_view_still_clicks_the_row()
    {
        using var f = new Fixture();

        // With no scrolling, y 450 falls in row 1, which covers 300..600.
        f.Host.Tap(new Vector2(300, 450));

        Assert.Equal([1], f.Clicked);
        Assert.Equal(0, f.View.Offset);
    }

    [Fact]
    public void Rows_scrolled_outside_the_view_cannot_be_tapped()
    {
        using var f = new Fixture();

        // Row 4 lies at 1200..1500 on the canvas, below the viewport's bottom edge.
        f.Host.Tap(new Vector2(300, 1350));

        Assert.Empty(f.Clicked);
        // The viewport clips hits as well, so the row is not found there even though its bounds
        // contain the point.
        Assert.Null(f.Host.Loop.Ui.HitTest(new Vector2(300, 1350)));
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer_only()
    {
        using var f = new Fixture();

        f.Host.PointerTo(new Vector2(300, 500));
        f.Host.Wheel(-1);
        f.Host.Step();
        // One notch down moves 160 units, so the two notches that follow add 320 and give 480.
        Assert.Equal(160, f.View.Offset);

        f.Host.Wheel(-2);
        f.Host.Step();
        Assert.Equal(480, f.View.Offset);

        // Ten notches up would be 1600 units, far more than 480, so the offset stops at 0.
        f.Host.Wheel(10);
        f.Host.Step();
        Assert.Equal(0, f.View.Offset);

        // The viewport ends at x 600. The offset is 0 here, so a notch that wrongly reached the
        // view would show as 160.
        f.Host.PointerTo(new Vector2(900, 500));
        f.Host.Wheel(-1);
        f.Host.Step();
        Assert.Equal(0, f.View.Offset);
    }

    [Theory]
    [InlineData(10, -100, 0)]
    [InlineData(10, 500, 500)]
    [InlineData(10, 99999, 2000)]
    [InlineData(2, 300, 0)] // content shorter than the view does not scroll
    public void Offset_is_clamped_to_the_content(int rows, float requested, float expected)
    {
        using var f = new Fixture(rows);

        f.View.SetOffset(requested);
        f.Host.Step();

        Assert.Equal(expected, f.View.Offset);
        Assert.Equal(-expected, f.View.Content!.CanvasBounds.Y, 0.5f);
    }

    /// <summary>
    /// The offset is (1 - position) x 2000, so 0.25 gives 1500. Positions outside 0..1 are clamped
    /// first: -3 counts as 0, the bottom.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 2000)]
    [InlineData(0.25f, 1500)]
    [InlineData(-3, 2000)]
    public void Normalized_position_maps_top_to_one_and_bottom_to_zero(float position, float offset)
    {
        using var f = new Fixture();

        f.View.VerticalNormalizedPosition = position;

        // No step comes between, so setting the position must take effect at once.
        Assert.Equal(offset, f.View.Offset);
        Assert.Equal(Math.Clamp(position, 0, 1), f.View.VerticalNormalizedPosition, 0.0001f);
    }

    [Fact]
    public void Offset_follows_content_that_shrinks()
    {
        using var f = new Fixture();
        f.View.SetOffset(2000);
        f.Host.Step();

        // Keeps four rows, 1200 units, which leaves 200 to scroll. ToArray takes a copy, so
        // destroying rows does not disturb the list being walked.
        foreach (var row in f.View.Content!.Children.Skip(4).ToArray())
        {
            row.Destroy();
        }
        f.Host.Step(2);

        Assert.Equal(200, f.View.MaxOffset);
        // The old offset of 2000 lies past the new end and must be pulled back without another
        // SetOffset call.
        Assert.Equal(200, f.View.Offset);
    }

    [Fact]
    public void A_button_hears_no_more_exits_than_enters_when_a_scroll_takes_its_press()
    {
        using var f = new Fixture();
        var pressed = f.View.Content!.Find("Row2")!.GetComponent<Button>()!;
        // Collects one character per event, so an exit without a matching enter shows up as two
        // minus signs in a row.
        var hover = new StringBuilder();
        pressed.PointerEnter.Subscribe(_ => hover.Append('+'));
        pressed.PointerExit.Subscribe(_ => hover.Append('-'));

        // The fling after release carries the row out from under the resting pointer.
        f.Host.Drag(new Vector2(300, 800), new Vector2(300, 500));
        f.Host.RunSeconds(8);

        // Enters and exits alternate, whatever the engine does about hover after the takeover.
        Assert.Matches("^(\\+-)+$", hover.ToString());
    }
}
