using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.GameFlow;
using DoodleRelay.Game.GameFlow.Setup;
using DoodleRelay.Game.Lobby.Panels;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Save;
using DoodleRelay.Game.SceneFlow;

namespace DoodleRelay.Game.Lobby.Modes;

/// <summary>The lobby's way into pass-and-play: the rules once, then a game for the player count chosen in the set-up panel.</summary>
public sealed class ModeDeviceProcess : Component
{
    public TutorialPanel? tutorialPanel;

    /// <summary>The set-up panel that keeps the chosen count; without it the default count plays.</summary>
    public PlayModeDevice? playModeDevice;

    public Random Random { get; set; } = Random.Shared;

    public void process(ModeParts modeParts) =>
        ModeTutorial.ShowOnce(this, tutorialPanel, modeParts, PreferenceKeys.TutorialDevice, hideAfter: false,
            () => startGame(playModeDevice?.PlayerNum ?? GameConst.Instance?.DevicePlayerDefaultNum ?? 4));

    public SceneData MakeGameInfo(int playerNum) => GameDataFactory.MakeGameInfo(playerNum, Random, playModeDevice?.Options);

    public void startGame(int playerNum)
    {
        LoadingManager.Instance?.ShowSkelton();
        MainManager.sceneData = MakeGameInfo(playerNum);
        SceneController.Instance!.ChangeSceneWithAnime(Scenes.Game, () => LoadingManager.Instance?.HideSkelton());
    }
}
