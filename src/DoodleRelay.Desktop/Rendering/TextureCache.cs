using System.Runtime.CompilerServices;
using DoodleRelay.Engine.Images;
using Microsoft.Xna.Framework.Graphics;

namespace DoodleRelay.Desktop.Rendering;

/// <summary>
/// GPU copies of engine images, uploaded again only when an image's version moved on.
/// Textures of images nobody holds any more are released by <see cref="Sweep"/>.
/// </summary>
internal sealed class TextureCache(GraphicsDevice device) : IDisposable
{
    private readonly ConditionalWeakTable<RgbaImage, Entry> entries = new();
    private readonly List<(WeakReference<RgbaImage> Image, Entry Entry)> all = [];
    private byte[] scratch = [];

    public int Uploads { get; private set; }

    public int Count => all.Count;

    /// <summary>What the cached textures hold, four bytes a pixel.</summary>
    public long Bytes => all.Sum(e => (long)e.Entry.Texture.Width * e.Entry.Texture.Height * 4);

    public Texture2D Get(RgbaImage image)
    {
        if (!entries.TryGetValue(image, out var entry))
        {
            entry = new Entry(new Texture2D(device, image.Width, image.Height, false, SurfaceFormat.Color));
            entries.Add(image, entry);
            all.Add((new WeakReference<RgbaImage>(image), entry));
            entry.Version = image.Version - 1;
        }
        if (entry.Version != image.Version)
        {
            Upload(image, entry.Texture);
            entry.Version = image.Version;
        }
        return entry.Texture;
    }

    /// <summary>Releases textures whose images are gone.</summary>
    public void Sweep()
    {
        for (var i = all.Count - 1; i >= 0; i--)
        {
            if (!all[i].Image.TryGetTarget(out _))
            {
                all[i].Entry.Texture.Dispose();
                all.RemoveAt(i);
            }
        }
    }

    private void Upload(RgbaImage image, Texture2D texture)
    {
        var src = image.Pixels;
        if (scratch.Length < src.Length)
        {
            scratch = new byte[src.Length];
        }
        // The batch blends premultiplied colour; engine images are straight alpha.
        image.CopyPremultipliedTo(scratch);
        texture.SetData(scratch, 0, src.Length);
        Uploads++;
    }

    public void Dispose()
    {
        foreach (var (_, entry) in all)
        {
            entry.Texture.Dispose();
        }
        all.Clear();
    }

    private sealed class Entry(Texture2D texture)
    {
        public Texture2D Texture { get; } = texture;

        public long Version { get; set; }
    }
}
