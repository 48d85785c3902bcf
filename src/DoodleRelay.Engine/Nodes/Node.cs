using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Scenes;

namespace DoodleRelay.Engine.Nodes;

/// <summary>
/// One element of the screen tree: an anchored layout rectangle in canvas units (y down) with
/// components and children. Rectangles and matrices are refreshed by the loop's layout step.
/// </summary>
public sealed class Node
{
    private readonly List<Node> children = [];
    private readonly List<Component> components = [];
    private Node? parent;
    private Scene? scene;
    private bool activeSelf = true;
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);

    public Node(string name = "Node") => Name = name;

    public string Name { get; set; }

    public Node? Parent => parent;

    public IReadOnlyList<Node> Children => children;

    public IReadOnlyList<Component> Components => components;

    public Scene? Scene => scene;

    public GameLoop? Loop => scene?.Loop;

    public bool IsDestroyed { get; private set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Nodes on a layer other than 0 are drawn only by views that ask for that layer.</summary>
    public int RenderLayer { get; set; }

    /// <summary>Puts this node and everything under it on one render layer.</summary>
    public void SetRenderLayerInTree(int layer)
    {
        RenderLayer = layer;
        foreach (var d in Descendants())
        {
            d.RenderLayer = layer;
        }
    }

    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = value; }

    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = value; }

    public Vector2 Pivot { get => pivot; set => pivot = value; }

    /// <summary>Offset of the pivot from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => anchoredPosition = value; }

    /// <summary>Size minus the span of the anchors (the plain size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => sizeDelta = value; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Euler angles in degrees; only Z turns a flat node.</summary>
    public Vector3 LocalEulerAngles { get; set; }

    /// <summary>Local rectangle relative to the pivot, computed at layout.</summary>
    public RectF Rect { get; internal set; }

    /// <summary>Local (pivot-origin) to canvas units, computed at layout.</summary>
    public Matrix3x2 WorldMatrix { get; internal set; } = Matrix3x2.Identity;

    /// <summary>Opacity after every group above, computed at layout.</summary>
    public float EffectiveAlpha { get; internal set; } = 1f;

    /// <summary>Clip rectangle in canvas units from masks above, computed at layout.</summary>
    public RectF? ClipRect { get; internal set; }

    internal bool BlocksRaycastsInHierarchy { get; set; } = true;

    internal bool InteractableInHierarchy { get; set; } = true;

    public Vector2 Size
    {
        get => Rect.Size;
        set => sizeDelta = value - ParentSpan();
    }

    /// <summary>Pivot position relative to the parent's pivot, in the parent's units.</summary>
    public Vector2 LocalPosition
    {
        get => PivotInParent() - ParentPivotOffset();
        set => anchoredPosition += value - LocalPosition;
    }

    public int SiblingIndex
    {
        get => parent?.children.IndexOf(this) ?? scene?.Root.children.IndexOf(this) ?? 0;
        set
        {
            var list = parent?.children;
            if (list is null)
            {
                return;
            }
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Stretches over the whole parent with no offset.</summary>
    public Node Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors and pivots at one point of the parent (0..1 each axis) with a fixed size.</summary>
    public Node Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotAt = null)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = pivotAt ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }
        activeSelf = value;
        RefreshActive();
    }

    public Node AddChild(Node child)
    {
        ArgumentNullException.ThrowIfNull(child);
        child.SetParent(this);
        return child;
    }

    /// <summary>Creates a named child, stretched over this node unless the caller places it.</summary>
    public Node CreateChild(string name) => AddChild(new Node(name));

    public void SetParent(Node? newParent)
    {
        if (IsDestroyed || newParent == parent)
        {
            return;
        }
        for (var p = newParent; p != null; p = p.parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Node {Name} cannot become a child of its own descendant");
            }
        }
        DetachFromParent();
        parent = newParent;
        newParent?.children.Add(this);
        SetScene(newParent?.scene);
        RefreshActive();
    }

    internal void BindAsSceneRoot(Scene owner) => scene = owner;

    private void DetachFromParent()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    private void SetScene(Scene? value)
    {
        scene = value;
        foreach (var child in children)
        {
            child.SetScene(value);
        }
    }

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.Node != null)
        {
            throw new InvalidOperationException($"{component.GetType().Name} already sits on node {component.Node.Name}");
        }
        component.Node = this;
        components.Add(component);
        component.Refresh(ActiveInHierarchy);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public IEnumerable<T> GetComponents<T>()
        where T : class => components.Where(c => !c.IsDestroyed).OfType<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && scene != null)
        {
            return null;
        }
        if (GetComponent<T>() is { } own)
        {
            return own;
        }
        foreach (var child in children)
        {
            if ((includeInactive || child.activeSelf) && child.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var n = this; n != null; n = n.parent)
        {
            if (n.GetComponent<T>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Finds a descendant by a slash-separated path of names.</summary>
    public Node? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node.children.FirstOrDefault(c => c.Name == part);
            if (node is null)
            {
                return null;
            }
        }
        return node;
    }

    public IEnumerable<Node> Descendants()
    {
        foreach (var child in children)
        {
            yield return child;
            foreach (var d in child.Descendants())
            {
                yield return d;
            }
        }
    }

    /// <summary>
    /// A copy of this subtree as it looks: every node with its layout, and the components that draw
    /// or arrange it. Behaviour stays behind, so the copy is a still picture that does nothing.
    /// </summary>
    public Node CopyLook()
    {
        var copy = new Node(Name)
        {
            activeSelf = activeSelf,
            anchorMin = anchorMin,
            anchorMax = anchorMax,
            pivot = pivot,
            anchoredPosition = anchoredPosition,
            sizeDelta = sizeDelta,
            RenderLayer = RenderLayer,
            LocalScale = LocalScale,
            LocalEulerAngles = LocalEulerAngles,
        };
        foreach (var c in components)
        {
            if (!c.IsDestroyed && c.CopyLook() is { } look)
            {
                look.Enabled = c.Enabled;
                copy.AddComponent(look);
            }
        }
        foreach (var child in children)
        {
            copy.AddChild(child.CopyLook());
        }
        return copy;
    }

    /// <summary>Destroys the node, its components and its children at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        activeSelf = false;
        RefreshActive();
        IsDestroyed = true;
        foreach (var child in children.ToArray())
        {
            child.Destroy();
        }
        foreach (var c in components.ToArray())
        {
            c.DestroyNow();
        }
        components.Clear();
        DetachFromParent();
        scene = null;
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void RefreshActive()
    {
        var active = activeSelf && !IsDestroyed && scene is { IsLoaded: true } && (parent?.ActiveInHierarchy ?? true);
        if (active == ActiveInHierarchy)
        {
            return;
        }
        ActiveInHierarchy = active;
        foreach (var c in components.ToArray())
        {
            if (c.Node == this)
            {
                c.Refresh(active);
            }
        }
        foreach (var child in children.ToArray())
        {
            if (child.parent == this)
            {
                child.RefreshActive();
            }
        }
    }

    // Layout helpers: the parent's size is known from its last layout.
    private Vector2 ParentSize() => parent?.Rect.Size ?? scene?.Root.Rect.Size ?? Vector2.Zero;

    private Vector2 ParentSpan() => ParentSize() * (anchorMax - anchorMin);

    private Vector2 PivotInParent()
    {
        var size = ParentSize();
        var reference = Vector2.Lerp(size * anchorMin, size * anchorMax, pivot);
        return reference + anchoredPosition;
    }

    private Vector2 ParentPivotOffset() => ParentSize() * (parent?.pivot ?? Vector2.Zero);

    /// <summary>Computes this node's rectangle and matrix from its parent's; children follow.</summary>
    internal void ComputeLayout(Vector2 parentSize, Vector2 parentPivot, in Matrix3x2 parentWorld)
    {
        var span = parentSize * (anchorMax - anchorMin);
        var size = span + sizeDelta;
        var reference = Vector2.Lerp(parentSize * anchorMin, parentSize * anchorMax, pivot);
        var pivotInParentLocal = reference + anchoredPosition - (parentSize * parentPivot);
        Rect = new RectF(-size.X * pivot.X, -size.Y * pivot.Y, size.X, size.Y);
        var local = Matrix3x2.CreateScale(LocalScale.X, LocalScale.Y);
        if (LocalEulerAngles.Z != 0)
        {
            local *= Matrix3x2.CreateRotation(LocalEulerAngles.Z * (MathF.PI / 180f));
        }
        local *= Matrix3x2.CreateTranslation(pivotInParentLocal);
        WorldMatrix = local * parentWorld;
    }

    /// <summary>Maps a canvas point into this node's local (pivot-origin) space.</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint) =>
        Matrix3x2.Invert(WorldMatrix, out var inverse) ? Vector2.Transform(canvasPoint, inverse) : new Vector2(float.NaN);

    public Vector2 LocalToCanvas(Vector2 localPoint) => Vector2.Transform(localPoint, WorldMatrix);

    public bool ContainsCanvasPoint(Vector2 canvasPoint) => Rect.Contains(CanvasToLocal(canvasPoint));

    /// <summary>Axis-aligned bounds of the rectangle in canvas units.</summary>
    public RectF CanvasBounds
    {
        get
        {
            var r = Rect;
            var a = LocalToCanvas(new Vector2(r.X, r.Y));
            var b = LocalToCanvas(new Vector2(r.Right, r.Y));
            var c = LocalToCanvas(new Vector2(r.X, r.Bottom));
            var d = LocalToCanvas(new Vector2(r.Right, r.Bottom));
            var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
            var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
            var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            return new RectF(minX, minY, maxX - minX, maxY - minY);
        }
    }

    public override string ToString() => Name;
}
