using static AudioGen.Instruments;

namespace AudioGen;

// A looping arrangement on a sixteenth-note grid.
internal sealed class Groove
{
    public const int StepsPerBar = 16;

    private readonly double samplesPerStep;
    private readonly int totalSteps;

    public Mixer Mix { get; }
    public Rng Rng { get; }

    public Groove(double bpm, int bars, ulong seed)
    {
        samplesPerStep = Dsp.Rate * 60.0 / bpm / 4;
        totalSteps = bars * StepsPerBar;
        double exact = bars * StepsPerBar * samplesPerStep;
        int length = (int)Math.Round(exact);
        // A loop that is not a whole number of samples would drift against its own beat on every repeat.
        if (Math.Abs(exact - length) > 1e-6)
            throw new ArgumentException($"{bars} bars at {bpm} bpm is not a whole number of samples");
        Mix = new Mixer(length, looping: true);
        Rng = new Rng(seed);
    }

    public int At(double step) => (int)Math.Round(step * samplesPerStep);

    public double Seconds(double steps) => steps * samplesPerStep / Dsp.Rate;

    // The note that runs into the loop point is held right up to it, so the end never thins out.
    public bool EndsLoop(int step, int length) => step + length == totalSteps;

    // Small velocity wobble so repeated hits do not sound machine-stamped.
    public double Vel(double v) => v * (1 + 0.08 * Rng.Bipolar());

    public void Add(double step, double[] voice, double gain, double verb = 0, double echo = 0) =>
        Mix.Add(At(step), voice, gain, verb, echo);
}

internal static class Music
{
    private static double Hz(int midi) => Dsp.Hz(midi);

    // Sunny and unhurried: flute-and-bell tune over marimba broken chords.
    public static double[] Title()
    {
        var g = new Groove(bpm: 112, bars: 8, seed: 0xD00D1E01);
        string[] chords = ["C4 E4 G4", "A3 C4 E4", "A3 C4 F4", "B3 D4 G4", "C4 E4 G4", "A3 C4 E4", "A3 C4 F4", "B3 D4 G4"];
        string[] roots = ["C3", "A2", "F2", "G2", "C3", "A2", "F2", "G2"];
        const string tune =
            "E5.4 G5.2 E5.2 C5.4 D5.2 E5.2 | C5.4 A4.4 r.2 A4.2 C5.2 E5.2 | F5.4 E5.2 D5.2 C5.4 A4.2 C5.2 | D5.6 B4.2 G4.4 r.4 |" +
            "E5.4 G5.2 E5.2 C6.4 B5.2 A5.2 | G5.4 E5.2 C5.2 A4.4 C5.2 E5.2 | F5.2 G5.2 A5.4 G5.2 F5.2 E5.2 D5.2 | D5.4 B4.2 G4.2 A4.2 B4.2 C5.2 D5.2";
        int[] broken = [0, 1, 2, 3, 2, 1, 2, 1];

        for (int bar = 0; bar < chords.Length; bar++)
        {
            int b = bar * Groove.StepsPerBar;
            var chord = Notes.Chord(chords[bar]);
            int root = Notes.Midi(roots[bar]);

            foreach (var n in chord)
                g.Add(b, Pad(Hz(n), g.Seconds(16), g.Vel(0.5)), 0.10, verb: 0.6);

            bool last = bar == chords.Length - 1;
            for (int i = 0; i < broken.Length; i++)
            {
                // The final beat turns into a rising sixteenth run that lands on the loop's first chord.
                if (last && i >= 6) break;
                int m = broken[i] < 3 ? chord[broken[i]] : chord[0] + 12;
                g.Add(b + 2 * i, Marimba(Hz(m), g.Vel(i % 2 == 0 ? 0.8 : 0.55)), 0.16, verb: 0.35);
            }
            if (last)
            {
                for (int k = 0; k < 4; k++)
                    g.Add(b + 12 + k, Marimba(Hz(k < 3 ? chord[k] : chord[0] + 12), g.Vel(0.6 + 0.1 * k)), 0.16, verb: 0.35);
            }

            foreach (var (step, interval, len) in new[] { (0, 0, 5), (6, 0, 2), (8, 7, 5), (14, 12, 2) })
            {
                double gate = g.Seconds(len) * (g.EndsLoop(b + step, len) ? 1.0 : 0.85);
                g.Add(b + step, Bass(Hz(root + interval), gate, g.Vel(0.9)), 0.24);
            }

            g.Add(b, Kick(g.Vel(1.0)), 0.22);
            g.Add(b + 8, Kick(g.Vel(0.8)), 0.22);
            g.Add(b + 4, Snare(g.Vel(0.7), g.Rng.Fork()), 0.32, verb: 0.3);
            g.Add(b + 12, Snare(g.Vel(0.7), g.Rng.Fork()), 0.32, verb: 0.3);
            for (int s = 0; s < 16; s += 2)
                g.Add(b + s, Hat(g.Vel(s % 4 == 2 ? 0.55 : 0.3), g.Rng.Fork()), 0.25);

            // A swelling snare roll on the last beat pulls the ear back round to the top of the loop
            // and keeps the loop point from dipping into silence.
            if (last)
            {
                for (int k = 1; k < 8; k++)
                    g.Add(b + 12 + k * 0.5, Snare(g.Vel(0.2 + 0.06 * k), g.Rng.Fork()), 0.32, verb: 0.3);
                g.Add(b + 8, Swell(g.Seconds(8), 1.0, g.Rng.Fork()), 0.25, verb: 0.3);
            }
        }

        foreach (var ev in Notes.Phrase(tune))
        {
            double gate = g.Seconds(ev.Length) * (g.EndsLoop(ev.Step, ev.Length) ? 1.0 : 0.85);
            g.Add(ev.Step, Flute(Hz(ev.Midi), gate, g.Vel(0.9)), 0.26, verb: 0.35, echo: 0.22);
            g.Add(ev.Step, Bell(Hz(ev.Midi + 12), g.Vel(0.5), ring: 0.6), 0.1, verb: 0.5);
        }

        return g.Mix.Render(new Space(Room: 0.82, Damping: 0.3, VerbReturn: 0.8,
            EchoDelay: g.At(3), EchoFeedback: 0.3, EchoReturn: 0.5));
    }

