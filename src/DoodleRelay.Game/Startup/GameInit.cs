using DoodleRelay.Game.Common;

namespace DoodleRelay.Game.Startup;

/// <summary>Creates the app's persistent service objects once, before the first scene loads.</summary>
public static class GameInit
{
    public const string ToolkitFolder = "Kestrowl/DontDestroy";
    public const string GameFolder = "GameInit/DontDestroy";

    public static void Init() => CreateDontDestroyObject();

    public static void CreateDontDestroyObject()
    {
        ObjectUtility.CreateDontDestroyDictionay(ToolkitFolder);
        ObjectUtility.CreateDontDestroyDictionay(GameFolder);
    }
}
