using System.Collections.Concurrent;

namespace DoodleRelay.Engine.Core;

/// <summary>Callbacks posted from any thread, run on the loop thread at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> pending = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        pending.Enqueue(action);
    }

    public int Count => pending.Count;

    /// <summary>Runs what was queued before this call; work posted while draining waits for the next frame.</summary>
    internal void Drain(Action<Exception> onError)
    {
        var budget = pending.Count;
        while (budget-- > 0 && pending.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                onError(e);
            }
        }
    }
}
