namespace DoodleRelay.Engine.Ui;

/// <summary>Keeps the selection (keyboard focus) after a press.</summary>
public interface ISelectable
{
    void OnSelect();

    void OnDeselect();

    /// <summary>Called once per frame while selected, after pointer events.</summary>
    void OnSelectedUpdate(Input.InputState input);
}
