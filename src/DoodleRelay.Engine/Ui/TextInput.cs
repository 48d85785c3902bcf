/*
 * Edits a string while the UI's selection rests on this field and mirrors it into a label.
 * OnSelectedUpdate turns the frame's input into calls to Type and Backspace, which assign Text;
 * its setter applies the limit, refreshes the labels and then notifies. Focus and EndEdit only ask
 * Loop.Ui to change the selection, while IsFocused is switched in OnSelect and OnDeselect, the
 * latter also raising OnEndEdit.
 */
using System.Globalization;
using System.Numerics;
using DoodleRelay.Engine.Input;
using DoodleRelay.Engine.Nodes;
using R3;

namespace DoodleRelay.Engine.Ui;

/// <summary>
/// A one-line (or multi-line) text field: a press focuses it, typing and Backspace edit at the
/// end, Ctrl+V pastes, Enter or a press elsewhere ends editing. The length limit counts characters
/// as players see them.
/// </summary>
public sealed class TextInput : Component, IPointerHandler, ISelectable
{
    private readonly Subject<string> changed = new();
    private readonly Subject<string> ended = new();
    private string text = "";
    private Node? caret;
    /// <summary>
    /// Seconds since the last focus or edit; resetting it to zero makes the caret visible at once
    /// while typing.
    /// </summary>
    private float caretClock;

