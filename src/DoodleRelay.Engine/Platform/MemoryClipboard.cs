/*
 * Clipboard held in a property, null until something is set.
 */
namespace DoodleRelay.Engine.Platform;

public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; set; }

    public string? GetText() => Text;

    public void SetText(string text) => Text = text;
}
