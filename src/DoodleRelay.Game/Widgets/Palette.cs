/*
 * Holds the shared colours as static fields, parsed from hex once when the type is initialised and
 * read by builders such as UiKit and PillButtonFactory. Primary and Secondary each pair with an
 * Edge shade, giving a pill button its face and the darker rim under it, while Ink outlines shapes
 * and is the default text colour. Players has twelve entries, so a valid index runs from 0 to 11.
 */
using DoodleRelay.Engine.Core;

namespace DoodleRelay.Game.Widgets;

/// <summary>The sketchbook colours every screen shares.</summary>
public static class Palette
{
    public static readonly Color Paper = Color.FromHex("#FFF6E5");
    public static readonly Color PaperDot = Color.FromHex("#F1E4CC");
    public static readonly Color Card = Color.FromHex("#FFFFFF");
    public static readonly Color Ink = Color.FromHex("#2B2D42");
    public static readonly Color InkSecondary = Color.FromHex("#6C6F86");
    public static readonly Color Primary = Color.FromHex("#FF7A59");
    public static readonly Color PrimaryPressed = Color.FromHex("#E8613F");
    public static readonly Color PrimaryEdge = Color.FromHex("#C9502F");
    public static readonly Color Secondary = Color.FromHex("#2EC4B6");
    public static readonly Color SecondaryEdge = Color.FromHex("#1F9A8E");
    public static readonly Color Highlight = Color.FromHex("#FFD23F");
    public static readonly Color Success = Color.FromHex("#3BF679");
    public static readonly Color SuccessIcon = Color.FromHex("#2DBE60");
    public static readonly Color Danger = Color.FromHex("#EF476F");
    /// <summary>
    /// Derived from Ink, so it must stay below that field: static initializers run in textual
    /// order.
    /// </summary>
    public static readonly Color Overlay = Ink.WithAlpha(0.55f);

    /// <summary>One colour per player index, distinct in hue and lightness.</summary>
    public static readonly IReadOnlyList<Color> Players =
    [
        Color.FromHex("#FF7A59"), Color.FromHex("#2EC4B6"), Color.FromHex("#FFD23F"), Color.FromHex("#8E7DFF"),
        Color.FromHex("#FF5DA2"), Color.FromHex("#3DA5FF"), Color.FromHex("#7BD389"), Color.FromHex("#FFA630"),
        Color.FromHex("#B5651D"), Color.FromHex("#00B8A9"), Color.FromHex("#C03CC8"), Color.FromHex("#5D6B7A"),
    ];
}
