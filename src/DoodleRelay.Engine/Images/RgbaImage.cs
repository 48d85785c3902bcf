/*
 * Owns a pixel buffer whose length is fixed at width times height times four, and offers
 * whole-image and single-pixel access to it. Version moves only through MarkChanged, which
 * CopyFrom and Fill call themselves; after SetPixel or a direct write to Pixels the caller must
 * call it, once for a whole batch if wanted. CopyPremultipliedTo produces the form used for upload
 * and leaves the stored pixels as they are.
 */
namespace DoodleRelay.Engine.Images;

/// <summary>
/// A CPU image of straight-alpha RGBA bytes, row-major, top row first. Writers bump
/// <see cref="Version"/> so the renderer re-uploads only what changed.
/// </summary>
public sealed class RgbaImage
{
    /// <summary>
    /// Negative sizes count as zero here so that the allocation succeeds and the other constructor
    /// reports the bad size. The product is checked: 32768 by 16384 needs 2^31 bytes and throws an
    /// overflow instead of wrapping.
    /// </summary>
    public RgbaImage(int width, int height)
        : this(width, height, new byte[checked(Math.Max(0, width) * Math.Max(0, height) * 4)])
    {
    }

    /// <summary>
    /// Keeps the given array without copying it, so later writes by the caller show in this image.
    /// </summary>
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

    /// <summary>
    /// The copy has its own pixel array, and its Version starts again from 0.
    /// </summary>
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
        // Spreads the packed colour into bytes from the highest down, then rereads them in machine
        // order, so the fill puts them in memory in this same sequence on either endianness.
        Span<byte> px = [(byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba];
        var value = BitConverter.ToUInt32(px);
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(Pixels.AsSpan()).Fill(value);
        MarkChanged();
    }

    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        // Four bytes per pixel: in an image 4 wide, pixel (1, 2) starts at (2 * 4 + 1) * 4 = 36.
        // Coordinates must lie inside the image, as x is not checked against the width.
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

    /// <summary>Writes the pixels with colour multiplied by alpha, as GPUs blend them; the upload's CPU work.</summary>
    public void CopyPremultipliedTo(Span<byte> destination)
    {
        var src = Pixels;
        if (destination.Length < src.Length)
        {
            throw new ArgumentException($"Need {src.Length} bytes, got {destination.Length}", nameof(destination));
        }
        // Canvases and most art are opaque: a run of opaque pixels copies as it is, a vector at a
        // time; only a vector holding a translucent pixel is worked out pixel by pixel.
        var from = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(src.AsSpan());
        var to = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(destination);
        // Alpha is the fourth byte in memory, which is the top byte of a little-endian uint and
        // the bottom byte of a big-endian one.
        var alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0xFFu;
        var i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            var mask = new System.Numerics.Vector<uint>(alpha);
            var lanes = System.Numerics.Vector<uint>.Count;
            for (; i <= from.Length - lanes; i += lanes)
            {
                var v = new System.Numerics.Vector<uint>(from[i..]);
                if (System.Numerics.Vector.EqualsAll(v & mask, mask))
                {
                    v.CopyTo(to[i..]);
                    continue;
                }
                for (var k = i; k < i + lanes; k++)
                {
                    CopyPremultiplied(from, to, k, alpha);
                }
            }
        }
        // Carries on from where the vector loop stopped: with 8 lanes and 19 pixels it handles 16
        // to 18, and without hardware vectors it handles them all.
        for (; i < from.Length; i++)
        {
            CopyPremultiplied(from, to, i, alpha);
        }
    }

    private static void CopyPremultiplied(ReadOnlySpan<uint> from, Span<uint> to, int i, uint alpha)
    {
        var px = from[i];
        if ((px & alpha) == alpha)
        {
            to[i] = px;
            return;
        }
        var a = BitConverter.IsLittleEndian ? px >> 24 : px & 0xFF;
        // Byte views keep the channels in memory order, so the colour maths needs no endianness
        // case.
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(to.Slice(i, 1));
        var source = System.Runtime.InteropServices.MemoryMarshal.AsBytes(from.Slice(i, 1));
        bytes[0] = Premultiply(source[0], a);
        bytes[1] = Premultiply(source[1], a);
        bytes[2] = Premultiply(source[2], a);
        bytes[3] = (byte)a;
    }

    // c * a / 255, rounded, without a division.
    private static byte Premultiply(byte c, uint a)
    {
        // For c 200 and a 128, t is 25728; adding t >> 8, which is 100, gives 25828, and the final
        // shift returns 100, matching 100.39 rounded.
        var t = (c * a) + 128;
        return (byte)((t + (t >> 8)) >> 8);
    }

    public byte[] EncodePng() => PngCodec.Encode(this);

    public static RgbaImage DecodePng(ReadOnlySpan<byte> png) => PngCodec.Decode(png);
}