    /// <summary>The label that shows the text; set when building the field.</summary>
    public Label? TextLabel { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Label? Placeholder { get; set; }

    /// <summary>0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>
    /// Given the whole text after each typing or paste, returns what the field keeps. It runs
    /// before the length limit, so what it drops takes no room from what it keeps.
    /// </summary>
    public Func<string, string>? Filter { get; set; }

    public bool Multiline { get; set; }

    public bool Interactable { get; set; } = true;

    public bool IsFocused { get; private set; }

    /// <summary>
    /// The hierarchy flag is written by LayoutEngine, so a change to a CanvasGroup above shows here
    /// only after the next layout.
    /// </summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && Node.InteractableInHierarchy;

    public Observable<string> OnValueChanged => changed;

    public Observable<string> OnEndEdit => ended;

    public string Text
    {
        get => text;
        set
        {
            // Limiting comes before the comparison, so typing into a full field changes nothing
            // and raises no event.
            var limited = Limit(value ?? "");
            if (limited == text)
            {
                return;
            }
            // The field and labels are updated before the event, so a listener reading Text sees
            // the new value.
            text = limited;
            Refresh();
            changed.OnNext(text);
        }
    }

    /// <summary>Sets the text without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value)
    {
        // The length limit still applies here, but Filter does not run.
        text = Limit(value ?? "");
        Refresh();
    }

    public void Focus()
    {
        if (IsInteractable)
        {
            Loop.Ui.Select(this);
        }
    }

    public void EndEdit()
    {
        // The check keeps this field from clearing a selection that belongs to another one.
        if (Loop.Ui.Selected == this)
        {
            Loop.Ui.Select(null);
        }
    }

    protected override void Awake()
    {
        caret = Node.CreateChild("Caret");
        // The colour is taken once, so TextLabel must be set before Awake for the caret to match
        // it.
        caret.AddComponent(new Image { Color = TextLabel?.Color ?? Core.Color.Black, RaycastTarget = false });
        caret.SetActive(false);
        Refresh();
    }

    protected override void Update()
    {
        if (caret is null || TextLabel is null)
        {
            return;
        }
        caretClock += Loop.DeltaTime;
        // On for the first half of each second: shown at 0.3, hidden at 0.7, shown again at 1.2.
        var visible = IsFocused && (caretClock % 1f) < 0.5f;
        caret.SetActive(visible);
        if (visible)
        {
            PlaceCaret(TextLabel);
        }
    }

    private void PlaceCaret(Label label)
    {
        var lines = label.Lines;
        // The label has no applied height until it is first arranged, so one is estimated from the
        // font size.
        var lineHeight = label.AppliedLineHeight > 0 ? label.AppliedLineHeight : label.FontSize * 1.2f;
        var last = lines.Count > 0 ? lines[^1] : default;
        var labelRect = label.Node.Rect;
        // Empty text counts as one line, which gives the caret a place in an empty field.
        var blockHeight = Math.Max(1, lines.Count) * lineHeight;
        // Finds the right edge of the last line. Centred, a line of 80 in a label of 200 ends at
        // (200 + 80) / 2 = 140.
        var x = label.HorizontalAlign switch
        {
            HorizontalAlign.Left => labelRect.X + last.Width,
            HorizontalAlign.Right => labelRect.Right,
            _ => labelRect.X + ((labelRect.Width + last.Width) / 2),
        };
        var top = label.VerticalAlign switch
        {
            VerticalAlign.Top => labelRect.Y,
            VerticalAlign.Bottom => labelRect.Bottom - blockHeight,
            _ => labelRect.Y + ((labelRect.Height - blockHeight) / 2),
        };
        var y = top + ((Math.Max(1, lines.Count) - 1) * lineHeight);
        // Label space to this node's space: both hang in the same tree.
        var canvas = label.Node.LocalToCanvas(new Vector2(x + 4, y + (lineHeight * 0.1f)));
        var local = Node.CanvasToLocal(canvas);
        // The rectangle's origin is subtracted to turn the local point into an offset from its
        // corner.
        caret!.Place(Vector2.Zero, local - new Vector2(Node.Rect.X, Node.Rect.Y), new Vector2(4, lineHeight * 0.8f), Vector2.Zero);
    }

    void ISelectable.OnSelect()
    {
        IsFocused = true;
        caretClock = 0;
    }

    void ISelectable.OnDeselect()
    {
        // The guard raises OnEndEdit at most once per focus.
        if (!IsFocused)
        {
            return;
        }
        IsFocused = false;
        caret?.SetActive(false);
        ended.OnNext(text);
    }

    void ISelectable.OnSelectedUpdate(InputState input)
    {
        if (!IsFocused || !IsInteractable)
        {
            return;
        }
        if (input.ControlHeld && input.GetKeyDown(Key.V))
        {
            var pasted = Loop.Platform.Clipboard.GetText() ?? "";
            // In a one-line field line breaks become spaces, since Type would drop them as control
            // characters and join the words around them.
            Type(Multiline ? pasted.Replace("\r\n", "\n", StringComparison.Ordinal) : pasted.ReplaceLineEndings(" "));
        }
        // Whole characters, so listeners never see half a surrogate pair.
        foreach (var rune in input.Text.EnumerateRunes())
        {
            if (!System.Text.Rune.IsControl(rune))
            {
                Type(rune.ToString());
                continue;
            }
            // Return adds a line only in a multi-line field. Ending the edit also discards
            // whatever text is left in this frame.
            switch (rune.Value)
            {
                case '\b':
                    Backspace();
                    break;
                case '\r' when Multiline:
                    Type("\n");
                    break;
                case '\r' or '\u001b':
                    EndEdit();
                    return;
            }
        }
        if (input.GetKeyDown(Key.Enter) && !input.Text.Contains('\r', StringComparison.Ordinal) && !Multiline)
        {
            // Keypad Enter arrives as a key press only.
            EndEdit();
        }
    }

    private void Type(string s)
    {
        // Control characters such as tabs are dropped, except the line feed in a multi-line field.
        var filtered = new string(s.Where(c => !char.IsControl(c) || (Multiline && c == '\n')).ToArray());
        if (filtered.Length > 0)
        {
            Text = Filter is null ? text + filtered : Filter(text + filtered);
            caretClock = 0;
        }
    }

    private void Backspace()
    {
        if (text.Length == 0)
        {
            return;
        }
        // Removes a whole text element, so a letter with a combining accent goes in one step.
        var info = new StringInfo(text);
        Text = info.LengthInTextElements <= 1 ? "" : info.SubstringByTextElements(0, info.LengthInTextElements - 1);
        caretClock = 0;
    }

    private string Limit(string value)
    {
        if (CharacterLimit <= 0)
        {
            return value;
        }
        var info = new StringInfo(value);
        // Cuts between text elements, so a joined emoji counts as one and is never split.
        return info.LengthInTextElements <= CharacterLimit ? value : info.SubstringByTextElements(0, CharacterLimit);
    }

    /// <summary>
    /// Must follow each change of text, as the label and placeholder do not watch it.
    /// </summary>
    private void Refresh()
    {
        if (TextLabel != null)
        {
            TextLabel.Text = text;
        }
        Placeholder?.Node.SetActive(text.Length == 0);
    }

    /// <summary>
    /// The pointer handlers are empty because focus arrives through ISelectable.
    /// </summary>
    void IPointerHandler.OnPointerDown(PointerEvent e)
    {
    }

    void IPointerHandler.OnPointerUp(PointerEvent e)
    {
    }

    void IPointerHandler.OnPointerEnter(PointerEvent e)
    {
    }

    void IPointerHandler.OnPointerExit(PointerEvent e)
    {
    }

    void IPointerHandler.OnClick(PointerEvent e)
    {
    }

    /// <summary>
    /// Disabling a selected field gives up the selection, so it does not keep receiving input.
    /// </summary>
    protected override void OnDisable() => EndEdit();

    protected override void OnDestroy()
    {
        changed.Dispose();
        ended.Dispose();
    }
}
