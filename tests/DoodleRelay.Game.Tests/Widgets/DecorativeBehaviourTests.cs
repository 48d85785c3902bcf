/*
 * Drives three small visual components frame by frame in a test host and compares the node state
 * they leave behind. Each test builds its nodes inside the scene callback, steps the host so the
 * component can act, then reads alpha, rotation or layout values. The host belongs to the test
 * instance and is disposed with it, so no scene or device override carries over between cases.
 */
using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Widgets;
using DoodleRelay.TestSupport;

namespace DoodleRelay.Game.Tests.Widgets;

/// <summary>The fading hint, the spinner and the safe-area inset.</summary>
public sealed class DecorativeBehaviourTests : IDisposable
{
    private readonly TestHost host = new();

    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    public void Fading_text_starts_towards_the_other_end(float startAlpha, bool fadesInFirst)
    {
        Label? label = null;
        FadeInOutAnim? fade = null;
        host.LoadScene("F", s =>
        {
            var node = s.CreateRoot("Hint");
            label = node.AddComponent(new Label { Color = Color.Black.WithAlpha(startAlpha) });
            fade = node.AddComponent(new FadeInOutAnim { speed = 0.25f });
        });

        // Speed is the alpha change per frame here: from 0 it goes 0.25, 0.5 and from 1 it goes
        // 0.75, 0.5, so both cases meet in the middle and only the direction tells them apart.
        host.Step(2);
        Assert.Equal(fadesInFirst ? 0.5f : 0.5f, label!.Alpha, 3);
        Assert.Equal(fadesInFirst, fade!.IsIn);
        host.Step(2);
        Assert.Equal(fadesInFirst ? 1f : 0f, label.Alpha, 3);
        // Reaching an end turns the fade round, so the direction is now the opposite of the first
        // one.
        Assert.Equal(!fadesInFirst, fade.IsIn);
    }

    [Fact]
    public void Rotate_turns_each_frame_and_restores_its_start_when_enabled_again()
    {
        Node? node = null;
        host.LoadScene("R", s =>
        {
            node = s.CreateRoot("Spinner");
            node.LocalEulerAngles = new Vector3(0, 0, 10);
            node.AddComponent(new Rotate { speed = new Vector3(0, 0, 5), isInitWhenActive = true });
        });
        host.Step(4);
        // Four frames at 5 degrees each on top of the starting 10 give 30.
        Assert.Equal(30f, node!.LocalEulerAngles.Z);

        // No frame runs after the node is enabled again, so the angle read below is the restored
        // start and not start plus one turn.
        node.SetActive(false);
        node.SetActive(true);

        Assert.Equal(10f, node.LocalEulerAngles.Z);
    }

    /// <summary>
    /// A stretched bar shrinks by the margin and its centre shifts by half of it: with 60, height
    /// goes from -100 to -160 and position to 30. A fixed bar keeps its size and moves the full 60.
    /// Positive Y points down, so bottom bars move by negative amounts.
    /// </summary>
    public static TheoryData<PositionType, bool, float, Vector2, Vector2> SafeAreaCases => new()
    {
        // type, stretched, top margin px, expected anchored position, expected size delta
        { PositionType.Top, true, 0, new Vector2(0, 0), new Vector2(0, -100) },
        { PositionType.Top, true, 60, new Vector2(0, 30), new Vector2(0, -160) },
        { PositionType.Top, false, 60, new Vector2(0, 60), new Vector2(300, 100) },
        { PositionType.Buttom, true, 60, new Vector2(0, -30), new Vector2(0, -160) },
        { PositionType.Buttom, false, 60, new Vector2(0, -60), new Vector2(300, 100) },
    };

    [Theory]
    [MemberData(nameof(SafeAreaCases))]
    public void Safe_area_insets_move_or_shrink_bars_and_leave_them_alone_without_a_notch(PositionType type, bool stretched, float margin, Vector2 position, Vector2 size)
    {
        // The same margin on the side the bar is on; none on the other.
        var h = host.Device.ScreenSize.Y;
        // A top margin moves the safe area's upper edge down, while a bottom margin only shortens
        // it. A margin of 0 makes it the full screen, which is the case without a notch.
        host.Device.SafeAreaOverride = type == PositionType.Top
            ? new RectF(0, margin, host.Device.ScreenSize.X, h - margin)
            : new RectF(0, 0, host.Device.ScreenSize.X, h - margin);
        Node? bar = null;
        host.LoadScene("S", s =>
        {
            bar = s.CreateRoot("Bar");
            if (stretched)
            {
                bar.AnchorMin = Vector2.Zero;
                bar.AnchorMax = Vector2.One;
                bar.SizeDelta = new Vector2(0, -100);
            }
            else
            {
                bar.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(300, 100));
            }
            bar.AddComponent(new SafeAreaAdjuster { type = type });
        });
        host.Step();

        Assert.Equal(position, bar!.AnchoredPosition);
        Assert.Equal(size, bar.SizeDelta);
    }

    public void Dispose() => host.Dispose();
}
