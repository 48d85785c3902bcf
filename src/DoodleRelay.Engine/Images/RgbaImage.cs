namespace DoodleRelay.Engine.Images;

/// <summary>
/// A CPU image of straight-alpha RGBA bytes, row-major, top row first. Writers bump
/// <see cref="Version"/> so the renderer re-uploads only what changed.
/// </summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height)
        : this(width, height, new byte[checked(Math.Max(0, width) * Math.Max(0, height) * 4)])
    {
    }

    public RgbaImage(int width, int height, byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Image size must be positive, got {width}x{height}");
        }
        if (pixels.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height}, got {pixels.Length}", nameof(pixels));
        }
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public long Version { get; private set; }

    /// <summary>Call after writing into <see cref="Pixels"/>.</summary>
    public void MarkChanged() => Version++;

    public RgbaImage Copy() => new(Width, Height, (byte[])Pixels.Clone());

    public void CopyFrom(RgbaImage other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.Width != Width || other.Height != Height)
        {
            throw new ArgumentException($"Size mismatch: {other.Width}x{other.Height} into {Width}x{Height}", nameof(other));
        }
        Buffer.BlockCopy(other.Pixels, 0, Pixels, 0, Pixels.Length);
        MarkChanged();
    }

    public void Fill(Core.Color color)
    {
        var rgba = color.ToRgba32();
        Span<byte> px = [(byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba];
        var value = BitConverter.ToUInt32(px);
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(Pixels.AsSpan()).Fill(value);
        MarkChanged();
    }

    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, byte r, byte g, byte b, byte a)
    {
        var i = ((y * Width) + x) * 4;
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }

    public byte[] EncodePng() => PngCodec.Encode(this);

    public static RgbaImage DecodePng(ReadOnlySpan<byte> png) => PngCodec.Decode(png);
}
