using System.Runtime.InteropServices;

namespace DoodleRelay.Game.Replay;

/// <summary>
/// Writes a looping animated GIF of frames of one size. Each frame is turned into palette entries
/// and compressed as it comes, and only the rectangle that changed since the frame before is
/// stored (the rest stays from it), so a drawing growing stroke by stroke costs little per frame.
/// Holds no picture but the last one; safe to use off the main thread.
/// </summary>
public sealed class GifEncoder
{
    private readonly MemoryStream frames = new();
    private readonly GifPalette palette;
    private readonly GifLzw lzw = new();
    private readonly byte[] last;
    private readonly byte[] current;
    private byte[] rect = [];

    // Where the delay of the last frame written sits, so a repeated picture only lengthens it.
    private long lastDelayAt = -1;
    private int lastDelay;

    public GifEncoder(int width, int height, GifPalette? palette = null)
    {
        if (width is < 1 or > 4096 || height is < 1 or > 16384)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"an animation of {width}×{height}");
        }
        Width = width;
        Height = height;
        this.palette = palette ?? new GifPalette();
        last = new byte[width * height];
        current = new byte[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Frames in the file so far: a picture equal to the one before adds none.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Adds a picture (red, green, blue, alpha per pixel) shown for the given hundredths of a second.</summary>
    public void Add(ReadOnlySpan<byte> rgba, int delayCentiseconds)
    {
        if (rgba.Length != Width * Height * 4)
        {
            throw new ArgumentException($"a frame of {rgba.Length} bytes for a {Width}×{Height} animation", nameof(rgba));
        }
        var delay = Math.Clamp(delayCentiseconds, 2, ushort.MaxValue);
        var words = MemoryMarshal.Cast<byte, uint>(rgba);
        // Runs of one colour are the most of a drawing: look each run's colour up once.
        var runColour = words[0] ^ 1u;
        byte runIndex = 0;
        for (var i = 0; i < words.Length; i++)
        {
            if (words[i] != runColour)
            {
                runColour = words[i];
                runIndex = palette.IndexOf(runColour);
            }
            current[i] = runIndex;
        }
        var (x0, y0, x1, y1) = FrameCount == 0 ? (0, 0, Width - 1, Height - 1) : changed();
        if (x1 < x0)
        {
            lengthen(delay);
            return;
        }
        writeFrame(x0, y0, x1 - x0 + 1, y1 - y0 + 1, delay);
        current.CopyTo(last, 0);
        FrameCount++;
    }

    /// <summary>Makes the last frame stay this long before the loop starts again.</summary>
    public void HoldLast(int centiseconds)
    {
        if (lastDelayAt < 0)
        {
            return;
        }
        lastDelay = Math.Clamp(centiseconds, 2, ushort.MaxValue);
        patchDelay();
    }

    /// <summary>The whole file: the header, the colour table, looping for ever, the frames.</summary>
    public byte[] Finish()
    {
        if (FrameCount == 0)
        {
            throw new InvalidOperationException("an animation without frames");
        }
        using var file = new MemoryStream((int)frames.Length + 1024);
        file.Write("GIF89a"u8);
        writeShort(file, Width);
        writeShort(file, Height);
        // A global table of 256 entries, 8 bits a channel.
        file.WriteByte(0xF7);
        file.WriteByte(0);
        file.WriteByte(0);
        file.Write(palette.Table);
        file.Write([0x21, 0xFF, 11]);
        file.Write("NETSCAPE2.0"u8);
        file.Write([3, 1, 0, 0, 0]);
        frames.Position = 0;
        frames.CopyTo(file);
        file.WriteByte(0x3B);
        return file.ToArray();
    }

    private (int X0, int Y0, int X1, int Y1) changed()
    {
        int x0 = Width, y0 = Height, x1 = -1, y1 = -1;
        for (var y = 0; y < Height; y++)
        {
            var row = y * Width;
            var a = current.AsSpan(row, Width);
            var b = last.AsSpan(row, Width);
            var first = a.CommonPrefixLength(b);
            if (first == Width)
            {
                continue;
            }
            var right = Width - 1;
            while (a[right] == b[right])
            {
                right--;
            }
            (x0, x1) = (Math.Min(x0, first), Math.Max(x1, right));
            (y0, y1) = (Math.Min(y0, y), y);
        }
        return (x0, y0, x1, y1);
    }

    private void writeFrame(int x, int y, int w, int h, int delay)
    {
        // The picture control: keep the frame when the next one comes, which only paints its changes.
        frames.Write([0x21, 0xF9, 4, 1 << 2]);
        lastDelayAt = frames.Position;
        lastDelay = delay;
        writeShort(frames, delay);
        frames.Write([0, 0]);
        frames.WriteByte(0x2C);
        writeShort(frames, x);
        writeShort(frames, y);
        writeShort(frames, w);
        writeShort(frames, h);
        frames.WriteByte(0);
        if (rect.Length < w * h)
        {
            rect = new byte[Width * Height];
        }
        for (var row = 0; row < h; row++)
        {
            current.AsSpan(((y + row) * Width) + x, w).CopyTo(rect.AsSpan(row * w, w));
        }
        lzw.Encode(rect.AsSpan(0, w * h), frames);
    }

    private void lengthen(int delay)
    {
        lastDelay = Math.Min(ushort.MaxValue, lastDelay + delay);
        patchDelay();
    }

    private void patchDelay()
    {
        var end = frames.Position;
        frames.Position = lastDelayAt;
        writeShort(frames, lastDelay);
        frames.Position = end;
    }

    private static void writeShort(Stream to, int value)
    {
        to.WriteByte((byte)value);
        to.WriteByte((byte)(value >> 8));
    }
}
