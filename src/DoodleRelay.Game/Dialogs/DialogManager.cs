using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;

namespace DoodleRelay.Game.Dialogs;

/// <summary>
/// The app-wide dialogs: alerts, confirmations and self-closing messages over whatever scene is
/// showing. Dialogs are pooled: the first hidden one is reused, a new one is made only when every
/// dialog is showing (a closing one still counts), so requests stack, the newest on top.
/// </summary>
public sealed class DialogManager : Singleton<DialogManager>
{
    /// <summary>Above the screens and the loading covers, below the scene curtain.</summary>
    public const int SortingOrder = 32000;

    public Func<Node> canvasTemplate = DialogTemplates.CreateCanvas;
    public Func<Node> systemDialogTemplate = DialogTemplates.CreateSystemDialog;
    private Node? canvas;
    private readonly List<SystemDialog> systemDialogList = [];

    /// <summary>The drawing layer of the dialogs, once made.</summary>
    public Node? Canvas => canvas;

    /// <summary>When an alert last closed, on the game clock. Alerts report what went wrong (no network, a lost room, a failed replay).</summary>
    public DateTimeOffset? LastAlertClosedAt { get; private set; }

    /// <summary>Every dialog made so far, in creation order; the pool only grows.</summary>
    public IReadOnlyList<SystemDialog> Dialogs => systemDialogList;

    public override void Init()
    {
        canvas = canvasTemplate();
        var sorting = canvas.GetComponent<OverlaySorting>() ?? canvas.AddComponent<OverlaySorting>();
        sorting.Order = SortingOrder;
        Loop.Scenes.DontDestroyOnLoad(canvas);
        // Escape steps back through the dialogs first, so it lives with them over every scene.
        canvas.AddComponent<EscapeKey>();
        // One in advance, so the first dialog of the run is wired before anybody presses it.
        instantiateSystemDialog();
    }

    public SystemDialog ShowNothing(string text, float closeSec, Action? onClose)
    {
        var dialog = pickupUsefulDialog();
        dialog.MakeNothing(text, closeSec, onClose);
        dialog.Show();
        return dialog;
    }

    public SystemDialog ShowAlert(string text, Action? onClose)
    {
        var dialog = pickupUsefulDialog();
        dialog.MakeAlert(text, () =>
        {
            LastAlertClosedAt = Loop.Time.GetUtcNow();
            onClose?.Invoke();
        });
        dialog.Show();
        return dialog;
    }

    public SystemDialog ShowConfirm(string text, Action? onYes, Action? onNo, bool isReward)
    {
        var dialog = pickupUsefulDialog();
        dialog.MakeConfirm(text, onYes, onNo, isReward);
        dialog.Show();
        return dialog;
    }

    public bool IsShowing() => systemDialogList.Exists(d => d.IsShowing());

    private SystemDialog pickupUsefulDialog()
    {
        // Reached through a direct reference the service may not have set itself up yet.
        InitIfNeeded();
        foreach (var dialog in systemDialogList)
        {
            if (!dialog.IsShowing())
            {
                return dialog;
            }
        }
        return instantiateSystemDialog();
    }

    private SystemDialog instantiateSystemDialog()
    {
        var node = canvas!.AddChild(systemDialogTemplate());
        var dialog = node.GetComponent<SystemDialog>()
            ?? throw new InvalidOperationException($"The dialog template {node.Name} has no {nameof(SystemDialog)}");
        dialog.Hide(null);
        systemDialogList.Add(dialog);
        return dialog;
    }
}
