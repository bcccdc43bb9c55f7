using System.Buffers;
using System.Globalization;
using System.Text;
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
/// A failed save is logged, raises <see cref="SaveFailed"/>, and the value stays in memory; the file keeps what it held.
/// Whatever stands at the path and cannot be read (damaged text, a folder, a pipe, a device, a file over
/// <see cref="MaxFileBytes"/>) is moved aside untouched to <c>&lt;name&gt;.damaged-&lt;yyyyMMdd-HHmmss&gt;</c>,
/// logged, and the store starts empty. Use from one thread.
/// </summary>
/// <remarks>
/// File format (UTF-8, a leading byte-order mark accepted): <c>{"version":1,"values":{"key":{"int":1},"other":{"float":1.5},"name":{"string":"text"}}}</c>.
/// Floats are written in their shortest round-trip form; NaN and the infinities as the strings "NaN", "Infinity", "-Infinity".
/// </remarks>
public sealed class PreferenceStore
{
    public const int FormatVersion = 1;

    /// <summary>The largest file the store reads or writes: far above any real set of preferences, far below memory.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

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
    private readonly long _maxFileBytes;
    private readonly Func<string, FileStream> _createTemp;
    private readonly bool _inMemory;

    public PreferenceStore(string filePath, Log log)
        : this(filePath, log, TimeProvider.System)
    {
    }

    // A store that keeps its values in memory only.
    private PreferenceStore(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _path = _folder = "";
        _log = log;
        _clock = TimeProvider.System;
        _maxFileBytes = MaxFileBytes;
        _createTemp = static _ => throw new InvalidOperationException("an in-memory store writes no file");
        _inMemory = true;
    }

    /// <summary>A store that starts empty and keeps every value in memory, writing no file (a replay's run).</summary>
    public static PreferenceStore InMemory(Log log) => new(log);

    /// <param name="createTemp">Creates the temp file of a write; tests hand in one whose disk fills up.</param>
    internal PreferenceStore(string filePath, Log log, TimeProvider clock, long maxFileBytes = MaxFileBytes,
        Func<string, FileStream>? createTemp = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(log);
        _path = Path.GetFullPath(filePath);
        _folder = Path.GetDirectoryName(_path)!;
        _log = log;
        _clock = clock;
        _maxFileBytes = maxFileBytes;
        _createTemp = createTemp ?? CreateTemp;
        RemoveLeftoverTempFiles();
        Load();
    }

    // The store can hold secrets (a leaderboard token): only its owner may read the file.
    private static FileStream CreateTemp(string temp)
    {
        var options = new FileStreamOptions
        { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return new FileStream(temp, options);
    }

    /// <summary>The file the store keeps; empty for a store in memory.</summary>
    public string FilePath => _path;

    /// <summary>False when the most recent write or delete could not be saved to the file (the change is kept in memory).</summary>
    public bool LastSaveSucceeded { get; private set; } = true;

    /// <summary>Raised when a write or delete could not be saved, with the log line that says why.</summary>
    public event Action<string>? SaveFailed;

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
            if (!Path.Exists(_path))
            {
                return;
            }

            if (WhyNotAFile() is { } reason)
            {
                MoveAside(reason);
                return;
            }

            bytes = File.ReadAllBytes(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside(e.Message);
            return;
        }

        var text = bytes.AsMemory();
        if (text.Span.StartsWith(Encoding.UTF8.Preamble))
        {
            text = text[Encoding.UTF8.Preamble.Length..];
        }

        if (!Utf8.IsValid(text.Span))
        {
            MoveAside("not UTF-8 text");
            return;
        }

        try
        {
            Parse(text, _values);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException)
        {
            _values.Clear();
            MoveAside(e is JsonException ? "not valid JSON" : e.Message);
        }
    }

    /// <summary>
    /// Why the entry at the path is not a file to read, or null when it is one. Looks without opening it:
    /// opening a pipe waits for a writer, and a device can go on for ever.
    /// </summary>
    private string? WhyNotAFile()
    {
        if (Directory.Exists(_path))
        {
            return "it is a folder";
        }

        var entry = new FileInfo(_path);
        var target = entry.LinkTarget is null ? entry : entry.ResolveLinkTarget(returnFinalTarget: true) as FileInfo;
        return target switch
        {
            null or { Exists: false } => "it is a link to nothing",
            { Length: 0 } => "it is empty, or a device or pipe rather than a file",
            { Length: var length } when length > _maxFileBytes => $"it holds {length} bytes, more than the {_maxFileBytes} a preference file may hold",
            _ => null,
        };
    }

    private static void Parse(ReadOnlyMemory<byte> bytes, SortedDictionary<string, PreferenceValue> into)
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
        for (var n = 1; Path.Exists(aside); n++)
        {
            aside = $"{_path}.damaged-{stamp}-{n}";
        }

        try
        {
            if (Directory.Exists(_path))
            {
                Directory.Move(_path, aside);
            }
            else
            {
                File.Move(_path, aside);
            }

            _log.Error($"Preference file {_path} cannot be read ({reason}); moved it to {aside} and started with defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preference file {_path} cannot be read ({reason}) and could not be moved to {aside} ({e.Message}); started with defaults.");
        }
    }

    /// <summary>A temporary file's name part. The file is created new and only its owner may open it, so the name need
    /// only be unlikely to meet another writer's: the shared non-cryptographic source serves, and keeps the system's
    /// cryptography library (3.8 MiB resident) out of a process that needs it for nothing else.</summary>
    private static string TempId()
    {
        Span<byte> id = stackalloc byte[TempIdLength / 2];
        Random.Shared.NextBytes(id);
        return Convert.ToHexStringLower(id);
    }

    private void Save()
    {
        if (_inMemory) return;
        var bytes = Serialize();
        if (bytes.Length > _maxFileBytes)
        {
            SaveFailedBecause($"the file would hold {bytes.Length} bytes, more than the {_maxFileBytes} a preference file may hold");
            return;
        }

        string? temp = null;
        try
        {
            Directory.CreateDirectory(_folder);
            temp = $"{_path}.{TempId()}{TempSuffix}";
            using (var stream = _createTemp(temp))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, _path, overwrite: true);
            LastSaveSucceeded = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            SaveFailedBecause(e.Message);
        }
    }

    private void SaveFailedBecause(string reason)
    {
        LastSaveSucceeded = false;
        var message = $"Preferences could not be saved to {_path} ({reason}); the change is kept until the game ends.";
        _log.Error(message);
        SaveFailed?.Invoke(message);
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
