using System.Numerics;
using System.Text.RegularExpressions;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Fonts;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Widgets.Numbers;

/// <summary>
/// One row of text with inline sprites: "&lt;sprite name=\"coin\"&gt; x 12" shows the coin icon
/// from <see cref="RichTextSprites"/> and then the text. The row is built from a label per text
/// run and an image per sprite under a horizontal layout group, so it measures and aligns like
/// any other label. Any other markup is shown as it is written.
/// </summary>
public sealed partial class RichText : Component, ILayoutElement
{
    private readonly List<Node> runNodes = [];
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    private string text = "";
    private IReadOnlyList<RichTextRun> runs = [];
    private FontAsset font = FontAsset.Default;
    private bool bold;
    private float fontSize = 48;
    private Color color = Palette.Ink;
    private HorizontalAlign alignment = HorizontalAlign.Center;
    private float spriteScale = 1f;
    private Node? row;

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (value == text)
            {
                return;
            }
            text = value;
            runs = Parse(value);
            Rebuild();
        }
    }

    /// <summary>The runs of the current text, in reading order.</summary>
    public IReadOnlyList<RichTextRun> Runs => runs;

    /// <summary>The nodes that show the runs, one per run (a sprite nobody registered is inactive).</summary>
    public IReadOnlyList<Node> RunNodes => runNodes;

    public FontAsset Font { get => font; set { font = value; Restyle(); } }

    public bool Bold { get => bold; set { bold = value; Restyle(); } }

    public float FontSize { get => fontSize; set { fontSize = value; Restyle(); } }

    public Color Color { get => color; set { color = value; Restyle(); } }

    /// <summary>Where the row sits across the node; it is always centred vertically.</summary>
    public HorizontalAlign Alignment { get => alignment; set { alignment = value; Restyle(); } }

    /// <summary>Sprite height as a share of the font size.</summary>
    public float SpriteScale { get => spriteScale; set { spriteScale = value; Restyle(); } }

    /// <summary>Splits text into plain runs and sprite tags; neighbouring text stays one run.</summary>
    public static IReadOnlyList<RichTextRun> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var result = new List<RichTextRun>();
        var at = 0;
        foreach (Match m in SpriteTag().Matches(text))
        {
            if (m.Index > at)
            {
                result.Add(RichTextRun.OfText(text[at..m.Index]));
            }
            result.Add(RichTextRun.OfSprite(m.Groups["name"].Value));
            at = m.Index + m.Length;
        }
        if (at < text.Length)
        {
            result.Add(RichTextRun.OfText(text[at..]));
        }
        return result;
    }

    public Vector2 GetPreferredSize(ITextMeasurer measurer, float? width)
    {
        EnsureRow();
        return row?.GetComponent<HorizontalLayoutGroup>() is { } group ? group.GetPreferredSize(measurer, width) : Vector2.Zero;
    }

    // Text given before the component sat on a node is built when it wakes.
    protected override void Awake() => Rebuild();

    private void Restyle()
    {
        if (row is null)
        {
            return;
        }
        row.GetComponent<HorizontalLayoutGroup>()!.ChildAlignment = new Vector2(AlignX(), 0.5f);
        for (var i = 0; i < runNodes.Count; i++)
        {
            Apply(runs[i], runNodes[i]);
        }
    }

    private void Rebuild()
    {
        if (!EnsureRow())
        {
            return;
        }
        // A rolling counter changes only the digits: keep the nodes when the runs keep their kinds.
        var sameShape = runNodes.Count == runs.Count
            && runs.Select((r, i) => r.IsSprite == (runNodes[i].GetComponent<Image>() is not null)).All(same => same);
        if (!sameShape)
        {
            foreach (var node in runNodes)
            {
                node.Destroy();
            }
            runNodes.Clear();
            for (var i = 0; i < runs.Count; i++)
            {
                runNodes.Add(CreateRunNode(runs[i], i));
            }
        }
        Restyle();
    }

    private bool EnsureRow()
    {
        if (row is not null)
        {
            return true;
        }
        if (Node is null)
        {
            return false;
        }
        row = Node.CreateChild("Row").Stretch();
        row.AddComponent(new HorizontalLayoutGroup { ChildAlignment = new Vector2(AlignX(), 0.5f) });
        return true;
    }

    private Node CreateRunNode(RichTextRun run, int index)
    {
        var node = row!.CreateChild($"Run{index}");
        if (run.IsSprite)
        {
            node.AddComponent(new Image { RaycastTarget = false, PreserveAspect = true });
            node.AddComponent<LayoutElement>();
        }
        else
        {
            node.AddComponent(new Label { Wrap = false });
        }
        return node;
    }

    private void Apply(RichTextRun run, Node node)
    {
        if (!run.IsSprite)
        {
            var label = node.GetComponent<Label>()!;
            label.Text = run.Text!;
            label.Font = font;
            label.Bold = bold;
            label.FontSize = fontSize;
            label.Color = color;
            return;
        }
        if (!RichTextSprites.TryGet(run.SpriteName!, out var sprite))
        {
            node.SetActive(false);
            if (reportedMissing.Add(run.SpriteName!))
            {
                Node.Loop?.CreateLogger(nameof(RichText)).LogError("No sprite named {Sprite} for the text on {Node}", run.SpriteName, Node.Name);
            }
            return;
        }
        node.SetActive(true);
        node.GetComponent<Image>()!.Sprite = sprite;
        var height = fontSize * spriteScale;
        var element = node.GetComponent<LayoutElement>()!;
        element.PreferredHeight = height;
        element.PreferredWidth = sprite.Region.Height <= 0 ? 0 : height * sprite.Region.Width / sprite.Region.Height;
    }

    private float AlignX() => alignment switch
    {
        HorizontalAlign.Left => 0f,
        HorizontalAlign.Right => 1f,
        _ => 0.5f,
    };

    [GeneratedRegex("""<sprite\s+name\s*=\s*(?:"(?<name>[^"]+)"|'(?<name>[^']+)'|(?<name>[^\s"'>]+))\s*>""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SpriteTag();
}
