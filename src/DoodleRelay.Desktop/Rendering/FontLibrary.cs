using DoodleRelay.Engine.Fonts;
using FontStashSharp;
using Microsoft.Extensions.Logging;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace DoodleRelay.Desktop.Rendering;

/// <summary>
/// The bundled fonts: Noto Sans for Latin and Cyrillic with the Noto Sans CJK face behind it
/// for Japanese, Korean and Chinese, in a regular and a bold weight. Every font key of the game
/// maps to this chain, so mixed-script text draws in one call. The faces are read from their files
/// in place (<see cref="MappedFontFace"/>), and the same face answers the glyph questions, so no
/// font is held in memory twice; text that has no CJK character never touches the CJK faces.
/// </summary>
public sealed class FontLibrary : ITextMeasurer, IDisposable
{
    // Measuring happens at one size and scales, so layout creates no glyph caches of its own.
    private const float ReferenceSize = 64f;

    // A glyph atlas is a 4-byte-a-pixel texture; the font system opens another one when it is
    // full, so the atlases grow with the glyphs shown instead of starting at 16 MB each.
    internal const int AtlasSize = 1024;

    private readonly FaceHandOver handOver = new();
    private readonly FontSystem regular;
    private readonly FontSystem bold;
    private readonly List<MappedFontFace> regularFaces = [];
    private readonly List<MappedFontFace> boldFaces = [];

    public FontLibrary(string fontFolder, ILogger log)
    {
        var settings = new FontSystemSettings { TextureWidth = AtlasSize, TextureHeight = AtlasSize, FontResolutionFactor = 1f, KernelWidth = 0, KernelHeight = 0, FontLoader = handOver };
        regular = new FontSystem(settings);
        bold = new FontSystem(settings);
        Load(fontFolder, "NotoSans-Regular.ttf", regular, regularFaces, log);
        Load(fontFolder, "NotoSansCJKjp-Regular.otf", regular, regularFaces, log);
        Load(fontFolder, "NotoSans-Bold.ttf", bold, boldFaces, log);
        Load(fontFolder, "NotoSansCJKjp-Bold.otf", bold, boldFaces, log);
        if (regularFaces.Count == 0)
        {
            throw new FileNotFoundException($"No font could be loaded from {fontFolder}");
        }
        if (boldFaces.Count == 0)
        {
            log.LogWarning("No bold font found; bold text uses the regular weight");
        }
    }

    public FontSystem Get(bool isBold) => isBold && boldFaces.Count > 0 ? bold : regular;

    public System.Numerics.Vector2 Measure(string text, FontAsset font, bool isBold, float size)
    {
        if (string.IsNullOrEmpty(text))
        {
            return new System.Numerics.Vector2(0, LineHeight(font, isBold, size));
        }
        var measured = Get(isBold).GetFont(ReferenceSize).MeasureString(text);
        return new System.Numerics.Vector2(measured.X * (size / ReferenceSize), LineHeight(font, isBold, size));
    }

    public float LineHeight(FontAsset font, bool isBold, float size) => Get(isBold).GetFont(ReferenceSize).LineHeight * (size / ReferenceSize);

    public bool HasGlyph(FontAsset font, bool isBold, int codePoint)
    {
        var faces = isBold && boldFaces.Count > 0 ? boldFaces : regularFaces;
        return faces.Exists(f => f.GetGlyphId(codePoint) is not null);
    }

    /// <summary>The faces in the order a glyph is looked for, regular then bold.</summary>
    internal IReadOnlyList<MappedFontFace> Faces => [.. regularFaces, .. boldFaces];

    /// <summary>Glyph atlases made so far and the bytes their textures hold.</summary>
    public (int Count, long Bytes) Atlases
    {
        get
        {
            var count = regular.Atlases.Count + bold.Atlases.Count;
            return (count, (long)count * AtlasSize * AtlasSize * 4);
        }
    }

    /// <summary>Width of text drawn at a pixel size, for the renderer's alignment.</summary>
    public XnaVector2 MeasurePixels(string text, bool isBold, float pixelSize) => Get(isBold).GetFont(pixelSize).MeasureString(text);

    private void Load(string folder, string file, FontSystem system, List<MappedFontFace> faces, ILogger log)
    {
        var path = Path.Combine(folder, file);
        try
        {
            var face = MappedFontFace.Open(path);
            faces.Add(face);
            handOver.Add(system, face);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            log.LogError("Font {File} could not be loaded: {Message}", path, e.Message);
        }
    }

    public void Dispose()
    {
        regular.Dispose();
        bold.Dispose();
        foreach (var face in Faces)
        {
            face.Dispose();
        }
    }
}
