using DoodleRelay.Engine.Input;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.SceneFlow;
using DoodleRelay.Game.Widgets;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Dialogs;

/// <summary>
/// Escape steps back one layer: it dismisses the top dialog, else closes the topmost open panel
/// the player could close, else, in the lobby, asks whether to quit. It lives beside the dialogs
/// and so works over every scene.
/// </summary>
public sealed class EscapeKey : Component
{
    public const string QuitTextId = "quit_confirm";
    public const string QuitReason = "the player chose to quit";

    private bool wasEditing;

    protected override void Update()
    {
        var input = Loop.Input;
        // Escape while typing only ends the typing; the field has let go of it by now.
        var editing = wasEditing || Loop.Ui.Selected is TextInput;
        wasEditing = Loop.Ui.Selected is TextInput;
        if (!input.GetKeyDown(Key.Escape) || editing)
        {
            return;
        }
        Logger.LogDebug("Escape: {Outcome}", Press());
    }

    /// <summary>One press of Escape over what is on the screen now.</summary>
    public EscapeOutcome Press()
    {
        if (Covered())
        {
            return EscapeOutcome.Blocked;
        }
        if (DialogManager.HasInstance && DialogManager.Instance!.IsShowing())
        {
            // A dialog on its way out leaves the one below it to the next press.
            var top = DialogManager.Instance.Dialogs.Where(d => d.IsShowing() && !d.IsClosing).MaxBy(d => d.Node.SiblingIndex);
            return top?.Dismiss() == true ? EscapeOutcome.DialogDismissed : EscapeOutcome.Blocked;
        }
        if (TopPanelButton() is { } close)
        {
            close.Click();
            return EscapeOutcome.PanelClosed;
        }
        if (SceneController.HasInstance && SceneController.Instance!.IsActiveScene(Scenes.Lobby) && DialogManager.HasInstance)
        {
            var text = MasterManager.HasInstance ? MasterManager.Instance!.GetText(QuitTextId) : QuitTextId;
            DialogManager.Instance!.ShowConfirm(text, () => Loop.Platform.AppLifetime.RequestQuit(QuitReason), null, false);
            return EscapeOutcome.QuitAsked;
        }
        return EscapeOutcome.Nothing;
    }

    // The curtain, a blocking cover or a screen cover (a full-screen advertisement) is over everything Escape could reach.
    private bool Covered() =>
        (SceneController.HasInstance && SceneController.Instance!.IsCurtainShown)
        || (LoadingManager.HasInstance && LoadingManager.Instance!.IsShowingMask())
        || Loop.Scenes.FindObjectOfType<IScreenCover>() is { IsActiveAndEnabled: true };

    /// <summary>The close button of the open panel drawn on top, judged by where its button stands in the drawing order.</summary>
    private Button? TopPanelButton()
    {
        var list = Loop.DrawList;
        var order = new Dictionary<Node, int>(list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            order[list[i]] = i;
        }
        Button? best = null;
        var bestIndex = -1;
        foreach (var node in list)
        {
            foreach (var panel in node.GetComponents<Panel>())
            {
                if (panel.IsActiveAndEnabled && panel.EscapeButton is { IsInteractable: true } button
                    && order.TryGetValue(button.Node, out var index) && index > bestIndex)
                {
                    best = button;
                    bestIndex = index;
                }
            }
        }
        return best;
    }
}
