/*
 * Turns engine nodes into sprite batch calls in list order, so later nodes cover earlier ones.
 * Draw restarts the batch whenever the clip changes and passes each enabled component to its
 * drawing method with the node's matrix to the target. The image paths all end in Quad, which
 * splits that matrix into scale and rotation because the batch takes those for a sprite. Colours
 * are premultiplied on the way, as the blend state expects. The caller binds the render target
 * before calling Draw.
 */
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = DoodleRelay.Engine.Core.Color;
using Matrix3x2 = System.Numerics.Matrix3x2;
using NVector2 = System.Numerics.Vector2;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace DoodleRelay.Desktop.Rendering;

/// <summary>
/// Draws a laid-out draw list with one sprite batch: images (plain, nine-sliced, filled, tiled),
/// labels through the font library, and confetti. Drawing only reads the tree.
/// </summary>
internal sealed class NodeRenderer : IDisposable
{
    /// <summary>
    /// Unit vectors 22.5 degrees apart. An outline is the line of text drawn once at each offset,
    /// so an outlined line costs 17 text draws with its fill.
    /// </summary>
    private static readonly NVector2[] OutlineDirections = MakeDirections(16);

    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly FontLibrary fonts;
    /// <summary>
    /// One pixel, stretched and tinted, that serves as images without a sprite and as confetti.
    /// </summary>
    private readonly Texture2D white;
    /// <summary>
    /// Culling is off because a mirrored matrix gives a negative scale, which reverses the quad's
    /// winding and would make it vanish.
    /// </summary>
    private readonly RasterizerState scissorState = new() { ScissorTestEnable = true, CullMode = CullMode.None };

    public NodeRenderer(GraphicsDevice device, FontLibrary fonts)
    {
        this.device = device;
        this.fonts = fonts;
        batch = new SpriteBatch(device);
        Textures = new TextureCache(device);
        white = new Texture2D(device, 1, 1);
        white.SetData([Color.White]);
    }

    public TextureCache Textures { get; }

    /// <summary>Draws the nodes with canvas units mapped by canvasToTarget into the current target.</summary>
    public void Draw(IReadOnlyList<Node> nodes, Matrix3x2 canvasToTarget, Rectangle targetBounds)
    {
        // M11 is the canvas scale only while canvasToTarget scales uniformly and moves; with a
        // rotation in it, text would be rasterised too small.
        var canvasScale = canvasToTarget.M11;
        Rectangle? clip = null;
        Begin(targetBounds);
        foreach (var node in nodes)
        {
            var alpha = node.EffectiveAlpha;
            // About half a step of an 8-bit channel (0.002 × 255 = 0.51), so nothing noticeable is
            // lost.
            if (alpha <= 0.002f)
            {
                continue;
            }
            // The clip is in canvas units, so it goes through canvasToTarget alone and not through
            // the node's own matrix.
            var nodeClip = node.ClipRect is { } c ? ToScissor(c, canvasToTarget, targetBounds) : (Rectangle?)null;
            if (nodeClip != clip)
            {
                // A deferred batch reaches the device at End, so quads queued under the old clip
                // must be flushed before the scissor changes. Consecutive nodes with equal clips
                // share one batch.
                batch.End();
                clip = nodeClip;
                Begin(clip ?? targetBounds);
            }
            // Nothing can show through an empty clip. The batch stays open for the next node, and
            // a null clip, meaning unclipped, matches neither pattern.
            if (clip is { Width: 0 } or { Height: 0 })
            {
                continue;
            }
            // Row-vector order: node to canvas first, then canvas to target.
            var m = node.WorldMatrix * canvasToTarget;
            foreach (var component in node.Components)
            {
                if (!component.IsActiveAndEnabled)
                {
                    continue;
                }
                switch (component)
                {
                    case Image image:
                        DrawImage(node, image, m, alpha);
                        break;
                    case Label label:
                        DrawLabel(node, label, m, alpha, canvasScale);
                        break;
                    case Confetti confetti:
                        DrawConfetti(confetti, m, alpha);
                        break;
                }
            }
        }
        batch.End();
    }

