/*
 * Encodes small pictures with GifEncoder and decodes the bytes with StbImageSharp, so the encoder
 * is judged by an independent reader. Pictures go in through Add with a delay in hundredths of a
 * second, HoldLast sets the final delay, and Finish returns the file. The decoder reports
 * milliseconds, hence the factor of ten between the numbers passed in and those expected. Pictures
 * in palette colours must survive exactly, others only nearly.
 */
using DoodleRelay.Engine.Images;
using DoodleRelay.Game.Drawing.Tools;
using DoodleRelay.Game.Replay;
using StbImageSharp;

namespace DoodleRelay.Game.Tests.Replay;

/// <summary>The animation file read back by another decoder: its frames, size, pixels and timing.</summary>
public sealed class GifEncoderTests
{
    private static RgbaImage Paper(int width, int height)
    {
        var image = new RgbaImage(width, height);
        image.Fill(Engine.Core.Color.White);
        return image;
    }

    /// <summary>
    /// The caller keeps the block inside the image; nothing is clipped here.
    /// </summary>
    private static void Block(RgbaImage image, int x0, int y0, int w, int h, int colour)
    {
        var c = ToolPalette.Colours[colour];
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                image.SetPixel(x, y, c.R, c.G, c.B, 255);
            }
        }
    }

    private static List<AnimatedFrameResult> Decode(byte[] gif)
    {
        using var stream = new MemoryStream(gif);
        // The decoder hands out one buffer it paints every frame into: copy each.
        return [.. ImageResult.AnimatedGifFramesFromStream(stream, ColorComponents.RedGreenBlueAlpha).Select(f => new AnimatedFrameResult
        {
            Width = f.Width,
            Height = f.Height,
            Data = (byte[])f.Data.Clone(),
            DelayInMs = f.DelayInMs,
        })];
    }

    [Fact]
    public void Frames_that_paint_only_their_changes_decode_to_the_whole_pictures_with_their_delays_and_a_repeat_lengthens_the_frame_before()
    {
        var picture = Paper(60, 40);
        var encoder = new GifEncoder(60, 40);
        encoder.Add(picture.Pixels, 7);
        Block(picture, 10, 5, 8, 6, 3);
        // The picture is painted on further, so the state of the second frame has to be copied
        // now.
        var second = picture.Copy();
        encoder.Add(picture.Pixels, 7);
        // Unchanged pixels add no frame: the second frame's delay grows from 7 to 14 hundredths,
        // the 140 ms expected below.
        encoder.Add(picture.Pixels, 7);
        // These blocks touch opposite corners, so the changed area spans the whole picture
        // although few pixels differ.
        Block(picture, 40, 30, 20, 10, 0);
        Block(picture, 0, 0, 3, 3, 15);
        encoder.Add(picture.Pixels, 7);
        encoder.HoldLast(300);

        var frames = Decode(encoder.Finish());

        Assert.Equal(3, frames.Count);
        Assert.All(frames, f => Assert.Equal((60, 40), (f.Width, f.Height)));
        Assert.Equal(Paper(60, 40).Pixels, frames[0].Data);
        Assert.Equal(second.Pixels, frames[1].Data);
        Assert.Equal(picture.Pixels, frames[2].Data);
        // HoldLast replaces the last delay instead of adding to it: 3000 ms, not 3070.
        Assert.Equal([70, 140, 3000], frames.Select(f => f.DelayInMs));
    }

    [Fact]
    public void A_busy_picture_that_fills_the_code_table_many_times_over_still_decodes_exactly()
    {
        var random = new Random(20);
        var picture = Paper(300, 200);
        for (var i = 0; i < 2000; i++)
        {
            // Starts reach at most 297 and 197 and blocks are at most 2 wide and high, so none
            // crosses the edge. The scattered colours over 60,000 pixels compress badly, which
            // keeps filling GIF's table of 4096 codes.
            Block(picture, random.Next(298), random.Next(198), random.Next(1, 3), random.Next(1, 3), random.Next(ToolPalette.Colours.Count));
        }
        var encoder = new GifEncoder(300, 200);
        encoder.Add(picture.Pixels, 10);

        var frames = Decode(encoder.Finish());

        Assert.Equal(picture.Pixels, Assert.Single(frames).Data);
    }

    [Fact]
    public void Colours_off_the_palette_go_to_the_nearest_entry_and_a_frame_of_the_wrong_size_is_refused()
    {
        var picture = Paper(4, 1);
        picture.SetPixel(0, 0, 250, 3, 2, 255);
        picture.SetPixel(1, 0, 128, 128, 128, 255);
        var encoder = new GifEncoder(4, 1);
        encoder.Add(picture.Pixels, 10);

        var pixel = Decode(encoder.Finish())[0].Data;

        Assert.InRange(pixel[0], 240, 255);
        Assert.InRange(pixel[1], 0, 12);
        // Index 4 is the red byte of the second pixel, so the grey may be off by up to 6 either
        // way.
        Assert.InRange(pixel[4] - 128, -6, 6);
        // A 4 by 1 picture needs 16 bytes at four per pixel; 12 are too few.
        Assert.Throws<ArgumentException>(() => encoder.Add(new byte[12], 10));
        // An animation without a single frame cannot be finished.
        Assert.Throws<InvalidOperationException>(() => new GifEncoder(4, 1).Finish());
    }
}
