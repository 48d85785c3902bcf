/*
 * Splits a process's resident memory among a fixed set of owners by walking smaps line by line.
 * Each mapping there is a header line followed by detail lines, so Read remembers the owner from
 * the latest header and credits the next Rss figure to it. IsHeader tells the two kinds of line
 * apart, and MappingName and OwnerOf turn a header into an owner. The total comes from a separate
 * read, so the owners' sum need not equal it.
 */
using System.Globalization;

namespace DoodleRelay.Benchmarks;

/// <summary>
/// Resident memory of a process from /proc/PID/smaps, summed by who owns each mapping. The file is
/// read in pieces while the process runs; a mapping that moved in between can come round twice,
/// so a range already counted is skipped, and the total is the kernel's own (smaps_rollup).
/// </summary>
public static class Smaps
{
    public const string Anonymous = "anon";
    public const string MallocHeap = "[heap]";
    public const string SoftwareGl = "software GL";
    public const string JitCode = "JIT code";
    public const string Runtime = "runtime+dlls";
    public const string Other = "other files";

    public static readonly string[] Owners = [Anonymous, MallocHeap, SoftwareGl, JitCode, Runtime, Other];

    public static Sample Read(int pid, string point, string game)
    {
        var byOwner = Owners.ToDictionary(o => o, _ => 0.0);
        var owner = Other;
        var counted = 0UL;
        var skip = false;
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            if (IsHeader(line))
            {
                var range = line[..line.IndexOf(' ', StringComparison.Ordinal)].Split('-');
                var start = ulong.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                // Ranges are expected in rising order. With counted at 0x5000, a range 4000-6000
                // is skipped whole, yet counted still rises to 0x6000.
                skip = start < counted;
                counted = Math.Max(counted, ulong.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                owner = OwnerOf(MappingName(line));
            }
            else if (!skip && line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                byOwner[owner] += Kb(line) / 1024.0;
            }
        }
        var total = File.ReadLines($"/proc/{pid}/smaps_rollup").First(l => l.StartsWith("Rss:", StringComparison.Ordinal));
        return new Sample(point, Kb(total) / 1024.0, byOwner, game);
    }

    private static long Kb(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    private static bool IsHeader(string line)
    {
        var dash = line.IndexOf('-', StringComparison.Ordinal);
        // Only lowercase hex digits may stand before the first dash, as in "7f10-7f20 r--p"; "Rss:
        // 12 kB" has no dash and fails.
        return dash > 0 && line.AsSpan(0, dash).ContainsAnyExcept("0123456789abcdef") is false && line.Contains(' ', StringComparison.Ordinal);
    }

    private static string MappingName(string header)
    {
        // address perms offset dev inode name
        var parts = header.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        // The limit of six keeps a path with spaces in one piece; an unnamed mapping has five
        // fields and yields "".
        return parts.Length == 6 ? parts[5].Trim() : "";
    }

    /// <summary>
    /// The order of the arms matters: "libGL.so.1" also contains ".so", so the graphics arm must
    /// come before the runtime one.
    /// </summary>
    private static string OwnerOf(string name) => name switch
    {
        "" or "[stack]" or "[anon]" => Anonymous,
        "[heap]" => MallocHeap,
        _ when name.StartsWith("[anon:", StringComparison.Ordinal) => Anonymous,
        _ when name.Contains("doublemapper", StringComparison.Ordinal) => JitCode,
        _ when name.Contains("libLLVM", StringComparison.Ordinal) || name.Contains("/dri/", StringComparison.Ordinal) || name.Contains("libgallium", StringComparison.Ordinal)
            || name.Contains("libGL", StringComparison.Ordinal) || name.Contains("libglapi", StringComparison.Ordinal) || name.Contains("libEGL", StringComparison.Ordinal) => SoftwareGl,
        _ when name.EndsWith(".dll", StringComparison.Ordinal) || name.Contains("/dotnet/", StringComparison.Ordinal) || name.Contains(".so", StringComparison.Ordinal) => Runtime,
        _ => Other,
    };
}
