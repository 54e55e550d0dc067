namespace Engine.Input;

/// <summary>A key that edits text rather than typing a character.</summary>
public enum TextEditKey : byte { None, Backspace, Delete, Left, Right, Home, End, Enter }

/// <summary>
/// One piece of typing: a character as a Unicode code point (whole, never half of a surrogate pair), or an edit key
/// when <see cref="Key"/> is not <see cref="TextEditKey.None"/>.
/// </summary>
public readonly record struct TextInputEvent(int Codepoint, TextEditKey Key = TextEditKey.None)
{
    public static TextInputEvent Char(int codepoint) => new(codepoint);
    public static TextInputEvent Press(TextEditKey key) => new(0, key);

    /// <summary>The code points of a string, as typed one after the other.</summary>
    public static IEnumerable<TextInputEvent> Typed(string text)
    {
        foreach (var r in text.EnumerateRunes()) yield return new(r.Value);
    }
}

/// <summary>
/// The keyboard as a text field reads it: what was typed during the current frame, in order, with the platform's key
/// repeat already applied. Valid from the input poll to the end of the frame.
/// </summary>
public interface ITextInputSource
{
    /// <summary>This frame's characters and edit keys in the order they happened.</summary>
    ListView<TextInputEvent> Events { get; }

    /// <summary>
    /// Set while a text field has the focus: the platform shows its on-screen keyboard, and Backspace is an edit key
    /// only, not the game's back press.
    /// </summary>
    bool Capturing { get; set; }
}
