using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;

namespace DoodleRelay.Game.Lobby.Modes;

/// <summary>One player-count choice: a selected look and an unselected look, one visible at a time.</summary>
public sealed class NumBtnParts : Component
{
    public int num;
    public Button? ableBtn;
    public Button? disableBtn;
}
