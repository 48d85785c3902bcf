using System.Numerics;

namespace DoodleRelay.Game.Screens;

/// <summary>Where the game screen's parts sit in the 1242 × 2208 design, top to bottom.</summary>
public static class GameLayout
{
    public const float Width = 1242;
    public const float Height = 2208;

    public const float HeaderTop = 16;
    public const float HeaderHeight = 300;
    public const float ThumbSize = 252;

    public const float TabsTop = 326;
    public const float TabsHeight = 110;

    public const float TimerTop = 446;
    public const float TimerHeight = 32;

    /// <summary>The drawing card and the answer card: 1200 square, with a row for the topic pill above it.</summary>
    public const float AreaTop = 606;
    public const float AreaSize = 1200;

    /// <summary>The footer above the banner; it clears the drawing card even on a window the height of the design.</summary>
    public const float FooterHeight = 170;

    /// <summary>
    /// Captions and hints on the stage. The stage shrinks above the banner (to 0.875 on a window
    /// 800 pixels tall), which would take the style's 36 under 32; 40 stays above it.
    /// </summary>
    public const float CaptionSize = 40;

    /// <summary>The smallest size a text on the stage shrinks to: still 32 on the canvas when the stage is at 0.875.</summary>
    public const float MinTextSize = 37;

    /// <summary>The centre of the turn area in design units, where notes fly from.</summary>
    public static readonly Vector2 AreaCentre = new(Width / 2, AreaTop + (AreaSize / 2));
}
