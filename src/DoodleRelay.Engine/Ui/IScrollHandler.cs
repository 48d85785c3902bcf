namespace DoodleRelay.Engine.Ui;

public interface IScrollHandler
{
    /// <param name="notches">positive scrolls towards the top</param>
    void OnScroll(float notches);
}
