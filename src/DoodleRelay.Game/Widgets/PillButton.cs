/*
 * Moves a pill button's face in answer to pointer events on its Button, with subscriptions made in
 * Start and tied to this component. PillButtonFactory fills in the parts beforehand.
 */
using System.Numerics;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using R3;

namespace DoodleRelay.Game.Widgets;

/// <summary>The pill button's parts; its face sinks onto the edge while the pointer holds it.</summary>
public sealed class PillButton : Component
{
    public Button Button { get; internal set; } = null!;

    public Label Caption { get; internal set; } = null!;

    public Node Face { get; internal set; } = null!;

    internal float EdgeHeight { get; set; }

    protected override void Start()
    {
        Button.PointerDown.Subscribe(_ => Sink(true)).AddTo(this);
        Button.PointerUp.Subscribe(_ => Sink(false)).AddTo(this);
        Button.PointerExit.Subscribe(_ => Sink(false)).AddTo(this);
    }

    /// <summary>
    /// Y grows downwards, so a positive offset lowers the face.
    /// </summary>
    private void Sink(bool down) => Face.AnchoredPosition = new Vector2(0, down ? EdgeHeight : 0);
}
