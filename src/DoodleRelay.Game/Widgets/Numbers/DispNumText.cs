using DoodleRelay.Engine.Ui;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Widgets.Numbers;

/// <summary>A number shown on the plain label of the same node.</summary>
public sealed class DispNumText : DispNumComponent
{
    public Label? text;

    protected override void _setText(string dispNum)
    {
        text ??= Node.GetComponent<Label>();
        if (text is null)
        {
            Node.Loop?.CreateLogger(nameof(DispNumText)).LogError("No label on {Node} to show {Text}", Node.Name, dispNum);
            return;
        }
        text.Text = dispNum;
    }
}
