using System.Numerics;
using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Game.Widgets;

/// <summary>Turns its node by a fixed angle per frame (spinners, sparkles).</summary>
public sealed class Rotate : Component
{
    public Vector3 speed;
    public bool isInitWhenActive;
    private Vector3 first;

    protected override void Awake() => first = Node.LocalEulerAngles;

    protected override void OnEnable()
    {
        if (isInitWhenActive)
        {
            Node.LocalEulerAngles = first;
        }
    }

    protected override void Update() => Node.LocalEulerAngles += speed;
}
