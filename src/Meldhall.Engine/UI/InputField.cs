/*
 * Holds one line of text and edits it while the field is focused; OnText and OnKey ignore input
 * otherwise. Typed text goes through the Text setter, which filters it, moves the caret to the
 * end, refreshes the display and then raises ValueChanged. Enter and disabling only clear the
 * host's focus, while EndEdit is raised from OnFocusLost.
 */
using System.Text.RegularExpressions;

namespace Meldhall.Engine.UI;

public enum InputContentType { Standard, IntegerNumber, Alphanumeric, Email, Name, Password }

/// <summary>
/// A one-line text entry. A tap gives it the focus; typed text and Backspace edit it; Enter or a tap
/// elsewhere ends the edit. The shown text (or the placeholder when empty) goes to <see cref="TextComponent"/>.
/// </summary>
public sealed class InputField : Component, ITextReceiver, IPointerClickHandler
{
    private string text = "";

    public Text? TextComponent { get; set; }
    public Text? Placeholder { get; set; }
    public int CharacterLimit { get; set; }
    public InputContentType ContentType { get; set; } = InputContentType.Standard;
    public bool Interactable { get; set; } = true;
    public bool IsFocused { get; private set; }
    public int CaretPosition { get; private set; }

    public event Action<string>? ValueChanged;
    public event Action<string>? EndEdit;

    public string Text
    {
        get => text;
        set
        {
            // Compared after filtering, so rejected input raises nothing: with a limit of 3 and
            // text "abc", typing "d" gives "abcd", which is cut back to "abc".
            var filtered = Filter(value ?? "");
            if (filtered == text) { Refresh(); return; }
            text = filtered;
            CaretPosition = text.Length;
            Refresh();
            ValueChanged?.Invoke(text);
        }
    }

    public void Focus()
    {
        if (!Interactable || Host is null) return;
        Host.Events.SetFocus(this);
        IsFocused = true;
        CaretPosition = text.Length;
    }

    public void OnPointerClick(PointerEventData e) => Focus();

    public void OnText(string typed)
    {
        if (!IsFocused) return;
        Text = text.Insert(Math.Min(CaretPosition, text.Length), typed);
    }

    public void OnKey(Key key)
    {
        if (!IsFocused) return;
        switch (key)
        {
            case Key.Backspace when text.Length > 0 && CaretPosition > 0:
                // Removes directly, without the setter, so the caret and event are handled here.
                // With "abc" and caret 3, at is 2, leaving "ab" and caret 2.
                var at = Math.Min(CaretPosition, text.Length) - 1;
                text = text.Remove(at, 1);
                CaretPosition = at;
                Refresh();
                ValueChanged?.Invoke(text);
                break;
            case Key.Enter:
                Host?.Events.SetFocus(null);
                break;
        }
    }

    public void OnFocusLost()
    {
        if (!IsFocused) return;
        // Cleared before EndEdit, so a handler that leads back here is stopped by the check above.
        IsFocused = false;
        EndEdit?.Invoke(text);
    }

    protected internal override void Start() => Refresh();
    protected internal override void OnDisable() { if (IsFocused) Host?.Events.SetFocus(null); }

    /// <summary>
    /// The limit cuts last, so barred characters use none of it; 0 or less means no limit.
    /// IntegerNumber keeps a minus anywhere: "1-2a" becomes "1-2".
    /// </summary>
    private string Filter(string value)
    {
        value = value.Replace("\n", "").Replace("\r", "");
        value = ContentType switch
        {
            InputContentType.IntegerNumber => Regex.Replace(value, "[^0-9-]", ""),
            InputContentType.Alphanumeric => Regex.Replace(value, "[^A-Za-z0-9]", ""),
            _ => value,
        };
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        return value;
    }

    private void Refresh()
    {
        // A password is shown as one star a character, never as itself.
        if (TextComponent is not null) TextComponent.Content = ContentType == InputContentType.Password ? new string('*', text.Length) : text;
        if (Placeholder is not null) Placeholder.Enabled = text.Length == 0;
    }

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        TextComponent = map.Resolve(TextComponent);
        Placeholder = map.Resolve(Placeholder);
        // Drops the original's subscribers, so edits in the clone do not reach them.
        ValueChanged = null;
        EndEdit = null;
        IsFocused = false;
    }
}
