using System.Text;
using Kestrane.Platform.Input;

namespace Kestrane.Platform.Ui;

/// <summary>
/// A one-line text field. A click focuses it and opens its <see cref="Keyboard"/> session; typed characters are added,
/// Backspace removes the last one; Enter ends the session as done, Escape as cancelled, and a press elsewhere as lost
/// focus. A closed session stays readable, with its status, until the field's next update.
/// The field shows its text in <see cref="TextComponent"/> and shows <see cref="Placeholder"/> while the text is empty.
/// </summary>
[Kestrane.Platform.Serialization.SerializeProperties]
public class InputField : Selectable, IPointerClickHandler
{
    private readonly StringBuilder _editing = new();
    private string _text = "";
    private int _characterLimit;

    /// <summary>The field's text. Setting it raises <see cref="OnValueChanged"/> when it changes.</summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
            if (value == _text) return;
            _text = value;
            _editing.Clear().Append(value);
            if (Keyboard is { Active: true } k) k.Text = value;
            Refresh();
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>The label that shows the text.</summary>
    public TextLabel? TextComponent { get; set; }

    /// <summary>Shown instead of the text while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get => _characterLimit; set => _characterLimit = Math.Max(0, value); }

    /// <summary>Raised with the new text whenever it changes.</summary>
    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when editing ends, however it ends.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Whether the field is being edited.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>The keyboard session: open while editing, then closed with its status until the next update; otherwise null.</summary>
    public TouchScreenKeyboard? Keyboard { get; private set; }

    /// <summary>Focuses the field and opens a keyboard session.</summary>
    public void ActivateInputField()
    {
        if (IsFocused || !IsActiveAndEnabled || !IsInteractable()) return;
        IsFocused = true;
        Keyboard = new TouchScreenKeyboard(_text);
    }

    /// <summary>Ends editing as if the field lost the focus.</summary>
    public void DeactivateInputField() => EndEdit(TouchScreenKeyboardStatus.LostFocus);

    /// <inheritdoc />
    public virtual void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    /// <summary>Drops a session closed in an earlier frame, then, while focused, applies this frame's typing.</summary>
    protected internal override void Update()
    {
        if (Keyboard is { Active: false }) Keyboard = null;
        if (!IsFocused) return;
        if (PointerInput.GetMouseButtonDown(0) && !RectTransform.ContainsScreenPoint(PointerInput.MousePosition))
        {
            EndEdit(TouchScreenKeyboardStatus.LostFocus);
            return;
        }
        var typed = PointerInput.TypedCharacters;
        var changed = false;
        foreach (var c in typed)
        {
            if (char.IsControl(c) || (_characterLimit > 0 && _editing.Length >= _characterLimit)) continue;
            _editing.Append(c);
            changed = true;
        }
        if (PointerInput.GetKeyDown(Key.Backspace) && _editing.Length > 0)
        {
            // A surrogate pair goes as one character.
            var cut = _editing.Length >= 2 && char.IsLowSurrogate(_editing[^1]) && char.IsHighSurrogate(_editing[^2]) ? 2 : 1;
            _editing.Length -= cut;
            changed = true;
        }
        if (changed) Text = _editing.ToString();
        if (PointerInput.GetKeyDown(Key.Enter)) EndEdit(TouchScreenKeyboardStatus.Done);
        else if (PointerInput.GetKeyDown(Key.Escape)) EndEdit(TouchScreenKeyboardStatus.Canceled);
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused) EndEdit(TouchScreenKeyboardStatus.LostFocus);
    }

    /// <inheritdoc />
    protected internal override void Start() => Refresh();

    private void EndEdit(TouchScreenKeyboardStatus status)
    {
        if (!IsFocused) return;
        IsFocused = false;
        if (Keyboard is not null) Keyboard.Status = status;
        OnEndEdit.Invoke(_text);
    }

    private void Refresh()
    {
        if (TextComponent is { IsDestroyed: false } label) label.Text = _text;
        if (Placeholder is { IsDestroyed: false } placeholder) placeholder.Enabled = _text.Length == 0;
    }
}
