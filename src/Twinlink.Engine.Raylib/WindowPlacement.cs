using System.Text.Json;
using Twinlink.Engine.Diagnostics;

namespace Twinlink.Engine.Raylib;

/// <summary>A rectangle of the desktop in screen pixels: a monitor, or the inside of a window.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
}

/// <summary>Where the window was and how it was shown: the inside of the window in screen pixels when it is not in
/// fullscreen (the place it goes back to), and whether it was in fullscreen. Kept in a small JSON file of its own:
/// <c>{"version": 1, "x": 120, "y": 80, "width": 1280, "height": 720, "fullscreen": false}</c>.</summary>
public readonly record struct WindowPlacement(ScreenArea Window, bool Fullscreen)
{
    public const int FormatVersion = 1;
    public const int DefaultWidth = 1280, DefaultHeight = 720, MinWidth = 960, MinHeight = 540;

    // A file larger than this is not one the game wrote.
    private const int MaxFileBytes = 4096;

    /// <summary>The default window: the default size (or the whole monitor when it is smaller, never below the
    /// least size), centred on <paramref name="monitor"/>, not in fullscreen.</summary>
    public static WindowPlacement Centred(ScreenArea monitor)
    {
        int width = Math.Max(MinWidth, Math.Min(DefaultWidth, monitor.Width)),
            height = Math.Max(MinHeight, Math.Min(DefaultHeight, monitor.Height));
        return new WindowPlacement(new ScreenArea(monitor.X + (monitor.Width - width) / 2,
            monitor.Y + (monitor.Height - height) / 2, width, height), false);
    }

    /// <summary>The placement to open with: <paramref name="saved"/> when it still fits the monitors there are now,
    /// else the default window on the first monitor; <paramref name="why"/> says why the saved one was not used. A
    /// saved window fits when its centre lies on a monitor that is at least as large as the window.</summary>
    public static WindowPlacement Choose(WindowPlacement? saved, IReadOnlyList<ScreenArea> monitors, out string? why)
    {
        var primary = monitors.Count > 0 ? monitors[0] : new ScreenArea(0, 0, DefaultWidth, DefaultHeight);
        why = null;
        if (saved is not { } kept || monitors.Count == 0) return Centred(primary);
        var w = kept.Window;
        if (w.Width < MinWidth || w.Height < MinHeight)
        {
            why = $"its size {w.Width} x {w.Height} is under the least size, {MinWidth} x {MinHeight}";
            return Centred(primary);
        }
        int centreX = w.X + w.Width / 2, centreY = w.Y + w.Height / 2;
        foreach (var monitor in monitors)
        {
            if (!monitor.Contains(centreX, centreY)) continue;
            if (w.Width <= monitor.Width && w.Height <= monitor.Height) return kept;
            why = $"its size {w.Width} x {w.Height} is larger than its monitor, {monitor.Width} x {monitor.Height}";
            return Centred(primary);
        }
        why = $"its place {w.X}, {w.Y} is off every monitor";
        return Centred(primary);
    }

    /// <summary>Reads the file at <paramref name="path"/>: null when there is none, or when it cannot be read or is
    /// not a placement this game wrote (<paramref name="why"/> then says what is wrong with it).</summary>
    public static WindowPlacement? Read(string path, out string? why)
    {
        why = null;
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists) return null;
            if (file.Length > MaxFileBytes)
            {
                why = $"it holds {file.Length} bytes, more than a window placement needs";
                return null;
            }
            return Parse(File.ReadAllBytes(path), out why);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>Reads a placement from the bytes of its file; null, with <paramref name="why"/>, when they are not
    /// one.</summary>
    public static WindowPlacement? Parse(ReadOnlySpan<byte> bytes, out string? why)
    {
        try
        {
            using var document = JsonDocument.Parse(bytes.ToArray());
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                why = "it is not a JSON object";
                return null;
            }
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out var v) || v != FormatVersion)
            {
                why = $"it is not version {FormatVersion} of the window file";
                return null;
            }
            if (Int(root, "x", out why) is not { } x || Int(root, "y", out why) is not { } y
                || Int(root, "width", out why) is not { } width || Int(root, "height", out why) is not { } height)
                return null;
            if (!root.TryGetProperty("fullscreen", out var full)
                || full.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                why = "fullscreen is not true or false";
                return null;
            }
            why = null;
            return new WindowPlacement(new ScreenArea(x, y, width, height), full.GetBoolean());
        }
        catch (JsonException e)
        {
            why = $"it is not JSON ({e.Message})";
            return null;
        }
    }

    /// <summary>Writes the placement to <paramref name="path"/> atomically: a file beside it, flushed to disk, then
    /// renamed over it, so a crash leaves the old placement or the new one. False, with a log line, on failure.</summary>
    public bool Write(string path, Log log)
    {
        var temp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(ToJson());
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                log.Error($"The leftover file {temp} cannot be removed: {again.Message}");
            }
            log.Error($"The window's place cannot be saved to {path} ({e.Message}); the next start opens as before.");
            return false;
        }
    }

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("version", FormatVersion);
            json.WriteNumber("x", Window.X);
            json.WriteNumber("y", Window.Y);
            json.WriteNumber("width", Window.Width);
            json.WriteNumber("height", Window.Height);
            json.WriteBoolean("fullscreen", Fullscreen);
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static int? Int(JsonElement root, string name, out string? why)
    {
        why = null;
        if (root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number
                                                      && value.TryGetInt32(out var n) && Math.Abs(n) <= 1 << 20)
            return n;
        why = $"{name} is not a whole number of pixels";
        return null;
    }
}
