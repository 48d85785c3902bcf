using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Results;

/// <summary>
/// The ways to share an opened note, over the note's foot: the still picture, the sketchbook as an
/// animation, or the whole chain as one tall picture. A press beside the sheet (or Escape) closes it.
/// </summary>
public sealed class ShareChoicePanel : Panel
{
    public Button pictureBtn = null!;
    public Button animationBtn = null!;
    public Button stripBtn = null!;

    /// <summary>The light veil around the sheet; a press on it closes the sheet.</summary>
    public Button veilBtn = null!;

    /// <summary>The sheet that pops in.</summary>
    public Node? sheet;

    public override Button? EscapeButton => veilBtn;

    protected override void _show()
    {
        if (sheet is not null)
        {
            UiKit.PopIn(sheet);
        }
    }
}