    // Drawing time: a ticking woodblock clock, offbeat strums and a bouncy square-wave tune.
    // Busy enough to keep hands moving, but major-key and never frantic.
    public static double[] Play()
    {
        var g = new Groove(bpm: 126, bars: 12, seed: 0xD00D1E02);
        string[] harmony = ["F F", "Dm Dm", "Bb Bb", "C C", "F F", "Dm Dm", "Gm Gm", "C C", "Bb Bb", "C C", "Am Dm", "Gm C"];
        var voicing = new Dictionary<string, string>
        {
            ["F"] = "A3 C4 F4", ["Dm"] = "A3 D4 F4", ["Bb"] = "Bb3 D4 F4",
            ["C"] = "G3 C4 E4", ["Gm"] = "G3 Bb3 D4", ["Am"] = "A3 C4 E4",
        };
        var roots = new Dictionary<string, string>
        {
            ["F"] = "F2", ["Dm"] = "D3", ["Bb"] = "Bb2", ["C"] = "C3", ["Gm"] = "G2", ["Am"] = "A2",
        };
        const string tune =
            "C5.2 A4.2 C5.2 F5.2 r.2 E5.2 F5.2 G5.2 | A5.4 F5.2 D5.2 r.4 D5.2 E5.2 | F5.2 D5.2 F5.2 Bb5.2 r.2 A5.2 G5.2 F5.2 | G5.6 E5.2 C5.4 r.4 |" +
            "C5.2 A4.2 C5.2 F5.2 r.2 E5.2 F5.2 G5.2 | A5.2 C6.2 A5.2 F5.2 D5.4 E5.2 F5.2 | G5.2 Bb5.2 A5.2 G5.2 F5.2 D5.2 Bb4.2 D5.2 | E5.4 C5.2 r.2 G4.2 A4.2 Bb4.2 C5.2 |" +
            "D5.4 F5.4 Bb5.4 A5.2 G5.2 | G5.4 E5.2 G5.2 C6.4 r.4 | C6.2 A5.2 E5.2 A5.2 D6.2 A5.2 F5.2 A5.2 | G5.2 D5.2 Bb4.2 D5.2 E5.2 G5.2 Bb5.2 G5.2";
        int[] arpeggio = [0, 1, 2, 3, 2, 1, 2, 3];
        int strum = Dsp.Samples(0.009);

        for (int bar = 0; bar < harmony.Length; bar++)
        {
            int b = bar * Groove.StepsPerBar;
            var halves = harmony[bar].Split(' ');
            for (int half = 0; half < 2; half++)
            {
                int s = b + half * 8;
                var chord = Notes.Chord(voicing[halves[half]]);
                int root = Notes.Midi(roots[halves[half]]);

                // Offbeat strums, low string first like a real downstroke.
                foreach (int off in new[] { 2, 6 })
                {
                    for (int k = 0; k < chord.Length; k++)
                    {
                        g.Mix.Add(g.At(s + off) + k * strum,
                            Pluck(Hz(chord[k]), 0.16, g.Vel(0.8), g.Rng.Fork()), 0.22, verbSend: 0.3);
                    }
                }

                foreach (var (step, interval, len) in new[] { (0, 0, 3), (3, 0, 1), (4, 7, 2), (6, 12, 2) })
                {
                    double gate = g.Seconds(len) * (g.EndsLoop(s + step, len) ? 1.0 : 0.7);
                    g.Add(s + step, Bass(Hz(root + interval), gate, g.Vel(0.9)), 0.22);
                }

                // Marimba sixteenths join for the second two thirds so the loop builds and then resets.
                if (bar >= 4)
                {
                    for (int i = 0; i < 8; i++)
                    {
                        int m = arpeggio[i] < 3 ? chord[arpeggio[i]] + 12 : chord[0] + 24;
                        g.Add(s + i, Marimba(Hz(m), g.Vel(i % 2 == 0 ? 0.7 : 0.45)), 0.12, verb: 0.3);
                    }
                }
            }

            g.Add(b, Kick(g.Vel(1.0)), 0.3);
            g.Add(b + 8, Kick(g.Vel(0.85)), 0.3);
            g.Add(b + 10, Kick(g.Vel(0.45)), 0.3);
            g.Add(b + 4, Clap(g.Vel(0.8), g.Rng.Fork()), 1.0, verb: 0.35);
            g.Add(b + 12, Clap(g.Vel(0.8), g.Rng.Fork()), 1.0, verb: 0.35);

            // Tick-tock clock on the eighths, the drawing timer in musical form.
            for (int s = 0; s < 16; s += 2)
                g.Add(b + s, Tick(s % 4 == 0 ? 1900 : 1350, g.Vel(s % 4 == 0 ? 0.8 : 0.6)), 0.22, verb: 0.15);
            for (int s = 0; s < 16; s++)
                g.Add(b + s, Shaker(g.Vel(s % 2 == 1 ? 0.8 : 0.4), g.Rng.Fork()), 0.15);

            if (bar == harmony.Length - 1)
            {
                g.Add(b + 14, Clap(g.Vel(0.45), g.Rng.Fork()), 1.0, verb: 0.35);
                g.Add(b + 15, Clap(g.Vel(0.6), g.Rng.Fork()), 1.0, verb: 0.35);
                g.Add(b + 15.5, Clap(g.Vel(0.7), g.Rng.Fork()), 1.0, verb: 0.35);
                g.Add(b + 8, Swell(g.Seconds(8), 1.0, g.Rng.Fork()), 0.4, verb: 0.3);
            }
        }

        foreach (var ev in Notes.Phrase(tune))
        {
            double gate = g.Seconds(ev.Length) * (g.EndsLoop(ev.Step, ev.Length) ? 1.0 : 0.6);
            g.Add(ev.Step, SoftSquare(Hz(ev.Midi), gate, g.Vel(0.9)), 0.28, verb: 0.25, echo: 0.3);
        }

        return g.Mix.Render(new Space(Room: 0.78, Damping: 0.35, VerbReturn: 0.7,
            EchoDelay: g.At(3), EchoFeedback: 0.32, EchoReturn: 0.45));
    }
}
