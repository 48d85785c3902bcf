using DoodleRelay.Game.Drawing.Painting;

namespace DoodleRelay.Game.Drawing.Tools;

/// <summary>The kinds of tool action; the numbers travel in the stroke stream, so never renumber them.</summary>
public enum ToolActionKind
{
    Colour = 1,
    Size = 2,
    Tool = 3,
    Fill = 4,
    Undo = 5,
    Redo = 6,
    Clear = 7,
}
