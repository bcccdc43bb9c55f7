using System.Globalization;
using System.Text;

namespace Twinlink.Leaderboard;

/// <summary>What a player's name must be: trimmed, 1 to 16 text elements as a reader counts them (an accented
/// letter or an emoji sequence is one), each of at most <see cref="MaxCodePointsPerElement"/> code points, well-formed
/// text with no control, format (zero-width, joiners, direction overrides, tags), private-use or unassigned
/// characters; the zero-width joiner is taken only inside an emoji sequence. Two names are the same name when they
/// have the same <see cref="Skeleton"/>: after compatibility normalisation (fullwidth letters are letters), case,
/// and characters drawn alike (a Cyrillic А is a Latin A), following Unicode's confusables data.</summary>
public static class PlayerNames
{
    public const int MaxLength = 16;

    /// <summary>The most code points one text element may hold: the longest emoji sequence in common use (a family
    /// of four with skin tones) has 11; letters with marks stacked past that draw over the lines around them.</summary>
    public const int MaxCodePointsPerElement = 11;

    private const int ZeroWidthJoiner = 0x200D;

    /// <summary>The trimmed name, or null with <paramref name="error"/> saying what is wrong with it.</summary>
    public static string? Check(string? raw, out string error)
    {
        var name = raw?.Trim() ?? "";
        error = "";
        if (name.Length == 0)
            error = "the name is empty";
        else if (!IsWellFormed(name))
            error = "the name is not valid text";
        else if (name.Any(char.IsControl))
            error = "the name has a control character";
        else if (new StringInfo(name).LengthInTextElements > MaxLength)
            error = $"the name is longer than {MaxLength} characters";
        else
            error = ElementError(name) ?? "";
        return error.Length == 0 ? name : null;
    }

    /// <summary>The form names were compared in before <see cref="Skeleton"/>: composed, upper case. Stores keep it
    /// unique as before, so names already stored stay distinct.</summary>
    public static string Key(string name) => name.Normalize(NormalizationForm.FormC).ToUpperInvariant();

    /// <summary>The form names are compared in: compatibility-normalised, then each character replaced by the one
    /// it is drawn like, lower-cased, and replaced again (so that a capital I and a small l, which look alike, meet
    /// too).</summary>
    public static string Skeleton(string name) =>
        Confusables.Skeleton(Confusables.Skeleton(name.Normalize(NormalizationForm.FormKC)).ToLowerInvariant());

    // What is wrong with one of the name's text elements, or null.
    private static string? ElementError(string name)
    {
        var elements = StringInfo.GetTextElementEnumerator(name);
        while (elements.MoveNext())
        {
            var element = elements.GetTextElement();
            var runes = element.EnumerateRunes().ToArray();
            if (runes.Length > MaxCodePointsPerElement)
                return $"the name has a character of more than {MaxCodePointsPerElement} code points";
            for (var i = 0; i < runes.Length; i++)
            {
                switch (Rune.GetUnicodeCategory(runes[i]))
                {
                    case UnicodeCategory.Format when runes[i].Value == ZeroWidthJoiner && InEmoji(runes, i):
                        continue;
                    case UnicodeCategory.Format:
                        return $"the name has an invisible formatting character (U+{runes[i].Value:X4})";
                    case UnicodeCategory.PrivateUse:
                        return $"the name has a private-use character (U+{runes[i].Value:X4})";
                    case UnicodeCategory.OtherNotAssigned:
                        return $"the name has a character Unicode does not assign (U+{runes[i].Value:X4})";
                }
            }
        }
        return null;
    }

    // A joiner between two parts of an emoji sequence: its element starts with a symbol and goes on after it.
    private static bool InEmoji(Rune[] element, int joiner) =>
        joiner > 0 && joiner < element.Length - 1 && Rune.GetUnicodeCategory(element[0]) == UnicodeCategory.OtherSymbol;

    private static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length;)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out _, out var used) != System.Buffers.OperationStatus.Done)
                return false;
            i += used;
        }
        return true;
    }
}
