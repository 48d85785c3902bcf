/*
 * Moves a graphic's alpha one step per Update and turns round at either end. The pace follows the
 * frame rate: at the default step, going from 1 to 0 takes about 50 frames.
 */
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;

namespace DoodleRelay.Game.Widgets;

/// <summary>Pulses a graphic's opacity between 0 and 1 by a fixed step per frame.</summary>
public sealed class FadeInOutAnim : Component
{
    public float speed = 0.02f;
    private Graphic? text;
    private float alphaNow;
    private bool isIn;

    public float AlphaNow => alphaNow;

    public bool IsIn => isIn;

    protected override void Awake()
    {
        text = Node.GetComponent<Graphic>();
        alphaNow = text?.Alpha ?? 1f;
        // Only a fully transparent graphic starts by fading in; one at 0.4 fades out first.
        isIn = alphaNow == 0;
    }

    protected override void Update()
    {
        if (text is null)
        {
            return;
        }
        alphaNow += isIn ? speed : -speed;
        if (alphaNow <= 0)
        {
            alphaNow = 0;
            isIn = true;
        }
        else if (alphaNow >= 1)
        {
            alphaNow = 1;
            isIn = false;
        }
        text.Alpha = alphaNow;
    }
}
