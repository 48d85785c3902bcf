/*
 * Holds four edge widths as floats, with sums per axis; negative widths are accepted unchecked.
 */
namespace DoodleRelay.Engine.Images;

public readonly record struct Thickness(float Left, float Top, float Right, float Bottom)
{
    public Thickness(float all)
        : this(all, all, all, all)
    {
    }

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}
