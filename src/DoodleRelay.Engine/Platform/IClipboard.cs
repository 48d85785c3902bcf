namespace DoodleRelay.Engine.Platform;

public interface IClipboard
{
    string? GetText();

    void SetText(string text);
}

public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; set; }

    public string? GetText() => Text;

    public void SetText(string text) => Text = text;
}
