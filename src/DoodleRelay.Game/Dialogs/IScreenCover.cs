namespace DoodleRelay.Game.Dialogs;

/// <summary>A layer over everything else, such as a full-screen advertisement: while one is shown, Escape reaches nothing below it.</summary>
public interface IScreenCover
{
    bool IsActiveAndEnabled { get; }
}
