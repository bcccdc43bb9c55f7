using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Twinlink.Engine.Diagnostics;

namespace Twinlink.Engine.Storage;

/// <summary>
/// Typed key-value preferences kept in one JSON file. Each key holds one int, float or string;
/// writing another type replaces it, and reading with the wrong type gives the default.
/// Every write is saved at once and atomically (temp file in the same folder, flushed to disk, renamed over the file),
/// so a process killed at any moment leaves the old file or the new one.
/// A failed save is logged and the value stays in memory. A damaged file is moved aside to
/// <c>&lt;name&gt;.damaged-&lt;yyyyMMdd-HHmmss&gt;</c>, logged, and the store starts empty.
/// Use from one thread.
/// </summary>
/// <remarks>
/// File format: <c>{"version":1,"values":{"key":{"int":1},"other":{"float":1.5},"name":{"string":"text"}}}</c>.
/// Floats are written in their shortest round-trip form; NaN and the infinities as the strings "NaN", "Infinity", "-Infinity".
/// </remarks>
public sealed class PreferenceStore
{
    public const int FormatVersion = 1;

    private const string TempSuffix = ".tmp";
    private const int TempIdLength = 12;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly SortedDictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly string _folder;
    private readonly Log _log;
    private readonly TimeProvider _clock;

    public PreferenceStore(string filePath, Log log)
        : this(filePath, log, TimeProvider.System)
    {
    }

    internal PreferenceStore(string filePath, Log log, TimeProvider clock)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(log);
        _path = Path.GetFullPath(filePath);
        _folder = Path.GetDirectoryName(_path)!;
        _log = log;
        _clock = clock;
        RemoveLeftoverTempFiles();
        Load();
    }

    public string FilePath => _path;

    /// <summary>False when the most recent write or delete could not be saved to the file (the change is kept in memory).</summary>
    public bool LastSaveSucceeded { get; private set; } = true;

    /// <summary>Every key with its value, sorted by key (ordinal).</summary>
    public IReadOnlyList<KeyValuePair<string, PreferenceValue>> Entries => [.. _values];

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.IntValue : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.FloatValue : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.StringValue : defaultValue;

    public void SetInt(string key, int value) => Set(key, PreferenceValue.FromInt(value));

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.FromFloat(value));

    public void SetString(string key, string value) => Set(key, PreferenceValue.FromString(value));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values.Remove(key);
        Save();
    }

    public void DeleteAll()
    {
        _values.Clear();
        Save();
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        Save();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(_path))
            {
                return;
            }

            bytes = File.ReadAllBytes(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preference file {_path} cannot be read ({e.Message}); starting with defaults.");
            return;
        }

        if (!Utf8.IsValid(bytes))
        {
            MoveAside("not UTF-8 text");
            return;
        }

        try
        {
            Parse(bytes, _values);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            _values.Clear();
            MoveAside(e is JsonException ? "not valid JSON" : e.Message);
        }
    }

    private static void Parse(byte[] bytes, SortedDictionary<string, PreferenceValue> into)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("the top level is not an object");
        }

        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number)
        {
            throw new InvalidDataException("no format version");
        }

        if (!version.TryGetInt32(out var number) || number != FormatVersion)
        {
            throw new InvalidDataException($"format version {version.GetRawText()}, expected {FormatVersion}");
        }

        if (!root.TryGetProperty("values", out var entries) || entries.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("no values object");
        }

        foreach (var entry in entries.EnumerateObject())
        {
            into[entry.Name] = ParseValue(entry.Value);
        }
    }

    private static PreferenceValue ParseValue(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("a value is not an object");
        }

        using var members = element.EnumerateObject();
        if (!members.MoveNext())
        {
            throw new InvalidDataException("a value has no type");
        }

        var typed = members.Current;
        if (members.MoveNext())
        {
            throw new InvalidDataException("a value has more than one type");
        }

        var v = typed.Value;
        return typed.Name switch
        {
            "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) => PreferenceValue.FromInt(i),
            "float" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) => PreferenceValue.FromFloat(f),
            "float" when v.ValueKind == JsonValueKind.String && NamedFloat(v.GetString()!) is { } f => PreferenceValue.FromFloat(f),
            "string" when v.ValueKind == JsonValueKind.String => PreferenceValue.FromString(v.GetString()!),
            _ => throw new InvalidDataException($"a value of type \"{typed.Name}\" holds {v.ValueKind}"),
        };
    }

    private static float? NamedFloat(string text) => text switch
    {
        "NaN" => float.NaN,
        "Infinity" => float.PositiveInfinity,
        "-Infinity" => float.NegativeInfinity,
        _ => null,
    };

    private void MoveAside(string reason)
    {
        var stamp = _clock.GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{_path}.damaged-{stamp}";
        for (var n = 1; File.Exists(aside); n++)
        {
            aside = $"{_path}.damaged-{stamp}-{n}";
        }

        try
        {
            File.Move(_path, aside);
            _log.Error($"Preference file {_path} is damaged ({reason}); moved it to {aside} and started with defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preference file {_path} is damaged ({reason}) and could not be moved to {aside} ({e.Message}); started with defaults.");
        }
    }

    private void Save()
    {
        string? temp = null;
        try
        {
            var bytes = Serialize();
            Directory.CreateDirectory(_folder);
            temp = $"{_path}.{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(TempIdLength / 2))}{TempSuffix}";
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, _path, overwrite: true);
            LastSaveSucceeded = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastSaveSucceeded = false;
            _log.Error($"Preferences could not be saved to {_path} ({e.Message}); the change is kept until the game ends.");
            TryDelete(temp);
        }
    }

    private ReadOnlySpan<byte> Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", FormatVersion);
            writer.WriteStartObject("values");
            foreach (var (key, value) in _values)
            {
                writer.WriteStartObject(key);
                switch (value.Kind)
                {
                    case PreferenceKind.Int:
                        writer.WriteNumber("int", value.IntValue);
                        break;
                    case PreferenceKind.Float when float.IsFinite(value.FloatValue):
                        writer.WriteNumber("float", value.FloatValue);
                        break;
                    case PreferenceKind.Float:
                        writer.WriteString("float", value.FloatValue.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        writer.WriteString("string", value.StringValue);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return buffer.WrittenSpan;
    }

    private void RemoveLeftoverTempFiles()
    {
        if (!Directory.Exists(_folder))
        {
            return;
        }

        var prefix = Path.GetFileName(_path) + ".";
        try
        {
            foreach (var file in Directory.EnumerateFiles(_folder))
            {
                var name = Path.GetFileName(file);
                if (name.Length == prefix.Length + TempIdLength + TempSuffix.Length
                    && name.StartsWith(prefix, StringComparison.Ordinal)
                    && name.EndsWith(TempSuffix, StringComparison.Ordinal)
                    && !name.AsSpan(prefix.Length, TempIdLength).ContainsAnyExcept("0123456789abcdef"))
                {
                    TryDelete(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Leftover temp files beside {_path} could not be listed ({e.Message}).");
        }
    }

    private static void TryDelete(string? file)
    {
        try
        {
            if (file is not null)
            {
                File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Best effort: a leftover temp file is removed at the next start.
        }
    }
}
