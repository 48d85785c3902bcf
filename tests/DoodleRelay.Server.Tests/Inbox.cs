using System.Text;

namespace DoodleRelay.Server.Tests;

/// <summary>
/// What a test client received, in order. Waits are bounded: a message that never comes fails
/// the test with the list of what did come.
/// </summary>
internal sealed class Inbox
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly List<(string Method, object? Arg)> items = [];
    private readonly SemaphoreSlim arrived = new(0);
    private readonly Lock gate = new();
    private int consumed;

    public void Add(string method, object? arg)
    {
        lock (gate)
        {
            items.Add((method, arg));
        }
        arrived.Release();
    }

    /// <summary>Every message received so far, consumed or not.</summary>
    public IReadOnlyList<(string Method, object? Arg)> All
    {
        get
        {
            lock (gate)
            {
                return [.. items];
            }
        }
    }

    /// <summary>The first message of that method (matching, when given) after the last one taken; later ones stay for later takes.</summary>
    public async Task<T> Take<T>(string method, Func<T, bool>? match = null)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            lock (gate)
            {
                for (var i = consumed; i < items.Count; i++)
                {
                    if (items[i].Method == method && items[i].Arg is T value && (match is null || match(value)))
                    {
                        consumed = i + 1;
                        return value;
                    }
                }
            }
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !await arrived.WaitAsync(left))
            {
                throw new TimeoutException($"No {method} came within {Patience.TotalSeconds} s. Received: {Describe()}");
            }
        }
    }

    /// <summary>
    /// Waits until a message of that method has come, earlier or later than those taken, and takes
    /// nothing: for the connection's end, which the client library may report before it has run the
    /// handler of the last message.
    /// </summary>
    public async Task Seen(string method)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            lock (gate)
            {
                if (items.Exists(i => i.Method == method))
                {
                    return;
                }
            }
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !await arrived.WaitAsync(left))
            {
                throw new TimeoutException($"No {method} came within {Patience.TotalSeconds} s. Received: {Describe()}");
            }
        }
    }

    /// <summary>Messages of that method received before the given one (by reference), for checks that something did not happen.</summary>
    public IReadOnlyList<T> Before<T>(string method, object marker)
    {
        lock (gate)
        {
            var end = items.FindIndex(i => ReferenceEquals(i.Arg, marker));
            return [.. items.Take(end < 0 ? items.Count : end).Where(i => i.Method == method).Select(i => i.Arg).OfType<T>()];
        }
    }

    private string Describe()
    {
        lock (gate)
        {
            var text = new StringBuilder();
            foreach (var (method, _) in items)
            {
                text.Append(method).Append(' ');
            }
            return text.Length == 0 ? "nothing" : text.ToString();
        }
    }
}
