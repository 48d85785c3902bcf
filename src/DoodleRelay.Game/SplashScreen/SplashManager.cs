using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.GameFlow;
using DoodleRelay.Game.GameFlow.Setup;
using DoodleRelay.Game.Save;
using DoodleRelay.Game.SceneFlow;
using DoodleRelay.Game.Widgets;
using R3;

namespace DoodleRelay.Game.SplashScreen;

/// <summary>
/// The splash: both logos fade in, fade out at 2 s, and at 2.75 s the app goes on to the tutorial
/// on the very first run (behind the curtain) or straight to the lobby.
/// </summary>
public sealed class SplashManager : Singleton<SplashManager>
{
    public static readonly TimeSpan FadeOutAt = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan ChangeAt = TimeSpan.FromSeconds(2.75);

    public Fade? logo1;
    public Fade? logo2;

    protected override void Start()
    {
        logo1?.FadeIn(null);
        logo2?.FadeIn(null);
        Observable.Timer(FadeOutAt).Subscribe(_ =>
        {
            logo1?.FadeOut(null);
            logo2?.FadeOut(null);
        }).AddTo(this);
        Observable.Timer(ChangeAt).Subscribe(_ => GoOn()).AddTo(this);
    }

    private static void GoOn()
    {
        var saves = SaveManager.Instance!;
        if (saves.LoadSimple(SimpleKeys.FirstTutorial, false))
        {
            SceneController.Instance!.ChangeScene(Scenes.Lobby);
            return;
        }
        saves.SaveSimple(SimpleKeys.FirstTutorial, true);
        MainManager.sceneData = GameDataFactory.MakeTutorialData();
        SceneController.Instance!.ChangeSceneWithAnime(Scenes.Game, null);
    }
}
