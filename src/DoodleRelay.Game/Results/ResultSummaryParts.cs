using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;

namespace DoodleRelay.Game.Results;

/// <summary>The summary at the top of the result screen: the two counts and the verdict.</summary>
public sealed class ResultSummaryParts : Component
{
    public Label successCntText = null!;
    public Label failCntText = null!;
    public Label comment = null!;
}
