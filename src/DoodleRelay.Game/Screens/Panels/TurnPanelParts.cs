using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;

namespace DoodleRelay.Game.Screens.Panels;

/// <summary>The parts every turn panel has: the work page, a hint over it, and the topic page.</summary>
public sealed class TurnPanelParts
{
    /// <summary>The main page: the canvas area of a drawing turn, the answer card of a guessing turn.</summary>
    public Node contentPanel = null!;

    /// <summary>A hint shown over the main page.</summary>
    public Label contentText = null!;

    /// <summary>The page the player works from.</summary>
    public TopicPanel topicPanel = null!;
}
