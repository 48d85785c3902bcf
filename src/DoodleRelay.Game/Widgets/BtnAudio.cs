using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Platform;
using DoodleRelay.Game.App;

namespace DoodleRelay.Game.Widgets;

/// <summary>A sound a button plays when bound to it.</summary>
public sealed class BtnAudio : Component
{
    public AudioClip? clip;

    public void OnAudio()
    {
        if (clip != null)
        {
            AudioManager.Instance?.PlaySe(clip, 1f);
        }
    }
}
