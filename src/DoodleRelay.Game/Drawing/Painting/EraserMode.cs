namespace DoodleRelay.Game.Drawing.Painting;

/// <summary>What the eraser puts back: the canvas's start image, or its background colour.</summary>
public enum EraserMode
{
    Default = 0,
    BackgroundColor = 1,
}
