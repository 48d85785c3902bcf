/*
 * Turns the state of a single pointer into calls on UI handlers, one round per Process call.
 * Process hit-tests the draw list, settles hover, passes the touch phase to Press, Move or
 * Release, then serves the wheel and the selection. Press stores the pressed handler, the drag
 * target and the start point, and the later phases work from those fields. Find climbs from the
 * hit node to its parents, so press, drag, wheel and selection may each land on a different
 * element.
 */
using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Input;
using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Engine.Ui;

/// <summary>
/// Routes finger 0 to the topmost element under it: hover, press, release, click, drag and
/// wheel, and keeps the selection that takes the keyboard.
/// </summary>
public sealed class UiEvents
{
    /// <summary>Canvas units the pointer must travel before a press turns into a drag.</summary>
    public const float DragThreshold = 16f;

    private readonly GameLoop loop;
    private IPointerHandler? hovered;
    /// <summary>
    /// Null between presses, and also once a drag by another element has taken the press away.
    /// </summary>
    private IPointerHandler? pressed;
    private IDragHandler? dragTarget;
    private bool dragging;
    private bool clickEligible;
    private Vector2 pressPosition;
    private Vector2 lastPosition;

    internal UiEvents(GameLoop loop) => this.loop = loop;

    public ISelectable? Selected { get; private set; }

    /// <summary>The node under the pointer this frame, if any element catches it.</summary>
    public Node? NodeUnderPointer { get; private set; }

    /// <summary>Whether the finger is over an element that catches the pointer.</summary>
    public bool IsPointerOverUi(int fingerId) => fingerId == 0 && NodeUnderPointer != null;

    public void Select(ISelectable? selectable)
    {
        if (Selected == selectable)
        {
            return;
        }
        // Selected changes before the callbacks run, so a handler that reads it already sees the
        // new selection.
        var old = Selected;
        Selected = selectable;
        old?.OnDeselect();
        selectable?.OnSelect();
    }

