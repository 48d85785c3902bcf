using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Widgets;
using R3;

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

    /// <summary>
    /// What each choice shares, for the note <paramref name="shown"/> gives: a choice closes the sheet
    /// and shares the note as it stands, a playing sketchbook shown whole first.
    /// </summary>
    public void Offer(Func<GameNote?> shown, SketchbookPlayback? playback, Action<GameNote> picture, SketchbookShare? film)
    {
        ArgumentNullException.ThrowIfNull(shown);
        choose(pictureBtn, shown, playback, picture);
        choose(animationBtn, shown, playback, note => film?.Share(note));
        choose(stripBtn, shown, playback, note => film?.ShareStrip(note));
    }

    private void choose(Button button, Func<GameNote?> shown, SketchbookPlayback? playback, Action<GameNote> share) =>
        button.OnClickAsObservable(true).Subscribe(_ =>
        {
            if (!IsActive() || shown() is not { } note)
            {
                return;
            }
            Hide();
            playback?.Skip();
            share(note);
        }).AddTo(this);

    protected override void _show()
    {
        if (sheet is not null)
        {
            UiKit.PopIn(sheet);
        }
    }
}
