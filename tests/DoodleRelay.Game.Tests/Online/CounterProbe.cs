using System.Numerics;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Online.Network;

namespace DoodleRelay.Game.Tests.Online;

/// <summary>A networked test object: its owner streams a rising counter and a position; replicas keep what they read.</summary>
internal sealed class CounterProbe : Component, IStreamObserver
{
    private int next;

    public List<(int Value, Vector3 Where, int Sender)> Received { get; } = [];

    /// <summary>Ticks written so far on the owner's side.</summary>
    public int Written => next;

    /// <summary>The owner's state should not wait for the next tick.</summary>
    public bool Urgent { get; set; }

    bool IStreamObserver.HasUrgentState => Urgent;

    public static Node Build()
    {
        var node = new Node("Probe");
        var view = node.AddComponent<NetworkView>();
        view.Observed.Add(node.AddComponent<CounterProbe>());
        return node;
    }

    public void OnSerializeView(StateStream stream, StreamInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(next++);
            stream.SendNext(new Vector3(1, 2, 3));
            return;
        }
        Received.Add((stream.ReceiveInt(), stream.ReceiveVector3(), info.SenderNumber));
    }
}
