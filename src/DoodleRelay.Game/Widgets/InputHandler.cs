using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using R3;

namespace DoodleRelay.Game.Widgets;

/// <summary>The text field of its node as two streams: every change, and the end of editing.</summary>
public sealed class InputHandler : Component
{
    private readonly Subject<string> onChangedSubject = new();
    private readonly Subject<string> onEndSubject = new();
    private TextInput? inputField;
    private bool wired;

    public Observable<string> OnChanged
    {
        get
        {
            Wire();
            return onChangedSubject;
        }
    }

    public Observable<string> OnEnd
    {
        get
        {
            Wire();
            return onEndSubject;
        }
    }

    /// <summary>The field of this node, found on first use.</summary>
    public TextInput InputField => inputField ??= Node.GetComponent<TextInput>()
        ?? throw new InvalidOperationException($"{Node.Name} has no text field");

    private void Wire()
    {
        if (wired)
        {
            return;
        }
        wired = true;
        InputField.OnValueChanged.Subscribe(onChangedSubject.OnNext).AddTo(this);
        InputField.OnEndEdit.Subscribe(onEndSubject.OnNext).AddTo(this);
    }

    protected override void OnDestroy()
    {
        onChangedSubject.Dispose();
        onEndSubject.Dispose();
    }
}
