using System.Globalization;
using System.Text;

namespace Mirrorbeat.Engine.Logging;

/// <summary>
/// Text from outside the game (a file's words, a server's answer, a setting, a stored key) as it
/// may go into a log line: every character that could start a line of its own, move the terminal's
/// cursor or hide text (control characters, line separators, direction overrides, half of a
/// surrogate pair) is shown as an escape such as <c>\u001b</c>, and a long text is cut, saying how
/// much more there was. A forged "ERROR:" line, a retitled terminal or a log line of a hundred
/// megabytes cannot come out of it.
/// </summary>
public static class LogText
{
    /// <summary>How many characters of an outside text a log line shows by default.</summary>
    public const int DefaultMaxShown = 200;

    /// <summary>
    /// <paramref name="text"/> with its unsafe characters escaped and cut after
    /// <paramref name="maxShown"/> of its characters ("... (N more characters)"); null is shown as empty.
    /// </summary>
    public static string Shown(string? text, int maxShown = DefaultMaxShown) => Shown(text.AsSpan(), maxShown);

    /// <inheritdoc cref="Shown(string?, int)"/>
    public static string Shown(ReadOnlySpan<char> text, int maxShown = DefaultMaxShown)
    {
        maxShown = Math.Max(0, maxShown);
        int shown = Math.Min(text.Length, maxShown);
        // A pair cut in two would leave a half behind: the cut keeps the pair whole or leaves it out.
        if (shown > 0 && shown < text.Length && char.IsHighSurrogate(text[shown - 1]) && char.IsLowSurrogate(text[shown]))
        {
            shown--;
        }
        if (shown == text.Length && IsSafe(text))
        {
            return text.ToString();
        }
        var sb = new StringBuilder(shown + 32);
        AppendEscaped(sb, text[..shown], keepLineBreaks: false);
        if (shown < text.Length)
        {
            sb.Append("... (").Append((text.Length - shown).ToString(CultureInfo.InvariantCulture)).Append(" more characters)");
        }
        return sb.ToString();
    }

    /// <summary>
    /// A whole log line as a terminal or a log file may receive it: line breaks stay (an error's
    /// stack trace has them) and every other unsafe character is escaped. Returns the line itself
    /// when there is nothing to escape, as is almost always the case.
    /// </summary>
    public static string ForTerminal(string line)
    {
        bool safe = true;
        foreach (char c in line)
        {
            if (c != '\n' && IsUnsafe(c))
            {
                safe = false;
                break;
            }
        }
        if (safe && !HasLoneSurrogate(line))
        {
            return line;
        }
        var sb = new StringBuilder(line.Length + 16);
        AppendEscaped(sb, line, keepLineBreaks: true);
        return sb.ToString();
    }

    private static bool IsSafe(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
        {
            if (IsUnsafe(c))
            {
                return false;
            }
        }
        return !HasLoneSurrogate(text);
    }

    private static bool HasLoneSurrogate(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Control characters (C0, DEL, C1), the Unicode line and paragraph separators, and the direction overrides and isolates.</summary>
    private static bool IsUnsafe(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' || c is >= '\u202a' and <= '\u202e' || c is >= '\u2066' and <= '\u2069';

    private static void AppendEscaped(StringBuilder sb, ReadOnlySpan<char> text, bool keepLineBreaks)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[i + 1]);
                i++;
            }
            else if ((c == '\n' && keepLineBreaks) || !(IsUnsafe(c) || char.IsSurrogate(c)))
            {
                sb.Append(c);
            }
            else
            {
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
        }
    }
}
