using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.App;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Lobby;

/// <summary>The lobby's way into private rooms: the network check, the rules once, then the room set-up.</summary>
public sealed class ModePrivateProcess : Component
{
    public TutorialPanel? tutorialPanel;

    /// <summary>The private room set-up; until this build has it, the player is told so plainly.</summary>
    public Panel? roomSettingPanel;

    public void process(ModeParts modeParts)
    {
        if (!Loop.Platform.Device.IsNetworkReachable)
        {
            DialogManager.Instance?.ShowAlert(ModeOnlineProcess.NoNetworkText, null);
            return;
        }
        ModeTutorial.ShowOnce(this, tutorialPanel, modeParts, PreferenceKeys.TutorialPrivate, hideAfter: true, () =>
        {
            if (roomSettingPanel != null)
            {
                roomSettingPanel.Show();
            }
            else
            {
                ModeOnlineProcess.NotAvailable();
            }
        });
    }
}
