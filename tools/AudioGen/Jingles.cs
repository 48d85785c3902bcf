using static AudioGen.Instruments;

namespace AudioGen;

// Interface sounds and short jingles. Everything is placed in seconds on a fixed-length canvas.
internal static class Jingles
{
    private static double Hz(string note) => Dsp.Hz(Notes.Midi(note));

    private static Mixer Canvas(double seconds) => new(Dsp.Samples(seconds), looping: false);

    private static void At(this Mixer m, double seconds, double[] voice, double gain, double verb = 0) =>
        m.Add(Dsp.Samples(seconds), voice, gain, verb);

    private static readonly double[] Sine = [1];
    private static readonly double[] Soft = [1, 0.12, 0.05];
    private static readonly double[] Bright = [1, 0.3, 0.12, 0.05];

    private static readonly Space SmallRoom = new(Room: 0.7, Damping: 0.4, VerbReturn: 0.6);
    private static readonly Space Hall = new(Room: 0.84, Damping: 0.3, VerbReturn: 0.8);

    public static double[] Ok()
    {
        var m = Canvas(0.15);
        // Quick upward flick settling on a bright E6: reads as "yes".
        m.At(0, Chirp(1050, 1319, 0.012, 0.035, 0.15, 1.0, Bright), 0.8, verb: 0.2);
        m.At(0.012, Bell(Hz("E7"), 0.35, ring: 0.12), 0.4, verb: 0.2);
        return m.Render(SmallRoom);
    }

    public static double[] Cancel()
    {
        var m = Canvas(0.22);
        // Two soft falling notes, a fourth apart, each drooping slightly: a gentle "nope".
        m.At(0, Chirp(Hz("E5") * 1.02, Hz("E5"), 0.01, 0.045, 0.1, 1.0, Soft), 0.8, verb: 0.15);
        m.At(0.085, Chirp(Hz("B4") * 1.02, Hz("B4") * 0.985, 0.04, 0.05, 0.13, 0.9, Soft), 0.8, verb: 0.15);
        return m.Render(SmallRoom);
    }

    public static double[] PopUp()
    {
        var m = Canvas(0.25);
        // Bubbles rise in pitch as they burst; two of them, the second smaller and higher.
        m.At(0, Chirp(260, 880, 0.035, 0.05, 0.16, 1.0, Sine, attack: 0.004), 0.8, verb: 0.25);
        m.At(0.07, Chirp(440, 1400, 0.03, 0.035, 0.12, 0.6, Sine, attack: 0.003), 0.8, verb: 0.25);
        m.At(0.11, Bell(Hz("G6"), 0.25, ring: 0.15), 0.5, verb: 0.3);
        return m.Render(SmallRoom);
    }