    private void Begin(Rectangle scissor)
    {
        device.ScissorRectangle = scissor;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, scissorState);
    }

    /// <summary>
    /// Takes the smallest and largest of two opposite corners, which fits a matrix without
    /// rotation, and rounds outwards so partly covered pixels stay: 10.3 to 20.2 becomes 10 to 21.
    /// A clip wholly outside the bounds comes back empty.
    /// </summary>
    private static Rectangle ToScissor(Engine.Core.RectF clip, Matrix3x2 m, Rectangle bounds)
    {
        var a = NVector2.Transform(clip.Position, m);
        var b = NVector2.Transform(clip.Position + clip.Size, m);
        var x0 = (int)MathF.Floor(MathF.Min(a.X, b.X));
        var y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y));
        var x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X));
        var y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y));
        var r = new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        return Rectangle.Intersect(r, bounds);
    }

    /// <summary>
    /// Multiplies alpha into the colour channels: white at alpha 0.5 becomes 0.5 in all four.
    /// </summary>
    private static Color Premultiplied(EngineColor c, float alpha)
    {
        var a = Math.Clamp(c.A * alpha, 0f, 1f);
        return new Color(c.R * a, c.G * a, c.B * a, a);
    }

    /// <summary>
    /// FillAmount acts differently by kind of image: without a sprite or nine-sliced, the rectangle
    /// shrinks; a plain sprite is cropped; a tiled one ignores it, except that 0 draws nothing.
    /// </summary>
    private void DrawImage(Node node, Image image, Matrix3x2 m, float alpha)
    {
        var color = Premultiplied(image.Color, alpha);
        if (color.A == 0)
        {
            return;
        }
        var rect = node.Rect;
        var fill = Math.Clamp(image.FillAmount, 0f, 1f);
        if (fill <= 0)
        {
            return;
        }
        var sprite = image.Sprite;
        if (sprite is null)
        {
            var r = FillRect(rect, image, fill);
            Quad(white, new Rectangle(0, 0, 1, 1), r, m, color);
            return;
        }
        var texture = Textures.Get(sprite.Image);
        var region = sprite.Region;
        if (image.Tiled)
        {
            DrawTiled(texture, region, rect, m, color);
            return;
        }
        if (sprite.IsSliced)
        {
            DrawSliced(texture, sprite, FillRect(rect, image, fill), m, color);
            return;
        }
        // The aspect fit comes before the fill, so the fill is a share of the visible picture and
        // not of the node's rectangle.
        var dest = image.PreserveAspect ? Fit(rect, region.Width / region.Height) : rect;
        var src = region;
        if (fill < 1)
        {
            (src, dest) = CropFill(src, dest, image, fill);
        }
        Quad(texture, ToRect(src), dest, m, color);
    }

    /// <summary>
    /// Start keeps the left edge for a horizontal fill and the bottom edge for a vertical one. With
    /// height 100 and fill 0.25, a vertical Start fill covers the lowest 25 units.
    /// </summary>
    private static Engine.Core.RectF FillRect(Engine.Core.RectF r, Image image, float fill)
    {
        if (fill >= 1)
        {
            return r;
        }
        return image.FillMethod == FillMethod.Horizontal
            ? image.FillOrigin == FillOrigin.Start ? r with { Width = r.Width * fill } : new Engine.Core.RectF(r.Right - (r.Width * fill), r.Y, r.Width * fill, r.Height)
            : image.FillOrigin == FillOrigin.Start ? new Engine.Core.RectF(r.X, r.Bottom - (r.Height * fill), r.Width, r.Height * fill) : r with { Height = r.Height * fill };
    }

    /// <summary>
    /// Cuts the same share from source and destination so the picture is not squeezed. A 50-pixel
    /// source over 200 units, filled 0.25 horizontally from the end, starts 150 units in, so the
    /// source starts at 0.75 × 50 = 37.5 and is 12.5 wide.
    /// </summary>
    private static (Engine.Core.RectF Src, Engine.Core.RectF Dest) CropFill(Engine.Core.RectF src, Engine.Core.RectF dest, Image image, float fill)
    {
        var d = FillRect(dest, image, fill);
        var fx = (d.X - dest.X) / dest.Width;
        var fy = (d.Y - dest.Y) / dest.Height;
        var s = new Engine.Core.RectF(src.X + (fx * src.Width), src.Y + (fy * src.Height), src.Width * (d.Width / dest.Width), src.Height * (d.Height / dest.Height));
        return (s, d);
    }

    /// <summary>
    /// Centres the largest rectangle of the given width-to-height ratio: 200 × 100 with aspect 1
    /// gives 100 × 100, moved 50 to the right.
    /// </summary>
    private static Engine.Core.RectF Fit(Engine.Core.RectF r, float aspect)
    {
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Engine.Core.RectF(r.X + ((r.Width - w) / 2), r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Engine.Core.RectF(r.X, r.Y + ((r.Height - h) / 2), r.Width, h);
    }

    private void DrawSliced(Texture2D texture, Sprite sprite, Engine.Core.RectF dest, Matrix3x2 m, Color color)
    {
        var b = sprite.Border;
        var reg = sprite.Region;
        var scale = sprite.BorderScale;
        // BorderScale applies to the destination only; the source cuts below use the unscaled
        // borders.
        float l = b.Left * scale, t = b.Top * scale, r = b.Right * scale, bo = b.Bottom * scale;
        // Borders shrink together when the rectangle is smaller than its corners.
        var fx = l + r > dest.Width && l + r > 0 ? dest.Width / (l + r) : 1f;
        var fy = t + bo > dest.Height && t + bo > 0 ? dest.Height / (t + bo) : 1f;
        // Borders of 30 and 30 in a width of 40 get the factor 40 / 60 and become 20 each, leaving
        // no middle column.
        l *= fx;
        r *= fx;
        t *= fy;
        bo *= fy;
        // Four cuts on each axis bound three columns and three rows.
        float[] sx = [reg.X, reg.X + b.Left, reg.Right - b.Right, reg.Right];
        float[] sy = [reg.Y, reg.Y + b.Top, reg.Bottom - b.Bottom, reg.Bottom];
        float[] dx = [dest.X, dest.X + l, dest.Right - r, dest.Right];
        float[] dy = [dest.Y, dest.Y + t, dest.Bottom - bo, dest.Bottom];
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                var dw = dx[i + 1] - dx[i];
                var dh = dy[j + 1] - dy[j];
                var sw = sx[i + 1] - sx[i];
                var sh = sy[j + 1] - sy[j];
                // Skips empty cells, such as a missing border; ToRect would widen their source to
                // one pixel and draw a stray strip.
                if (dw <= 0 || dh <= 0 || sw <= 0 || sh <= 0)
                {
                    continue;
                }
                Quad(texture, ToRect(new Engine.Core.RectF(sx[i], sy[j], sw, sh)), new Engine.Core.RectF(dx[i], dy[j], dw, dh), m, color);
            }
        }
    }

    /// <summary>
    /// Repeats the region at one source pixel per local unit and cuts the last column and row: a
    /// 64-wide region over 150 gives 64, 64 and 22. The region's size is the loop step, so it must
    /// be above zero.
    /// </summary>
    private void DrawTiled(Texture2D texture, Engine.Core.RectF region, Engine.Core.RectF dest, Matrix3x2 m, Color color)
    {
        for (var y = dest.Y; y < dest.Bottom; y += region.Height)
        {
            for (var x = dest.X; x < dest.Right; x += region.Width)
            {
                var w = MathF.Min(region.Width, dest.Right - x);
                var h = MathF.Min(region.Height, dest.Bottom - y);
                Quad(texture, ToRect(region with { Width = w, Height = h }), new Engine.Core.RectF(x, y, w, h), m, color);
            }
        }
    }

    /// <summary>
    /// The size is at least one pixel, which keeps Quad's division by the source size away from
    /// zero.
    /// </summary>
    private static Rectangle ToRect(Engine.Core.RectF r) =>
        new((int)MathF.Round(r.X), (int)MathF.Round(r.Y), Math.Max(1, (int)MathF.Round(r.Width)), Math.Max(1, (int)MathF.Round(r.Height)));

    /// <summary>Draws src of the texture over a local rectangle under the matrix (scale and rotation, no skew).</summary>
    private void Quad(Texture2D texture, Rectangle src, Engine.Core.RectF local, Matrix3x2 m, Color color)
    {
        var (scaleX, scaleY, rotation) = Decompose(m);
        var position = NVector2.Transform(local.Position, m);
        // Local size over source size, times the matrix's scale: 50 pixels over 200 units at
        // scaleX 1.5 gives 6.
        var scale = new Vector2(local.Width / src.Width * scaleX, local.Height / src.Height * scaleY);
        batch.Draw(texture, new Vector2(position.X, position.Y), src, color, rotation, Vector2.Zero, scale, SpriteEffects.None, 0);
    }

    /// <summary>
    /// ScaleX is the length of the transformed x axis and never negative, so mirroring shows as a
    /// negative ScaleY: flipping x alone gives (1, -1, π). A zero x axis yields zero for both
    /// scales.
    /// </summary>
    private static (float ScaleX, float ScaleY, float Rotation) Decompose(Matrix3x2 m)
    {
        var sx = MathF.Sqrt((m.M11 * m.M11) + (m.M12 * m.M12));
        var rotation = MathF.Atan2(m.M12, m.M11);
        var det = (m.M11 * m.M22) - (m.M12 * m.M21);
        var sy = sx == 0 ? 0 : det / sx;
        return (sx, sy, rotation);
    }

    private void DrawLabel(Node node, Label label, Matrix3x2 m, float alpha, float canvasScale)
    {
        if (label.Lines.Count == 0 || label.AppliedFontSize <= 0)
        {
            return;
        }
        var color = Premultiplied(label.Color, alpha);
        if (color.A == 0)
        {
            return;
        }
        var (scaleX, scaleY, rotation) = Decompose(m);
        if (scaleX <= 0 || scaleY <= 0)
        {
            return;
        }
        // Glyphs are rasterised at the window's size of the text, not at every animated scale.
        var pixelSize = MathF.Max(4, MathF.Round(label.AppliedFontSize * canvasScale));
        var font = fonts.Get(label.Bold).GetFont(pixelSize);
        // Makes up for the rounded raster size. A label of size 20.4 at canvas scale 1.5 is
        // rasterised at 31 instead of 30.6 and drawn at 30.6 / 31, about 0.987.
        var drawScale = new Vector2(scaleX, scaleY) * (label.AppliedFontSize / pixelSize);
        var rect = node.Rect;
        var lineHeight = label.AppliedLineHeight;
        var blockHeight = label.Lines.Count * lineHeight;
        // A block taller than the rectangle is not clipped here; when centred it overhangs top and
        // bottom equally.
        var top = label.VerticalAlign switch
        {
            VerticalAlign.Top => rect.Y,
            VerticalAlign.Bottom => rect.Bottom - blockHeight,
            _ => rect.Y + ((rect.Height - blockHeight) / 2),
        };
        var outline = label.OutlineWidth > 0 ? Premultiplied(label.OutlineColor, alpha) : (Color?)null;
        for (var i = 0; i < label.Lines.Count; i++)
        {
            var line = label.Lines[i];
            // An empty line draws nothing but still takes up its height, since positions come from
            // the index.
            if (line.Text.Length == 0)
            {
                continue;
            }
            var x = label.HorizontalAlign switch
            {
                HorizontalAlign.Left => rect.X,
                HorizontalAlign.Right => rect.Right - line.Width,
                _ => rect.X + ((rect.Width - line.Width) / 2),
            };
            var local = new NVector2(x, top + (i * lineHeight));
            if (outline is { } oc)
            {
                // The outline goes down before the fill, which then covers its inner part. Offsets
                // are in local units, so the outline scales and turns with the node.
                foreach (var dir in OutlineDirections)
                {
                    var p = NVector2.Transform(local + (dir * label.OutlineWidth), m);
                    font.DrawText(batch, line.Text, new Vector2(p.X, p.Y), oc, rotation, Vector2.Zero, drawScale);
                }
            }
            var pos = NVector2.Transform(local, m);
            font.DrawText(batch, line.Text, new Vector2(pos.X, pos.Y), color, rotation, Vector2.Zero, drawScale);
        }
    }

    private void DrawConfetti(Confetti confetti, Matrix3x2 m, float alpha)
    {
        var (scaleX, scaleY, rotation) = Decompose(m);
        foreach (var p in confetti.Particles)
        {
            var color = Premultiplied(p.Color, alpha * p.Alpha);
            var pos = NVector2.Transform(p.Position, m);
            // Flutter: the piece's width swings as it turns over.
            var flip = MathF.Abs(MathF.Cos((p.Age * 9f) + p.Phase));
            // The width factor runs from 0.3 to 1, so a piece seen edge-on stays visible. The
            // origin is the pixel's centre, so pieces turn about their middle.
            batch.Draw(white, new Vector2(pos.X, pos.Y), null, color, rotation + p.Rotation, new Vector2(0.5f, 0.5f), new Vector2(p.Size.X * scaleX * (0.3f + (0.7f * flip)), p.Size.Y * scaleY), SpriteEffects.None, 0);
        }
    }

    private static NVector2[] MakeDirections(int count)
    {
        var dirs = new NVector2[count];
        for (var i = 0; i < count; i++)
        {
            var a = i * MathF.PI * 2 / count;
            dirs[i] = new NVector2(MathF.Cos(a), MathF.Sin(a));
        }
        return dirs;
    }

    /// <summary>
    /// Releases what the constructor created; the device and the fonts were passed in and stay with
    /// their owner.
    /// </summary>
    public void Dispose()
    {
        batch.Dispose();
        white.Dispose();
        scissorState.Dispose();
        Textures.Dispose();
    }
}
