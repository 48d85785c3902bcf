namespace AudioGen;

internal enum ClipKind { Loop, OneShot }

internal sealed record Clip(string Name, ClipKind Kind, double MinSeconds, double MaxSeconds, double PeakDb,
    double FadeOutSeconds, Func<double[]> Synthesise)
{
    public string FileName => Name + ".wav";

    public byte[] Render() => Wav.Encode(Master(Synthesise()));

    private double[] Master(double[] x)
    {
        if (Kind == ClipKind.OneShot)
        {
            // Hard guarantee of silence at both ends, whatever the voices did.
            int fadeIn = Math.Min(x.Length, Dsp.Samples(0.002));
            for (int i = 0; i < fadeIn; i++) x[i] *= Dsp.Ramp(i / (double)fadeIn);
            Dsp.FadeTail(x, FadeOutSeconds);
        }
        // Loops get no fades at all: their ends must already meet.
        double peak = Dsp.Peak(x);
        if (peak <= 0) throw new InvalidOperationException($"{Name} rendered silence");
        double gain = Math.Pow(10, PeakDb / 20) / peak;
        for (int i = 0; i < x.Length; i++) x[i] *= gain;
        return x;
    }
}

internal static class Catalog
{
    // Music peaks lower than effects so a cue never gets buried under its own soundtrack.
    public static readonly IReadOnlyList<Clip> All =
    [
        new("bgm_title", ClipKind.Loop, 16, 24, -6, 0, Music.Title),
        new("bgm_play_loop", ClipKind.Loop, 16, 24, -6, 0, Music.Play),
        new("bgm_result", ClipKind.OneShot, 2.5, 3.5, -3, 0.6, Jingles.Result),
        new("se_cancel", ClipKind.OneShot, 0.15, 0.3, -3, 0.03, Jingles.Cancel),
        new("se_cheer", ClipKind.OneShot, 0.8, 1.2, -3, 0.3, Jingles.Cheer),
        new("se_gamestart", ClipKind.OneShot, 0.8, 1.2, -3, 0.25, Jingles.GameStart),
        new("se_notepass", ClipKind.OneShot, 0.3, 0.5, -3, 0.03, Jingles.NotePass),
        new("se_ok", ClipKind.OneShot, 0.1, 0.2, -3, 0.025, Jingles.Ok),
        new("se_popupwindow", ClipKind.OneShot, 0.2, 0.3, -3, 0.03, Jingles.PopUp),
    ];
}
