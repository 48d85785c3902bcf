namespace DoodleRelay.Game.SceneFlow;

/// <summary>The app's scenes; each value's name is the scene's name and its number the build index.</summary>
public enum Scenes
{
    Splash = 0,
    Lobby = 1,
    Game = 2,
}
