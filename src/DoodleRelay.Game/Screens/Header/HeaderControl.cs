using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Screens.Header;

/// <summary>
/// The top of the game screen: the note being worked on flies in ("NoteMove") and settles as a
/// thumbnail; when it lands ("onEndNoteMove") the owner's title and the turn's kind appear.
/// </summary>
public sealed class HeaderControl(ISoundPlayer? sounds) : Component
{
    public const string NoteMoveTrigger = "NoteMove";
    public const string EndNoteMoveEvent = "onEndNoteMove";

    public HeaderParts parts = null!;

    /// <summary>The game whose notes land here; set by the game screen with its controller.</summary>
    public IScreenGame? game;

    /// <summary>What runs when the note has landed; kept until the next <see cref="PlayNoteMove"/>.</summary>
    public Action? onEndNoteMove;

    protected override void Awake()
    {
        parts.animEvent.AddAnimEvent(EndNoteMoveEvent, OnEndNoteMove);
        if (MasterManager.Instance is { } master)
        {
            parts.frameDrawText.Text = master.GetText("draw_it");
            parts.frameGuessText.Text = master.GetText("guess_it");
        }
    }

    public void ShowAnswer(string answer)
    {
        parts.noteTrans.SetActive(true);
        parts.answerTrans.SetActive(true);
        parts.answerText.Text = answer ?? "";
        parts.drawingTrans.SetActive(false);
        parts.drawingImg.Texture = null;
    }

    public void ShowDrawing(RgbaImage? texture, bool isTutorial)
    {
        parts.noteTrans.SetActive(true);
        parts.answerTrans.SetActive(false);
        parts.answerText.Text = "";
        parts.drawingTrans.SetActive(true);
        parts.drawingImg.Texture = texture;
        parts.drawingImg.Node.SetActive(!isTutorial);
        parts.tutorialImg.Node.SetActive(isTutorial);
    }

    public void PlayNoteMove(Action? onEndNoteMove)
    {
        this.onEndNoteMove = onEndNoteMove;
        sounds?.PlaySe(nameof(Se.se_notepass));
        parts.animator.SetTrigger(NoteMoveTrigger);
    }

    public void HideNote() => parts.noteTrans.SetActive(false);

    public void ShowInfo(int playerIndex, string name, bool isMe, bool isDraw)
    {
        parts.infoTrans.SetActive(true);
        parts.noteTitle.SetNoteText(playerIndex, name, isMe, false);
        parts.frameDraw.SetActive(isDraw);
        parts.frameGuess.SetActive(!isDraw);
    }

    public void HideInfo() => parts.infoTrans.SetActive(false);

    /// <summary>The note has landed: name its owner, then run the caller's action.</summary>
    public void OnEndNoteMove()
    {
        if (game is { } main)
        {
            var note = main.GetNowNote();
            // An owner the room info does not list still gets a title, without a name.
            var owner = main.FindPlayerInfo(note.playerId);
            var isDraw = main.IsDrawTurn(main.RoomInfo.nowTurn);
            ShowInfo(owner is null ? -1 : main.GetPlayerIndex(owner.playerId), owner?.nickname ?? "", note.playerId == main.MyRoomPlayer.playerId, isDraw);
        }
        onEndNoteMove?.Invoke();
    }
}
