/*
 * Keeps an edited string with a focus flag and a caret index into it. A click focuses the field
 * and moves the caret to the end, Type applies input while focus lasts, and EndEdit drops focus
 * and reports the text. Type and the Text setter both update the label before raising
 * OnValueChanged.
 */
namespace Quadrun.Runtime.Interface;

/// <summary>A one-line text field: click to focus, type, Backspace deletes, Enter ends the edit.</summary>
public sealed class UiInputField : Selectable
{
    private string _text = "";
    public int CharacterLimit;
    public string Placeholder = "";

    /// <summary>Label that shows the text, if the scene gives one.</summary>
    public Label? TextComponent;
    public UiEvent<string> OnValueChanged = new();
    public UiEvent<string> OnEndEdit = new();

    public bool IsFocused { get; internal set; }
    public int CaretPosition { get; internal set; }

    public string Text
    {
        get => _text;
        set
        {
            string v = value ?? "";
            // A limit of zero or less means no limit. The cut comes before the comparison, so with
            // limit 3 and text "abc", assigning "abcd" raises no event.
            if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
            if (v == _text) return;
            _text = v;
            // Type inserts and removes at the caret, so it must stay within a shortened text.
            CaretPosition = Math.Min(CaretPosition, _text.Length);
            if (TextComponent is not null) TextComponent.Text = _text;
            OnValueChanged.Invoke(_text);
        }
    }

    internal override void PointerClick(System.Numerics.Vector2 position, Rect rect)
    {
        IsFocused = true;
        CaretPosition = _text.Length;
    }

    internal void Type(string typed, bool backspace, bool enter)
    {
        if (!IsFocused) return;
        if (backspace && CaretPosition > 0)
        {
            // A surrogate pair is one character in two chars; both go, or a broken half would
            // remain.
            int remove = CaretPosition >= 2 && char.IsSurrogatePair(_text[CaretPosition - 2], _text[CaretPosition - 1]) ? 2 : 1;
            int at = CaretPosition - remove;
            string next = _text.Remove(at, remove);
            _text = next;
            CaretPosition = at;
            if (TextComponent is not null) TextComponent.Text = _text;
            OnValueChanged.Invoke(_text);
        }
        foreach (char ch in typed)
        {
            if (char.IsControl(ch)) continue;
            if (CharacterLimit > 0 && _text.Length >= CharacterLimit) break;
            _text = _text.Insert(CaretPosition, ch.ToString());
            CaretPosition++;
            if (TextComponent is not null) TextComponent.Text = _text;
            OnValueChanged.Invoke(_text);
        }
        // Handled last, so OnEndEdit includes characters typed in the same call.
        if (enter) EndEdit();
    }

    public void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(_text);
    }
}
