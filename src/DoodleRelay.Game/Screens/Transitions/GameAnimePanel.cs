using DoodleRelay.Engine.Animation;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Screens.Transitions;

/// <summary>A big caption that drops in, holds and flies away: "START!" and "FINISH!".</summary>
public sealed class GameAnimePanel : Panel
{
    public const string ClipName = "GameAnime";
    public const string EndEvent = "end";

    public AnimationPlayer simpleAnimation = null!;
    public AnimEvent animEvent = null!;
    public Label animeText = null!;

    /// <summary>Plays the caption; the caller shows the panel first. onEnd runs once the caption has gone.</summary>
    public void PlayAnime(string dispText, Action? onEnd)
    {
        animeText.Text = dispText ?? "";
        simpleAnimation.Play(ClipName);
        if (onEnd is null)
        {
            return;
        }
        animEvent.AddAnimEvent(EndEvent, () =>
        {
            animEvent.ClearAllEvent();
            Hide();
            onEnd();
        });
    }
}
