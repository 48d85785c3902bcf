namespace DoodleRelay.Game.Replay;

/// <summary>The picture data of one frame: 8-bit LZW codes, packed low bit first, in sub-blocks of at most 255 bytes.</summary>
internal sealed class GifLzw
{
    private const int MaxCode = 4095;
    private const int TableSize = 5003;
    private const int ClearCode = 256;
    private const int EndCode = 257;

    private readonly int[] keys = new int[TableSize];
    private readonly short[] codes = new short[TableSize];
    private readonly byte[] block = new byte[255];
    private Stream output = Stream.Null;
    private int blockLength;
    private int bitBuffer;
    private int bitCount;
    private int codeSize;
    private int nextCode;

    public void Encode(ReadOnlySpan<byte> indices, Stream to)
    {
        output = to;
        to.WriteByte(8);
        (blockLength, bitBuffer, bitCount) = (0, 0, 0);
        reset();
        write(ClearCode);
        if (indices.Length > 0)
        {
            int prefix = indices[0];
            for (var i = 1; i < indices.Length; i++)
            {
                int k = indices[i];
                var key = (k << 12) | prefix;
                var slot = (k << 4 ^ prefix) % TableSize;
                var found = -1;
                while (keys[slot] != -1)
                {
                    if (keys[slot] == key)
                    {
                        found = codes[slot];
                        break;
                    }
                    slot = slot == 0 ? TableSize - 1 : slot - 1;
                }
                if (found >= 0)
                {
                    prefix = found;
                    continue;
                }
                write(prefix);
                if (nextCode <= MaxCode)
                {
                    keys[slot] = key;
                    codes[slot] = (short)nextCode++;
                    // The decoder widens its codes one code later than the table fills.
                    if (nextCode > (1 << codeSize) && codeSize < 12)
                    {
                        codeSize++;
                    }
                }
                else
                {
                    write(ClearCode);
                    reset();
                }
                prefix = k;
            }
            write(prefix);
        }
        write(EndCode);
        if (bitCount > 0)
        {
            put((byte)bitBuffer);
        }
        flush();
        to.WriteByte(0);
    }

    private void reset()
    {
        Array.Fill(keys, -1);
        codeSize = 9;
        nextCode = EndCode + 1;
    }

    private void write(int code)
    {
        bitBuffer |= code << bitCount;
        bitCount += codeSize;
        while (bitCount >= 8)
        {
            put((byte)bitBuffer);
            bitBuffer >>= 8;
            bitCount -= 8;
        }
    }

    private void put(byte value)
    {
        block[blockLength++] = value;
        if (blockLength == block.Length)
        {
            flush();
        }
    }

    private void flush()
    {
        if (blockLength == 0)
        {
            return;
        }
        output.WriteByte((byte)blockLength);
        output.Write(block, 0, blockLength);
        blockLength = 0;
    }
}
