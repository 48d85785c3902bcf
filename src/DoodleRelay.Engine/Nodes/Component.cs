using DoodleRelay.Engine.Core;
using Microsoft.Extensions.Logging;
using R3;

namespace DoodleRelay.Engine.Nodes;

/// <summary>
/// Behaviour attached to a node. Hooks run on the loop thread: Awake once when the node first
/// becomes active, OnEnable/OnDisable as it turns on and off, Start before the first Update,
/// OnDestroy when the node goes. Subscriptions added to <see cref="Disposables"/> end with it.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private bool awoken;
    private bool live;
    private CompositeDisposable? disposables;

    public Node Node { get; internal set; } = null!;

    public GameLoop Loop => Node.Loop ?? throw new InvalidOperationException($"{GetType().Name} on {Node.Name} is not in a loaded scene");

    public bool IsDestroyed { get; private set; }

    internal bool Started { get; set; }

    internal bool InLiveList { get; set; }

    /// <summary>Frames in a row whose start or update threw.</summary>
    internal int FailingFrames { get; set; }

    internal bool IsLive => live;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            if (Node != null)
            {
                Refresh(Node.ActiveInHierarchy);
            }
        }
    }

    public bool IsActiveAndEnabled => live;

    /// <summary>Lifetime of this component: disposed when it is destroyed.</summary>
    public CompositeDisposable Disposables => disposables ??= new CompositeDisposable();

    protected ILogger Logger => Loop.CreateLogger(GetType().Name);

    /// <summary>
    /// A detached copy of how this component looks (its settings, none of its state or wiring), or
    /// null for behaviour with no look of its own. Lets a subtree be pictured somewhere else.
    /// </summary>
    protected internal virtual Component? CopyLook() => null;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    internal void RunStart() => Start();

    internal void RunUpdate() => Update();

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    public void Destroy()
    {
        DestroyNow();
        Node?.RemoveComponent(this);
    }

    internal void Refresh(bool nodeActive)
    {
        if (IsDestroyed)
        {
            return;
        }
        var loop = Node.Loop;
        if (nodeActive && !awoken)
        {
            awoken = true;
            Guard(loop, Awake);
        }
        var shouldRun = nodeActive && enabled && !IsDestroyed;
        if (shouldRun == live)
        {
            return;
        }
        live = shouldRun;
        if (shouldRun)
        {
            loop?.RegisterLive(this);
            Guard(loop, OnEnable);
        }
        else
        {
            loop?.UnregisterLive(this);
            Guard(loop, OnDisable);
        }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }
        var loop = Node?.Loop;
        if (live)
        {
            live = false;
            loop?.UnregisterLive(this);
            Guard(loop, OnDisable);
        }
        IsDestroyed = true;
        if (awoken)
        {
            Guard(loop, OnDestroy);
        }
        disposables?.Dispose();
    }

    // A failing hook is a programming error: log it and keep the rest of the tree running.
    private void Guard(GameLoop? loop, Action hook)
    {
        if (loop is null)
        {
            hook();
            return;
        }
        try
        {
            hook();
        }
        catch (Exception e)
        {
            loop.ReportException(e, $"{GetType().Name} on {Node.Name}");
        }
    }
}
