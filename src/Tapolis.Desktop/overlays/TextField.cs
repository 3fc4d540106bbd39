using System.Text;

namespace Tapolis.Desktop.Overlays;

/// <summary>
/// A one-line text field with the caret at its end: typed characters append, Backspace removes the last
/// one (a whole character, even one made of two UTF-16 units). It holds at most <see cref="MaxLength"/>
/// characters after any leading spaces, so the box stops taking input where the name would be refused.
/// </summary>
internal sealed class TextField(int maxLength)
{
    private readonly StringBuilder _text = new();

    public int MaxLength { get; } = maxLength;
    public string Value => _text.ToString();

    /// <summary>Characters counted as a player counts them (a pair of UTF-16 units is one).</summary>
    public int Length => CountRunes(Value.TrimStart());

    public void Clear() => _text.Clear();

    public void Type(char c)
    {
        // Control characters (Enter, Tab, Backspace as text) are keys, not text.
        if (char.IsControl(c)) return;
        // A leading space would be trimmed away anyway.
        if (_text.Length == 0 && char.IsWhiteSpace(c)) return;
        // The second half of a pair completes a character already counted.
        if (char.IsLowSurrogate(c) && _text.Length > 0 && char.IsHighSurrogate(_text[^1]))
        {
            _text.Append(c);
            return;
        }
        if (Length >= MaxLength) return;
        _text.Append(c);
    }

    public void Type(string text)
    {
        foreach (var c in text) Type(c);
    }

    public void Backspace()
    {
        if (_text.Length == 0) return;
        var cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) && char.IsHighSurrogate(_text[^2]) ? 2 : 1;
        _text.Length -= cut;
    }

    private static int CountRunes(string s)
    {
        var n = 0;
        foreach (var _ in s.EnumerateRunes()) n++;
        return n;
    }
}
