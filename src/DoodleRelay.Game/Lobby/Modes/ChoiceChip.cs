using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Lobby.Modes;

/// <summary>A rounded choice that is on (primary, white text) or off (card-white, ink text); what a press means is its owner's.</summary>
public sealed class ChoiceChip : Component
{
    public Button button = null!;
    public Image face = null!;
    public Label label = null!;
    public Sprite onSprite = null!;
    public Sprite offSprite = null!;

    public bool IsOn { get; private set; }

    public void SetOn(bool on)
    {
        IsOn = on;
        face.Sprite = on ? onSprite : offSprite;
        label.Color = on ? Palette.Card : Palette.Ink;
    }
}
