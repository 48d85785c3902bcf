namespace DoodleRelay.Game.Screens.Tabs;

/// <summary>How a tab strip is meant to be laid out; kept for the scene, the code does not read it.</summary>
public enum TabTape
{
    Center = 0,
    Scrool = 1,
}
