namespace DoodleRelay.Game.Dialogs;

/// <summary>What one press of Escape did.</summary>
public enum EscapeOutcome
{
    Nothing,
    Blocked,
    DialogDismissed,
    PanelClosed,
    QuitAsked,
}
