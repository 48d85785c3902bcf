using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Lobby.Modes;

/// <summary>One play mode in a mode panel: its button, name, rules button, selected mark and text ids.</summary>
public sealed class ModeParts : Component
{
    public Button? modeBtn;
    public Label? modeText;
    public Panel? modePanel;
    public Button? ruleBtn;
    public Node? selectedMark;
    public string modeTextId = "";
    public string ruleTitleTextId = "";
    public string ruleTextId = "";
}
