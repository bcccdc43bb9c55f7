using System.Globalization;
using System.Text;

namespace Twinlink.Engine.Raylib;

/// <summary>A line of text as it is drawn, left to right, one glyph after another: Arabic letters take the joined form
/// their neighbours call for (the presentation forms of U+FB50–U+FEFF, lam and alef as one ligature), and a run of
/// right-to-left letters (Hebrew, Arabic) is turned round, its numbers and each letter's marks kept in their order.
/// The line itself reads left to right, as the game's own texts do. Text with no such letters comes back as it is.</summary>
internal static class VisualText
{
    public static string Of(string text)
    {
        var rtl = false;
        foreach (var c in text)
            if (IsRightToLeft(c))
            {
                rtl = true;
                break;
            }
        return rtl ? Reorder(Join(text)) : text;
    }

    private static bool IsRightToLeft(int c) => c is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF
        or >= 0xFE70 and <= 0xFEFF;

    /// <summary>A line whose first letter reads right to left is turned round whole, its left-to-right runs (Latin words,
    /// numbers) kept in their order; in any other line each run that starts and ends with a right-to-left letter (with
    /// what stands between) is turned round. Letters move with their marks.</summary>
    private static string Reorder(string text)
    {
        var parts = new List<string>();
        var elements = StringInfo.GetTextElementEnumerator(text);
        while (elements.MoveNext()) parts.Add(elements.GetTextElement());
        var result = new StringBuilder(text.Length);
        var first = parts.FindIndex(p => char.IsLetter(p, 0));
        if (IsRightToLeft(parts[first][0]))
        {
            AppendTurned(parts, 0, parts.Count - 1, result);
            return result.ToString();
        }
        var i = 0;
        while (i < parts.Count)
        {
            if (!IsRightToLeft(parts[i][0]))
            {
                result.Append(parts[i++]);
                continue;
            }
            var end = i;
            for (var j = i; j < parts.Count; j++)
                if (IsRightToLeft(parts[j][0])) end = j;
                else if (char.IsLetter(parts[j], 0)) break;
            AppendTurned(parts, i, end, result);
            i = end + 1;
        }
        return result.ToString();
    }

    /// <summary>Appends <paramref name="parts"/> from <paramref name="last"/> back to <paramref name="first"/>, each
    /// left-to-right run in it (from a left-to-right letter or digit to the last before a right-to-left letter) in its
    /// own order.</summary>
    private static void AppendTurned(List<string> parts, int first, int last, StringBuilder result)
    {
        for (var j = last; j >= first;)
        {
            if (!IsLeftToRight(parts[j]))
            {
                result.Append(parts[j--]);
                continue;
            }
            var start = j;
            while (start > first && !IsRightToLeft(parts[start - 1][0])) start--;
            while (!IsLeftToRight(parts[start])) start++;
            for (var k = start; k <= j; k++) result.Append(parts[k]);
            j = start - 1;
        }
    }

    private static bool IsLeftToRight(string part) =>
        char.IsDigit(part, 0) || (char.IsLetter(part, 0) && !IsRightToLeft(part[0]));

    /// <summary>The Arabic letters that have presentation forms in U+FE80–U+FEF4, in that block's order, each with how
    /// many forms it has there: 4 (isolated, final, initial, medial: it joins on both sides), 2 (isolated, final: it
    /// joins only the letter before it) or 1 (it joins neither).</summary>
    private const string Letters = "\u0621\u0622\u0623\u0624\u0625\u0626\u0627\u0628\u0629\u062A\u062B\u062C\u062D"
        + "\u062E\u062F\u0630\u0631\u0632\u0633\u0634\u0635\u0636\u0637\u0638\u0639\u063A\u0641\u0642\u0643\u0644"
        + "\u0645\u0646\u0647\u0648\u0649\u064A";

    private const string FormCounts = "122224242444442222444444444444444224";

    /// <summary>Letters of Persian and Urdu, with their first form in U+FB50–U+FBFF and how many forms follow it.</summary>
    private static readonly (char Letter, int First, int Count)[] Extended =
    [
        ('\u067E', 0xFB56, 4), ('\u0686', 0xFB7A, 4), ('\u0698', 0xFB8A, 2), ('\u06A9', 0xFB8E, 4),
        ('\u06AF', 0xFB92, 4), ('\u06CC', 0xFBFC, 4),
    ];

    /// <summary>Each letter's first presentation form and number of forms.</summary>
    private static readonly Dictionary<char, (int First, int Count)> Forms = BuildForms();

    private static Dictionary<char, (int, int)> BuildForms()
    {
        var forms = new Dictionary<char, (int, int)>();
        var at = 0xFE80;
        for (var i = 0; i < Letters.Length; i++)
        {
            var count = FormCounts[i] - '0';
            forms[Letters[i]] = (at, count);
            at += count;
        }
        foreach (var (letter, first, count) in Extended) forms[letter] = (first, count);
        return forms;
    }

    private const char Tatweel = '\u0640', Lam = '\u0644';

    /// <summary>Lam followed by these alefs is one ligature: its isolated form, then its final one.</summary>
    private static readonly Dictionary<char, int> LamAlef = new()
    {
        ['\u0622'] = 0xFEF5, ['\u0623'] = 0xFEF7, ['\u0625'] = 0xFEF9, ['\u0627'] = 0xFEFB,
    };

    /// <summary>Marks drawn over or under a letter, which its joining looks through.</summary>
    private static bool IsMark(char c) => CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark;

    private static bool JoinsNext(char c) => c == Tatweel || (Forms.TryGetValue(c, out var f) && f.Count == 4);
    private static bool JoinsPrevious(char c) => c == Tatweel || (Forms.TryGetValue(c, out var f) && f.Count >= 2);

    private static string Join(string text)
    {
        var result = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!Forms.TryGetValue(c, out var forms))
            {
                result.Append(c);
                continue;
            }
            var before = Neighbour(text, i, -1);
            var after = Neighbour(text, i, +1);
            var joinedBefore = before >= 0 && JoinsNext(text[before]);
            if (c == Lam && after >= 0 && LamAlef.TryGetValue(text[after], out var ligature))
            {
                result.Append((char)(ligature + (joinedBefore ? 1 : 0)));
                // The alef is in the ligature; its marks follow the lam's.
                result.Append(text, i + 1, after - i - 1);
                i = after;
                continue;
            }
            var joinedAfter = forms.Count == 4 && after >= 0 && JoinsPrevious(text[after]);
            var form = (joinedBefore && forms.Count >= 2, joinedAfter) switch
            {
                (true, true) => 3,
                (false, true) => 2,
                (true, false) => 1,
                _ => 0,
            };
            result.Append((char)(forms.First + form));
        }
        return result.ToString();
    }

    /// <summary>The index of the letter before or after <paramref name="i"/> past any marks, or -1.</summary>
    private static int Neighbour(string text, int i, int step)
    {
        for (var j = i + step; j >= 0 && j < text.Length; j += step)
            if (!IsMark(text[j])) return j;
        return -1;
    }
}
