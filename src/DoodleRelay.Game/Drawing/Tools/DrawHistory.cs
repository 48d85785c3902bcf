using DoodleRelay.Game.Drawing.Painting;

namespace DoodleRelay.Game.Drawing.Tools;

/// <summary>
/// Undo and redo of a canvas by tiles: a step keeps only the 16 × 16 tiles it changed, as they
/// were before it, and a tile of one colour (paper, mostly) as that one colour. Undoing swaps
/// those tiles with the canvas's, which leaves the step holding what redo puts back.
/// </summary>
/// <remarks>
/// The changed tiles are found by comparing the canvas with a copy of it as the last step left
/// it, so painting code needs no bookkeeping. At most <see cref="MaxSteps"/> steps are kept; a
/// step costs at most the whole canvas (640 KB at 400 × 400), a stroke usually a few dozen KB.
/// </remarks>
public sealed class DrawHistory
{
    public const int TileSize = 16;

    public const int MaxSteps = 30;

    private readonly List<List<(int Tile, uint[] Data)>> undo = [];
    private readonly List<List<(int Tile, uint[] Data)>> redo = [];
    private readonly int width;
    private readonly int height;
    private readonly int tilesX;
    private readonly int tilesY;
    private readonly uint[] committed;
    private readonly bool[] changed;
    private readonly uint[] scratch = new uint[TileSize];

    public DrawHistory(int width, int height)
    {
        this.width = width;
        this.height = height;
        tilesX = (width + TileSize - 1) / TileSize;
        tilesY = (height + TileSize - 1) / TileSize;
        committed = new uint[width * height];
        changed = new bool[tilesX];
    }

    public int UndoCount => undo.Count;

    public int RedoCount => redo.Count;

    public bool CanUndo => undo.Count > 0;

    public bool CanRedo => redo.Count > 0;

    /// <summary>Bytes held: the copy of the canvas and every kept tile.</summary>
    public long Bytes
    {
        get
        {
            long bytes = committed.Length * sizeof(uint);
            foreach (var step in undo.Concat(redo))
            {
                foreach (var (_, data) in step)
                {
                    bytes += data.Length * sizeof(uint);
                }
            }
            return bytes;
        }
    }

    /// <summary>Forgets every step: the canvas as it is now is where undo stops.</summary>
    public void Reset(ReadOnlySpan<uint> pixels)
    {
        undo.Clear();
        redo.Clear();
        pixels[..committed.Length].CopyTo(committed);
    }

    /// <summary>Makes what changed since the last step one step (nothing, when nothing changed); redo is gone then.</summary>
    public bool Commit(ReadOnlySpan<uint> pixels)
    {
        List<(int, uint[])>? step = null;
        for (var ty = 0; ty < tilesY; ty++)
        {
            var y0 = ty * TileSize;
            var y1 = Math.Min(height, y0 + TileSize);
            var any = false;
            Array.Clear(changed);
            for (var y = y0; y < y1; y++)
            {
                var row = y * width;
                if (pixels.Slice(row, width).SequenceEqual(committed.AsSpan(row, width)))
                {
                    continue;
                }
                for (var tx = 0; tx < tilesX; tx++)
                {
                    if (!changed[tx])
                    {
                        var x0 = tx * TileSize;
                        var w = Math.Min(TileSize, width - x0);
                        changed[tx] = !pixels.Slice(row + x0, w).SequenceEqual(committed.AsSpan(row + x0, w));
                        any |= changed[tx];
                    }
                }
            }
            if (!any)
            {
                continue;
            }
            for (var tx = 0; tx < tilesX; tx++)
            {
                if (changed[tx])
                {
                    step ??= [];
                    var tile = (ty * tilesX) + tx;
                    step.Add((tile, Read(committed, tile)));
                    Write(committed, tile, Read(pixels, tile));
                }
            }
        }
        if (step is null)
        {
            return false;
        }
        redo.Clear();
        undo.Add(step);
        if (undo.Count > MaxSteps)
        {
            undo.RemoveAt(0);
        }
        return true;
    }

    /// <summary>Takes the canvas back one step; it must be as the last step left it (commit first).</summary>
    public bool Undo(Span<uint> pixels) => Swap(pixels, undo, redo);

    public bool Redo(Span<uint> pixels) => Swap(pixels, redo, undo);

    private bool Swap(Span<uint> pixels, List<List<(int Tile, uint[] Data)>> from, List<List<(int Tile, uint[] Data)>> to)
    {
        if (from.Count == 0)
        {
            return false;
        }
        var step = from[^1];
        from.RemoveAt(from.Count - 1);
        for (var i = 0; i < step.Count; i++)
        {
            var (tile, data) = step[i];
            if (data.Length > 1 && !IsUniform(pixels, tile))
            {
                // Both sides drawn on: trade the pixels through one tile of scratch, allocating nothing.
                var (x0, y0, w, h) = Bounds(tile);
                for (var y = 0; y < h; y++)
                {
                    var row = pixels.Slice(((y0 + y) * width) + x0, w);
                    var kept = data.AsSpan(y * w, w);
                    row.CopyTo(scratch);
                    kept.CopyTo(row);
                    kept.CopyTo(committed.AsSpan(((y0 + y) * width) + x0, w));
                    scratch.AsSpan(0, w).CopyTo(kept);
                }
                continue;
            }
            step[i] = (tile, Read(pixels, tile));
            Write(pixels, tile, data);
            Write(committed, tile, data);
        }
        to.Add(step);
        return true;
    }

    private bool IsUniform(ReadOnlySpan<uint> source, int tile)
    {
        var (x0, y0, w, h) = Bounds(tile);
        var first = source[(y0 * width) + x0];
        for (var y = y0; y < y0 + h; y++)
        {
            if (source.Slice((y * width) + x0, w).ContainsAnyExcept(first))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>A tile's pixels row by row, or its one colour alone.</summary>
    private uint[] Read(ReadOnlySpan<uint> source, int tile)
    {
        var (x0, y0, w, h) = Bounds(tile);
        var first = source[(y0 * width) + x0];
        var uniform = true;
        for (var y = y0; y < y0 + h && uniform; y++)
        {
            uniform = !source.Slice((y * width) + x0, w).ContainsAnyExcept(first);
        }
        if (uniform)
        {
            return [first];
        }
        var data = new uint[w * h];
        for (var y = 0; y < h; y++)
        {
            source.Slice(((y0 + y) * width) + x0, w).CopyTo(data.AsSpan(y * w, w));
        }
        return data;
    }

    private void Write(Span<uint> target, int tile, uint[] data)
    {
        var (x0, y0, w, h) = Bounds(tile);
        for (var y = 0; y < h; y++)
        {
            var row = target.Slice(((y0 + y) * width) + x0, w);
            if (data.Length == 1)
            {
                row.Fill(data[0]);
            }
            else
            {
                data.AsSpan(y * w, w).CopyTo(row);
            }
        }
    }

    private (int X0, int Y0, int W, int H) Bounds(int tile)
    {
        var x0 = tile % tilesX * TileSize;
        var y0 = tile / tilesX * TileSize;
        return (x0, y0, Math.Min(TileSize, width - x0), Math.Min(TileSize, height - y0));
    }
}
