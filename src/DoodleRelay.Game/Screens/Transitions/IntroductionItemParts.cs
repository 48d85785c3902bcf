using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Screens.Header;

namespace DoodleRelay.Game.Screens.Transitions;

/// <summary>One layout of the introduction: the container of its player title slots.</summary>
public sealed class IntroductionItemParts
{
    public Node NoteTitleParent = null!;

    /// <summary>How many players the layout was made for.</summary>
    public int capacity;

    /// <summary>The title slots under <see cref="NoteTitleParent"/>, inactive ones included, in tree order.</summary>
    public List<NoteTitleParts> Slots() =>
        NoteTitleParent.Descendants().Select(n => n.GetComponent<NoteTitleParts>()).OfType<NoteTitleParts>().ToList();
}
