using System.Globalization;
using System.Text;

namespace Mirrorbeat.TimeServer.Leaderboard;

/// <summary>
/// What a name on a board may be: one to 24 letters, digits, inner single spaces and - _ . only.
/// Everything else is refused rather than escaped: a board is read by other players' games and by
/// whatever page shows it, and quotes, markup, bidirectional controls and invisible characters have
/// no place in a name anyone chose to be seen by.
/// </summary>
public static class PlayerName
{
    public const int MaxLength = 24;

    /// <summary>Null when <paramref name="name"/> may stand on a board, or why it may not.</summary>
    public static string? Problem(string name)
    {
        if (name.Length == 0 || string.IsNullOrWhiteSpace(name))
        {
            return "the name is empty";
        }
        if (!name.IsNormalized(NormalizationForm.FormC))
        {
            return "the name is not in composed (NFC) form";
        }
        int count = 0;
        Rune previous = default;
        foreach (var rune in name.EnumerateRunes())
        {
            count++;
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator)
            {
                return string.Create(CultureInfo.InvariantCulture, $"the name holds a control or invisible character (U+{rune.Value:X4})");
            }
            bool allowed = Rune.IsLetterOrDigit(rune) || category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
                || rune.Value is ' ' or '-' or '_' or '.';
            if (!allowed)
            {
                return "a name is letters, digits, spaces and - _ . only";
            }
            if (rune.Value == ' ' && (count == 1 || previous.Value == ' '))
            {
                return "a name neither begins with a space nor has two in a row";
            }
            previous = rune;
        }
        if (previous.Value == ' ')
        {
            return "a name does not end with a space";
        }
        return count > MaxLength ? string.Create(CultureInfo.InvariantCulture, $"the name is longer than {MaxLength} characters") : null;
    }
}
