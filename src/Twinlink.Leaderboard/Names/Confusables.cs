using System.Globalization;
using System.Text;

namespace Twinlink.Leaderboard;

/// <summary>Unicode's confusables data (<c>Names/confusables.txt</c>, shipped in the assembly with its licence
/// beside it): for each character that is drawn like another, the characters of its prototype.</summary>
internal static class Confusables
{
    private static readonly Dictionary<int, string> Prototypes = Load();

    /// <summary>The text decomposed, each character replaced by its prototype, and decomposed again.</summary>
    public static string Skeleton(string text)
    {
        var decomposed = text.Normalize(NormalizationForm.FormD);
        var skeleton = new StringBuilder(decomposed.Length);
        foreach (var rune in decomposed.EnumerateRunes())
        {
            if (Prototypes.TryGetValue(rune.Value, out var prototype)) skeleton.Append(prototype);
            else skeleton.Append(rune.ToString());
        }
        return skeleton.ToString().Normalize(NormalizationForm.FormD);
    }

    private static Dictionary<int, string> Load()
    {
        using var stream = typeof(Confusables).Assembly.GetManifestResourceStream("Twinlink.Leaderboard.Names.confusables.txt")
                           ?? throw new InvalidOperationException("the confusables data is not in the assembly");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var prototypes = new Dictionary<int, string>();
        for (var line = reader.ReadLine(); line is not null; line = reader.ReadLine())
        {
            if (line.Length == 0 || line[0] == '#') continue;
            var (source, target) = (line[..line.IndexOf('\t')], line[(line.IndexOf('\t') + 1)..]);
            prototypes[Hex(source)] = string.Concat(target.Split(' ').Select(t => char.ConvertFromUtf32(Hex(t))));
        }
        return prototypes;
    }

    private static int Hex(string text) => int.Parse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
}
