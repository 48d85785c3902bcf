using System.Buffers.Binary;
using System.Text;

namespace AudioGen;

internal sealed record WavFile(int Format, int Channels, int SampleRate, int ByteRate, int BlockAlign, int Bits,
    double[] Samples, long DeclaredRiffSize, long FileSize);

// 16-bit mono PCM, the lowest common denominator every audio backend loads.
internal static class Wav
{
    private const int HeaderBytes = 44;

    public static byte[] Encode(ReadOnlySpan<double> samples)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[HeaderBytes + dataBytes];
        var span = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", span[0..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVE", span[8..]);
        Encoding.ASCII.GetBytes("fmt ", span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], Dsp.Rate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], Dsp.Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data", span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            double v = Math.Clamp(samples[i], -1.0, 1.0) * 32767.0;
            BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderBytes + 2 * i)..], (short)Math.Round(v, MidpointRounding.AwayFromZero));
        }
        return bytes;
    }

    // Walks the chunk list rather than trusting fixed offsets, so a malformed header is caught, not misread.
    public static WavFile Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (bytes.Length < 12 || Encoding.ASCII.GetString(span[0..4]) != "RIFF" || Encoding.ASCII.GetString(span[8..12]) != "WAVE")
            throw new InvalidDataException("not a RIFF/WAVE file");
        long riffSize = BinaryPrimitives.ReadUInt32LittleEndian(span[4..]);
        int format = 0, channels = 0, rate = 0, byteRate = 0, align = 0, bits = 0;
        double[]? samples = null;
        int pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            string id = Encoding.ASCII.GetString(span.Slice(pos, 4));
            int size = BinaryPrimitives.ReadInt32LittleEndian(span[(pos + 4)..]);
            if (size < 0 || pos + 8L + size > bytes.Length)
                throw new InvalidDataException($"chunk '{id}' runs past the end of the file");
            var body = span.Slice(pos + 8, size);
            if (id == "fmt ")
            {
                if (size < 16) throw new InvalidDataException("fmt chunk too short");
                format = BinaryPrimitives.ReadInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(body[8..]);
                align = BinaryPrimitives.ReadInt16LittleEndian(body[12..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id == "data")
            {
                if (bits != 16) throw new InvalidDataException("data before a 16-bit fmt chunk");
                if (size % 2 != 0) throw new InvalidDataException("odd data length for 16-bit samples");
                samples = new double[size / 2];
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]) / 32768.0;
            }
            pos += 8 + size + (size & 1);
        }
        if (samples is null) throw new InvalidDataException("no data chunk");
        return new WavFile(format, channels, rate, byteRate, align, bits, samples, riffSize, bytes.Length);
    }
}
