using System.Numerics;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Records;

namespace DoodleRelay.Game.Results;

/// <summary>
/// A row of the note list: two note cards side by side. A row without a right-hand note (an odd
/// count) centres its single card instead of leaving a gap that looks like something is missing.
/// </summary>
public sealed class ResultListItem : Component
{
    public ResultListItemOneParts leftItemParts = null!;
    public ResultListItemOneParts rightItemParts = null!;
    public Action<GameNote> onOpen = _ => { };

    public bool IsSingle => !rightItemParts.Node.ActiveSelf;

    public void SetNote(GameNote noteLeft, GameNote? noteRight, Action<GameNote> onOpen)
    {
        ArgumentNullException.ThrowIfNull(noteLeft);
        this.onOpen = onOpen ?? (_ => { });
        leftItemParts.SetNote(noteLeft, () => this.onOpen);
        var node = leftItemParts.Node;
        if (noteRight is null)
        {
            rightItemParts.Node.SetActive(false);
            node.AnchorMin = node.AnchorMax = new Vector2(0.5f, 0.5f);
            node.Pivot = new Vector2(0.5f, 0.5f);
            node.AnchoredPosition = Vector2.Zero;
            return;
        }
        rightItemParts.Node.SetActive(true);
        rightItemParts.SetNote(noteRight, () => this.onOpen);
    }
}
