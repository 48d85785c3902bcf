/*
 * Writes each callback of the chat client as one entry in Heard, through Hear, which also notes
 * the thread. Most entries are the bare callback name, so a test can count them by equality; state
 * changes and debug messages are kept by their content. The collections have no lock, so callbacks
 * and reader should share a thread.
 */
using DoodleRelay.Game.Online.Service;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Tests.Online;

/// <summary>The chat client's callbacks as a list of what was heard, in order, and where.</summary>
internal sealed class RecordingChatCallbacks : IChatServiceCallbacks
{
    public List<string> Heard { get; } = [];

    /// <summary>The threads the callbacks ran on.</summary>
    public HashSet<int> Threads { get; } = [];

    private void Hear(string what)
    {
        // A set keeps each thread once, however many callbacks ran on it.
        Threads.Add(Environment.CurrentManagedThreadId);
        Heard.Add(what);
    }

    public void DebugReturn(LogLevel level, string message) => Hear($"{level}: {message}");

    public void OnChatStateChange(ChatClientState state) => Hear(state.ToString());

    public void OnConnected() => Hear(nameof(OnConnected));

    public void OnDisconnected() => Hear(nameof(OnDisconnected));

    public void OnGetMessages(string channelName, string[] senders, string[] messages) => Hear(nameof(OnGetMessages));

    public void OnSubscribed(string[] channels, bool[] results) => Hear(nameof(OnSubscribed));

    public void OnUnsubscribed(string[] channels) => Hear(nameof(OnUnsubscribed));

    public void OnUserSubscribed(string channel, string user) => Hear(nameof(OnUserSubscribed));

    public void OnUserUnsubscribed(string channel, string user) => Hear(nameof(OnUserUnsubscribed));
}
