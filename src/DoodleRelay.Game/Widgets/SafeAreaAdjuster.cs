using System.Numerics;
using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Game.Widgets;

/// <summary>Keeps a header or footer clear of notches and system bars, once at start.</summary>
public sealed class SafeAreaAdjuster : Component
{
    public PositionType type;
    private Node rectTrans = null!;

    protected override void Awake() => rectTrans = Node;

    protected override void Start()
    {
        var device = Loop.Platform.Device;
        var screenHeight = device.ScreenSize.Y;
        var safe = device.SafeArea;
        var topMargin = safe.Y;
        var bottomMargin = screenHeight - safe.Bottom;
        var inset = screenHeight - safe.Height - (type == PositionType.Top ? bottomMargin : topMargin);
        if (inset <= 0)
        {
            return;
        }
        var stretched = rectTrans.AnchorMin.Y == 0 && rectTrans.AnchorMax.Y == 1;
        var ap = rectTrans.AnchoredPosition;
        var sd = rectTrans.SizeDelta;
        var pivot = rectTrans.Pivot.Y;
        // y grows downwards: the top edge is lowered by adding, the bottom edge raised by subtracting.
        if (stretched)
        {
            rectTrans.SizeDelta = new Vector2(sd.X, sd.Y - inset);
            rectTrans.AnchoredPosition = type == PositionType.Top
                ? new Vector2(ap.X, ap.Y + (inset * (1 - pivot)))
                : new Vector2(ap.X, ap.Y - (inset * pivot));
        }
        else
        {
            rectTrans.AnchoredPosition = new Vector2(ap.X, ap.Y + (type == PositionType.Top ? inset : -inset));
        }
    }
}
