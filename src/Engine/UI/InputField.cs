/*
 * Runs a one-line editor on three pieces of state: the string, a UTF-16 caret index and the focus
 * flag. Focus starts an edit, from a press, a selection or ActivateInputField, and EndEdit closes
 * it. In between, OnUpdateSelected replays the pending keys on a scratch buffer and commits the
 * result through SetText, which applies the limit and raises the change event. Show copies the
 * state to the text widget and the placeholder, so code that changes the state has to call it
 * afterwards. Ending an edit normally goes through the event system's selection, with OnDeselect
 * leading to EndEdit.
 */
using System.Text;

namespace Zarvell.Engine.UI;

/// <summary>
/// A one-line text entry. A press selects it (the caret goes where the press was); while selected it takes
/// typed characters and the editing keys (backspace, delete, left, right, home, end), shows a blinking
/// caret in its <see cref="textComponent"/>, and raises <see cref="onValueChanged"/> on every change of
/// <see cref="text"/> (also when code sets it). Enter, or selecting something else, ends the edit and raises
/// <see cref="onEndEdit"/>. The <see cref="placeholder"/> shows while the text is empty. Characters are
/// whole code points, so any script survives editing.
/// </summary>
public class InputField : UIControl, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler
{
    /// <summary>
    /// Scratch space for OnUpdateSelected, created at the first key and reused. It is refilled from
    /// the text before use, so its content means nothing between calls.
    /// </summary>
    [RuntimeOnly]
    private StringBuilder? _editBuffer;
    private string _text = string.Empty;
    private Text? _textComponent;
    private Graphic? _placeholder;
    private int _caret;
    private int _characterLimit;

    public UiEvent<string> onValueChanged { get; } = new();

    public UiEvent<string> onEndEdit { get; } = new();

    /// <summary>The text widget that shows the text (its rich text is switched off).</summary>
    public Text? textComponent
    {
        get => _textComponent;
        set
        {
            // The widget being replaced gets caret index -1, or it would go on showing a caret
            // that this field no longer updates.
            if (_textComponent is not null && !ReferenceEquals(_textComponent, value))
            {
                _textComponent.caretIndex = -1;
            }

            _textComponent = value;
            if (value is not null)
            {
                value.supportRichText = false;
            }

            Show();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            Show();
        }
    }

