using DoodleRelay.Game.Drawing.Painting;

namespace DoodleRelay.Game.Drawing.Tools;

/// <summary>
/// One change a player makes with the tool bar, as it travels to every copy of his canvas:
/// <see cref="A"/> is the colour or size index or the tool, or with <see cref="B"/> the pixel a
/// fill starts from. Indices, not colours or radii, travel, so a copy can only pick from the table.
/// </summary>
public readonly record struct ToolAction(ToolActionKind Kind, int A = 0, int B = 0)
{
    public static ToolAction Colour(int index) => new(ToolActionKind.Colour, index);

    public static ToolAction Size(int index) => new(ToolActionKind.Size, index);

    public static ToolAction Tool(PenTool tool) => new(ToolActionKind.Tool, (int)tool);

    public static ToolAction Fill(int x, int y) => new(ToolActionKind.Fill, x, y);

    public static ToolAction Undo { get; } = new(ToolActionKind.Undo);

    public static ToolAction Redo { get; } = new(ToolActionKind.Redo);

    public static ToolAction Clear { get; } = new(ToolActionKind.Clear);

    public override string ToString() => Kind switch
    {
        ToolActionKind.Fill => $"Fill({A}, {B})",
        ToolActionKind.Colour or ToolActionKind.Size or ToolActionKind.Tool => $"{Kind}({A})",
        _ => Enum.IsDefined(Kind) ? Kind.ToString() : $"kind {(int)Kind} ({A}, {B})",
    };
}
