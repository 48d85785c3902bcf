/*
 * Scales a button up on press and back on release, with one tween at a time owning the scale.
 * Awake settles the rest scale, Start wires the button's pointer events to Press and Release, and
 * isPressed pairs the two. doClick plays the same motion from code, without needing a Button or
 * touching isPressed.
 */
using System.Numerics;
using DoodleRelay.Engine.Animation;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using R3;

namespace DoodleRelay.Game.Widgets;

/// <summary>Press feedback: the button grows while held and springs back on release, with an optional sound.</summary>
public sealed class BtnAnim : Component
{
    public float pressedSize = 1.1f;
    public float pressDuration = 0.2f;
    public float releaseDuration = 0.5f;
    public Ease releaseEaseType = Ease.OutElastic;
    public bool isAuto = true;
    public Image? btnImg;
    public string audioName = "";
    private readonly ISoundPlayer? sounds;
    private Vector3 originalSize = Vector3.One;
    /// <summary>
    /// Set by SetRestScale, so that a later Awake does not overwrite the given scale with one
    /// caught halfway through a pop-in.
    /// </summary>
    private bool restKnown;
    private bool isPressed;
    private Button? button;
    private Tween? scaleTween;

    /// <summary>sounds plays <see cref="audioName"/>; without one the button is silent.</summary>
    public BtnAnim(ISoundPlayer? sounds) => this.sounds = sounds;

    public bool IsPressed => isPressed;

    protected override void Awake()
    {
        button = Node.GetComponent<Button>();
        if (!restKnown)
        {
            originalSize = Node.LocalScale;
        }
    }

    /// <summary>The scale the button rests at, for one that is still growing into place when it wakes (a pop-in).</summary>
    public void SetRestScale(Vector3 scale)
    {
        originalSize = scale;
        restKnown = true;
    }

    protected override void Start()
    {
        if (button is null)
        {
            return;
        }
        button.PointerDown.Subscribe(_ => Press()).AddTo(this);
        button.PointerUp.Subscribe(_ => Release()).AddTo(this);
        button.PointerExit.Subscribe(_ => Release()).AddTo(this);
        // One tap can raise up, exit and click; the first to arrive does the release and the
        // isPressed check drops the rest, so the sound plays once.
        button.OnClickAsObservable.Subscribe(_ => Release()).AddTo(this);
    }

    private void Press()
    {
        // Blocks only the start of a press. A button disabled while held still gets its release
        // and returns to rest.
        if (!isAuto || button is not { IsInteractable: true })
        {
            return;
        }
        ScaleTo(originalSize * PressedFactor, pressDuration, Ease.OutQuad);
        btnImg?.TweenColor(Color.White, pressDuration);
        isPressed = true;
    }

    private void Release()
    {
        if (!isPressed)
        {
            return;
        }
        ScaleTo(originalSize, releaseDuration, releaseEaseType);
        if (btnImg is { } img)
        {
            var grey = new Color(0.5f, 0.5f, 0.5f, 1f);
            img.TweenColor(grey, pressDuration).OnComplete(() => img.Color = grey);
        }
        PlayAudio();
        isPressed = false;
    }

    /// <summary>One press-and-release by code: up, the sound, then back down.</summary>
    public void doClick(float pressDuration, float releaseDuration)
    {
        scaleTween?.Kill();
        var sequence = Node.Sequence();
        // The parameters hide the fields of the same name, and the fields act as upper limits:
        // with the defaults, doClick(0.1f, 1f) grows for 0.1 s and shrinks for 0.5 s.
        sequence.Append(NodeTweens.Scale(Node, originalSize * PressedFactor, Math.Min(this.pressDuration, pressDuration)))
            .AppendCallback(PlayAudio)
            .Append(NodeTweens.Scale(Node, originalSize, Math.Min(this.releaseDuration, releaseDuration), releaseEaseType));
        scaleTween = sequence;
    }

    private Vector3 PressedFactor => new(pressedSize, pressedSize, 1);

    private void ScaleTo(Vector3 target, float duration, Ease ease)
    {
        // The running tween is dropped first, otherwise press and release would both write the
        // scale.
        scaleTween?.Kill();
        scaleTween = Node.TweenScale(target, duration, ease);
    }

    private void PlayAudio()
    {
        if (!string.IsNullOrEmpty(audioName))
        {
            sounds?.PlaySe(audioName, 1f);
        }
    }
}
