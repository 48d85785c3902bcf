using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.GameFlow;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Screens.Header;
using DoodleRelay.Game.Widgets;
using R3;

namespace DoodleRelay.Game.Results;

/// <summary>One note card in the list: whose note, the topic and the first drawing, the final answer and the last drawing, and a tap to open it.</summary>
public sealed class ResultListItemOneParts : Component
{
    public NoteTitleParts titleParts = null!;
    public Label topicText = null!;
    public Label finalAnswerText = null!;
    public Button openBtn = null!;
    public Image firstDrawing = null!;
    public Image lastDrawing = null!;

    /// <summary>The note shown now; a tap opens this one.</summary>
    public GameNote? note;

    private bool wired;

    public void SetNote(GameNote shown, Func<Action<GameNote>> onOpen)
    {
        ArgumentNullException.ThrowIfNull(shown);
        ArgumentNullException.ThrowIfNull(onOpen);
        note = shown;
        SetOwnerTitle(titleParts, shown);
        topicText.Text = shown.topic;
        finalAnswerText.Text = FinalAnswer(shown, MasterManager.Instance);
        var drawings = shown.imageList;
        showThumb(firstDrawing, drawings.Count > 0 ? drawings[0] : null);
        // One drawing alone is the first; the last thumbnail would only repeat it.
        showThumb(lastDrawing, drawings.Count > 1 ? drawings[^1] : null);
        if (!wired)
        {
            wired = true;
            // The row's action is read at the tap, so that a row given a new action keeps one subscription.
            openBtn.OnClickAsObservable(true).Subscribe(_ =>
            {
                if (note != null)
                {
                    onOpen()(note);
                }
            }).AddTo(this);
        }
    }

    /// <summary>The last guess, or "(no answer)" for one left blank; nothing when the note had no guessing turn.</summary>
    public static string FinalAnswer(GameNote note, MasterManager? master)
    {
        ArgumentNullException.ThrowIfNull(note);
        if (note.answerList.Count == 0)
        {
            return "";
        }
        var answer = note.answerList[^1];
        return string.IsNullOrWhiteSpace(answer) ? master?.GetText("result_no_answer") ?? "" : answer;
    }

    private static void showThumb(Image thumb, Engine.Images.RgbaImage? drawing)
    {
        thumb.Texture = drawing;
        thumb.Node.Parent!.SetActive(drawing is not null);
    }

    /// <summary>"{name}'s note" with the owner's icon, green for the local player, and the result mark.</summary>
    public static void SetOwnerTitle(NoteTitleParts title, GameNote note)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(note);
        var main = MainManager.Instance!;
        var owner = main.FindPlayerInfo(note.playerId);
        var index = owner is null ? -1 : main.GetPlayerIndex(note.playerId);
        title.SetNoteText(index, owner?.nickname ?? "", note.playerId == main.myRoomPlayer.playerId, false);
        title.SetIcon(note.isSuccess());
    }
}
