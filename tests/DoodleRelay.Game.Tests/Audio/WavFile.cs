/*
 * Works out the playing time of a WAV file by walking its chunks in file order, and throws
 * InvalidDataException for anything but 8 or 16 bit PCM in mono or stereo. The format chunk
 * supplies the byte rate and frame size that the data chunk needs, so it has to come first. The
 * walk returns at the first data chunk, so whatever follows that is not looked at.
 */
using System.Buffers.Binary;
using System.Text;

namespace DoodleRelay.Game.Tests.Audio;

/// <summary>Checks a RIFF WAV file the way the desktop loader needs it: PCM with sound in it.</summary>
internal static class WavFile
{
    /// <summary>The sound's length; throws with the reason when the bytes are not such a file.</summary>
    public static TimeSpan ReadLength(ReadOnlySpan<byte> bytes)
    {
        // The length test comes first, so that the slices taken by tagIs stay inside the bytes.
        if (bytes.Length < 12 || !tagIs(bytes, 0, "RIFF") || !tagIs(bytes, 8, "WAVE"))
        {
            throw new InvalidDataException("not a RIFF WAVE file");
        }
        int? byteRate = null, blockAlign = null;
        // A chunk header takes 8 bytes; a shorter remainder ends the walk.
        for (var at = 12; at + 8 <= bytes.Length;)
        {
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 4)..]);
            var body = at + 8;
            if (size < 0 || body + size > bytes.Length)
            {
                throw new InvalidDataException($"chunk at {at} runs past the end of the file");
            }
            if (tagIs(bytes, at, "fmt "))
            {
                if (size < 16)
                {
                    throw new InvalidDataException($"format chunk of {size} bytes is too short");
                }
                var fmt = bytes.Slice(body, size);
                var format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                var channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                var rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(fmt[8..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                var bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // The derived fields must agree with the basic ones: 16 bit stereo at 44100 Hz
                // needs a frame of 2 * 16 / 8 = 4 bytes and a byte rate of 176400.
                if (format != 1 || channels is < 1 or > 2 || rate <= 0 || bits is not (8 or 16)
                    || blockAlign != channels * bits / 8 || byteRate != rate * blockAlign)
                {
                    throw new InvalidDataException($"not plain PCM: format {format}, {channels} ch, {rate} Hz, {bits} bit");
                }
            }
            else if (tagIs(bytes, at, "data"))
            {
                if (byteRate is null || blockAlign is null)
                {
                    throw new InvalidDataException("data before the format chunk");
                }
                if (size == 0 || size % blockAlign != 0)
                {
                    throw new InvalidDataException($"data of {size} bytes is empty or cuts a sample frame");
                }
                // At 176400 bytes per second, 88200 bytes last 0.5 seconds; the cast keeps the
                // division from dropping the fraction.
                return TimeSpan.FromSeconds(size / (double)byteRate);
            }
            // Chunks start at even offsets, and the padding byte is not part of size: a body of 5
            // bytes moves on by 6.
            at = body + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    private static bool tagIs(ReadOnlySpan<byte> bytes, int at, string tag) =>
        bytes.Slice(at, 4).SequenceEqual(Encoding.ASCII.GetBytes(tag));
}
