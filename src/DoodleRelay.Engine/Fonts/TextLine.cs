namespace DoodleRelay.Engine.Fonts;

/// <summary>One laid-out line: its text and its width in canvas units.</summary>
public readonly record struct TextLine(string Text, float Width);
