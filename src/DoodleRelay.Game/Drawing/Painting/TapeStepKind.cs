namespace DoodleRelay.Game.Drawing.Painting;

/// <summary>What one kept step of a drawing did to its canvas.</summary>
public enum TapeStepKind : byte
{
    /// <summary>A clear that starts a new drawing: nothing before it can be undone.</summary>
    Clear = 1,

    /// <summary>A stroke began: what was painted before it becomes an undo step.</summary>
    Begin = 2,

    /// <summary>One stamp at (X0, Y0).</summary>
    Point = 3,

    /// <summary>A segment from (X0, Y0) to (X1, Y1).</summary>
    Line = 4,

    /// <summary>A tool action: its kind in X1, its numbers in X0 and Y0.</summary>
    Tool = 5,
}
