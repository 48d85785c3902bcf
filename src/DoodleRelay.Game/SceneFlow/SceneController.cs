/*
 * Runs scene changes and owns the curtain, which Init builds once and keeps alive across scenes.
 * ChangeSceneWithAnime stores what to do, shows the panel and starts the closing clip; when that
 * clip ends, EndReplaceStart runs the stored action, which loads the scene. The new scene must
 * then call OpenScene, whose clip ends in EndReplaceEnd and hides the panel. The overloads taking
 * an Enum use the value's name as the scene name.
 */
using DoodleRelay.Engine.Animation;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Scenes;
using DoodleRelay.Engine.Ui;
using R3;

namespace DoodleRelay.Game.SceneFlow;

/// <summary>
/// Every change of scene: plain, or behind the curtain, which closes over the old scene and is
/// opened again by the new scene when it is ready. Remembers the scene active before the last change.
/// </summary>
public sealed class SceneController : Singleton<SceneController>
{
    /// <summary>The curtain draws above everything else.</summary>
    public const int CurtainOrder = 32767;

    /// <summary>
    /// Both factories are read once, in Init; replacing them afterwards changes nothing.
    /// </summary>
    public Func<Node> canvas = () => new Node("SceneControllerCanvas").Stretch();
    public Func<Node> sceneChangePanel = CurtainTemplate.Create;
    private Node? panel;
    private AnimationPlayer? animator;
    private Action? onEndNowStartAnime;
    private Action? onEndNowEndAnime;
    /// <summary>
    /// Stays empty until a change is recorded, which is what IsFirstScene tests.
    /// </summary>
    private string preScene = "";

    public bool IsCurtainShown => panel?.ActiveSelf ?? false;

    public override void Init()
    {
        var layer = canvas();
        layer.AddComponent(new OverlaySorting { Order = CurtainOrder });
        // The curtain must outlive the scene it closes over, or it would vanish in the middle of a
        // change.
        Loop.Scenes.DontDestroyOnLoad(layer);
        panel = layer.AddChild(sceneChangePanel());
        panel.SetActive(false);
        animator = panel.GetComponent<AnimationPlayer>();
    }

    public void SetNowToPreScene() => preScene = Loop.Scenes.ActiveScene?.Name ?? "";

    public bool IsFirstScene() => preScene.Length == 0;

    public bool IsPreScene(string name) => preScene == name;

    public bool IsPreScene(Enum scene) => IsPreScene(Name(scene));

    public bool IsActiveScene(string name) => Loop.Scenes.ActiveScene?.Name == name;

    public bool IsActiveScene(Enum scene) => IsActiveScene(Name(scene));

    public void AddScene(string name) => Loop.Scenes.LoadNow(name, LoadSceneMode.Additive);

    public void AddScene(Enum scene) => AddScene(Name(scene));

    public void AddSceneAsync(string name, Action? onComplete) =>
        Loop.Scenes.LoadScene(name, LoadSceneMode.Additive).Completed.Subscribe(_ => onComplete?.Invoke());

    public void AddSceneAsync(Enum scene, Action? onComplete) => AddSceneAsync(Name(scene), onComplete);

    public void CloseScene(string name) => Loop.Scenes.UnloadScene(name);

    public void CloseScene(Enum scene) => CloseScene(Name(scene));

    public void ChangeScene(string name)
    {
        // Recorded before loading, while the old scene is still the active one.
        SetNowToPreScene();
        Loop.Scenes.LoadScene(name);
    }

    public void ChangeScene(Enum scene) => ChangeScene(Name(scene));

    /// <summary>
    /// Index 1 becomes "Lobby"; a number outside the enumeration becomes its digits, which name no
    /// scene in it.
    /// </summary>
    public void ChangeScene(int index) => ChangeScene(((Scenes)index).ToString());

    public void ChangeSceneWithAnime(string name, Action? onEndAnime)
    {
        // Runs only once the curtain has closed: the caller's action first, with the old scene
        // still active, then the load. PlayChangeAnime uses the same field, so a later call to
        // either replaces an action still waiting.
        onEndNowStartAnime = () =>
        {
            onEndAnime?.Invoke();
            SetNowToPreScene();
            ChangeScene(name);
        };
        ShowAndPlay(CurtainTemplate.StartTrigger);
    }

    public void ChangeSceneWithAnime(Enum scene, Action? onEndAnime) => ChangeSceneWithAnime(Name(scene), onEndAnime);

    /// <summary>Closes the curtain and runs the action once it covers the screen, without changing scene.</summary>
    public void PlayChangeAnime(Action? action)
    {
        onEndNowStartAnime = action;
        ShowAndPlay(CurtainTemplate.StartTrigger);
    }

    public void OpenScene(Action? onEndAnime)
    {
        onEndNowEndAnime = onEndAnime;
        // A hidden curtain plays nothing, so there is no callback either.
        if (panel is { ActiveSelf: true })
        {
            animator?.SetTrigger(CurtainTemplate.EndTrigger);
        }
    }

    public void EndReplaceStart() => onEndNowStartAnime?.Invoke();

    public void EndReplaceEnd()
    {
        // Hidden before the callback, so IsCurtainShown is already false when the callback runs.
        panel?.SetActive(false);
        onEndNowEndAnime?.Invoke();
    }

    private void ShowAndPlay(string trigger)
    {
        // Activated before the trigger, since a hidden panel plays nothing.
        panel?.SetActive(true);
        animator?.SetTrigger(trigger);
    }

    private static string Name(Enum scene) => scene.ToString();
}
