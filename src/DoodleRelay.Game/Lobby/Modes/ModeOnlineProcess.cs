using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.App;

namespace DoodleRelay.Game.Lobby;

/// <summary>
/// The lobby's way into random online play: the network check and the rules once. Matching comes
/// next; until this build has it, the player is told so plainly.
/// </summary>
public sealed class ModeOnlineProcess : Component
{
    public const string NoNetworkText = "Please check your internet connection";

    public TutorialPanel? tutorialPanel;

    /// <summary>What follows the rules; the matching code plugs in here.</summary>
    public Action? startMatching;

    public void process(ModeParts modeParts)
    {
        if (!Loop.Platform.Device.IsNetworkReachable)
        {
            DialogManager.Instance?.ShowAlert(NoNetworkText, null);
            return;
        }
        ModeTutorial.ShowOnce(this, tutorialPanel, modeParts, PreferenceKeys.TutorialOnline, hideAfter: true, startMatching ?? NotAvailable);
    }

    internal static void NotAvailable() => DialogManager.Instance?.ShowAlert(MasterManager.Instance!.GetText("not_available_yet"), null);
}
