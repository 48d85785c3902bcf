using System.Globalization;
using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Widgets.Numbers;

/// <summary>
/// A number shown as a row of digit images, one child image per character. The digits default
/// to the code-drawn <see cref="DigitSprites"/>; a screen may give its own. The row hangs off
/// the node's origin: <see cref="alignment"/> says on which side of it the number lies (Left:
/// it ends at the origin; Right: it starts there; Center: centred on it).
/// </summary>
public sealed class NumImage : NumComponent
{
    /// <summary>Index = digit, at least 10 entries; an entry at 10 draws the minus sign.</summary>
    public Sprite[] numSprites = DigitSprites.Default();

    /// <summary>How many digits at most; 0 or less means as many as the number has.</summary>
    public int maxLength;

    public HorizontalAlign alignment;

    public int num;

    public readonly Dictionary<int, Sprite> spriteMap = [];

    public readonly List<Image> imageList = [];

    protected override void Awake()
    {
        var length = numSprites?.Length ?? 0;
        for (var i = 0; i < 10 || i < length; i++)
        {
            if (i < length && numSprites![i] is { } sprite)
            {
                spriteMap[i] = sprite;
            }
            else
            {
                logError("No digit image {Digit} on {Node}", i);
            }
        }
        for (var i = 0; i < maxLength; i++)
        {
            createImage();
        }
    }

    protected override void _setNum(BigInteger num)
    {
        var s = num.ToString(CultureInfo.InvariantCulture);
        if (maxLength <= 0)
        {
            while (imageList.Count < s.Length)
            {
                createImage();
            }
        }
        var count = maxLength > 0 && maxLength < s.Length ? maxLength : s.Length;
        // Element 0 is the rightmost digit shown.
        var width = 0f;
        for (var k = 0; k < count; k++)
        {
            var image = imageList[k];
            image.Sprite = spriteFor(s[count - 1 - k]);
            var size = image.Sprite?.Region.Size ?? Vector2.Zero;
            image.Node.SizeDelta = size;
            width += size.X;
        }
        var shift = alignment switch
        {
            HorizontalAlign.Left => width,
            HorizontalAlign.Center => width / 2,
            _ => 0f,
        };
        var left = 0f;
        for (var k = count - 1; k >= 0; k--)
        {
            var node = imageList[k].Node;
            var w = node.SizeDelta.X;
            node.SetActive(true);
            node.AnchoredPosition = node.AnchoredPosition with { X = left + (w / 2) - shift };
            left += w;
        }
        for (var k = count; k < imageList.Count; k++)
        {
            imageList[k].Node.SetActive(false);
        }
    }

    private Sprite? spriteFor(char c)
    {
        var key = c == '-' ? DigitSprites.MinusIndex : c - '0';
        if (spriteMap.TryGetValue(key, out var sprite))
        {
            return sprite;
        }
        logError("No digit image {Digit} on {Node}", key);
        return null;
    }

    private void createImage()
    {
        var node = Node.CreateChild($"Digit{imageList.Count}");
        // At the display's origin: anchored on its pivot, so position 0 is the pivot itself.
        node.AnchorMin = node.AnchorMax = Node.Pivot;
        node.AnchoredPosition = Vector2.Zero;
        node.LocalScale = Vector3.One;
        node.LocalEulerAngles = Vector3.Zero;
        node.SetActive(false);
        imageList.Add(node.AddComponent(new Image { RaycastTarget = false }));
    }

    private void logError(string message, int digit) =>
        Node.Loop?.CreateLogger(nameof(NumImage)).LogError(message, digit, Node.Name);
}
