using DoodleRelay.Engine.Animation;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Screens.Header;

/// <summary>The header's pieces: the note thumbnail with its drawing or answer, and the owner and turn-kind info.</summary>
public sealed class HeaderParts
{
    public Node noteTrans = null!;
    public Node drawingTrans = null!;
    public Image drawingImg = null!;
    public Image tutorialImg = null!;
    public Node answerTrans = null!;
    public Label answerText = null!;
    public Node infoTrans = null!;
    public NoteTitleParts noteTitle = null!;
    public Node frameDraw = null!;
    public Label frameDrawText = null!;
    public Node frameGuess = null!;
    public Label frameGuessText = null!;
    public AnimationPlayer animator = null!;
    public AnimEvent animEvent = null!;
}
