using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Save;
using Microsoft.Extensions.Logging;
using R3;

namespace DoodleRelay.Game.Startup;

/// <summary>
/// The start-up sequence: master data, saved data, the one-time first-run steps, then the outside
/// services. <see cref="endReactive"/> turns true when it has run; the game screen waits for it.
/// </summary>
public sealed class InitManager : Singleton<InitManager>
{
    public readonly ReactiveProperty<bool> endReactive = new(false);

    /// <summary>Starts the outside services (ads, attribution, analytics) without being waited for.</summary>
    public Action<InitManager>? outsideServicesRoutine;

    /// <summary>The window regained (false) or lost (true) focus.</summary>
    public Action<bool>? onApplicationPause;

    protected override void Start()
    {
        Observable.NextFrame().Subscribe(_ => RunSequence()).AddTo(this);
        Loop.FocusChanged.Subscribe(focused => OnApplicationPause(!focused)).AddTo(this);
    }

    private void RunSequence()
    {
        MasterManager.Instance!.Initialize();
        DataManager.Instance!.Initialize();
        RunOneTimeSteps();
        try
        {
            outsideServicesRoutine?.Invoke(this);
        }
        catch (Exception e)
        {
            // Outside services never stop the start.
            Logger.LogError(e, "Outside services failed to start");
        }
        endReactive.Value = true;
    }

    internal void RunOneTimeSteps()
    {
        checkAndDoInitData(SimpleKeys.Init1, () =>
        {
            foreach (var category in MasterManager.Instance!.GetCategoryList())
            {
                if (category.gettingType == TopicCategoryGettingType.Default)
                {
                    DataManager.Instance!.AddTopicCategory(category.id);
                }
            }
        });
        checkAndDoInitData(SimpleKeys.Init2, () =>
        {
            var saves = SaveManager.Instance!;
            saves.SaveSimple(SimpleKeys.PlayCountForLevel, saves.LoadSimple(SimpleKeys.PlayCountForLevel, 0) + 1);
        });
    }

    private static void checkAndDoInitData(string key, Action action)
    {
        var saves = SaveManager.Instance!;
        if (saves.LoadSimple(key, false))
        {
            return;
        }
        action();
        saves.SaveSimple(key, true);
    }

    public void OnApplicationPause(bool pauseStatus) => onApplicationPause?.Invoke(pauseStatus);

    protected override void OnDestroy() => endReactive.Dispose();
}
