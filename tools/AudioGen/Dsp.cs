namespace AudioGen;

internal static class Dsp
{
    public const int Rate = 44100;
    public const double Tau = 2 * Math.PI;

    // Partials above this are dropped instead of folding back as harsh aliases.
    public const double MaxPartialHz = 0.45 * Rate;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    public static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    public static double Db(double linear) => 20 * Math.Log10(Math.Max(linear, 1e-12));

    // Raised-cosine 0..1 with zero slope at both ends, so ramps never add clicks of their own.
    public static double Ramp(double x) => x <= 0 ? 0 : x >= 1 ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * x);

    public static double Peak(ReadOnlySpan<double> x)
    {
        double p = 0;
        foreach (var v in x) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static double Rms(ReadOnlySpan<double> x)
    {
        if (x.Length == 0) return 0;
        double s = 0;
        foreach (var v in x) s += v * v;
        return Math.Sqrt(s / x.Length);
    }

    // Keeps note buffers ending at exactly zero so they never leave a step in the mix.
    public static void FadeTail(double[] buf, double seconds)
    {
        int n = Math.Min(buf.Length, Samples(seconds));
        for (int i = 0; i < n; i++)
            buf[buf.Length - 1 - i] *= Ramp(i / (double)n);
    }
}

internal interface IProcessor
{
    double Process(double x);
}

// Zavalishin's trapezoidal state-variable filter: stays stable while the cutoff is swept per sample.
internal sealed class Svf
{
    private double ic1, ic2, a1, a2, a3, k;

    public double Low { get; private set; }
    public double Band { get; private set; }
    public double High { get; private set; }

    public Svf(double cutoff, double q) => Tune(cutoff, q);

    public void Tune(double cutoff, double q)
    {
        double g = Math.Tan(Math.PI * Math.Clamp(cutoff, 10, 0.49 * Dsp.Rate) / Dsp.Rate);
        k = 1 / q;
        a1 = 1 / (1 + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public void Process(double x)
    {
        double v3 = x - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        Low = v2;
        Band = v1;
        High = x - k * v1 - v2;
    }
}

internal sealed class OnePoleLowpass(double cutoff)
{
    private readonly double a = Math.Exp(-Dsp.Tau * cutoff / Dsp.Rate);
    private double y;

    public double Process(double x) => y = (1 - a) * x + a * y;
}

// Removes DC and sub-bass rumble that small speakers cannot play anyway.
internal sealed class DcBlock : IProcessor
{
    private const double R = 0.9985;
    private double x1, y1;

    public double Process(double x)
    {
        double y = x - x1 + R * y1;
        x1 = x;
        y1 = y;
        return y;
    }
}

// Feedback echo with a darkening feedback path so repeats sit behind the dry line.
internal sealed class Echo(int delay, double feedback, double toneHz) : IProcessor
{
    private readonly double[] line = new double[delay];
    private readonly OnePoleLowpass tone = new(toneHz);
    private int pos;

    public double Process(double x)
    {
        double y = line[pos];
        line[pos] = x + feedback * tone.Process(y);
        pos = (pos + 1) % line.Length;
        return y;
    }
}

// Small room: parallel damped combs into series allpasses. Wet signal only.
internal sealed class Reverb : IProcessor
{
    private static readonly int[] CombLengths = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllpassLengths = [556, 441, 341, 225];

    private readonly Comb[] combs;
    private readonly Allpass[] allpasses;
    private readonly Svf lowCut = new(180, 0.7);

    public Reverb(double room, double damping)
    {
        combs = CombLengths.Select(n => new Comb(n, room, damping)).ToArray();
        allpasses = AllpassLengths.Select(n => new Allpass(n)).ToArray();
    }

    public double Process(double x)
    {
        // Keep the bass out of the tail so it does not turn to mud.
        lowCut.Process(x);
        double input = lowCut.High * 0.02;
        double sum = 0;
        foreach (var c in combs) sum += c.Process(input);
        foreach (var a in allpasses) sum = a.Process(sum);
        return sum;
    }

    private sealed class Comb(int length, double feedback, double damping)
    {
        private readonly double[] buf = new double[length];
        private double store;
        private int pos;

        public double Process(double x)
        {
            double y = buf[pos];
            store = y * (1 - damping) + store * damping;
            buf[pos] = x + store * feedback;
            pos = (pos + 1) % buf.Length;
            return y;
        }
    }

    private sealed class Allpass(int length)
    {
        private readonly double[] buf = new double[length];
        private int pos;

        public double Process(double x)
        {
            double b = buf[pos];
            buf[pos] = x + b * 0.5;
            pos = (pos + 1) % buf.Length;
            return b - x;
        }
    }
}

// SplitMix64: tiny, fast and fully reproducible, unlike anything tied to the runtime.
internal sealed class Rng(ulong seed)
{
    private ulong state = seed;

    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public double Range(double lo, double hi) => lo + (hi - lo) * NextDouble();

    public double Bipolar() => NextDouble() * 2 - 1;

    // A separate stream per voice keeps each sound independent of how many draws came before it.
    public Rng Fork() => new(NextULong());
}
