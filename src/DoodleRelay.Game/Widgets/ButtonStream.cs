using DoodleRelay.Engine.Ui;
using R3;

namespace DoodleRelay.Game.Widgets;

/// <summary>Button presses as a stream; with isContinus only the first press in each 300 ms passes.</summary>
public static class ButtonStream
{
    public static readonly TimeSpan Window = TimeSpan.FromMilliseconds(300);

    public static Observable<Unit> OnClickAsObservable(this Button button, bool isContinus)
    {
        ArgumentNullException.ThrowIfNull(button);
        var clicks = button.OnClickAsObservable;
        // The default time provider is the loop's clock, so the window is main-thread time.
        return isContinus ? clicks.ThrottleFirst(Window) : clicks;
    }
}
