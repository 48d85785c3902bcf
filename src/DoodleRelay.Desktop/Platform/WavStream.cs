using Microsoft.Xna.Framework.Audio;

namespace DoodleRelay.Desktop.Platform;

/// <summary>
/// Music played from its file a quarter second at a time instead of held whole in the sound
/// device's memory. The device asks for the next piece from the frame loop (the window's update
/// pumps its queue), so nothing here runs on another thread. Looping wraps inside a piece, without a gap.
/// </summary>
internal sealed class WavStream : IDisposable
{
    private const int Pending = 3;

    private readonly WavFile wav;
    private readonly FileStream file;
    private readonly DynamicSoundEffectInstance instance;
    private readonly byte[] piece;
    private long position;

    public WavStream(WavFile wav)
    {
        this.wav = wav;
        file = new FileStream(wav.Path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        try
        {
            instance = new DynamicSoundEffectInstance(wav.SampleRate, wav.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        }
        catch
        {
            file.Dispose();
            throw;
        }
        var quarter = wav.SampleRate * wav.BlockAlign / 4;
        piece = new byte[Math.Max(wav.BlockAlign, quarter - (quarter % wav.BlockAlign))];
        instance.BufferNeeded += (_, _) => Feed();
    }

    public bool Loop { get; set; }

    public float Volume
    {
        get => instance.Volume;
        set => instance.Volume = value;
    }

    public SoundState State => instance.State;

    /// <summary>Times the music came round to its start again.</summary>
    public int Wraps { get; private set; }

    /// <summary>Bytes of samples this stream holds at most: its pieces in the device's queue.</summary>
    public int HeldBytes => piece.Length * Pending;

    public void Play()
    {
        instance.Stop();
        position = 0;
        // The first pieces go in before it starts, so it sounds from this frame on.
        for (var i = 0; i < Pending && Feed(); i++)
        {
        }
        instance.Play();
    }

    public void Stop() => instance.Stop();

    public void Pause() => instance.Pause();

    public void Resume() => instance.Resume();

    private bool Feed()
    {
        var filled = 0;
        while (filled < piece.Length)
        {
            if (position >= wav.DataLength)
            {
                if (!Loop || wav.DataLength == 0)
                {
                    break;
                }
                position = 0;
                Wraps++;
            }
            file.Position = wav.DataOffset + position;
            var want = (int)Math.Min(piece.Length - filled, wav.DataLength - position);
            var read = file.Read(piece, filled, want);
            if (read <= 0)
            {
                // The file got shorter under us: play what there is.
                position = wav.DataLength;
                continue;
            }
            filled += read;
            position += read;
        }
        filled -= filled % wav.BlockAlign;
        if (filled > 0)
        {
            instance.SubmitBuffer(piece, 0, filled);
            return true;
        }
        // The end: once the last piece has sounded the music stops, as a clip that does not repeat does.
        if (instance.State == SoundState.Playing && instance.PendingBufferCount == 0)
        {
            instance.Stop();
        }
        return false;
    }

    public void Dispose()
    {
        instance.Dispose();
        file.Dispose();
    }
}
