using DoodleRelay.Engine.Core;

namespace DoodleRelay.Game.Drawing.Painting;

/// <summary>An 8-bit straight RGBA colour, in the byte order of the canvas buffer.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>The four bytes read as one pixel word, so a run of pixels fills with one store each.</summary>
    public uint Packed => BitConverter.IsLittleEndian
        ? R | ((uint)G << 8) | ((uint)B << 16) | ((uint)A << 24)
        : ((uint)R << 24) | ((uint)G << 16) | ((uint)B << 8) | A;

    public static Color32 FromColor(Color color)
    {
        var rgba = color.ToRgba32();
        return new Color32((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
    }

    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);
}
