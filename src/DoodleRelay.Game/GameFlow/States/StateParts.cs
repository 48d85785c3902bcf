using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Drawing;
using DoodleRelay.Game.Screens.Panels;
using DoodleRelay.Game.Screens.Transitions;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.GameFlow.States;

/// <summary>The panels the game states show and hide, set when the game screen is built.</summary>
public sealed class StateParts : Component
{
    public DrawPanel drawPanel = null!;
    public AnswerPanel answerPanel = null!;
    public IntroductionPanel introductionPanel = null!;
    public TurnChangePanel turnChangePanel = null!;

    /// <summary>The result screen; any panel will do, the results screen plugs in its own.</summary>
    public Panel resultPanel = null!;
    public GameAnimePanel gameAnimePanel = null!;
}