    /// <summary>The topmost node at a canvas point that catches the pointer.</summary>
    public Node? HitTest(Vector2 canvasPoint)
    {
        var list = loop.DrawList;
        // Later entries lie on top, so the walk runs from the end and stops at the first hit.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var node = list[i];
            if (!node.ActiveInHierarchy || !node.BlocksRaycastsInHierarchy || !CatchesPointer(node))
            {
                continue;
            }
            // Content scrolled out of its clip area lets the pointer through to whatever lies
            // beneath.
            if (node.ClipRect is { } clip && !clip.Contains(canvasPoint))
            {
                continue;
            }
            if (node.ContainsCanvasPoint(canvasPoint))
            {
                return node;
            }
        }
        return null;
    }

    internal void Process()
    {
        // A handler destroyed or switched off since last frame gets no more events.
        hovered = Live(hovered);
        pressed = Live(pressed);
        if (dragTarget is Component { IsActiveAndEnabled: false })
        {
            // Cleared together, since dragging may be true only while there is a target.
            dragTarget = null;
            dragging = false;
        }
        var input = loop.Input;
        var position = input.MouseCanvasPosition;
        NodeUnderPointer = input.MouseInWindow || input.TouchCount > 0 ? HitTest(position) : null;
        var handlerUnder = Find<IPointerHandler>(NodeUnderPointer);
        var touch = input.TouchCount > 0 ? input.GetTouch(0) : (Touch?)null;
        var delta = position - lastPosition;
        // Stored on each call, touched or not, so delta covers one step only: from (100, 50) to
        // (104, 50) gives (4, 0).
        lastPosition = position;

        // While a handler is pressed, no other can gain hover. Sliding from button A to button B
        // sends A an exit, and B is entered only in the call after the release. Hover comes before
        // the touch phase, so an enter precedes its pointer-down.
        UpdateHover(pressed is null || handlerUnder == pressed ? handlerUnder : null, position, delta);

        switch (touch?.Phase)
        {
            case TouchPhase.Began:
                Press(position, handlerUnder);
                break;
            case TouchPhase.Moved:
                Move(position, delta);
                break;
            case TouchPhase.Ended or TouchPhase.Canceled:
                Release(position, delta, handlerUnder);
                break;
        }

        if (input.WheelDelta != 0)
        {
            Find<IScrollHandler>(NodeUnderPointer)?.OnScroll(input.WheelDelta);
        }
        // Going through Select still gives the old element its OnDeselect, and the null it leaves
        // skips the update below.
        if (Selected is Component { IsDestroyed: true } or Component { IsActiveAndEnabled: false })
        {
            Select(null);
        }
        Selected?.OnSelectedUpdate(input);
    }

    private void Press(Vector2 position, IPointerHandler? handler)
    {
        pressPosition = position;
        pressed = handler is { IsInteractable: true } ? handler : null;
        clickEligible = pressed != null;
        // Looked up apart from the pressed handler, so a drag can start on a button that is not
        // interactable.
        dragTarget = Find<IDragHandler>(NodeUnderPointer);
        dragging = false;
        var selectable = Find<ISelectable>(NodeUnderPointer);
        // Pressing where nothing is selectable clears the selection, as does pressing a selectable
        // that is not interactable.
        Select(selectable is IPointerHandler { IsInteractable: false } ? null : selectable);
        pressed?.OnPointerDown(Event(position, Vector2.Zero));
    }

    private void Move(Vector2 position, Vector2 delta)
    {
        if (dragTarget is null)
        {
            return;
        }
        // Measured in a straight line from the press point, not along the path. A press at (100,
        // 100) moved to (110, 110) is 14.1 away and no drag yet; at (112, 112) it is 17.0 and the
        // drag begins.
        if (!dragging && Vector2.Distance(position, pressPosition) >= DragThreshold)
        {
            dragging = true;
            // A handler that is its own drag target keeps the press, so it can still be clicked on
            // release.
            if (pressed != null && !ReferenceEquals(pressed, dragTarget))
            {
                // The drag belongs to the scroller below: the press lets go without a click.
                clickEligible = false;
                var p = pressed;
                pressed = null;
                if (ReferenceEquals(hovered, p))
                {
                    // The exit is sent by hand below; left set, UpdateHover would send another one
                    // when the pointer moves off.
                    hovered = null;
                }
                p.OnPointerExit(Event(position, delta));
                p.OnPointerUp(Event(position, delta));
            }
            dragTarget.OnBeginDrag(Event(position, delta));
        }
        if (dragging)
        {
            dragTarget.OnDrag(Event(position, delta));
        }
    }

    private void Release(Vector2 position, Vector2 delta, IPointerHandler? handlerUnder)
    {
        // Taken out of the field first, so callbacks run with no press outstanding.
        var p = pressed;
        pressed = null;
        if (p != null)
        {
            p.OnPointerUp(Event(position, delta));
            // Sliding off before release loses the click. IsInteractable is read again because
            // OnPointerUp may have changed it.
            if (clickEligible && ReferenceEquals(p, handlerUnder) && p.IsInteractable)
            {
                p.OnClick(Event(position, delta));
            }
        }
        if (dragging)
        {
            dragTarget?.OnEndDrag(Event(position, delta));
        }
        dragging = false;
        dragTarget = null;
        clickEligible = false;
    }

    private void UpdateHover(IPointerHandler? now, Vector2 position, Vector2 delta)
    {
        if (ReferenceEquals(now, hovered))
        {
            return;
        }
        // The field is updated before the callbacks, and the old handler hears its exit before the
        // new one its enter.
        var old = hovered;
        hovered = now;
        old?.OnPointerExit(Event(position, delta));
        now?.OnPointerEnter(Event(position, delta));
    }

    private static IPointerHandler? Live(IPointerHandler? handler) =>
        handler is Component { IsActiveAndEnabled: false } ? null : handler;

    /// <summary>
    /// Hover events between presses carry the point of the previous press, since only Press sets
    /// it.
    /// </summary>
    private PointerEvent Event(Vector2 position, Vector2 delta) => new(0, position, delta, pressPosition);

    /// <summary>
    /// Looks at the node's own components, not its parents'. A plain Graphic needs RaycastTarget,
    /// while an enabled pointer, drag or scroll handler catches the pointer without it.
    /// </summary>
    private static bool CatchesPointer(Node node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsActiveAndEnabled && ((c is Graphic { RaycastTarget: true }) || c is IPointerHandler or IDragHandler or IScrollHandler))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The nearest enabled match wins, in component order within a node. A wheel turn over a button
    /// inside a scroll area thus climbs past the button to the scroller.
    /// </summary>
    private static T? Find<T>(Node? node)
        where T : class
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var components = n.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T t && components[i].IsActiveAndEnabled)
                {
                    return t;
                }
            }
        }
        return null;
    }
}
