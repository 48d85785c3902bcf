/*
 * Synthesises notes, drums and effect voices as arrays of samples at Dsp.Rate, which callers hand
 * to a Mixer with a start time and gain. Held notes add up harmonics or circulate noise in a delay
 * line under an Adsr envelope, struck bars go through Partials, and noise sounds push Rng draws
 * through an Svf. Calls share no buffers or filter state, but a passed-in Rng advances with each
 * draw, so changing the number or order of draws alters the sound and whatever the same generator
 * feeds next. Levels here are only relative, because Clip scales the finished clip to its target
 * peak.
 */
namespace AudioGen;

/// <summary>
/// A and R are durations in seconds and S is a level, but D is a time constant: after D seconds of
/// decay, 37% of the gap to S remains. With A 0.02, D 0.2 and S 0.8, the level at 0.22 s is 0.8 +
/// 0.2 * 0.37, about 0.87. D must be above zero.
/// </summary>
internal readonly record struct Adsr(double A, double D, double S, double R)
{
    // Decay falls exponentially towards the sustain level, which sounds more natural than a line.
    private double Held(double t) => t < A ? Dsp.Ramp(t / A) : S + (1 - S) * Math.Exp(-(t - A) / D);

    /// <summary>
    /// Gives the level t seconds into a note whose key is let go at gate.
    /// </summary>
    public double At(double t, double gate)
    {
        if (t <= gate) return Held(t);
        double r = (t - gate) / R;
        // Release starts from whatever level was reached at the gate, so a note let go during its
        // attack does not jump. With A 0.08 and gate 0.04 it falls from 0.5. The level is zero
        // from gate + R on, which is why callers allocate exactly that length.
        return r >= 1 ? 0 : Held(gate) * (1 - Dsp.Ramp(r));
    }
}

// Every voice returns its own buffer that starts and ends at silence; the mixer places it.
internal static class Instruments
{
    /// <summary>
    /// At least one sample, so a zero or negative duration still yields a usable buffer.
    /// </summary>
    private static double[] Alloc(double seconds) => new double[Math.Max(1, Dsp.Samples(seconds))];

    private static double T(int i) => i / (double)Dsp.Rate;

