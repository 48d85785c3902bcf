/*
 * Keeps a boolean switch and its images in step. Start wires the base's button to Toggle, and
 * clicks, Set, On and Off all end in Apply, which stores the value, updates the images and then
 * notifies OnChangeValue. Start also computes the knob offset, so the knob is placed by it only
 * from then on.
 */
using System.Numerics;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using R3;

namespace DoodleRelay.Game.Widgets;

/// <summary>An on/off switch: a base that takes presses, optional on and off faces and a knob that jumps.</summary>
public sealed class ToggleBtn : Component
{
    public Image? imgBase;
    public Image? imgBaseOn;
    public Image? imgBaseOff;
    public Image? imgPochi;
    public float adjustPochiPosX;
    public bool isNeedFirstValue;
    public bool firstValue;
    private bool val;
    private float pochiPosX;
    private readonly Subject<bool> onChangeValueSubject = new();

    public bool Value => val;

    public Observable<bool> OnChangeValue => onChangeValueSubject;

    protected override void Start()
    {
        var baseNode = (imgBase ?? throw new InvalidOperationException($"{Node.Name}: the switch has no base image")).Node;
        var button = baseNode.GetComponent<Button>() ?? baseNode.AddComponent<Button>();
        button.OnClickAsObservable(true).Subscribe(_ => Toggle()).AddTo(this);
        foreach (var img in new[] { imgBaseOn, imgBaseOff, imgPochi })
        {
            if (img != null)
            {
                img.RaycastTarget = false;
            }
        }
        if (imgPochi != null)
        {
            // Distance from centre that puts the knob flush with the base's end, plus the
            // adjustment: base 120, knob 40 and adjustment 0 give 60 - 20 = 40, so on is +40 and
            // off is -40.
            pochiPosX = adjustPochiPosX + ((imgBase.Node.Size.X / 2) - (imgPochi.Node.Size.X / 2));
        }
        // Without this flag the images stay as laid out, val stays false and nothing is emitted at
        // start.
        if (isNeedFirstValue)
        {
            if (firstValue)
            {
                On();
            }
            else
            {
                Off();
            }
        }
    }

    public void Set(bool isOn)
    {
        if (isOn)
        {
            On();
        }
        else
        {
            Off();
        }
    }

    public void Toggle()
    {
        if (val)
        {
            Off();
        }
        else
        {
            On();
        }
    }

    public void On() => Apply(true);

    public void Off() => Apply(false);

    private void Apply(bool value)
    {
        val = value;
        imgBaseOn?.Node.SetActive(val);
        imgBaseOff?.Node.SetActive(!val);
        if (imgPochi != null)
        {
            var p = imgPochi.Node.AnchoredPosition;
            imgPochi.Node.AnchoredPosition = new Vector2(val ? pochiPosX : -pochiPosX, p.Y);
        }
        // Emitted even when the value is unchanged, and last, so subscribers see the new state.
        onChangeValueSubject.OnNext(val);
    }

    protected override void OnDestroy() => onChangeValueSubject.Dispose();
}
