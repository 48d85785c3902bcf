using System.Numerics;
using DoodleRelay.Engine.Fonts;

namespace DoodleRelay.Engine.Ui;

/// <summary>Something that knows how big it would like to be, for layout groups and fitters.</summary>
public interface ILayoutElement
{
    /// <param name="width">the width it will get, when the caller already knows it</param>
    Vector2 GetPreferredSize(ITextMeasurer measurer, float? width);
}
