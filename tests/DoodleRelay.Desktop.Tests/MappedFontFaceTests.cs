/*
 * Compares MappedFontFace with the StbTrueTypeSharp loader glyph by glyph, then tests FontLibrary,
 * which holds several such faces. The memory test measures texts from the game's own tables and
 * asks ResidentBytes how much of each CJK file the kernel has brought into memory, before and
 * after Japanese. The damage test works on a copy of the font folder with one file cut short.
 * Bitmap and Texts supply the pixels and the strings compared.
 */
using System.Globalization;
using System.Text.Json;
using DoodleRelay.Desktop.Rendering;
using DoodleRelay.Engine.Fonts;
using DoodleRelay.Game.Common;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace DoodleRelay.Desktop.Tests;

/// <summary>
/// The faces are read from their files in place: text must lay out and rasterise exactly as with
/// the font system's own loader, the CJK faces must stay on disk while only Latin text is shown,
/// and a damaged file must be refused before the rasteriser reads past its end.
/// </summary>
public sealed class MappedFontFaceTests
{
    private static readonly string Fonts = Path.Combine(AssetFolder.Resolve(), "fonts");

    /// <summary>
    /// The third text ends with a character beyond U+FFFF, which takes two chars, so the loop goes
    /// by rune. Pairs such as "AV" give the kerning check something to compare.
    /// </summary>
    [Theory]
    [InlineData("NotoSans-Regular.ttf", "Doodle Relay AVWay Юлия Ёжик ção")]
    [InlineData("NotoSans-Bold.ttf", "Play! Choose a Mode Привет")]
    [InlineData("NotoSansCJKjp-Regular.otf", "お題を描こう 그림 简體 \U00020B9F")]
    [InlineData("NotoSansCJKjp-Bold.otf", "スタート！ 시작 开始")]
    public void A_mapped_face_measures_and_rasterises_as_the_font_systems_own_loader(string file, string text)
    {
        var path = Path.Combine(Fonts, file);
        using var mapped = MappedFontFace.Open(path);
        // The reference: the font system's loader working on the whole file in memory.
        var loaded = new StbTrueTypeSharpLoader(default).Load(File.ReadAllBytes(path));
        try
        {
            foreach (var size in new[] { 14f, 37f, 64f })
            {
                mapped.GetMetricsForSize(size, out var a1, out var d1, out var l1);
                loaded.GetMetricsForSize(size, out var a2, out var d2, out var l2);
                // Compared without a tolerance, since the mapped face must give the very same
                // numbers at each size.
                Assert.Equal((a2, d2, l2), (a1, d1, l1));
                int? previous = null;
                foreach (var rune in text.EnumerateRunes())
                {
                    var glyph = mapped.GetGlyphId(rune.Value);
                    Assert.Equal(loaded.GetGlyphId(rune.Value), glyph);
                    // Both faces agree that the glyph is missing. The character is passed over and
                    // previous stays, so the next glyph is kerned against the last one found.
                    if (glyph is not { } id)
                    {
                        continue;
                    }
                    mapped.GetGlyphMetrics(id, size, out var adv1, out var x01, out var y01, out var x11, out var y11);
                    loaded.GetGlyphMetrics(id, size, out var adv2, out var x02, out var y02, out var x12, out var y12);
                    Assert.Equal((adv2, x02, y02, x12, y12), (adv1, x01, y01, x11, y11));
                    // Width and height come from the corners of each face's own glyph box, already
                    // shown to be equal.
                    Assert.Equal(Bitmap(loaded, id, size, x12 - x02, y12 - y02), Bitmap(mapped, id, size, x11 - x01, y11 - y01));
                    if (previous is { } p)
                    {
                        Assert.Equal(loaded.GetGlyphKernAdvance(p, id, size), mapped.GetGlyphKernAdvance(p, id, size));
                    }
                    previous = id;
                }
            }
        }
        finally
        {
            ((IDisposable)loaded).Dispose();
        }
    }

