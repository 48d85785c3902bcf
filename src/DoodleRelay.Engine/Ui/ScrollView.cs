using System.Numerics;
using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Engine.Ui;

/// <summary>
/// Vertical scrolling of <see cref="Content"/> inside this node (which clips it): drag with
/// inertia, mouse wheel, and a position clamped to the content.
/// </summary>
public sealed class ScrollView : Component, IDragHandler, IScrollHandler
{
    private float velocity;
    private bool dragging;

    /// <summary>The scrolled child; anchored to the top and usually sized by a fitter.</summary>
    public Node? Content { get; set; }

    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep { get; set; } = 160f;

    /// <summary>Share of the speed kept per second after a fling.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>How far the content is scrolled down from the top, in canvas units.</summary>
    public float Offset { get; private set; }

    public float MaxOffset => Content is null ? 0 : MathF.Max(0, Content.Rect.Height - Node.Rect.Height);

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => MaxOffset <= 0 ? 1 : 1 - (Offset / MaxOffset);
        set => SetOffset((1 - Math.Clamp(value, 0, 1)) * MaxOffset);
    }

    public void ScrollToTop() => SetOffset(0);

    public void SetOffset(float offset)
    {
        velocity = 0;
        Apply(offset);
    }

    protected override void Awake()
    {
        if (Node.GetComponent<RectMask>() is null)
        {
            Node.AddComponent<RectMask>();
        }
    }

    protected override void Update()
    {
        if (Content is null)
        {
            return;
        }
        var dt = Loop.DeltaTime;
        if (!dragging && MathF.Abs(velocity) > 1f)
        {
            Apply(Offset + (velocity * dt));
            velocity *= MathF.Pow(DecelerationRate, dt);
        }
        else if (!dragging)
        {
            velocity = 0;
            Apply(Offset);
        }
    }

    void IDragHandler.OnBeginDrag(PointerEvent e)
    {
        dragging = true;
        velocity = 0;
    }

    void IDragHandler.OnDrag(PointerEvent e)
    {
        Apply(Offset - e.Delta.Y);
        var dt = Math.Max(Loop.DeltaTime, 1f / 240f);
        velocity = Lerp(velocity, -e.Delta.Y / dt, 0.5f);
    }

    void IDragHandler.OnEndDrag(PointerEvent e) => dragging = false;

    void IScrollHandler.OnScroll(float notches) => SetOffset(Offset - (notches * WheelStep));

    private void Apply(float offset)
    {
        Offset = Math.Clamp(offset, 0, MaxOffset);
        if (Offset == 0 || Offset == MaxOffset)
        {
            velocity = 0;
        }
        if (Content != null)
        {
            Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, -Offset);
        }
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
