using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Widgets.Numbers;

/// <summary>A number shown on the rich-text label of the same node, between a prefix and a postfix (an item icon tag, a unit).</summary>
public sealed class DispNumRichText : DispNumComponent
{
    public string prifix = "";

    public string postfix = "";

    public RichText? text;

    protected override void _setText(string dispNum)
    {
        text ??= Node.GetComponent<RichText>();
        if (text is null)
        {
            Node.Loop?.CreateLogger(nameof(DispNumRichText)).LogError("No rich text on {Node} to show {Text}", Node.Name, dispNum);
            return;
        }
        text.Text = prifix + dispNum + postfix;
    }
}
