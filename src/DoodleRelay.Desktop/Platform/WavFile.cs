using System.Buffers.Binary;

namespace DoodleRelay.Desktop.Platform;

/// <summary>Where a WAV file's samples are and how they are laid out, read from its header alone.</summary>
internal sealed record WavFile(string Path, int Format, int Channels, int SampleRate, int BitsPerSample, long DataOffset, long DataLength)
{
    private const int Pcm = 1;

    /// <summary>16-bit PCM in one or two channels, what a stream of the sound device takes.</summary>
    public bool IsStreamable => Format == Pcm && BitsPerSample == 16 && Channels is 1 or 2 && SampleRate is >= 8000 and <= 48000;

    public int BlockAlign => Channels * BitsPerSample / 8;

    public TimeSpan Duration => TimeSpan.FromSeconds(DataLength / (double)Math.Max(1, SampleRate * BlockAlign));

    /// <summary>Walks the chunks up to the samples; a header that does not add up is refused, not guessed at.</summary>
    public static WavFile Read(string path)
    {
        using var stream = File.OpenRead(path);
        Span<byte> head = stackalloc byte[12];
        if (stream.Read(head) < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a RIFF/WAVE file");
        }
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        var haveFormat = false;
        while (stream.Read(chunk) == 8)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            var body = stream.Position;
            if (body + size > stream.Length)
            {
                throw new InvalidDataException($"chunk '{System.Text.Encoding.ASCII.GetString(chunk[..4])}' runs past the end of the file");
            }
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || stream.Read(fmt) < 16)
                {
                    throw new InvalidDataException("fmt chunk too short");
                }
                haveFormat = true;
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new InvalidDataException("samples come before their format");
                }
                var file = new WavFile(path, BinaryPrimitives.ReadUInt16LittleEndian(fmt), BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]),
                    BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]), BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]), body, size);
                if (file.BlockAlign <= 0 || size % file.BlockAlign != 0)
                {
                    throw new InvalidDataException("the samples do not fill whole frames");
                }
                return file;
            }
            // Chunks are padded to an even length.
            stream.Position = body + size + (size & 1);
        }
        throw new InvalidDataException("no samples in the file");
    }
}