    /// <summary>
    /// amps[h] is the strength of harmonic h + 1. vibDepth is a fraction of the frequency (0.004 is
    /// about 7 cents either way), and brightDecay is a decay rate per second that is multiplied by
    /// h, so the fundamental is exempt.
    /// </summary>
    public static double[] Additive(double freq, double gate, double vel, double[] amps, Adsr env,
        double brightDecay = 0, double vibDepth = 0, double vibRate = 5.5, double vibDelay = 0.15, double cents = 0)
    {
        var buf = Alloc(gate + env.R);
        double f0 = freq * Math.Pow(2, cents / 1200);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = T(i);
            // Ramp returns 0 for negative input, so the pitch is steady until vibDelay and the
            // vibrato then grows over 0.25 s.
            double vib = vibDepth * Dsp.Ramp((t - vibDelay) / 0.25) * Math.Sin(Dsp.Tau * vibRate * t);
            double f = f0 * (1 + vib);
            double s = 0;
            for (int h = 0; h < amps.Length; h++)
            {
                int k = h + 1;
                // Harmonics only get higher from here, so the rest can be skipped too. At 2000 Hz
                // the ninth (18000) still sounds and the tenth (20000) is over the 19845 limit.
                if (f * k > Dsp.MaxPartialHz) break;
                double a = amps[h];
                if (a == 0) continue;
                // Upper partials dying first is what makes a tone sound plucked rather than organ-like.
                if (brightDecay > 0 && h > 0) a *= Math.Exp(-t * brightDecay * h);
                s += a * Math.Sin(k * phase);
            }
            buf[i] = s * vel * env.At(t, gate);
            // Phase is accumulated rather than computed from t, so a changing frequency bends the
            // pitch without a jump in the waveform. Subtracting a full turn is inaudible only
            // because every k is a whole number.
            phase += Dsp.Tau * f / Dsp.Rate;
            if (phase >= Dsp.Tau) phase -= Dsp.Tau;
        }
        return buf;
    }

    /// <summary>
    /// Zeros hold the places of the even harmonics, since the index decides the harmonic number.
    /// </summary>
    private static readonly double[] TriangleAmps = [1, 0, 1 / 9.0, 0, 1 / 25.0, 0, 1 / 49.0];
    private static readonly double[] SoftSquareAmps = [1, 0, 0.30, 0, 0.15, 0, 0.08, 0, 0.045, 0, 0.025];
    private static readonly double[] BassAmps = [1, 0.35, 0.12, 0.05];
    private static readonly double[] PadAmps = [1, 0.25, 0.12, 0.05];

    public static double[] Flute(double freq, double gate, double vel) =>
        Additive(freq, gate, vel, TriangleAmps, new Adsr(0.02, 0.2, 0.8, 0.12), vibDepth: 0.004);

    public static double[] SoftSquare(double freq, double gate, double vel) =>
        Additive(freq, gate, vel, SoftSquareAmps, new Adsr(0.006, 0.12, 0.7, 0.07), brightDecay: 2.5, vibDepth: 0.003);

    public static double[] Bass(double freq, double gate, double vel) =>
        Additive(freq, gate, vel, BassAmps, new Adsr(0.005, 0.3, 0.45, 0.06), brightDecay: 4);

    // Two slightly detuned layers give the pad a gentle chorus without any modulation effect.
    public static double[] Pad(double freq, double gate, double vel)
    {
        // Both layers must share gate and envelope: that gives them equal lengths, which the
        // summing loop relies on. At 440 Hz the 8 cents between them beat about twice a second.
        var env = new Adsr(0.08, 0.6, 0.6, 0.35);
        var a = Additive(freq, gate, vel * 0.5, PadAmps, env, cents: -4);
        var b = Additive(freq, gate, vel * 0.5, PadAmps, env, cents: +4);
        for (int i = 0; i < a.Length; i++) a[i] += b[i];
        return a;
    }

    /// <summary>
    /// Struck sounds have no gate: each partial dies away with its own time constant, Tau, in
    /// seconds. Ratios need not be whole numbers.
    /// </summary>
    private static double[] Partials(double freq, double vel, double length, double attack,
        params (double Ratio, double Amp, double Tau)[] partials)
    {
        var buf = Alloc(length);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = T(i);
            double s = 0;
            foreach (var (ratio, amp, tau) in partials)
            {
                if (freq * ratio > Dsp.MaxPartialHz) continue;
                // Frequency is constant here, so phase can come straight from t; wrapping a shared
                // phase would click with fractional ratios.
                s += amp * Math.Exp(-t / tau) * Math.Sin(Dsp.Tau * freq * ratio * t);
            }
            buf[i] = s * vel * Dsp.Ramp(t / attack);
        }
        // The exponentials never quite reach zero, so the end has to be forced there.
        Dsp.FadeTail(buf, 0.02);
        return buf;
    }

    // Wooden bar: the strong 4th partial (tuned a touch flat) is the marimba signature.
    public static double[] Marimba(double freq, double vel)
    {
        // Higher bars ring for less time: 0.4 s at 261.6 Hz, about 0.31 s an octave up. Five time
        // constants leave under 1% of the fundamental, and the 1.8 s cap cuts in for low notes.
        double tau = 0.4 * Math.Pow(261.6 / freq, 0.35);
        return Partials(freq, vel, Math.Min(1.8, tau * 5), 0.0015,
            (1, 1, tau), (3.93, 0.3, tau * 0.18), (9.5, 0.07, tau * 0.05));
    }

    // Metal bar with inharmonic partials: glockenspiel sparkle.
    public static double[] Bell(double freq, double vel, double ring = 1.0) =>
        Partials(freq, vel, Math.Min(2.5, ring * 2.2), 0.001,
            (1, 1, ring * 0.7), (2.76, 0.35, ring * 0.22), (5.40, 0.15, ring * 0.09), (8.93, 0.06, ring * 0.05));

    public static double[] Brass(double freq, double gate, double vel)
    {
        var env = new Adsr(0.035, 0.25, 0.75, 0.12);
        var buf = Alloc(gate + env.R);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = T(i);
            // One envelope value drives both loudness and brightness, so the tone also darkens
            // through the release.
            double level = env.At(t, gate);
            // Louder means brighter, the way a real horn opens up as it is blown harder.
            double roll = 0.6 - 0.4 * level;
            double vib = 0.004 * Dsp.Ramp((t - 0.12) / 0.2) * Math.Sin(Dsp.Tau * 5.2 * t);
            double f = freq * (1 + vib);
            double s = 0;
            // At level 1 the second harmonic has weight exp(-0.2) / 2, about 0.41; at level 0.5 it
            // drops to about 0.34.
            for (int k = 1; k <= 14 && f * k < Dsp.MaxPartialHz; k++)
                s += Math.Exp(-(k - 1) * roll) / k * Math.Sin(k * phase);
            buf[i] = s * vel * level;
            phase += Dsp.Tau * f / Dsp.Rate;
            if (phase >= Dsp.Tau) phase -= Dsp.Tau;
        }
        return buf;
    }

    // Plucked string: a noise burst circulating in a tuned, slightly lossy delay line.
    public static double[] Pluck(double freq, double gate, double vel, Rng rng, double brightness = 0.3)
    {
        const double release = 0.06;
        var y = Alloc(gate + release);
        double period = Dsp.Rate / freq;
        // The two-point average in the loop adds half a sample of delay, so take it off here.
        double d = period - 0.5;
        // The noise lasts one trip round the loop. At 441 Hz the period is 100 samples, so d is
        // 99.5 and the burst is 100 samples long.
        int burst = (int)Math.Ceiling(period);
        double lp1 = 0, lp2 = 0;
        for (int i = 0; i < y.Length; i++)
        {
            double excite = 0;
            if (i < burst)
            {
                // Twice-smoothed, windowed noise: a soft fingertip rather than a hard pick. The window
                // keeps the burst from ending on a step, which would circulate as a buzzy edge.
                lp1 += brightness * (rng.Bipolar() - lp1);
                lp2 += brightness * (lp1 - lp2);
                excite = lp2 * 3 * Math.Sin(Math.PI * i / burst);
            }
            // Averaging neighbours dulls the high end a little more on each trip, and 0.996 keeps
            // the loop gain below one so the string dies out. At 441 Hz that factor alone leaves
            // about 17% after a second.
            double fed = 0.5 * (Read(y, i - d) + Read(y, i - d - 1));
            y[i] = excite + 0.996 * fed;
        }
        // With a sustain of 1 the decay has no effect: this only softens the start and damps the
        // string after the gate. It is applied outside the loop so it does not feed back.
        var env = new Adsr(0.001, 1, 1, release);
        var outBuf = new double[y.Length];
        for (int i = 0; i < y.Length; i++)
            outBuf[i] = y[i] * vel * env.At(T(i), gate);
        return outBuf;

        static double Read(double[] buf, double pos)
        {
            // Before the first period has passed there is nothing to read back, so the string
            // counts as at rest. Other positions fall between samples and are interpolated.
            if (pos < 0) return 0;
            int j = (int)pos;
            double frac = pos - j;
            return buf[j] * (1 - frac) + buf[j + 1] * frac;
        }
    }

    public static double[] Kick(double vel)
    {
        var buf = Alloc(0.35);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = T(i);
            // The pitch drops from 160 Hz towards 50 Hz and is near 90 Hz after 30 ms; this fast
            // fall makes the thump.
            double f = 50 + 110 * Math.Exp(-t / 0.03);
            buf[i] = Math.Sin(phase) * Math.Exp(-t / 0.1) * Dsp.Ramp(t / 0.002) * vel;
            phase += Dsp.Tau * f / Dsp.Rate;
        }
        Dsp.FadeTail(buf, 0.03);
        return buf;
    }

    public static double[] Snare(double vel, Rng rng)
    {
        var buf = Alloc(0.25);
        var hp = new Svf(1800, 0.7);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = T(i);
            hp.Process(rng.Bipolar());
            double tone = 0.5 * Math.Sin(Dsp.Tau * 190 * t) * Math.Exp(-t / 0.035);
            // The noise outlasts the 190 Hz body, and about 1% of its envelope is left at 0.25 s
            // for the tail fade to remove.
            double noise = 0.7 * hp.High * Math.Exp(-t / 0.055);
            buf[i] = (tone + noise) * Dsp.Ramp(t / 0.0015) * vel;
        }
        Dsp.FadeTail(buf, 0.03);
        return buf;
    }

    // A clap is a few rapid smacks followed by a short room tail.
    public static double[] Clap(double vel, Rng rng, double centre = 1300)
    {
        var buf = Alloc(0.22);
        var bp = new Svf(centre, 0.9);
        // The jitter ranges do not overlap (9 to 12 ms, then 19 to 23 ms), so the smacks keep
        // their order. Both draws come before the noise draws.
        double[] hits = [0, 0.009 + rng.Range(0, 0.003), 0.019 + rng.Range(0, 0.004)];
        for (int i = 0; i < buf.Length; i++)
        {
            double t = T(i);
            bp.Process(rng.Bipolar());
            double env = 0;
            foreach (var h in hits)
                if (t >= h) env += Math.Exp(-(t - h) / 0.005) * Dsp.Ramp((t - h) / 0.0008);
            if (t >= 0.025) env += 0.45 * Math.Exp(-(t - 0.025) / 0.06) * Dsp.Ramp((t - 0.025) / 0.004);
            buf[i] = bp.Band * env * vel;
        }
        Dsp.FadeTail(buf, 0.03);
        return buf;
    }

    public static double[] Hat(double vel, Rng rng, double decay = 0.025)
    {
        // Six time constants bring the envelope down to about 0.25%, so length follows decay: 0.15
        // s by default.
        var buf = Alloc(decay * 6);
        var hp = new Svf(7500, 0.8);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = T(i);
            hp.Process(rng.Bipolar());
            buf[i] = hp.High * Math.Exp(-t / decay) * Dsp.Ramp(t / 0.0008) * vel;
        }
        Dsp.FadeTail(buf, 0.01);
        return buf;
    }

    public static double[] Shaker(double vel, Rng rng)
    {
        var buf = Alloc(0.09);
        var bp = new Svf(6500, 1.2);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = T(i);
            bp.Process(rng.Bipolar());
            // Beads take a moment to hit the shell, hence the slower swell.
            buf[i] = bp.Band * Dsp.Ramp(t / 0.012) * Math.Exp(-t / 0.03) * vel;
        }
        Dsp.FadeTail(buf, 0.02);
        return buf;
    }

    // Woodblock tick: two inharmonic modes with a very short ring.
    public static double[] Tick(double freq, double vel) =>
        Partials(freq, vel, 0.12, 0.0005, (1, 1, 0.018), (2.32, 0.35, 0.008), (4.1, 0.12, 0.004));

    public static double[] Cymbal(double vel, Rng rng, double length)
    {
        var buf = Alloc(length);
        var hp = new Svf(5200, 0.6);
        var bp = new Svf(9000, 1.5);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = T(i);
            // One draw feeds both filters, so they colour the same noise and the generator
            // advances once per sample.
            double n = rng.Bipolar();
            hp.Process(n);
            bp.Process(n);
            // A 50 ms splash sits over a wash that scales with length. The wash is still near 2%
            // at the end, hence the long fade over the last 30%.
            double env = Dsp.Ramp(t / 0.002) * (0.6 * Math.Exp(-t / 0.05) + 0.4 * Math.Exp(-t / (length * 0.35)));
            buf[i] = (0.7 * hp.High + 0.5 * bp.Band) * env * vel;
        }
        Dsp.FadeTail(buf, length * 0.3);
        return buf;
    }

    // Reversed-cymbal style rise that stops right on the next downbeat; the classic turnaround.
    public static double[] Swell(double length, double vel, Rng rng)
    {
        var buf = Alloc(length);
        var bp = new Svf(3000, 0.7);
        for (int i = 0; i < buf.Length; i++)
        {
            // Progress is a fraction of the buffer, so the rise peaks at the end whatever the
            // length. Halfway, the gain is 0.125 and the filter is at 4000 Hz.
            double x = i / (double)buf.Length;
            bp.Tune(2500 + 6000 * x * x, 0.7);
            bp.Process(rng.Bipolar());
            buf[i] = bp.Band * x * x * x * vel;
        }
        // Kept very short because the loudest part is right at the end.
        Dsp.FadeTail(buf, 0.008);
        return buf;
    }

    // Pitch glide that settles on f1: the basic shape of blips, pops and bubbles.
    public static double[] Chirp(double f0, double f1, double glide, double tau, double length, double vel,
        double[] amps, double attack = 0.002)
    {
        var buf = Alloc(length);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = T(i);
            // After glide seconds 37% of the distance is left: 1050 to 1319 with glide 0.012 is at
            // about 1220 Hz after 12 ms. f0 above f1 gives a falling glide.
            double f = f1 + (f0 - f1) * Math.Exp(-t / glide);
            double s = 0;
            for (int h = 0; h < amps.Length; h++)
                if (f * (h + 1) < Dsp.MaxPartialHz) s += amps[h] * Math.Sin((h + 1) * phase);
            buf[i] = s * Math.Exp(-t / tau) * Dsp.Ramp(t / attack) * vel;
            phase += Dsp.Tau * f / Dsp.Rate;
            if (phase >= Dsp.Tau) phase -= Dsp.Tau;
        }
        // The fade scales down for sounds under 0.1 s, so it does not swallow them.
        Dsp.FadeTail(buf, Math.Min(0.03, length * 0.3));
        return buf;
    }

    // One cheering voice: a buzzy glottal source through three moving vowel formants, "ee" opening to "aa".
    public static double[] Yay(double pitch, double length, double vel, Rng rng)
    {
        var buf = Alloc(length);
        Svf[] formants = [new(300, 4), new(2300, 10), new(3000, 10)];
        (double From, double To, double Gain)[] shape = [(300, 780, 1.0), (2300, 1750, 0.55), (3000, 2600, 0.3)];
        // This phase runs from 0 to 1 in cycles, not radians. Random starting points keep several
        // voices from moving in lockstep.
        double phase = rng.NextDouble();
        double vibPhase = rng.NextDouble() * Dsp.Tau;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = T(i);
            double rise = Dsp.Ramp(t / 0.16);
            // Starts at 55% of the length and reaches 1 at its end, lowering the pitch and also
            // closing the volume, so no separate tail fade is needed.
            double fall = Dsp.Ramp((t - length * 0.55) / (length * 0.45));
            // A pitch of 300 climbs to 366 Hz within 0.16 s and sinks to about 311 Hz, with 1.5%
            // vibrato on top.
            double f = pitch * (1 + 0.22 * rise) * (1 - 0.15 * fall) * (1 + 0.015 * Math.Sin(Dsp.Tau * 6 * t + vibPhase));
            double dt = f / Dsp.Rate;
            phase += dt;
            if (phase >= 1) phase -= 1;
            double src = 2 * phase - 1 - PolyBlep(phase, dt) + 0.15 * rng.Bipolar();
            double open = Dsp.Ramp((t - 0.03) / 0.12);
            double s = 0;
            for (int k = 0; k < formants.Length; k++)
            {
                var (from, to, gain) = shape[k];
                // Retuning changes only the coefficients and keeps the filter's state, so the
                // vowel can glide sample by sample. Halfway through the opening, at 0.09 s, the
                // first formant is at 540 Hz.
                formants[k].Tune(from + (to - from) * open, k == 0 ? 4 : 10);
                formants[k].Process(src);
                s += formants[k].Band * gain;
            }
            buf[i] = s * vel * Dsp.Ramp(t / 0.04) * (1 - fall);
        }
        return buf;

        // Softens the saw's reset so high voices do not alias into a whistle.
        static double PolyBlep(double t, double dt)
        {
            // Only samples within one step of the wrap are corrected. The result is near +1 just
            // before it and -1 just after, so subtracting it pulls the saw through zero instead of
            // letting it jump from 1 to -1.
            if (t < dt) { t /= dt; return t + t - t * t - 1; }
            if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
            return 0;
        }
    }
}
