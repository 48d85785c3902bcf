namespace DoodleRelay.Engine.Ui;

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
