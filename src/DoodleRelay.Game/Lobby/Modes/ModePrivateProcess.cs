using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.Lobby.Matching;
using DoodleRelay.Game.Lobby.Panels;
using DoodleRelay.Game.Save;

namespace DoodleRelay.Game.Lobby.Modes;

/// <summary>The lobby's way into private rooms: the network check, the rules once, then the room set-up.</summary>
public sealed class ModePrivateProcess : Component
{
    public TutorialPanel? tutorialPanel;
    public RoomSettingPanel? roomSettingPanel;

    public void process(ModeParts modeParts)
    {
        if (!Loop.Platform.Device.IsNetworkReachable)
        {
            DialogManager.Instance?.ShowAlert(ModeOnlineProcess.NoNetworkText, null);
            return;
        }
        ModeTutorial.ShowOnce(this, tutorialPanel, modeParts, PreferenceKeys.TutorialPrivate, hideAfter: true, () => roomSettingPanel?.Show());
    }
}
