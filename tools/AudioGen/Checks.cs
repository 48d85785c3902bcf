namespace AudioGen;

internal sealed record CheckReport(string Line, IReadOnlyList<string> Failures);

// Reads back what actually landed on disk and judges it; nothing here trusts the in-memory render.
internal static class Checks
{
    private const double FullScale = 32767 / 32768.0;
    // About -54 dBFS: well under anything audible as a click on a one-shot's first or last sample.
    private const double EdgeLimit = 0.002;
    // Largest jump allowed across a loop point (about -40 dBFS).
    private const double SeamJumpLimit = 0.01;
    // First and last 50 ms of a loop should carry the same kind of energy.
    private const double SeamRmsLimitDb = 4.0;

    public static CheckReport Verify(Clip clip, byte[] bytes)
    {
        var fail = new List<string>();
        WavFile wav;
        try
        {
            wav = Wav.Decode(bytes);
        }
        catch (InvalidDataException e)
        {
            return new CheckReport($"{clip.Name,-16} unreadable", [e.Message]);
        }

        if (wav.Format != 1) fail.Add($"format {wav.Format}, want PCM (1)");
        if (wav.Channels != 1) fail.Add($"{wav.Channels} channels, want mono");
        if (wav.SampleRate != Dsp.Rate) fail.Add($"{wav.SampleRate} Hz, want {Dsp.Rate}");
        if (wav.Bits != 16) fail.Add($"{wav.Bits}-bit, want 16");
        if (wav.BlockAlign != 2 || wav.ByteRate != Dsp.Rate * 2) fail.Add("block align / byte rate inconsistent");
        if (wav.DeclaredRiffSize != wav.FileSize - 8) fail.Add($"RIFF size {wav.DeclaredRiffSize} but file is {wav.FileSize} bytes");

        var x = wav.Samples;
        double seconds = x.Length / (double)Dsp.Rate;
        if (seconds < clip.MinSeconds || seconds > clip.MaxSeconds)
            fail.Add($"length {seconds:0.000} s outside {clip.MinSeconds}-{clip.MaxSeconds} s");

        double peak = x.Length > 0 ? Dsp.Peak(x) : 0;
        double peakDb = Dsp.Db(peak);
        int clipped = x.Count(v => Math.Abs(v) >= FullScale);
        if (peak >= 1.0 || clipped > 0) fail.Add($"{clipped} samples at full scale (clipping)");
        if (Math.Abs(peakDb - clip.PeakDb) > 1.0) fail.Add($"peak {peakDb:0.00} dBFS, want about {clip.PeakDb}");

        string extra = "";
        if (x.Length > 2 * Dsp.Samples(0.05))
        {
            if (clip.Kind == ClipKind.OneShot)
            {
                if (Math.Abs(x[0]) > EdgeLimit) fail.Add($"starts at {x[0]:0.0000}, not silence (click)");
                if (Math.Abs(x[^1]) > EdgeLimit) fail.Add($"ends at {x[^1]:0.0000}, not silence (click)");
            }
            else
            {
                var (jump, typical, headDb, tailDb) = Seam(x);
                extra = $"  seam jump {jump:0.00000} (typical step {typical:0.00000})  rms head/tail {headDb:0.0}/{tailDb:0.0} dB";
                if (jump > SeamJumpLimit) fail.Add($"seam jump {jump:0.0000} exceeds {SeamJumpLimit}");
                // A step the music never otherwise makes is exactly what a click is.
                if (jump > typical) fail.Add($"seam jump {jump:0.00000} larger than the loop's own 99.9th-percentile step {typical:0.00000}");
                if (Math.Abs(headDb - tailDb) > SeamRmsLimitDb)
                    fail.Add($"first/last 50 ms differ by {Math.Abs(headDb - tailDb):0.0} dB");
            }
        }

        string status = fail.Count == 0 ? "OK" : "FAIL";
        string line = $"{clip.Name,-16}{seconds,8:0.000} s{bytes.Length,10} bytes  peak {peakDb,6:0.00} dBFS{extra}  {status}";
        return new CheckReport(line, fail);
    }

    private static (double Jump, double Typical, double HeadDb, double TailDb) Seam(double[] x)
    {
        double jump = Math.Abs(x[0] - x[^1]);
        var steps = new double[x.Length - 1];
        for (int i = 1; i < x.Length; i++) steps[i - 1] = Math.Abs(x[i] - x[i - 1]);
        Array.Sort(steps);
        double typical = steps[(int)(0.999 * (steps.Length - 1))];
        int w = Dsp.Samples(0.05);
        return (jump, typical, Dsp.Db(Dsp.Rms(x.AsSpan(0, w))), Dsp.Db(Dsp.Rms(x.AsSpan(x.Length - w, w))));
    }
}