    [Fact]
    public void Latin_text_leaves_the_CJK_faces_on_disk_until_a_CJK_character_is_measured()
    {
        using var fonts = new FontLibrary(Fonts, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        var cjk = fonts.Faces.Where(f => f.Path.Contains("CJK", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, cjk.Length);

        // Each text is measured in both weights, as either could draw its CJK face into memory.
        foreach (var text in Texts("texts/en.json").Concat(Texts("texts/ru.json")).Concat(Texts("texts/pt.json")))
        {
            fonts.Measure(text, FontAsset.Default, false, 48);
            fonts.Measure(text, FontAsset.Default, true, 48);
        }
        // Each face is a 16 MB file: reading its tables' headers touches a few pages of it.
        var latinOnly = cjk.Select(ResidentBytes).ToArray();
        // At most 1 << 20 bytes, which is 1 MiB, of each CJK file may be resident after Latin and
        // Cyrillic text.
        Assert.All(latinOnly, bytes => Assert.InRange(bytes, 0, 1 << 20));

        // Only the regular weight is measured, so growth is looked for in cjk[0] alone, which
        // relies on Faces listing the regular face before the bold. It must exceed 64 << 10, or
        // 65,536 bytes.
        foreach (var text in Texts("texts/ja.json"))
        {
            fonts.Measure(text, FontAsset.Default, false, 48);
        }
        // The Japanese texts' glyphs are read from the regular face, in place.
        Assert.True(ResidentBytes(cjk[0]) > latinOnly[0] + (64 << 10), "measuring Japanese reads the CJK face");
    }

    /// <summary>
    /// An empty file, one a byte short of the 12-byte header that opens such a font, and one that
    /// keeps its header but loses most of its data.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(4096)]
    public void A_cut_off_font_file_is_refused_and_the_other_faces_still_draw(int keptBytes)
    {
        var folder = Directory.CreateTempSubdirectory("doodle-fonts-").FullName;
        try
        {
            foreach (var file in Directory.GetFiles(Fonts, "*.*"))
            {
                File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
            }
            var cut = Path.Combine(folder, "NotoSansCJKjp-Regular.otf");
            var bytes = File.ReadAllBytes(cut);
            File.WriteAllBytes(cut, bytes[..keptBytes]);
            var log = new RecordingLogger();

            using var fonts = new FontLibrary(folder, log);

            Assert.Contains(log.Errors, e => e.Contains("NotoSansCJKjp-Regular.otf", StringComparison.Ordinal));
            Assert.True(fonts.HasGlyph(FontAsset.Default, false, 'A'));
            Assert.False(fonts.HasGlyph(FontAsset.Default, false, 'あ'));
            // The bold CJK file is whole, so the bold weight still has the character the regular
            // one has lost.
            Assert.True(fonts.HasGlyph(FontAsset.Default, true, 'あ'));
            Assert.True(fonts.Measure("Doodle", FontAsset.Default, false, 48).X > 0);
        }
        finally
        {
            // The library is disposed on leaving the try block, before this runs, so its faces are
            // closed when their files are deleted.
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Draws one glyph into a tightly packed buffer, a byte for each pixel and a row as long as the
    /// width: 12 by 10 gives 120 bytes. A glyph with an empty box, such as a space, yields an empty
    /// array and is not rasterised.
    /// </summary>
    private static byte[] Bitmap(IFontSource face, int glyph, float size, int width, int height)
    {
        var pixels = new byte[Math.Max(0, width * height)];
        if (pixels.Length > 0)
        {
            face.RasterizeGlyphBitmap(glyph, size, pixels, 0, width, height, width);
        }
        return pixels;
    }

    /// <summary>What of a face's mapping is in this process's memory, from the kernel's own count.</summary>
    private static long ResidentBytes(MappedFontFace face)
    {
        var address = (ulong)face.Address;
        var inMapping = false;
        // In smaps each mapping opens with a line like "7f10-7f20 r--s ... file", its range in
        // hex, followed by lines of fields. A field line such as "Rss:" has no dash before its
        // first space, so it does not pass for a range.
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            var dash = line.IndexOf('-', StringComparison.Ordinal);
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            if (dash > 0 && space > dash && ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start)
                && ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end))
            {
                // The end address is exclusive. Each new range sets the flag afresh, so an Rss
                // line counts only under the mapping that holds the face.
                inMapping = start <= address && address < end;
                if (inMapping)
                {
                    Assert.EndsWith(Path.GetFileName(face.Path), line.TrimEnd(), StringComparison.Ordinal);
                }
            }
            else if (inMapping && line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                // The kernel gives kilobytes: "Rss:   120 kB" splits into three parts, and the
                // second gives 120 * 1024 = 122,880 bytes.
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
            }
        }
        throw new InvalidOperationException($"{face.Path} is not mapped from its file");
    }

    private static IEnumerable<string> Texts(string table)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(AssetFolder.Resolve(), "master", table)));
        // ToArray reads the strings out before the document is disposed; a lazy sequence would
        // touch it afterwards and throw.
        return doc.RootElement.GetProperty("items").EnumerateArray()
            .Select(item => item.GetProperty("text").GetString()!)
            .ToArray();
    }
}
