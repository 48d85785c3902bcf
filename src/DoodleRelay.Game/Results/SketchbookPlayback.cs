using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Drawing.Painting;
using DoodleRelay.Game.GameFlow;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Replay;

namespace DoodleRelay.Game.Results;

/// <summary>
/// Plays an opened note's chain in order on its own slots: the topic, each drawing replayed
/// stroke by stroke, each guess typed out, then the verdict, with the game's sounds. The chain
/// starts hidden and each page comes in as its turn comes; skipping shows it whole at once.
/// </summary>
public sealed class SketchbookPlayback : Component
{
    public const float PauseSeconds = 0.8f;
    public const float LettersPerSecond = 12f;

    public ResultNoteDetailPanel detail = null!;

    private readonly List<(ResultNoteOneParts Part, Image Arrow)> pages = [];
    private GameNote? note;
    private int page;
    private float clock;
    private DrawingReplay? replay;
    private string typing = "";

    public bool IsPlaying => note is not null;

    /// <summary>The page being played, from 0 (the topic).</summary>
    public int Page => page;

    public void Play(GameNote played)
    {
        ArgumentNullException.ThrowIfNull(played);
        if (IsPlaying)
        {
            return;
        }
        pages.Clear();
        foreach (var row in detail.Rows)
        {
            var info = row.itemInfo4;
            for (var k = 0; k < info.onePartsArr.Length; k++)
            {
                if (info.onePartsArr[k].baseTrans.ActiveSelf)
                {
                    pages.Add((info.onePartsArr[k], info.arrowImgs[k]));
                }
            }
        }
        if (pages.Count != ResultChain.getPageCount(played))
        {
            return;
        }
        note = played;
        foreach (var (part, arrow) in pages)
        {
            part.baseTrans.SetActive(false);
            arrow.Node.SetActive(false);
            part.ClearIcon();
        }
        begin(0);
    }

    /// <summary>The play button: plays the chain, or while it plays shows it whole.</summary>
    public void Toggle(GameNote played)
    {
        if (IsPlaying)
        {
            Skip();
        }
        else
        {
            Play(played);
        }
    }

    /// <summary>The whole chain at once, as the note shows it when not playing.</summary>
    public void Skip()
    {
        if (note is not { } shown)
        {
            return;
        }
        note = null;
        replay = null;
        for (var t = 0; t < pages.Count; t++)
        {
            reveal(t);
            var part = pages[t].Part;
            if (t > 0 && TurnRules.IsDrawTurn(t))
            {
                part.drawingImg.Texture = TurnRules.GetDrawingTexture(shown, t);
            }
            else
            {
                part.answerText.Text = textOf(shown, t);
            }
        }
        pages[^1].Part.SetIcon(shown.isSuccess());
    }

    protected override void Update()
    {
        if (note is not { } shown)
        {
            return;
        }
        var dt = Loop.DeltaTime;
        var part = pages[page].Part;
        if (replay is not null)
        {
            if (!replay.Advance(dt))
            {
                part.drawingImg.Texture = TurnRules.GetDrawingTexture(shown, page);
                replay = null;
                clock = 0;
            }
            return;
        }
        clock += dt;
        if (part.answerText.Node.ActiveSelf && part.answerText.Text.Length < typing.Length)
        {
            part.answerText.Text = typing[..Math.Min(typing.Length, (int)(clock * LettersPerSecond) + 1)];
            if (part.answerText.Text.Length == typing.Length)
            {
                clock = 0;
            }
            return;
        }
        if (clock < PauseSeconds)
        {
            return;
        }
        if (page + 1 < pages.Count)
        {
            begin(page + 1);
            return;
        }
        AudioManager.Instance?.PlaySe(shown.isSuccess() ? Se.se_cheer : Se.se_cancel);
        Skip();
    }

    protected override void OnDisable() => Skip();

    private void begin(int t)
    {
        page = t;
        clock = 0;
        reveal(t);
        AudioManager.Instance?.PlaySe(Se.se_notepass);
        var part = pages[t].Part;
        if (t > 0 && TurnRules.IsDrawTurn(t) && TurnRules.GetDrawingTexture(note!, t) is { } stored)
        {
            replay = new DrawingReplay(StrokeTape.Of(stored) ?? StrokeTape.Unreplayable(), stored);
            part.drawingImg.Texture = replay.Picture;
            return;
        }
        typing = textOf(note!, t);
        // The topic is there from the start; a guess is typed out letter by letter.
        part.answerText.Text = t == 0 ? typing : "";
    }

    private void reveal(int t)
    {
        pages[t].Part.baseTrans.SetActive(true);
        pages[t].Arrow.Node.SetActive(t > 0);
    }

    private static string textOf(GameNote note, int t) => t == 0 ? note.topic : MainManager.Instance?.GetAnswer(note, t) ?? "";
}