    /// <summary>The longest text in code points; 0 for no limit.</summary>
    public int characterLimit
    {
        get => _characterLimit;
        set
        {
            // Negative limits become 0, meaning no limit. A lower limit cuts the current text at
            // once through the text property, so a real cut raises onValueChanged.
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0)
            {
                text = Limit(_text);
            }
        }
    }

    /// <summary>
    /// Show copies the caret's colour, width and blink rate to the widget, so a new value arrives
    /// there with the next Show and not on assignment.
    /// </summary>
    public Color caretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    public float caretWidth { get; set; } = 1f;

    /// <summary>Blinks per second; 0 keeps the caret on.</summary>
    public float caretBlinkRate { get; set; } = 0.85f;

    public bool isFocused { get; private set; }

    public string text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>The caret as a UTF-16 index into <see cref="text"/> (never inside a surrogate pair).</summary>
    public int caretPosition
    {
        get => _caret;
        set
        {
            _caret = SnapToCodePoint(Math.Clamp(value, 0, _text.Length));
            Show();
        }
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>
    /// Null counts as empty. Text that equals the current one after limiting returns early without
    /// an event, which also stops the recursion when a listener sets the same text again.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        string v = Limit(value ?? string.Empty);
        if (string.Equals(v, _text, StringComparison.Ordinal))
        {
            return;
        }

        _text = v;
        // The caret keeps its index and is only pulled back to the new end: caret 5 with new text
        // "abc" becomes 3. State and widgets are updated before the event, so listeners read the
        // new text.
        _caret = Math.Min(_caret, _text.Length);
        Show();
        if (notify)
        {
            onValueChanged.Invoke(_text);
        }
    }

    /// <summary>
    /// Cuts after the code point that reaches the limit, stepping over a surrogate pair as one.
    /// With limit 2, "a😀b" (four UTF-16 units) stops at i = 2 and returns the first three units,
    /// "a😀".
    /// </summary>
    private string Limit(string value)
    {
        if (_characterLimit <= 0)
        {
            return value;
        }

        int count = 0;
        for (int i = 0; i < value.Length; i++)
        {
            if (char.IsHighSurrogate(value[i]) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                i++;
            }

            if (++count == _characterLimit)
            {
                return i + 1 < value.Length ? value[..(i + 1)] : value;
            }
        }

        return value;
    }

    /// <summary>
    /// Counts a surrogate pair as one and a lone surrogate also as one, matching Limit, so "a😀"
    /// gives 2 although its Length is 3.
    /// </summary>
    private int CodePoints(string value)
    {
        int count = 0;
        for (int i = 0; i < value.Length; i++)
        {
            if (char.IsHighSurrogate(value[i]) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                i++;
            }

            count++;
        }

        return count;
    }

    /// <summary>
    /// Moves an index that falls between the halves of a pair back to its start: in "a😀b", 2
    /// becomes 1. The range test comes first, so the text is not indexed at its end.
    /// </summary>
    private int SnapToCodePoint(int index) =>
        index > 0 && index < _text.Length && char.IsLowSurrogate(_text[index]) && char.IsHighSurrogate(_text[index - 1]) ? index - 1 : index;

    /// <summary>Selects the field and puts the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable())
        {
            return;
        }

        ui.eventSystem.SetSelected(sceneObject);
        // Skipped when OnSelect has already focused the field; needed when the object was selected
        // before but had no focus.
        if (!isFocused)
        {
            Focus(_text.Length);
        }
    }

    /// <summary>Ends the edit (raising <see cref="onEndEdit"/>) when the field is selected.</summary>
    public void DeactivateInputField()
    {
        if (ReferenceEquals(ui.eventSystem.currentSelected, sceneObject))
        {
            ui.eventSystem.SetSelected(null);
        }
        else if (isFocused)
        {
            EndEdit();
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        base.OnPointerDown(eventData);
        if (!IsInteractable())
        {
            return;
        }

        // Without an active text widget, or with empty text, the press puts the caret at the end.
        int index = _text.Length;
        if (_textComponent is not null && _textComponent.isActiveAndEnabled && _text.Length > 0)
        {
            index = _textComponent.GetIndexAtLocalPoint(_textComponent.rectTransform.ScreenToLocal(eventData.position));
        }

        ui.eventSystem.SetSelected(sceneObject);
        // Must follow SetSelected, because OnSelect puts the caret at the end and the pressed
        // position has to win. Focus clamps and snaps the index.
        Focus(index);
    }

    public void OnSelect(UiEventData eventData)
    {
        if (!isFocused && IsInteractable())
        {
            Focus(_text.Length);
        }
    }

    public void OnDeselect(UiEventData eventData)
    {
        if (isFocused)
        {
            EndEdit();
        }
    }

    private void Focus(int caret)
    {
        isFocused = true;
        _caret = SnapToCodePoint(Math.Clamp(caret, 0, _text.Length));
        if (_textComponent is not null)
        {
            _textComponent.caretBlinkStart = world.time.unscaledTime;
        }

        Show();
    }

    private void EndEdit()
    {
        // Cleared before the event, so a deselection caused by a listener finds no focus and does
        // not raise onEndEdit again.
        isFocused = false;
        Show();
        onEndEdit.Invoke(_text);
    }

    public void OnUpdateSelected(UiEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!isFocused)
        {
            return;
        }

        // A field that stops being interactable during an edit ends it, and the pending keys are
        // not applied.
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }

        var keys = eventData.input.keyboard;
        if (keys.Count == 0)
        {
            return;
        }

        var edit = _editBuffer ??= new StringBuilder();
        edit.Clear();
        edit.Append(_text);
        int caret = _caret;
        bool ended = false;
        // Keys apply in order to the buffer and a local caret, so a batch raises at most one
        // onValueChanged here. Keys after Enter are dropped.
        for (int i = 0; i < keys.Count && !ended; i++)
        {
            var k = keys[i];
            switch (k.key)
            {
                case EditKey.None:
                    // Rune.IsValid rejects surrogate values and numbers above 0x10FFFF, for which
                    // ConvertFromUtf32 would throw.
                    if (k.codePoint < 0x20 || k.codePoint == 0x7F || !System.Text.Rune.IsValid(k.codePoint))
                    {
                        break; // control characters are not typed into a one-line field
                    }

                    // At the limit only this character is dropped; later keys still count, so a
                    // backspace can make room.
                    if (_characterLimit > 0 && CodePoints(edit.ToString()) >= _characterLimit)
                    {
                        break;
                    }

                    string typed = char.ConvertFromUtf32(k.codePoint);
                    edit.Insert(caret, typed);
                    caret += typed.Length;
                    break;
                case EditKey.Backspace:
                    if (caret > 0)
                    {
                        // Removes both halves of a pair: in "a😀" with caret 3, units 1 and 2 go
                        // and the caret becomes 1.
                        int len = caret >= 2 && char.IsLowSurrogate(edit[caret - 1]) && char.IsHighSurrogate(edit[caret - 2]) ? 2 : 1;
                        edit.Remove(caret - len, len);
                        caret -= len;
                    }

                    break;
                case EditKey.Delete:
                    if (caret < edit.Length)
                    {
                        int len = caret + 1 < edit.Length && char.IsHighSurrogate(edit[caret]) && char.IsLowSurrogate(edit[caret + 1]) ? 2 : 1;
                        edit.Remove(caret, len);
                    }

                    break;
                case EditKey.Left:
                    if (caret > 0)
                    {
                        caret -= caret >= 2 && char.IsLowSurrogate(edit[caret - 1]) && char.IsHighSurrogate(edit[caret - 2]) ? 2 : 1;
                    }

                    break;
                case EditKey.Right:
                    if (caret < edit.Length)
                    {
                        caret += caret + 1 < edit.Length && char.IsHighSurrogate(edit[caret]) && char.IsLowSurrogate(edit[caret + 1]) ? 2 : 1;
                    }

                    break;
                case EditKey.Home:
                    caret = 0;
                    break;
                case EditKey.End:
                    caret = edit.Length;
                    break;
                case EditKey.Enter:
                    ended = true;
                    break;
            }
        }

        // Reuses the current string when the keys left the text as it was, which saves an
        // allocation.
        string edited = edit.Length == _text.Length && edit.Equals(_text.AsSpan()) ? _text : edit.ToString();
        // Set before SetText so that its Show and the listeners see the new caret, and again
        // afterwards because a listener may have changed the text, perhaps to a shorter one.
        _caret = caret;
        SetText(edited, notify: true);
        _caret = Math.Clamp(caret, 0, _text.Length);
        if (_textComponent is not null)
        {
            _textComponent.caretBlinkStart = world.time.unscaledTime;
        }

        // SetText returns early when only the caret moved, so this call is what shows the move.
        Show();
        // Comes after the commit, so onEndEdit receives the final text, after onValueChanged.
        if (ended)
        {
            DeactivateInputField();
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Show();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (isFocused)
        {
            DeactivateInputField();
        }

        if (_textComponent is not null)
        {
            _textComponent.caretIndex = -1;
        }
    }

    private void Show()
    {
        if (_textComponent is not null)
        {
            _textComponent.text = _text;
            // Index -1 hides the caret while the field has no focus.
            _textComponent.caretIndex = isFocused ? _caret : -1;
            _textComponent.caretColor = caretColor;
            _textComponent.caretWidth = caretWidth;
            _textComponent.caretBlinkRate = caretBlinkRate;
        }

        if (_placeholder is not null)
        {
            _placeholder.enabled = _text.Length == 0;
        }
    }
}
