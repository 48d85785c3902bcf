using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;

namespace DoodleRelay.Game.Results;

/// <summary>One row of a chain. Only the four-slot layout is built; the chain never asks for the others.</summary>
public sealed class ResultNoteDetailItemParts : Component
{
    public ItemInfo? itemInfo2;
    public ItemInfo? itemInfo3;
    public ItemInfo itemInfo4 = null!;

    /// <summary>A row layout: the row, its horizontal layout, and per slot an arrow and an entry.</summary>
    public sealed record ItemInfo(Node itemTrans, HorizontalLayoutGroup layoutGroup, Image[] arrowImgs, ResultNoteOneParts[] onePartsArr);
}
