using System.Numerics;

namespace DoodleRelay.Engine.Ui;

/// <summary>A pointer event in canvas units.</summary>
public readonly record struct PointerEvent(int FingerId, Vector2 Position, Vector2 Delta, Vector2 PressPosition);

/// <summary>Receives press, release, hover and click of the pointer over its node.</summary>
public interface IPointerHandler
{
    bool IsInteractable { get; }

    void OnPointerDown(PointerEvent e);

    void OnPointerUp(PointerEvent e);

    void OnPointerEnter(PointerEvent e);

    void OnPointerExit(PointerEvent e);

    void OnClick(PointerEvent e);
}

/// <summary>Receives drags that start on its node or a child; a drag cancels the click below it.</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEvent e);

    void OnDrag(PointerEvent e);

    void OnEndDrag(PointerEvent e);
}

public interface IScrollHandler
{
    /// <param name="notches">positive scrolls towards the top</param>
    void OnScroll(float notches);
}

/// <summary>Keeps the selection (keyboard focus) after a press.</summary>
public interface ISelectable
{
    void OnSelect();

    void OnDeselect();

    /// <summary>Called once per frame while selected, after pointer events.</summary>
    void OnSelectedUpdate(Input.InputState input);
}
