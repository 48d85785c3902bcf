namespace DoodleRelay.Game.Drawing.Painting;

/// <summary>What a stamp of the canvas does.</summary>
public enum DrawMode
{
    Default = 0,
    CustomBrush = 1,
    FloodFill = 2,
    Pattern = 3,
    ShapeLines = 4,
    Eraser = 5,
}
