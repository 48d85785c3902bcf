using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Engine.Ui;

/// <summary>
/// Builds the drawing order of a tree: depth first in sibling order, with every
/// <see cref="OverlaySorting"/> subtree lifted into its own bucket, drawn by ascending order.
/// </summary>
public sealed class RenderQueue
{
    private readonly List<(int Order, int Seq, List<Node> Nodes)> buckets = [];
    private readonly Stack<List<Node>> spare = new();
    private int seq;

    public void Collect(Node root, int layer)
    {
        ArgumentNullException.ThrowIfNull(root);
        var bucket = NewBucket(0);
        Visit(root, layer, bucket, isRoot: true);
    }

    public void Flush(List<Node> output)
    {
        ArgumentNullException.ThrowIfNull(output);
        // Stable by order: buckets are made in tree order, so their sequence breaks ties.
        buckets.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
        foreach (var b in buckets)
        {
            output.AddRange(b.Nodes);
            b.Nodes.Clear();
            spare.Push(b.Nodes);
        }
        buckets.Clear();
        seq = 0;
    }

    private List<Node> NewBucket(int order)
    {
        var list = spare.Count > 0 ? spare.Pop() : [];
        buckets.Add((order, seq++, list));
        return list;
    }

    private void Visit(Node node, int layer, List<Node> bucket, bool isRoot)
    {
        if (!node.ActiveInHierarchy || node.RenderLayer != layer)
        {
            return;
        }
        if (!isRoot && node.GetComponent<OverlaySorting>() is { Enabled: true } sorting)
        {
            bucket = NewBucket(sorting.Order);
        }
        bucket.Add(node);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], layer, bucket, isRoot: false);
        }
    }
}
