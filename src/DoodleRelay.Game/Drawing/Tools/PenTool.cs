using DoodleRelay.Game.Drawing.Painting;

namespace DoodleRelay.Game.Drawing.Tools;

/// <summary>What a touch on the canvas does: paint, paint the paper back, or fill the touched region.</summary>
public enum PenTool
{
    Pen = 0,
    Eraser = 1,
    Fill = 2,
}
