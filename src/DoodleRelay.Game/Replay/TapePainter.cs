using System.Numerics;
using System.Runtime.InteropServices;
using DoodleRelay.Engine.Images;
using DoodleRelay.Game.Drawing.Painting;
using DoodleRelay.Game.Drawing.Tools;

namespace DoodleRelay.Game.Replay;

/// <summary>
/// Paints a drawing's kept steps into a picture as the game's canvas painted them (the game's pen:
/// solid stamps, the eraser painting the paper back, the fill and the undo steps of the tool bar),
/// with no scene behind it, so it runs as well on the result screen as off the main thread.
/// </summary>
public sealed class TapePainter
{
    private readonly BrushShape shape = new();
    private readonly FloodFill filler = new();
    private readonly DrawHistory history;
    private readonly uint paper;
    private uint colour;
    private int radius;
    private PenTool tool;
    private bool stepPending;

    public TapePainter(int width, int height)
    {
        Picture = new RgbaImage(width, height);
        history = new DrawHistory(width, height);
        paper = PenSettings.Paper.Packed;
        Clear();
    }

    public RgbaImage Picture { get; }

    private Span<uint> Words => MemoryMarshal.Cast<byte, uint>(Picture.Pixels.AsSpan());

    /// <summary>Blank paper and the first pen, as a turn's drawing starts.</summary>
    public void Clear()
    {
        Words.Fill(paper);
        stepPending = false;
        history.Reset(Words);
        colour = ToolPalette.Colours[ToolPalette.InkIndex].Packed;
        radius = ToolPalette.Sizes[0];
        tool = PenTool.Pen;
    }

    public void Apply(in TapeStep step)
    {
        switch (step.Kind)
        {
            case TapeStepKind.Clear:
                Words.Fill(paper);
                stepPending = false;
                history.Reset(Words);
                break;
            case TapeStepKind.Begin:
                commit();
                break;
            case TapeStepKind.Point:
                stamp(step.X0, step.Y0);
                break;
            case TapeStepKind.Line:
                line(new Vector2(step.X0, step.Y0), new Vector2(step.X1, step.Y1));
                break;
            case TapeStepKind.Tool:
                takeTool(StrokeTape.ToolOf(step));
                break;
        }
    }

    private void line(Vector2 from, Vector2 to)
    {
        // The game's pen stamps every pixel of a segment.
        var walk = new SegmentWalk((int)from.X, (int)from.Y, (int)to.X, (int)to.Y, 0);
        while (walk.Next(out var x, out var y, out var hit))
        {
            if (hit)
            {
                stamp(x, y);
            }
        }
    }

    private void stamp(int x, int y)
    {
        stepPending = true;
        var side = radius * 2;
        var squared = radius * radius;
        if (!shape.Matches(radius, side, squared, squared * 4))
        {
            shape.Build(radius, side, squared, squared * 4);
        }
        shape.Fill(Words, Picture.Width, Picture.Height, x, y, tool == PenTool.Eraser ? paper : colour);
    }

    // Steps the canvas refused were never kept, so whatever comes here is taken.
    private void takeTool(ToolAction action)
    {
        switch (action.Kind)
        {
            case ToolActionKind.Colour when ToolPalette.IsColour(action.A):
                colour = ToolPalette.Colours[action.A].Packed;
                break;
            case ToolActionKind.Size when ToolPalette.IsSize(action.A):
                radius = ToolPalette.Sizes[action.A];
                break;
            case ToolActionKind.Tool when Enum.IsDefined((PenTool)action.A):
                tool = (PenTool)action.A;
                break;
            case ToolActionKind.Fill when (uint)action.A < (uint)Picture.Width && (uint)action.B < (uint)Picture.Height:
                commit();
                if (filler.Fill(Words, Picture.Width, Picture.Height, action.A, action.B, colour, ToolPalette.FillTolerance) > 0)
                {
                    history.Commit(Words);
                }
                break;
            case ToolActionKind.Undo:
                commit();
                history.Undo(Words);
                break;
            case ToolActionKind.Redo:
                commit();
                history.Redo(Words);
                break;
            case ToolActionKind.Clear:
                commit();
                Words.Fill(paper);
                history.Commit(Words);
                break;
        }
    }

    private void commit()
    {
        if (stepPending)
        {
            history.Commit(Words);
        }
        stepPending = false;
    }
}
