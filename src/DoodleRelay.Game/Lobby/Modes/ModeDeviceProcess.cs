using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.App;
using DoodleRelay.Game.GameFlow;

namespace DoodleRelay.Game.Lobby;

/// <summary>The lobby's way into pass-and-play: the rules once, then a game for the default player count.</summary>
public sealed class ModeDeviceProcess : Component
{
    public TutorialPanel? tutorialPanel;

    public Random Random { get; set; } = Random.Shared;

    public void process(ModeParts modeParts) =>
        ModeTutorial.ShowOnce(this, tutorialPanel, modeParts, PreferenceKeys.TutorialDevice, hideAfter: false,
            () => startGame(GameConst.Instance?.DevicePlayerDefaultNum ?? 4));

    public SceneData MakeGameInfo(int playerNum) => GameDataFactory.MakeGameInfo(playerNum, Random);

    public void startGame(int playerNum)
    {
        LoadingManager.Instance?.ShowSkelton();
        MainManager.sceneData = MakeGameInfo(playerNum);
        SceneController.Instance!.ChangeSceneWithAnime(Scenes.Game, () => LoadingManager.Instance?.HideSkelton());
    }
}
