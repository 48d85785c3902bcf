/*
 * Owns the scene builders, the list of loaded scenes and a queue of requested operations.
 * LoadScene and UnloadScene only queue work and return its SceneOperation; RunPending later
 * carries it out through LoadNow and UnloadNow, which also update ActiveScene and notify
 * subscribers. The persistent scene is made on first use and is passed over by name lookup,
 * single-mode unloading and the choice of active scene.
 */
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Nodes;
using Microsoft.Extensions.Logging;
using R3;

namespace DoodleRelay.Engine.Scenes;

/// <summary>
/// Scenes by name. Loads and unloads requested during a frame happen at the start of the next
/// one, as one step each, and report through their operation.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly GameLoop loop;
    private readonly Dictionary<string, Action<Scene>> builders = [];
    /// <summary>
    /// Order matters: the persistent scene goes first and the others follow in load order.
    /// FindObjectOfType searches in this order, and UnloadNow takes the last one as the new active
    /// scene.
    /// </summary>
    private readonly List<Scene> loaded = [];
    private readonly Queue<(SceneOperation op, Action run)> pending = new();
    private readonly Subject<Scene> sceneLoaded = new();
    private readonly Subject<Scene> sceneUnloaded = new();
    private readonly ILogger log;
    private Scene? persistent;

    internal SceneManager(GameLoop loop)
    {
        this.loop = loop;
        log = loop.CreateLogger("Scenes");
    }

    public IReadOnlyList<Scene> LoadedScenes => loaded;

    public Observable<Scene> SceneLoaded => sceneLoaded;

    public Observable<Scene> SceneUnloaded => sceneUnloaded;

    /// <summary>The scene loaded last without the additive flag.</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>
    /// Created on first access, without a SceneLoaded notification.
    /// </summary>
    public Scene Persistent
    {
        get
        {
            if (persistent is null)
            {
                persistent = new Scene(PersistentSceneName, loop, persistent: true);
                loaded.Insert(0, persistent);
                persistent.MarkLoaded();
            }
            return persistent;
        }
    }

    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // Registering a name again replaces its builder for later loads.
        builders[name] = build;
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>
    /// Additive loads can put several scenes of one name in the list; the earliest is returned.
    /// </summary>
    public Scene? GetLoaded(string name) => loaded.FirstOrDefault(s => s.Name == name && !s.IsPersistent);

    public SceneOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneOperation(name);
        // The builder is looked up when the operation runs, not here. An unregistered name
        // completes the operation with null.
        pending.Enqueue((op, () => op.Complete(LoadNow(name, mode))));
        return op;
    }

    public SceneOperation UnloadScene(string name)
    {
        var op = new SceneOperation(name);
        pending.Enqueue((op, () =>
        {
            // Looked up at run time, so a load queued before this unload is already in the list.
            var scene = GetLoaded(name);
            if (scene is null)
            {
                log.LogError("Cannot unload scene {Name}: it is not loaded", name);
            }
            else
            {
                UnloadNow(scene);
            }
            op.Complete(scene);
        }));
        return op;
    }

    /// <summary>Loads at once; for start-up and tests. Single mode unloads every other scene first.</summary>
    public Scene? LoadNow(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // Checked before anything is unloaded, so an unknown name leaves the current scenes in
        // place.
        if (!builders.TryGetValue(name, out var build))
        {
            log.LogError("Scene {Name} is not registered", name);
            return null;
        }
        if (mode == LoadSceneMode.Single)
        {
            // Iterates over a copy because UnloadNow removes from the list.
            foreach (var scene in loaded.Where(s => !s.IsPersistent).ToArray())
            {
                UnloadNow(scene);
            }
        }
        var created = new Scene(name, loop, persistent: false);
        loaded.Add(created);
        if (mode == LoadSceneMode.Single || ActiveScene is null)
        {
            // Set before the builder runs, so the builder already sees its own scene as active. An
            // additive load takes the role only when no scene holds it.
            ActiveScene = created;
        }
        // Build while unloaded so that every component wakes in one pass with the tree complete.
        build(created);
        created.MarkLoaded();
        sceneLoaded.OnNext(created);
        return created;
    }

    public void UnloadNow(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // Leaving the list first makes a repeated unload do nothing, and hides the scene from
        // lookups while its nodes are destroyed.
        if (!loaded.Remove(scene))
        {
            return;
        }
        scene.Unload();
        if (ActiveScene == scene)
        {
            // With Menu active and Shop added later, unloading Menu makes Shop active; with no
            // other scene left this becomes null.
            ActiveScene = loaded.LastOrDefault(s => !s.IsPersistent);
        }
        sceneUnloaded.OnNext(scene);
    }

    /// <summary>Moves a root node into the scene that survives scene changes.</summary>
    public void DontDestroyOnLoad(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        Persistent.Add(node);
    }

    public T? FindObjectOfType<T>()
        where T : class
    {
        foreach (var scene in loaded)
        {
            if (Find<T>(scene.Root) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private static T? Find<T>(Node node)
        where T : class
    {
        // An inactive node hides its whole subtree from the depth-first search.
        if (!node.ActiveInHierarchy)
        {
            return null;
        }
        if (node.GetComponent<T>() is { } own)
        {
            return own;
        }
        foreach (var child in node.Children)
        {
            if (Find<T>(child) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    internal void RunPending()
    {
        // Counted up front, so work queued by an operation waits for the next call: if two are
        // pending and the first requests a third, two run now and one stays.
        var budget = pending.Count;
        while (budget-- > 0 && pending.TryDequeue(out var item))
        {
            try
            {
                item.run();
            }
            catch (Exception e)
            {
                // A failing operation is reported here and the rest of the batch still runs.
                loop.ReportException(e, $"scene operation {item.op.SceneName}");
            }
        }
    }

    internal void UnloadAll()
    {
        foreach (var scene in loaded.ToArray())
        {
            UnloadNow(scene);
        }
        // Dropped so that the next access to Persistent builds a new scene instead of returning
        // the unloaded one.
        persistent = null;
    }
}
