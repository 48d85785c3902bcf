namespace DoodleRelay.Engine.Ui;

/// <summary>Receives drags that start on its node or a child; a drag cancels the click below it.</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEvent e);

    void OnDrag(PointerEvent e);

    void OnEndDrag(PointerEvent e);
}
