/*
 * Wires up to three mode entries once, when the panel starts. Each mode button opens that mode's
 * own set-up panel, while the rule buttons share one rule panel that is refilled on each press.
 */
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Lobby.Panels;
using DoodleRelay.Game.Widgets;
using R3;

namespace DoodleRelay.Game.Lobby.Modes;

/// <summary>A second mode panel that opens each mode's own set-up panel instead of remembering a choice.</summary>
public sealed class PlayModeSelect : Panel
{
    public Button? cancelBtn;

    public override Button? EscapeButton => cancelBtn;
    public ModeParts? modePartsDevice;
    public ModeParts? modePartsOnline;
    public ModeParts? modePartsPrivate;
    public RulePanel? rulePanel;

    protected override void Start()
    {
        cancelBtn?.OnClickAsObservable(true).Subscribe(_ => Hide()).AddTo(this);
        setModeEvent(modePartsDevice);
        setModeEvent(modePartsOnline);
        setModeEvent(modePartsPrivate);
    }

    private void setModeEvent(ModeParts? modeParts)
    {
        if (modeParts is null)
        {
            return;
        }
        if (modeParts.modeText != null)
        {
            modeParts.modeText.Text = MasterManager.Instance!.GetText(modeParts.modeTextId);
        }
        if (modeParts.modeBtn != null)
        {
            // A mode without a set-up panel keeps its button on screen, but it cannot be pressed.
            modeParts.modeBtn.Interactable = modeParts.modePanel != null;
            modeParts.modeBtn.OnClickAsObservable(true).Subscribe(_ => modeParts.modePanel?.Show()).AddTo(this);
        }
        if (modeParts.ruleBtn != null)
        {
            // An empty rule text id means the mode has no rules, so its rule button is hidden as
            // well as disabled.
            var hasRule = modeParts.ruleTextId.Length > 0;
            modeParts.ruleBtn.Node.SetActive(hasRule);
            modeParts.ruleBtn.Interactable = hasRule;
            modeParts.ruleBtn.OnClickAsObservable(true).Subscribe(_ =>
            {
                rulePanel?.Show();
                // Set on each press because the shared panel may still hold another mode's text.
                rulePanel?.SetRule(modeParts.ruleTitleTextId, modeParts.ruleTextId);
            }).AddTo(this);
        }
    }
}
