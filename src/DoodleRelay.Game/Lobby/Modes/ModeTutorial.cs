/*
 * Runs the next step at once when the stored preference is non-zero or there is no panel;
 * otherwise shows the mode's rules and leaves the next step to the panel's callback.
 */
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Lobby.Panels;

namespace DoodleRelay.Game.Lobby.Modes;

/// <summary>A mode's first-start rules: shown until dismissed with the tick, then skipped.</summary>
internal static class ModeTutorial
{
    public static void ShowOnce(Component owner, TutorialPanel? panel, ModeParts modeParts, string preferenceKey, bool hideAfter, Action next)
    {
        var prefs = owner.Loop.Platform.Preferences;
        if (prefs.GetInt(preferenceKey) != 0 || panel is null)
        {
            next();
            return;
        }
        panel.Show();
        panel.SetRule(modeParts.ruleTitleTextId, modeParts.ruleTextId);
        // TutorialPanel calls this from its OK button only; its close button just hides the panel,
        // so neither the preference nor next is touched.
        panel.onClose = () =>
        {
            if (panel.IsCheckNextNoShow())
            {
                prefs.SetInt(preferenceKey, 1);
            }
            if (hideAfter)
            {
                panel.Hide();
            }
            next();
        };
    }
}
