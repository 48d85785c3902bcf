using DoodleRelay.Engine.Core;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Engine.Nodes;

/// <summary>
/// A service component reached through <see cref="Instance"/>: the one live object of its type in
/// the loaded scenes, initialised once on first use.
/// </summary>
public abstract class Singleton<T> : ComponentWithInit
    where T : Singleton<T>
{
    private static T? _instance;

    public static T? Instance
    {
        get
        {
            var loop = GameLoop.Current;
            if (_instance is null || _instance.IsDestroyed || _instance.Node?.Loop != loop)
            {
                _instance = loop?.Scenes.FindObjectOfType<T>();
                if (_instance is null)
                {
                    loop?.CreateLogger(typeof(T).Name).LogError("{Name} is nothing", typeof(T).Name);
                    return null;
                }
            }
            _instance.InitIfNeeded();
            return _instance;
        }
    }

    /// <summary>Whether an instance is live now, without the error log of a miss.</summary>
    public static bool HasInstance
    {
        get
        {
            var loop = GameLoop.Current;
            return (_instance is { IsDestroyed: false } i && i.Node?.Loop == loop) || loop?.Scenes.FindObjectOfType<T>() is not null;
        }
    }

    protected override void Awake()
    {
        if (Instance != this)
        {
            Logger.LogError("{Name} is duplicated", typeof(T).Name);
        }
    }
}
