using R3;

namespace DoodleRelay.Engine.Core;

/// <summary>R3 frame provider advanced once per frame by the loop, so frame waits run on the loop thread.</summary>
public sealed class LoopFrameProvider : FrameProvider
{
    private readonly List<IFrameRunnerWorkItem> items = [];
    private readonly List<IFrameRunnerWorkItem> added = [];
    private readonly Action<Exception> onError;
    private long frameCount;
    private bool running;

    public LoopFrameProvider(Action<Exception> onError) => this.onError = onError;

    public override long GetFrameCount() => frameCount;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        if (running)
        {
            added.Add(callback);
        }
        else
        {
            items.Add(callback);
        }
    }

    public int RegisteredCount => items.Count + added.Count;

    /// <summary>
    /// Counted at the start of the loop's frame, not when the waits run: a wait begun by this
    /// frame's input or updates then ends next frame, after this frame's layout.
    /// </summary>
    internal void BeginFrame() => frameCount++;

    internal void Advance()
    {
        running = true;
        try
        {
            for (var i = 0; i < items.Count; i++)
            {
                bool keep;
                try
                {
                    keep = items[i].MoveNext(frameCount);
                }
                catch (Exception e)
                {
                    onError(e);
                    keep = false;
                }
                if (!keep)
                {
                    items[i] = null!;
                }
            }
            items.RemoveAll(static x => x is null);
        }
        finally
        {
            running = false;
            items.AddRange(added);
            added.Clear();
        }
    }
}
