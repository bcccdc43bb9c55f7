/*
 * Pairs one int, float or string with a tag saying which it is, so that a single dictionary can
 * hold mixed types; readers check the tag before taking the matching member.
 */
using System.Globalization;

namespace Twinlink.Engine.Storage;

public enum PreferenceKind
{
    /// <summary>
    /// Being zero, this is also the kind of a default-constructed value, which therefore reads as
    /// the integer 0.
    /// </summary>
    Int,
    Float,
    String,
}

/// <summary>One typed value of the preference store. Only the member of its <see cref="Kind"/> carries the value.</summary>
public readonly record struct PreferenceValue
{
    private readonly string? _stringValue;

    private PreferenceValue(PreferenceKind kind, int intValue, float floatValue, string? stringValue)
    {
        Kind = kind;
        IntValue = intValue;
        FloatValue = floatValue;
        _stringValue = stringValue;
    }

    public PreferenceKind Kind { get; }

    public int IntValue { get; }

    public float FloatValue { get; }

    /// <summary>
    /// The field is null for ints, floats and a default value; callers get empty text instead.
    /// </summary>
    public string StringValue => _stringValue ?? string.Empty;

    public static PreferenceValue FromInt(int value) => new(PreferenceKind.Int, value, 0f, null);

    public static PreferenceValue FromFloat(float value) => new(PreferenceKind.Float, 0, value, null);

    public static PreferenceValue FromString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return new(PreferenceKind.String, 0, 0f, value);
    }

    /// <summary>
    /// The invariant culture keeps 1.5 as "1.5" even where the decimal separator is a comma.
    /// </summary>
    public override string ToString() => Kind switch
    {
        PreferenceKind.Int => IntValue.ToString(CultureInfo.InvariantCulture),
        PreferenceKind.Float => FloatValue.ToString("R", CultureInfo.InvariantCulture),
        _ => StringValue,
    };
}
