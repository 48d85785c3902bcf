using System.Numerics;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Common;
using DoodleRelay.Game.GameFlow;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Widgets;
using R3;

namespace DoodleRelay.Game.Results;

/// <summary>
/// A note's whole chain, topic to final answer, in rows of four that step to the right. A chain
/// taller than the view is shrunk to fit: the whole story should be seen at once, not scrolled.
/// </summary>
public sealed class ResultNoteDetailPanel : Panel
{
    public Func<Node, ResultNoteDetailItemParts> detailItemPartsTemplate = null!;
    public ScrollView scrollRect = null!;
    public VerticalLayoutGroup layoutGroup = null!;
    public ResultDrawingPanel drawingPanel = null!;

    private readonly List<ResultNoteDetailItemParts> rows = [];
    private IDisposable? settle;

    /// <summary>The rows of the chain shown last, top to bottom.</summary>
    public IReadOnlyList<ResultNoteDetailItemParts> Rows => rows;

    public void SetNote(GameNote note)
    {
        ArgumentNullException.ThrowIfNull(note);
        var content = scrollRect.Content!;
        ObjectUtility.DestroyAllChildren(content);
        rows.Clear();
        content.LocalScale = Vector3.One;
        makeScroll(note, content);

        // Out of sight while the new rows are laid out, then back, shrunk if need be.
        var view = scrollRect.Node;
        var home = view.AnchoredPosition;
        view.AnchoredPosition = new Vector2(home.X + Loop.Canvas.Size.X, home.Y);
        settle?.Dispose();
        settle = Observable.NextFrame().Subscribe(_ =>
        {
            Fit();
            view.AnchoredPosition = home;
        });
        settle.AddTo(this);
    }

    /// <summary>Lays the rows out and shrinks them when they are taller than the view.</summary>
    public void Fit()
    {
        var content = scrollRect.Content!;
        content.LocalScale = Vector3.One;
        Engine.Ui.LayoutEngine.LayoutSubtree(Node, Loop.Platform.TextMeasurer);
        // The layout ignores scale, so the whole column shrinks from its top rather than row by row.
        var scale = ResultChain.FitScale(scrollRect.Node.Rect.Height, content.Rect.Height);
        content.LocalScale = new Vector3(scale, scale, scale);
        scrollRect.ScrollToTop();
        scrollRect.Enabled = false;
    }

    protected override void _hide()
    {
        var content = scrollRect.Content!;
        scrollRect.ScrollToTop();
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, 0);
        scrollRect.Enabled = false;
    }

    private void makeScroll(GameNote note, Node content)
    {
        var main = MainManager.Instance!;
        var players = main.roomInfo.playerList;
        var pageCount = ResultChain.getPageCount(note);
        var credited = ResultChain.CreditedIndexes(main.roomInfo.playMode, main.GetPlayerIndex(note.playerId), players.Count, pageCount);
        ResultNoteOneParts? last = null;
        var t = 0;
        while (t < pageCount)
        {
            var row = detailItemPartsTemplate(content);
            rows.Add(row);
            var info = row.itemInfo4;
            info.itemTrans.SetActive(true);
            for (var k = 0; k < info.onePartsArr.Length; k++)
            {
                var part = info.onePartsArr[k];
                var arrow = info.arrowImgs[k];
                part.ClearIcon();
                if (t >= pageCount)
                {
                    part.baseTrans.SetActive(false);
                    arrow.Node.SetActive(false);
                    continue;
                }
                var index = credited[t];
                var name = index >= 0 && index < players.Count ? players[index].nickname : "";
                part.baseTrans.SetActive(true);
                arrow.Node.SetActive(t > 0);
                if (t == 0)
                {
                    part.SetTopic(name, note.topic);
                }
                else if (main.IsDrawTurn(t))
                {
                    var image = main.GetDrawingTexture(note, t);
                    part.SetImage(name, t, image);
                    part.drawingBtn.OnClickAsObservable(true).Subscribe(_ =>
                    {
                        drawingPanel.Show();
                        drawingPanel.SetImage(image, note);
                    }).AddTo(part);
                }
                else
                {
                    part.SetAnswer(name, t, main.GetAnswer(note, t));
                }
                t++;
                last = part;
            }
        }
        for (var r = 0; r < rows.Count && rows.Count > 1; r++)
        {
            var group = rows[r].itemInfo4.layoutGroup;
            var p = group.Padding;
            group.Padding = p with { Left = p.Left + ResultChain.RowPaddingShift(r, rows.Count) };
        }
        last?.SetIcon(note.isSuccess());
    }
}
