namespace AudioGen;

internal readonly record struct Space(double Room, double Damping, double VerbReturn,
    int EchoDelay = 1, double EchoFeedback = 0, double EchoReturn = 0, double EchoToVerb = 0.3);

// Three buses (dry, reverb send, echo send) summed through the effects.
// In looping mode everything that runs past the end lands back at the start instead of being lost,
// which is what lets the last bar flow into the first without a seam.
internal sealed class Mixer(int length, bool looping)
{
    private readonly double[] dry = new double[length];
    private readonly double[] verb = new double[length];
    private readonly double[] echo = new double[length];

    public void Add(int at, double[] voice, double gain, double verbSend = 0, double echoSend = 0)
    {
        for (int i = 0; i < voice.Length; i++)
        {
            int idx = at + i;
            if (looping) idx = ((idx % length) + length) % length;
            else if (idx < 0) continue;
            else if (idx >= length) break;
            double s = voice[i] * gain;
            dry[idx] += s;
            verb[idx] += s * verbSend;
            echo[idx] += s * echoSend;
        }
    }

    public double[] Render(Space space)
    {
        var echoed = Run(echo, new Echo(Math.Max(1, space.EchoDelay), space.EchoFeedback, 3500));
        var verbIn = new double[length];
        for (int i = 0; i < length; i++) verbIn[i] = verb[i] + echoed[i] * space.EchoToVerb;
        var tail = Run(verbIn, new Reverb(space.Room, space.Damping));

        var mix = new double[length];
        for (int i = 0; i < length; i++)
            mix[i] = dry[i] + echoed[i] * space.EchoReturn + tail[i] * space.VerbReturn;
        return Run(mix, new DcBlock());
    }

    // A loop is played through the effect twice and only the second lap kept: by then the effect
    // carries the tail of the loop's own ending, exactly as it will when the game repeats it.
    // Tails must die out within one lap for this to be exact; every tail here lasts under three seconds.
    private double[] Run(double[] input, IProcessor fx)
    {
        var output = new double[length];
        int laps = looping ? 2 : 1;
        for (int lap = 0; lap < laps; lap++)
        {
            for (int i = 0; i < length; i++)
            {
                output[i] = fx.Process(input[i]);
            }
        }
        return output;
    }
}
