using System.Globalization;
using System.Numerics;
using System.Text;

namespace DoodleRelay.Game.Widgets.Numbers;

/// <summary>
/// Number texts for counters: thousands grouping and a compact form with one unit letter per
/// power of 1000 ("1.234K", "1.234a"). Always invariant: the group mark is "," whatever the
/// player's locale, and the compact form turns it into ".".
/// </summary>
public static class NumUtility
{
    public enum NumType
    {
        abc = 0,
        kmg = 1,
        comma = 2,
        none = 3,
    }

    public const string unit1 = "abcdefghijklmnopqrstuvwxyz";
    public const string unit2 = "KMGTPEZY";

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static string defaultUnit { get; private set; } = unit1;

    public static void SetDefaultUnit(string unit) => defaultUnit = unit;

    public static string MakeCommaNum(long num) => num.ToString("#,##0", Invariant);

    /// <summary>Rounded to a whole number (halves away from zero).</summary>
    public static string MakeCommaNum(double num)
    {
        var s = num.ToString("#,##0", Invariant);
        // A small negative rounds to "-0"; nobody wants to read that on a counter.
        return s == "-0" ? "0" : s;
    }

    public static string MakeCommaNum(BigInteger num) => num.ToString("#,##0", Invariant);

    /// <summary>The compact form; a null or empty unit means <see cref="defaultUnit"/>.</summary>
    public static string MakeDispNum(BigInteger target, string? unit)
    {
        if (target < 1000)
        {
            return target.ToString(Invariant);
        }
        var letters = string.IsNullOrEmpty(unit) ? defaultUnit : unit;
        var index = -1;
        for (var n = target; n / 1000 > 0; n /= 1000)
        {
            index++;
        }
        var head = target.ToString("#,0", Invariant)[..5];
        return (head + UnitLetters(index, letters)).Replace(',', '.');
    }

    public static string MakeDispNum(long target, string? unit) => MakeDispNum(new BigInteger(target), unit);

    /// <summary>Cut towards zero first; a value that is not a number shows its own text.</summary>
    public static string MakeDispNum(double target, string? unit) =>
        double.IsFinite(target) ? MakeDispNum(new BigInteger(Math.Truncate(target)), unit) : target.ToString(Invariant);

    public static string MakeDispNum(BigInteger target, NumType type) => type switch
    {
        NumType.abc => MakeDispNum(target, unit1),
        NumType.kmg => MakeDispNum(target, unit2),
        NumType.comma => MakeCommaNum(target),
        _ => target.ToString(Invariant),
    };

    public static string MakeDispNum(long target, NumType type) => MakeDispNum(new BigInteger(target), type);

    public static string MakeDispNum(double target, NumType type) => type switch
    {
        NumType.abc => MakeDispNum(target, unit1),
        NumType.kmg => MakeDispNum(target, unit2),
        NumType.comma => MakeCommaNum(target),
        _ => target.ToString(Invariant),
    };

    /// <summary>
    /// The letters for group index i: one letter up to L - 1, then two ("KK" after "Y"). Past
    /// the two-letter range (i of L × (L + 1) and more) it simply goes on with three letters and
    /// more, counting the same way, so no value is ever without a unit.
    /// </summary>
    private static string UnitLetters(int index, string letters)
    {
        var length = letters.Length;
        var sb = new StringBuilder();
        // Counting with the letters as digits 1..L (no zero digit): index 0 is "1", index L is "11".
        for (var m = index + 1; m > 0; m = (m - 1) / length)
        {
            sb.Insert(0, letters[(m - 1) % length]);
        }
        return sb.ToString();
    }
}
