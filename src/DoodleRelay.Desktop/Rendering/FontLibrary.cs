using DoodleRelay.Engine.Fonts;
using FontStashSharp;
using Microsoft.Extensions.Logging;
using StbTrueTypeSharp;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace DoodleRelay.Desktop.Rendering;

/// <summary>
/// The bundled fonts: Noto Sans for Latin and Cyrillic with the Noto Sans CJK face behind it
/// for Japanese, Korean and Chinese, in a regular and a bold weight. Every font key of the game
/// maps to this chain, so mixed-script text draws in one call.
/// </summary>
public sealed class FontLibrary : ITextMeasurer, IDisposable
{
    // Measuring happens at one size and scales, so layout creates no glyph caches of its own.
    private const float ReferenceSize = 64f;

    private readonly FontSystem regular;
    private readonly FontSystem bold;
    private readonly List<StbTrueType.stbtt_fontinfo> regularFaces = [];
    private readonly List<StbTrueType.stbtt_fontinfo> boldFaces = [];

    public FontLibrary(string fontFolder, ILogger log)
    {
        var settings = new FontSystemSettings { TextureWidth = 2048, TextureHeight = 2048, FontResolutionFactor = 1f, KernelWidth = 0, KernelHeight = 0 };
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
        return faces.Exists(f => StbTrueType.stbtt_FindGlyphIndex(f, codePoint) != 0);
    }

    /// <summary>Width of text drawn at a pixel size, for the renderer's alignment.</summary>
    public XnaVector2 MeasurePixels(string text, bool isBold, float pixelSize) => Get(isBold).GetFont(pixelSize).MeasureString(text);

    private static void Load(string folder, string file, FontSystem system, List<StbTrueType.stbtt_fontinfo> faces, ILogger log)
    {
        var path = Path.Combine(folder, file);
        try
        {
            var bytes = File.ReadAllBytes(path);
            system.AddFont(bytes);
            faces.Add(StbTrueType.CreateFont(bytes, 0) ?? throw new InvalidDataException("not a font"));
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
    }
}
