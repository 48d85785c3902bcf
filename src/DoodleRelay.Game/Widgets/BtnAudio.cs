using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Platform;

namespace DoodleRelay.Game.Widgets;

/// <summary>A sound a button plays when bound to it, through the player it was built with.</summary>
public sealed class BtnAudio(ISoundPlayer? sounds) : Component
{
    public AudioClip? clip;

    public void OnAudio()
    {
        if (clip != null)
        {
            sounds?.PlaySe(clip, 1f);
        }
    }
}