    public static double[] NotePass()
    {
        const double length = 0.42;
        var buf = new double[Dsp.Samples(length)];
        var rng = new Rng(0xD00D5E04);
        var swish = new Svf(900, 0.9);
        var grain = new OnePoleLowpass(90);
        var thump = new Svf(380, 0.8);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Dsp.Rate;
            double x = t / length;
            // The sheet speeds up through the air, so the band of noise sweeps up, then falls as it lands.
            double centre = 900 * Math.Pow(5.5, Math.Sin(Math.PI * Math.Min(1, x * 1.15)));
            swish.Tune(centre, 0.9);
            swish.Process(rng.Bipolar());
            // Paper crinkle: slow random flutter of the loudness.
            double flutter = 0.65 + 0.35 * Math.Abs(grain.Process(rng.Bipolar()) * 6);
            double body = Math.Pow(Math.Sin(Math.PI * Math.Min(1, x / 0.92)), 1.6);
            thump.Process(rng.Bipolar());
            double land = t > 0.26 ? Math.Exp(-(t - 0.26) / 0.03) * Dsp.Ramp((t - 0.26) / 0.006) : 0;
            buf[i] = swish.Band * body * Math.Min(flutter, 1.3) + 0.6 * thump.Band * land;
        }
        var m = Canvas(length);
        m.At(0, buf, 1.0, verb: 0.15);
        return m.Render(SmallRoom);
    }

    public static double[] GameStart()
    {
        var m = Canvas(1.05);
        var rng = new Rng(0xD00D5E05);
        string[] run = ["G4", "C5", "E5", "G5"];
        for (int i = 0; i < run.Length; i++)
        {
            double t = i * 0.085;
            m.At(t, Brass(Hz(run[i]), 0.06, 0.8), 0.30, verb: 0.3);
            m.At(t, Bell(Hz(run[i]) * 2, 0.5, ring: 0.4), 0.15, verb: 0.4);
            m.At(t, Snare(0.25 + 0.12 * i, rng.Fork()), 0.2, verb: 0.3);
        }
        const double hit = 0.34;
        foreach (var n in new[] { "C4", "G4", "C5", "E5", "G5", "C6" })
            m.At(hit, Brass(Hz(n), 0.38, 0.75), 0.16, verb: 0.45);
        m.At(hit, Bass(Hz("C3"), 0.4, 1.0), 0.35);
        m.At(hit, Kick(1.0), 0.45);
        m.At(hit, Cymbal(0.8, rng.Fork(), 0.7), 0.18, verb: 0.3);
        string[] sparkle = ["C6", "E6", "G6", "C7", "E7"];
        for (int i = 0; i < sparkle.Length; i++)
            m.At(hit + 0.06 + i * 0.045, Bell(Hz(sparkle[i]), 0.7 - 0.08 * i, ring: 0.5), 0.16, verb: 0.5);
        return m.Render(Hall);
    }

    public static double[] Cheer()
    {
        var m = Canvas(1.1);
        var rng = new Rng(0xD00D5E06);
        string[] up = ["C6", "E6", "G6", "C7", "E7", "G7"];
        for (int i = 0; i < up.Length; i++)
            m.At(i * 0.045, Bell(Hz(up[i]), 0.9 - 0.08 * i, ring: 0.45), 0.16, verb: 0.45);

        // Twinkles scattered over a pentatonic scale, so any two that collide still agree.
        string[] twinkle = ["C7", "D7", "E7", "G7", "A7", "C8"];
        for (int i = 0; i < 9; i++)
            m.At(0.28 + rng.Range(0, 0.5), Bell(Hz(twinkle[(int)(rng.NextDouble() * twinkle.Length)]), rng.Range(0.3, 0.6), ring: 0.3), 0.12, verb: 0.5);

        // A small crowd: voices of different heights cheering slightly out of step.
        for (int v = 0; v < 7; v++)
        {
            double pitch = rng.Range(230, 460);
            m.At(0.02 + rng.Range(0, 0.07), Yay(pitch, rng.Range(0.55, 0.75), rng.Range(0.7, 1.0), rng.Fork()), 0.11, verb: 0.35);
        }

        // Applause: many claps, thick at first and thinning out.
        for (int c = 0; c < 36; c++)
        {
            double t = 0.85 * Math.Pow(rng.NextDouble(), 1.6);
            m.At(t, Clap(rng.Range(0.4, 1.0), rng.Fork(), rng.Range(1000, 2400)), 0.11, verb: 0.3);
        }
        return m.Render(Hall);
    }

    // Played once on the results screen: a rising pickup, a bright hit, a short climb and a big ringing finish.
    public static double[] Result()
    {
        var m = Canvas(3.1);
        var rng = new Rng(0xD00D5E07);
        (double T, string Note, double Gate)[] tune =
        [
            (0.00, "C5", 0.09), (0.12, "E5", 0.09), (0.24, "G5", 0.09), (0.36, "C6", 0.40),
            (0.84, "A5", 0.12), (1.00, "C6", 0.12), (1.16, "B5", 0.12), (1.32, "D6", 0.12), (1.50, "C6", 1.0),
        ];
        foreach (var (t, note, gate) in tune)
        {
            m.At(t, Brass(Hz(note), gate, 0.85), 0.26, verb: 0.4);
            m.At(t, Bell(Hz(note), 0.55, ring: 0.7), 0.12, verb: 0.5);
        }

        (double T, string Chord, string Root, double Gate)[] harmony =
        [
            (0.36, "C4 E4 G4", "C3", 0.42), (0.84, "A3 C4 F4", "F2", 0.28),
            (1.16, "B3 D4 G4", "G2", 0.30), (1.50, "C4 E4 G4 C5", "C3", 1.0),
        ];
        foreach (var (t, chord, root, gate) in harmony)
        {
            foreach (var n in Notes.Chord(chord))
                m.At(t, Brass(Dsp.Hz(n), gate, 0.6), 0.11, verb: 0.45);
            m.At(t, Bass(Hz(root), gate, 1.0), 0.36);
            m.At(t, Kick(t >= 1.5 ? 1.0 : 0.75), 0.4);
        }

        m.At(0.36, Cymbal(0.5, rng.Fork(), 0.6), 0.14, verb: 0.3);
        // Snare roll swelling into the last chord.
        for (double t = 1.0; t < 1.47; t += 0.034)
            m.At(t, Snare(0.2 + 0.6 * (t - 1.0) / 0.47, rng.Fork()), 0.20, verb: 0.3);
        m.At(1.5, Cymbal(1.0, rng.Fork(), 1.5), 0.2, verb: 0.4);

        string[] shimmer = ["C6", "E6", "G6", "C7", "E7", "G7", "C8"];
        for (int i = 0; i < shimmer.Length; i++)
            m.At(1.52 + i * 0.05, Bell(Hz(shimmer[i]), 0.7 - 0.06 * i, ring: 0.8), 0.12, verb: 0.55);
        return m.Render(Hall);
    }
}
