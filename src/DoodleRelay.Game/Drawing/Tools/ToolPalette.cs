using DoodleRelay.Game.Widgets;

using DoodleRelay.Game.Drawing.Painting;

namespace DoodleRelay.Game.Drawing.Tools;

/// <summary>
/// The colours and brush sizes of the tool bar. Every device holds the same tables, and the
/// stroke stream carries only indices into them, so a copy paints exactly the owner's colour.
/// </summary>
public static class ToolPalette
{
    /// <summary>Ink first (the pen a game starts with), the twelve player colours, white, two greys.</summary>
    public static readonly IReadOnlyList<Color32> Colours = Build();

    /// <summary>Brush radii in canvas pixels, the game's pen first.</summary>
    public static readonly IReadOnlyList<int> Sizes = [PenSettings.BrushRadius, 9, 15, 24];

    public const int InkIndex = 0;

    public const int WhiteIndex = 13;

    /// <summary>
    /// How far (per channel) a pixel may be from the touched one and still belong to its region:
    /// wide enough to take in the soft edge of a stroke, narrow enough that the lightest grey and
    /// the yellow still stop a fill of white paper.
    /// </summary>
    public const int FillTolerance = 40;

    public static bool IsColour(int index) => (uint)index < (uint)Colours.Count;

    public static bool IsSize(int index) => (uint)index < (uint)Sizes.Count;

    private static Color32[] Build()
    {
        var list = new List<Color32> { PenSettings.Ink };
        list.AddRange(Palette.Players.Select(Color32.FromColor));
        list.Add(Color32.White);
        list.Add(new Color32(0xB8, 0xBB, 0xC6, 0xFF));
        list.Add(new Color32(0x6C, 0x6F, 0x86, 0xFF));
        return [.. list];
    }
}
