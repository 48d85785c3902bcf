using DoodleRelay.Engine.Animation;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Screens.Header;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Screens.Transitions;

/// <summary>The turn change's pieces: its animation, the event relay and the "t/N" text.</summary>
public sealed class TurnChangeParts
{
    public AnimationPlayer simpleAnimation = null!;
    public AnimEvent animEvent = null!;
    public Label turnText = null!;

    /// <summary>Who gets the sketchbook now; shown in pass-and-play, where the device changes hands.</summary>
    public NoteTitleParts? holderTitle;
}
