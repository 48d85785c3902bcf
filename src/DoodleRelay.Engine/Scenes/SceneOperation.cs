using R3;

namespace DoodleRelay.Engine.Scenes;

/// <summary>A requested scene load or unload; done once the loop has carried it out.</summary>
public sealed class SceneOperation
{
    private readonly Subject<Scene?> completed = new();

    internal SceneOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    public bool IsDone { get; private set; }

    public Scene? Scene { get; private set; }

    /// <summary>Emits once when done; subscribers after that get the result at once.</summary>
    public Observable<Scene?> Completed => IsDone ? Observable.Return(Scene) : completed.Take(1);

    internal void Complete(Scene? scene)
    {
        Scene = scene;
        IsDone = true;
        completed.OnNext(scene);
        completed.OnCompleted();
    }
}
