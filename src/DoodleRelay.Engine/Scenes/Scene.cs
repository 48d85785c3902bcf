using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Engine.Scenes;

/// <summary>A named set of root nodes, built in code, loaded and unloaded as a whole.</summary>
public sealed class Scene
{
    internal Scene(string name, GameLoop loop, bool persistent)
    {
        Name = name;
        Loop = loop;
        IsPersistent = persistent;
        Root = new Node(name)
        {
            AnchorMin = Vector2.Zero,
            AnchorMax = Vector2.One,
            Pivot = Vector2.Zero,
            SizeDelta = Vector2.Zero,
        };
        Root.BindAsSceneRoot(this);
    }

    public string Name { get; }

    public GameLoop Loop { get; }

    /// <summary>The canvas-sized node every root object of the scene hangs under.</summary>
    public Node Root { get; }

    public bool IsLoaded { get; private set; }

    /// <summary>The scene of objects that outlive scene changes.</summary>
    public bool IsPersistent { get; }

    public Node Add(Node node)
    {
        Root.AddChild(node);
        return node;
    }

    public Node CreateRoot(string name) => Add(new Node(name).Stretch());

    internal void MarkLoaded()
    {
        IsLoaded = true;
        Root.RefreshActive();
    }

    internal void Unload()
    {
        foreach (var node in Root.Children.ToArray())
        {
            node.Destroy();
        }
        IsLoaded = false;
        Root.RefreshActive();
    }

    public override string ToString() => Name;
}
