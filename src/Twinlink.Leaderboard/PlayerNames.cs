using System.Globalization;
using System.Text;

namespace Twinlink.Leaderboard;

/// <summary>What a player's name must be: trimmed, 1 to 16 text elements as a reader counts them (an accented
/// letter or an emoji sequence is one), no control characters and well-formed text. Two names that differ only in
/// case are the same name.</summary>
public static class PlayerNames
{
    public const int MaxLength = 16;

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
        return error.Length == 0 ? name : null;
    }

    /// <summary>The form names are compared in, so that case alone never tells two players apart.</summary>
    public static string Key(string name) => name.Normalize(NormalizationForm.FormC).ToUpperInvariant();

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
