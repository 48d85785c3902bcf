using DoodleRelay.Engine.Images;
using DoodleRelay.Game.Drawing.Painting;

namespace DoodleRelay.Game.Replay;

/// <summary>
/// One page of a sketchbook's animation. A card (the topic, a guess being typed, the verdict) is
/// a run of whole frames drawn beforehand; a drawing is its steps and finished picture, replayed
/// under a band (who drew it) drawn beforehand at the frame's width.
/// </summary>
public sealed record FilmPage(IReadOnlyList<RgbaImage> Card, RgbaImage? Band = null, StrokeTape? Tape = null, RgbaImage? Drawing = null)
{
    public static FilmPage Text(params RgbaImage[] stages) => new(stages);

    public static FilmPage Drawn(RgbaImage band, RgbaImage drawing) => new([], band, StrokeTape.Of(drawing) ?? StrokeTape.Unreplayable(), drawing);

    public bool IsDrawing => Drawing is not null;
}
