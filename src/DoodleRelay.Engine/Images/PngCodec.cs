/*
 * Writes images as PNG and reads them back. Encode emits the signature and then three chunks,
 * header, compressed pixels and end marker, each framed and checksummed by WriteChunk. Decode
 * checks the signature itself and leaves the rest to StbImageSharp, turning its failures into one
 * exception type.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;

namespace DoodleRelay.Engine.Images;

/// <summary>PNG for shared pictures, screenshots and art: 8-bit RGBA out, any common PNG in.</summary>
public static class PngCodec
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    public static byte[] Encode(RgbaImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var output = new MemoryStream();
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], image.Height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR", header);
        WriteChunk(output, "IDAT", Compress(image));
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>Decodes to RGBA; throws <see cref="InvalidDataException"/> on anything that is not a readable PNG.</summary>
    public static RgbaImage Decode(ReadOnlySpan<byte> png)
    {
        // The length test comes first because slicing eight bytes from a shorter input would throw
        // a different exception.
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature))
        {
            throw new InvalidDataException("Not a PNG file (bad signature)");
        }
        try
        {
            // Asks for four channels whatever the file holds, so the data length matches what
            // RgbaImage requires.
            var result = ImageResult.FromMemory(png.ToArray(), ColorComponents.RedGreenBlueAlpha);
            return new RgbaImage(result.Width, result.Height, result.Data);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException($"Unreadable PNG: {e.Message}", e);
        }
    }

    private static byte[] Compress(RgbaImage image)
    {
        var stride = image.Width * 4;
        using var buffer = new MemoryStream();
        // The compressor must be disposed before the buffer is read, as that writes its last block
        // and checksum; leaveOpen keeps the buffer usable afterwards.
        using (var z = new ZLibStream(buffer, CompressionLevel.Fastest, leaveOpen: true))
        {
            // Sub filter: cheap and shrinks flat drawings well.
            var row = new byte[stride + 1];
            var px = image.Pixels;
            for (var y = 0; y < image.Height; y++)
            {
                var start = y * stride;
                // Each row starts with its filter type; 1 is Sub, which stores the difference from
                // the pixel to the left.
                row[0] = 1;
                // The first pixel has no left neighbour, so its four bytes go in unchanged.
                for (var i = 0; i < 4; i++)
                {
                    row[1 + i] = px[start + i];
                }
                for (var i = 4; i < stride; i++)
                {
                    // The difference wraps modulo 256: 10 after 250 is stored as 16, and the
                    // decoder gets 250 + 16 = 266, which wraps back to 10.
                    row[1 + i] = (byte)(px[start + i] - px[start + i - 4]);
                }
                z.Write(row);
            }
        }
        return buffer.ToArray();
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        // The length covers the data alone, not the type or the checksum, so the end chunk writes
        // 0.
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        output.Write(len);
        Span<byte> typeBytes = stackalloc byte[4];
        for (var i = 0; i < 4; i++)
        {
            typeBytes[i] = (byte)type[i];
        }
        output.Write(typeBytes);
        output.Write(data);
        // The checksum runs over type and data as one stream: the first call's result seeds the
        // second, and the inversion is applied only at the start and the end.
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        Span<byte> sum = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(sum, crc);
        output.Write(sum);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Precomputes the effect of eight single-bit steps for every byte value. For 128, seven shifts
    /// bring the set bit to the bottom and the eighth step yields 0xEDB88320.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }
}
