namespace AudioGen;

internal sealed record CheckReport(string Line, IReadOnlyList<string> Failures);

// Reads back what actually landed on disk and judges it; nothing here trusts the in-memory render.
internal static class Checks
{
    private const double FullScale = 32767 / 32768.0;
    // About -54 dBFS: well under anything audible as a click on a one-shot's first or last sample.
    private const double EdgeLimit = 0.002;
    // Largest jump allowed across a loop point in absolute terms (about -30 dBFS).
    private const double SeamJumpLimit = 0.03;
    // A click is a step far bigger than the steps right around it; continuous audio stays well inside this.
    private const double SeamLocalRatio = 4.0;
    // First and last 50 ms of a loop should carry similar energy; the downbeat at the start
    // naturally runs a few dB hotter, a loop that thins out or drops to silence at its end does not pass.
    private const double SeamRmsLimitDb = 6.0;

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
                var (jump, local, headDb, tailDb) = Seam(x);
                extra = $"  seam jump {jump:0.0000} (local step {local:0.0000})  rms head/tail {headDb:0.0}/{tailDb:0.0} dB";
                if (jump > SeamJumpLimit) fail.Add($"seam jump {jump:0.0000} exceeds {SeamJumpLimit}");
                if (jump > SeamLocalRatio * local)
                    fail.Add($"seam jump {jump:0.0000} is over {SeamLocalRatio}x the surrounding steps ({local:0.0000}): a click");
                if (Math.Abs(headDb - tailDb) > SeamRmsLimitDb)
                    fail.Add($"first/last 50 ms differ by {Math.Abs(headDb - tailDb):0.0} dB");
            }
        }

        string status = fail.Count == 0 ? "OK" : "FAIL";
        string line = $"{clip.Name,-16}{seconds,8:0.000} s{bytes.Length,10} bytes  peak {peakDb,6:0.00} dBFS{extra}  {status}";
        return new CheckReport(line, fail);
    }

    private static (double Jump, double Local, double HeadDb, double TailDb) Seam(double[] x)
    {
        double jump = Math.Abs(x[0] - x[^1]);
        // RMS of the sample-to-sample steps in the 2 ms either side of the loop point, the seam itself excluded.
        int n = Dsp.Samples(0.002);
        double sum = 0;
        for (int i = 1; i <= n; i++)
        {
            double head = x[i] - x[i - 1];
            double tail = x[^i] - x[^(i + 1)];
            sum += head * head + tail * tail;
        }
        double local = Math.Sqrt(sum / (2 * n));
        int w = Dsp.Samples(0.05);
        return (jump, local, Dsp.Db(Dsp.Rms(x.AsSpan(0, w))), Dsp.Db(Dsp.Rms(x.AsSpan(x.Length - w, w))));
    }
}
