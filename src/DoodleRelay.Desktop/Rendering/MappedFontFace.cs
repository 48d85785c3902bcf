using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;
using FontStashSharp.Interfaces;
using StbTrueTypeSharp;

namespace DoodleRelay.Desktop.Rendering;

/// <summary>
/// One font file read in place through a read-only mapping: the CJK faces are 16 MB each, and a
/// copy of them in memory cost more than the rest of the game. Only the pages of the glyphs in use
/// become resident, and the system can drop them again. Metrics are rounded as the font system's
/// own rasteriser rounds them, so text lays out the same.
/// </summary>
internal sealed unsafe class MappedFontFace : IFontSource, IDisposable
{
    private readonly MemoryMappedFile file;
    private readonly MemoryMappedViewAccessor view;
    private readonly StbTrueType.stbtt_fontinfo info = new();
    private readonly Dictionary<int, int> kernings = [];
    private readonly int ascent;
    private readonly int descent;
    private readonly int lineHeight;
    private byte* data;

    private MappedFontFace(string path, MemoryMappedFile file, MemoryMappedViewAccessor view, byte* data, long length)
    {
        Path = path;
        this.file = file;
        this.view = view;
        this.data = data;
        Length = length;
        if (StbTrueType.stbtt_InitFont(info, data, 0) == 0)
        {
            throw new InvalidDataException("the font's tables cannot be read");
        }
        int a, d, gap;
        StbTrueType.stbtt_GetFontVMetrics(info, &a, &d, &gap);
        ascent = a;
        descent = d;
        lineHeight = a - d + gap;
    }

    public string Path { get; }

    /// <summary>Where the file is mapped, for whoever checks what of it is resident.</summary>
    public nint Address => (nint)data;

    public long Length { get; }

    /// <summary>Maps a TrueType or OpenType file; a file that is not one is refused before any table is read.</summary>
    public static MappedFontFace Open(string path)
    {
        var length = new FileInfo(path).Length;
        if (length < 12)
        {
            throw new InvalidDataException("not a font: the file is too short");
        }
        var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        MemoryMappedViewAccessor? view = null;
        var acquired = false;
        try
        {
            view = file.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
            byte* start = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
            acquired = true;
            start += view.PointerOffset;
            CheckTableDirectory(new ReadOnlySpan<byte>(start, (int)Math.Min(length, int.MaxValue)));
            return new MappedFontFace(path, file, view, start, length);
        }
        catch
        {
            if (acquired)
            {
                view!.SafeMemoryMappedViewHandle.ReleasePointer();
            }
            view?.Dispose();
            file.Dispose();
            throw;
        }
    }

    // The rasteriser trusts the file's offsets; a table past the end would read outside the mapping.
    private static void CheckTableDirectory(ReadOnlySpan<byte> font)
    {
        var version = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565))
        {
            throw new InvalidDataException("not a single-face TrueType or OpenType font");
        }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        if (12 + (tables * 16) > font.Length)
        {
            throw new InvalidDataException("the table directory runs past the end of the file");
        }
        for (var i = 0; i < tables; i++)
        {
            var entry = font.Slice(12 + (i * 16), 16);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            var size = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if ((ulong)offset + size > (ulong)font.Length)
            {
                throw new InvalidDataException("a table runs past the end of the file");
            }
        }
    }

    private float Scale(float size) => StbTrueType.stbtt_ScaleForPixelHeight(info, size);

    public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
    {
        var scale = Scale(fontSize);
        ascent = (int)((this.ascent * scale) + 0.5f);
        descent = (int)((this.descent * scale) - 0.5f);
        lineHeight = (int)((this.lineHeight * scale) + 0.5f);
    }

    public int? GetGlyphId(int codepoint)
    {
        var glyph = StbTrueType.stbtt_FindGlyphIndex(info, codepoint);
        return glyph == 0 ? null : glyph;
    }

    public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
    {
        var scale = Scale(fontSize);
        int width, bearing;
        StbTrueType.stbtt_GetGlyphHMetrics(info, glyphId, &width, &bearing);
        advance = (int)((width * scale) + 0.5f);
        int left, top, right, bottom;
        StbTrueType.stbtt_GetGlyphBitmapBox(info, glyphId, scale, scale, &left, &top, &right, &bottom);
        (x0, y0, x1, y1) = (left, top, right, bottom);
    }

    public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
    {
        var scale = Scale(fontSize);
        fixed (byte* output = &buffer[startIndex])
        {
            StbTrueType.stbtt_MakeGlyphBitmap(info, output, outWidth, outHeight, outStride, scale, scale, glyphId);
        }
    }

    public int GetGlyphKernAdvance(int glyph1, int glyph2, float fontSize)
    {
        var key = (glyph1 << 16) ^ glyph2;
        if (!kernings.TryGetValue(key, out var units))
        {
            units = StbTrueType.stbtt_GetGlyphKernAdvance(info, glyph1, glyph2);
            kernings[key] = units;
        }
        return (int)(units * Scale(fontSize));
    }

    /// <summary>Unmaps the file; both the font system and the library that made the face may call it.</summary>
    public void Dispose()
    {
        if (data == null)
        {
            return;
        }
        data = null;
        view.SafeMemoryMappedViewHandle.ReleasePointer();
        view.Dispose();
        file.Dispose();
    }
}
