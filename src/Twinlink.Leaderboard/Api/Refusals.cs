using System.Globalization;
using System.Text;

namespace Twinlink.Leaderboard.Api;

/// <summary>Makes a reason that repeats a client's text safe to log and to answer: characters that do not print
/// (controls, escape sequences, format and separator characters) are written as <c>\uXXXX</c>, a word longer than
/// <see cref="MaxWord"/> is cut, and the whole reason is cut after <see cref="MaxLength"/> characters.</summary>
internal static class Refusals
{
    public const int MaxWord = 64;
    public const int MaxLength = 400;
    private const string Cut = "…";

    public static string Clean(string reason)
    {
        var clean = new StringBuilder(Math.Min(reason.Length, MaxLength + 8));
        var (word, i) = (0, 0);
        for (; i < reason.Length && clean.Length < MaxLength; i++)
        {
            var c = reason[i];
            if (c == ' ')
            {
                word = 0;
                clean.Append(c);
                continue;
            }
            if (++word > MaxWord)
            {
                if (word == MaxWord + 1) clean.Append(Cut);
                continue;
            }
            if (char.IsHighSurrogate(c) && i + 1 < reason.Length && char.IsLowSurrogate(reason[i + 1]))
                clean.Append(c).Append(reason[++i]);
            else if (Prints(c))
                clean.Append(c);
            else
                clean.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        if (i < reason.Length) clean.Append(Cut);
        return clean.ToString();
    }

    private static bool Prints(char c) => CharUnicodeInfo.GetUnicodeCategory(c) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.OtherNotAssigned => false,
        _ => true,
    };
}
