using System.Buffers;
using System.Globalization;
using System.Text;

namespace Tapolis.Game.Services;

/// <summary>
/// The rule for a player's display name: trimmed, 1 to 24 printable characters. Letters, digits,
/// marks, symbols, punctuation and spaces are fine; control and formatting characters (line breaks,
/// direction overrides, invisible joiners) are not, since they would break or disguise the leaderboard.
/// </summary>
public static class DisplayName
{
    public const int MaxLength = 24;

    public const string EmptyMessage = "Enter a display name.";
    public const string TooLongMessage = "A display name can have at most 24 characters.";
    public const string BadCharacterMessage = "A display name can only use letters, digits, spaces, punctuation and symbols.";

    /// <summary>The trimmed name when it is valid, else null with the message to show.</summary>
    public static string? Validate(string? input, out string message)
    {
        var name = (input ?? "").Trim();
        message = "";
        if (name.Length == 0)
        {
            message = EmptyMessage;
            return null;
        }
        var count = 0;
        var span = name.AsSpan();
        while (!span.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(span, out var rune, out var used) != OperationStatus.Done || !IsPrintable(rune))
            {
                message = BadCharacterMessage;
                return null;
            }
            span = span[used..];
            count++;
        }
        if (count > MaxLength)
        {
            message = TooLongMessage;
            return null;
        }
        return name;
    }

    private static bool IsPrintable(Rune rune) => Rune.GetUnicodeCategory(rune) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.Surrogate
            or UnicodeCategory.OtherNotAssigned => false,
        _ => true,
    };
}
