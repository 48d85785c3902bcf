/*
 * Checks RgbaImage and PngCodec: lossless encoding, errors for broken input, version counting,
 * byte order, copying, size checks and premultiplied output. Most tests build a small image, often
 * from seeded noise, run one operation and compare raw bytes. Pixels are four bytes each in R, G,
 * B, A order, row by row, with straight alpha; only CopyPremultipliedTo produces multiplied
 * colours.
 */
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Images;

namespace DoodleRelay.Engine.Tests;

public class ImageTests
{
    /// <summary>
    /// A fixed seed gives the same bytes on each run with the same runtime, so a failure can be
    /// repeated. Alpha is random too, so round trips also cover translucent pixels.
    /// </summary>
    private static RgbaImage Noise(int width, int height, int seed)
    {
        var image = new RgbaImage(width, height);
        new Random(seed).NextBytes(image.Pixels);
        return image;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(64, 7)]
    [InlineData(5, 130)]
    public void Png_round_trip_keeps_every_byte(int width, int height)
    {
        var image = Noise(width, height, seed: width * 1000 + height);

        var decoded = PngCodec.Decode(PngCodec.Encode(image));

        Assert.Equal((width, height), (decoded.Width, decoded.Height));
        Assert.Equal(image.Pixels, decoded.Pixels);
    }

    [Fact]
    public void Png_round_trip_keeps_colour_under_clear_and_partial_alpha()
    {
        // Straight alpha: a transparent pixel keeps its colour, a half-clear one is not darkened.
        var image = new RgbaImage(4, 1);
        image.SetPixel(0, 0, 255, 0, 0, 255);
        image.SetPixel(1, 0, 10, 200, 30, 0);
        image.SetPixel(2, 0, 200, 100, 50, 128);
        image.SetPixel(3, 0, 0, 0, 0, 1);

        var decoded = RgbaImage.DecodePng(image.EncodePng());

        Assert.Equal((10, 200, 30, 0), ToInts(decoded.GetPixel(1, 0)));
        Assert.Equal((200, 100, 50, 128), ToInts(decoded.GetPixel(2, 0)));
        Assert.Equal(image.Pixels, decoded.Pixels);
    }

