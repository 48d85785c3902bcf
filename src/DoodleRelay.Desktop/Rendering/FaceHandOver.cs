using FontStashSharp.Interfaces;

namespace DoodleRelay.Desktop.Rendering;

/// <summary>
/// Gives the font system a face that is already open: it only loads fonts from bytes, and the
/// faces are read from their files in place instead.
/// </summary>
internal sealed class FaceHandOver : IFontLoader
{
    private IFontSource? next;

    public void Add(FontStashSharp.FontSystem system, IFontSource face)
    {
        next = face;
        system.AddFont([]);
    }

    public IFontSource Load(byte[] data) => Interlocked.Exchange(ref next, null) ?? throw new InvalidOperationException("No font face was handed over");
}
