using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.App;
using DoodleRelay.Game.GameFlow;
using DoodleRelay.Game.Widgets;
using R3;

namespace DoodleRelay.Game.Lobby;

/// <summary>Pass-and-play set-up: pick the player count, see the rules the first time, then play.</summary>
public sealed class PlayModeDevice : Panel
{
    public PlayerNumSelect? playerNumSelect;
    public RulePanel? rulePanel;

    /// <summary>The random source of the topic draw; tests fix it.</summary>
    public Random Random { get; set; } = Random.Shared;

    protected override void Start()
    {
        playerNumSelect?.OnClose.Subscribe(_ => Hide()).AddTo(this);
        playerNumSelect?.OnOk.Subscribe(startGame).AddTo(this);
    }

    protected override void _show()
    {
        playerNumSelect?.setPlayerNum(GameConst.Instance?.DevicePlayerDefaultNum ?? 4);
        AudioManager.Instance?.PlaySe(Se.se_popupwindow);
        if (Node.Find("Card") is { } card)
        {
            UiKit.PopIn(card);
        }
    }

    public SceneData makeGameInfo(int playerNum) => GameDataFactory.MakeGameInfo(playerNum, Random);

    public void startGame(int playerNum)
    {
        var prefs = Loop.Platform.Preferences;
        if (prefs.GetInt(PreferenceKeys.TutorialDevice) == 1)
        {
            Go(playerNum);
            return;
        }
        // Stored before the rules show, so quitting with them open never shows them again.
        prefs.SetInt(PreferenceKeys.TutorialDevice, 1);
        rulePanel?.Show();
        rulePanel?.SetRule("rule_title_device", "rule_device");
        if (rulePanel != null)
        {
            rulePanel.onClose = () => Go(playerNum);
        }
    }

    private void Go(int playerNum)
    {
        MainManager.sceneData = makeGameInfo(playerNum);
        SceneController.Instance!.ChangeSceneWithAnime(Scenes.Game, null);
    }
}