    private static (int, int, int, int) ToInts((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B, p.A);

    public static TheoryData<string> Unreadable => ["empty", "garbage", "signature only", "header cut", "data cut in half", "data cut near its end"];

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Decoding_bytes_that_are_not_a_whole_png_throws_InvalidDataException(string what)
    {
        // The cut cases start from a valid file, so only the missing tail can make decoding fail.
        var png = PngCodec.Encode(Noise(32, 32, seed: 7));
        byte[] bytes = what switch
        {
            "empty" => [],
            "garbage" => Enumerable.Range(0, 500).Select(i => (byte)(i * 37)).ToArray(),
            "signature only" => png[..8],
            "header cut" => png[..20],
            "data cut in half" => png[..(png.Length / 2)],
            _ => png[..(png.Length - 20)],
        };

        Assert.Throws<InvalidDataException>(() => PngCodec.Decode(bytes));
    }

    [Fact]
    public void A_valid_signature_on_garbage_still_throws_InvalidDataException()
    {
        // After the signature, the first chunk length reads as 0xABABABAB, far more than the 64
        // bytes that follow. The decoder has to report this as invalid data rather than let
        // another exception type escape.
        byte[] bytes = [137, 80, 78, 71, 13, 10, 26, 10, .. Enumerable.Repeat((byte)0xAB, 64)];

        Assert.Throws<InvalidDataException>(() => PngCodec.Decode(bytes));
    }

    public static TheoryData<string> Writers => ["MarkChanged", "Fill", "CopyFrom"];

    [Theory]
    [MemberData(nameof(Writers))]
    public void Every_writer_bumps_the_version(string writer)
    {
        var image = new RgbaImage(2, 2);
        var source = Noise(2, 2, seed: 1);
        // Runs twice with the same input, so the second write leaves the pixels as they were and
        // must still raise the version.
        void Write()
        {
            switch (writer)
            {
                case "MarkChanged":
                    image.MarkChanged();
                    break;
                case "Fill":
                    image.Fill(Color.White);
                    break;
                default:
                    image.CopyFrom(source);
                    break;
            }
        }

        var before = image.Version;
        Write();
        var once = image.Version;
        Write();

        Assert.True(once > before);
        Assert.True(image.Version > once);
    }

    [Fact]
    public void Fill_writes_the_colour_in_RGBA_byte_order()
    {
        var image = new RgbaImage(3, 2);

        image.Fill(Color.FromHex("#11223344"));

        Assert.Equal(Enumerable.Repeat<byte[]>([0x11, 0x22, 0x33, 0x44], 6).SelectMany(b => b), image.Pixels);
    }

    [Fact]
    public void CopyFrom_takes_the_pixels_and_refuses_another_size()
    {
        var image = new RgbaImage(2, 2);
        var source = Noise(2, 2, seed: 3);

        image.CopyFrom(source);
        Assert.Equal(source.Pixels, image.Pixels);
        // The bytes must be copied into the image's own array; sharing the source's array would
        // let later writes to one show up in the other.
        Assert.NotSame(source.Pixels, image.Pixels);

        Assert.Throws<ArgumentException>(() => image.CopyFrom(new RgbaImage(2, 3)));
    }

    [Fact]
    public void A_copy_is_independent_of_its_original()
    {
        var original = Noise(3, 3, seed: 5);
        // Pixels exposes the live array, so the snapshot has to be a clone or it would change
        // along with the original.
        var snapshot = (byte[])original.Pixels.Clone();

        var copy = original.Copy();
        copy.SetPixel(1, 1, 1, 2, 3, 4);
        copy.Fill(Color.Black);
        original.SetPixel(0, 0, 9, 9, 9, 9);

        // The first four bytes are skipped because pixel (0, 0) was overwritten on purpose. The
        // copy's own pixel (0, 0) must still be black, untouched by that write.
        Assert.Equal(snapshot[4..], original.Pixels[4..]);
        Assert.Equal((0, 0, 0, 255), ToInts(copy.GetPixel(0, 0)));
    }

    /// <summary>
    /// A 2x2 image needs exactly 16 bytes, so 15 and 17 miss by one either way. In the 0x1 case the
    /// empty buffer matches the computed length, so the zero width itself must be refused.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(2, -1, 0)]
    [InlineData(2, 2, 15)]
    [InlineData(2, 2, 17)]
    public void Bad_sizes_are_refused(int width, int height, int bytes)
    {
        Assert.ThrowsAny<ArgumentException>(() => new RgbaImage(width, height, new byte[bytes]));
    }

    [Theory]
    [InlineData(-1, 5)]
    [InlineData(4, -2)]
    public void A_negative_image_size_is_refused_as_out_of_range(int width, int height)
    {
        // Throws matches the exact type, so the size has to be checked before allocation: a
        // negative array length would raise OverflowException instead.
        Assert.Throws<ArgumentOutOfRangeException>(() => new RgbaImage(width, height));
    }
}

/// <summary>
/// Compares CopyPremultipliedTo with plain integer arithmetic, first over the full range of colour
/// and alpha, then with translucent pixels placed among opaque ones.
/// </summary>
public class PremultiplyTests
{
    [Fact]
    public void Premultiplied_copy_matches_rounded_division_for_every_colour_and_alpha()
    {
        var image = new Images.RgbaImage(256, 256);
        for (var a = 0; a < 256; a++)
        {
            for (var c = 0; c < 256; c++)
            {
                // Colour runs along x and alpha down y, so one image holds each of the 65,536
                // pairs; green runs backwards to give the channels different values.
                image.SetPixel(c, a, (byte)c, (byte)(255 - c), (byte)(c / 2), (byte)a);
            }
        }
        var copy = new byte[image.Pixels.Length];

        image.CopyPremultipliedTo(copy);

        for (var a = 0; a < 256; a++)
        {
            for (var c = 0; c < 256; c++)
            {
                var i = ((a * 256) + c) * 4;
                // Adding 127 before dividing by 255 rounds to nearest. For colour 200 at alpha
                // 128: 25,600 + 127 = 25,727, and dividing by 255 gives 100.
                Assert.Equal((byte)(((c * a) + 127) / 255), copy[i]);
                Assert.Equal((byte)((((255 - c) * a) + 127) / 255), copy[i + 1]);
                Assert.Equal((byte)a, copy[i + 3]);
            }
        }
    }

    [Theory]
    [InlineData(13, 3)]
    [InlineData(64, 5)]
    public void Lone_translucent_pixels_among_opaque_ones_are_premultiplied_and_the_rest_copied(int width, int height)
    {
        var image = new Images.RgbaImage(width, height);
        var count = width * height;
        for (var p = 0; p < count; p++)
        {
            image.SetPixel(p % width, p / width, (byte)(p * 7), (byte)(p * 13), 200, 255);
        }
        // First, last, at and next to a vector's edge, and two side by side.
        var translucent = new[] { 0, 7, 8, 15, 16, 17, 31, count - 1 }.Where(p => p < count).Distinct().ToArray();
        foreach (var p in translucent)
        {
            image.SetPixel(p % width, p / width, 200, 100, 50, 128);
        }
        var copy = new byte[image.Pixels.Length];

        image.CopyPremultipliedTo(copy);

        for (var p = 0; p < count; p++)
        {
            // Colours 200, 100, 50 at alpha 128 become 100, 50, 25. Opaque pixels keep their
            // bytes, since multiplying by 255 and dividing by 255 changes nothing.
            var expected = translucent.Contains(p) ? new byte[] { 100, 50, 25, 128 } : image.Pixels[(p * 4)..((p * 4) + 4)];
            Assert.True(expected.AsSpan().SequenceEqual(copy.AsSpan(p * 4, 4)), $"pixel {p}: {string.Join(',', copy[(p * 4)..((p * 4) + 4)])}");
        }
    }
}
