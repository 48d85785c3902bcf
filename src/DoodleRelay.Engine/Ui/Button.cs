/*
 * Turns pointer callbacks into R3 streams. Press, release, enter and exit pass straight through,
 * while a pointer click goes through Click, the same path code uses, and is dropped unless the
 * button is interactable.
 */
using DoodleRelay.Engine.Nodes;
using R3;

namespace DoodleRelay.Engine.Ui;

/// <summary>A pressable rectangle. Presses, releases and clicks arrive as streams.</summary>
public sealed class Button : Component, IPointerHandler
{
    private readonly Subject<Unit> click = new();
    private readonly Subject<PointerEvent> down = new();
    private readonly Subject<PointerEvent> up = new();
    private readonly Subject<PointerEvent> enter = new();
    private readonly Subject<PointerEvent> exit = new();

    public bool Interactable { get; set; } = true;

    /// <summary>Interactable here and not switched off by a group above.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && Node.InteractableInHierarchy;

    public Observable<Unit> OnClickAsObservable => click;

    public Observable<PointerEvent> PointerDown => down;

    public Observable<PointerEvent> PointerUp => up;

    public Observable<PointerEvent> PointerEnter => enter;

    public Observable<PointerEvent> PointerExit => exit;

    /// <summary>Clicks from code, as if the player had tapped it.</summary>
    public void Click()
    {
        // Checked at the moment of the click, so a button disabled between press and release emits
        // nothing.
        if (IsInteractable)
        {
            click.OnNext(Unit.Default);
        }
    }

    /// <summary>
    /// Forwarded even when the button is not interactable; subscribers that care must check
    /// IsInteractable themselves.
    /// </summary>
    void IPointerHandler.OnPointerDown(PointerEvent e) => down.OnNext(e);

    void IPointerHandler.OnPointerUp(PointerEvent e) => up.OnNext(e);

    void IPointerHandler.OnPointerEnter(PointerEvent e) => enter.OnNext(e);

    void IPointerHandler.OnPointerExit(PointerEvent e) => exit.OnNext(e);

    void IPointerHandler.OnClick(PointerEvent e) => Click();

    protected override void OnDestroy()
    {
        // The streams end with the component, which releases whoever is still subscribed.
        click.Dispose();
        down.Dispose();
        up.Dispose();
        enter.Dispose();
        exit.Dispose();
    }
}
