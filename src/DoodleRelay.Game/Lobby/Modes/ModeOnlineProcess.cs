/*
 * Starts random online play from the lobby: process stops with an alert when the network is
 * unreachable, and otherwise passes the matching step to ModeTutorial as a callback.
 */
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.Lobby.Matching;
using DoodleRelay.Game.Lobby.Panels;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Save;

namespace DoodleRelay.Game.Lobby.Modes;

/// <summary>The lobby's way into random online play: the network check, the rules once, then matching.</summary>
public sealed class ModeOnlineProcess : Component
{
    /// <summary>
    /// Public because ModePrivateProcess shows the same text.
    /// </summary>
    public const string NoNetworkText = "Please check your internet connection";

    public TutorialPanel? tutorialPanel;

    public void process(ModeParts modeParts)
    {
        if (!Loop.Platform.Device.IsNetworkReachable)
        {
            DialogManager.Instance?.ShowAlert(NoNetworkText, null);
            return;
        }
        // The player count comes from GameConst, or is 4 when none is loaded; without a
        // MatchingManager the callback does nothing.
        ModeTutorial.ShowOnce(this, tutorialPanel, modeParts, PreferenceKeys.TutorialOnline, hideAfter: true,
            () => MatchingManager.Instance?.JoinRandomMatching(GameConst.Instance?.OnlinePlayerDefaultNum ?? 4, null, null));
    }
}
