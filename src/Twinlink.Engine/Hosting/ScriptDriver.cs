using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Storage;
using Twinlink.Engine.UI;

namespace Twinlink.Engine.Hosting;

/// <summary>Drives a booted game from a script of text commands, one per line, on any host. Each line is carried
/// out as soon as it arrives; answers (<c>dump</c>, <c>prefs</c>, <c>log</c> and refusals) are written to the output
/// as one compact JSON object per line, flushed at once. The commands, the dump and the exit codes are the game's
/// public script interface: extend them, never change them.</summary>
public sealed class ScriptDriver
{
    /// <summary>The exit code of a run in which every command was carried out.</summary>
    public const int Success = 0;

    /// <summary>The exit code of a run in which at least one command was refused.</summary>
    public const int Refused = 2;

    /// <summary>The longest script line read, in characters; a longer line ends the reading of the script.</summary>
    public const int MaxLineLength = 1 << 20;

    /// <summary>The most frames one <c>frames</c> or <c>wait</c> command runs: an hour of game time.</summary>
    public const int MaxFramesPerCommand = 60 * 60 * FramesPerSecond;

    private const int FramesPerSecond = 60;
    private static readonly TimeSpan KeepAliveInterval = TimeSpan.FromMilliseconds(15);

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    private static readonly Dictionary<string, Key> KeyAliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["esc"] = Key.Escape,
        ["return"] = Key.Enter,
    };

    private readonly GameHost _host;
    private readonly ScriptSchema _schema;
    private readonly TextReader _input;
    private readonly TextWriter _output;
    private bool _anyRefused;

    /// <param name="schema">The game's dump members and tap words.</param>
    public ScriptDriver(GameHost host, ScriptSchema schema, TextReader input, TextWriter output)
    {
        _host = host;
        _schema = schema;
        _input = input;
        _output = output;
    }

    private World World => _host.World;

    /// <summary>Runs the script to its end, to <c>quit</c>, or until the host is closed. Returns <see cref="Success"/>,
    /// or <see cref="Refused"/> when any command was refused.</summary>
    public int Run()
    {
        var lines = new BlockingCollection<ScriptInput>();
        var reader = new Thread(() => ReadAll(lines)) { IsBackground = true, Name = "Script reader" };
        reader.Start();
        var number = 0;
        while (!_host.CloseRequested && NextLine(lines) is { } input)
        {
            number++;
            if (input.Text is null)
            {
                Refuse(number, $"the line is longer than {MaxLineLength} characters; the script is not read further");
                break;
            }
            if (!Execute(input.Text, number)) break;
        }
        return _anyRefused ? Refused : Success;
    }

    /// <summary>Splits the script into lines as they arrive (at "\n", "\r\n" or "\r", as a text reader does), holding
    /// no more than <see cref="MaxLineLength"/> characters of one line: a longer line is handed on as too long and the
    /// reading stops there, so an endless line cannot exhaust memory.</summary>
    private void ReadAll(BlockingCollection<ScriptInput> lines)
    {
        var line = new StringBuilder();
        var buffer = new char[4096];
        var afterReturn = false;
        try
        {
            int count;
            while ((count = _input.Read(buffer, 0, buffer.Length)) > 0)
            {
                foreach (var c in buffer.AsSpan(0, count))
                {
                    var newLineAfterReturn = afterReturn && c == '\n';
                    afterReturn = c == '\r';
                    if (newLineAfterReturn) continue;
                    if (c is '\n' or '\r')
                    {
                        lines.Add(new ScriptInput(line.ToString()));
                        line.Clear();
                    }
                    else if (line.Length == MaxLineLength)
                    {
                        lines.Add(new ScriptInput(null));
                        return;
                    }
                    else
                    {
                        line.Append(c);
                    }
                }
            }
            if (line.Length > 0) lines.Add(new ScriptInput(line.ToString()));
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            _host.Log.Error($"The script could not be read to its end ({e.Message}).");
        }
        finally
        {
            lines.CompleteAdding();
        }
    }

    // Waits for the next line while keeping the host responsive; null at the end of the script or when the host closes.
    private ScriptInput? NextLine(BlockingCollection<ScriptInput> lines)
    {
        while (true)
        {
            if (lines.TryTake(out var line, KeepAliveInterval)) return line;
            if (lines.IsCompleted || !_host.KeepAlive()) return null;
        }
    }

    /// <summary>Carries out one line; false when the run ends here.</summary>
    private bool Execute(string line, int number)
    {
        var args = new ScriptLine(line);
        var command = args.Word();
        if (command is null || command.StartsWith('#')) return true;
        var error = command switch
        {
            "frames" => Frames(ref args),
            "wait" => WaitSeconds(ref args),
            "tap" => Tap(ref args),
            "click" => Click(ref args),
            "key" => PressKey(ref args),
            "type" => TypeText(ref args),
            "setpref" => SetPref(ref args),
            "delpref" => DeletePref(ref args),
            "dump" => Answer(ref args, "dump", () => ScriptScene.Dump(World, _schema)),
            "prefs" => Answer(ref args, "prefs", Prefs),
            "log" => Answer(ref args, "log", DrainLog),
            "screenshot" => Screenshot(ref args),
            "quit" => args.End("quit"),
            _ => _schema.CommandNamed(command) is { } own ? own.Run(_host, args.Rest()) : Unknown(command),
        };
        if (error is not null)
        {
            Refuse(number, error);
            return true;
        }
        return command != "quit";
    }

    private string Unknown(string command)
    {
        var own = _schema.Commands.Count == 0 ? "" : ", " + string.Join(", ", _schema.Commands.Select(c => c.Name));
        return $"unknown command \"{command}\"; the commands are frames, wait, tap, click, key, type, setpref, "
               + $"delpref, dump, prefs, log, screenshot, quit{own}";
    }

    private void Refuse(int number, string error)
    {
        _anyRefused = true;
        Write(new JsonObject { ["error"] = $"line {number}: {error}" });
    }

    private string? Frames(ref ScriptLine args)
    {
        if (!int.TryParse(args.Word(), NumberStyles.None, CultureInfo.InvariantCulture, out var count))
            return "frames needs a whole number of frames, for example \"frames 10\"";
        if (count > MaxFramesPerCommand)
            return $"frames {count} is more than the {MaxFramesPerCommand} frames (an hour of game time) one command runs";
        return args.End("frames") ?? RunFrames(count);
    }

    private string? WaitSeconds(ref ScriptLine args)
    {
        if (!double.TryParse(args.Word(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds)
            || !double.IsFinite(seconds))
            return "wait needs a number of seconds, for example \"wait 0.5\"";
        var frames = Math.Ceiling(seconds * FramesPerSecond - 1e-9);
        if (frames > MaxFramesPerCommand)
            return $"wait {seconds.ToString(CultureInfo.InvariantCulture)} is more than the hour of game time one command runs";
        return args.End("wait") ?? RunFrames((int)Math.Max(0, frames));
    }

    private string? Tap(ref ScriptLine args)
    {
        if (!int.TryParse(args.Word(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var x)
            || !int.TryParse(args.Word(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var y))
            return $"tap needs the view coordinates of a {_schema.TapTarget}, for example \"tap 3 2\"";
        if (args.End("tap") is { } extra) return extra;
        var targets = ScriptScene.Active<ITapTargets>(World).FirstOrDefault();
        if (targets is null) return $"no active {_schema.TapHolder} takes taps in this scene";
        var target = targets.TargetAt(x, y);
        if (!target.Alive() || !target!.ActiveInHierarchy) return $"no {_schema.TapTarget} stands at ({x}, {y})";
        var centre = target.Transform.WorldCenter;
        World.Input.Pointer(PointerAction.Down, centre);
        World.Input.Pointer(PointerAction.Up, centre);
        return RunFrames(1);
    }

    private string? Click(ref ScriptLine args)
    {
        var handler = args.Word();
        if (handler is null) return "click needs the name of a handler, for example \"click OnOkClick\"";
        if (args.End("click") is { } extra) return extra;
        if (ScriptScene.ControlBoundTo(World, handler, out var control) is { } refusal) return refusal;
        World.InputRecorder?.Click(handler);
        World.Events.ClickDirect(control!);
        return RunFrames(1);
    }

    private string? PressKey(ref ScriptLine args)
    {
        var name = args.Word();
        if (name is null) return "key needs the name of a key, for example \"key escape\"";
        if (args.End("key") is { } extra) return extra;
        var (ctrl, alt, shift, keyName) = (false, false, false, name);
        while (true)
        {
            if (keyName.StartsWith("ctrl+", StringComparison.OrdinalIgnoreCase)) (ctrl, keyName) = (true, keyName[5..]);
            else if (keyName.StartsWith("alt+", StringComparison.OrdinalIgnoreCase)) (alt, keyName) = (true, keyName[4..]);
            else if (keyName.StartsWith("shift+", StringComparison.OrdinalIgnoreCase)) (shift, keyName) = (true, keyName[6..]);
            else break;
        }
        if (ParseKey(keyName) is not { } key) return $"there is no key named \"{name}\"";
        var input = World.Input;
        (input.Ctrl, input.Alt, input.Shift) = (ctrl, alt, shift);
        input.PressKey(key);
        try
        {
            return RunFrames(1);
        }
        finally
        {
            input.ReleaseKey(key);
            (input.Ctrl, input.Alt, input.Shift) = (false, false, false);
        }
    }

    /// <summary>A key by its name, case-insensitively: letters, digits, <c>escape</c> (or <c>esc</c>),
    /// <c>enter</c> (or <c>return</c>), <c>space</c>, <c>tab</c>, <c>backspace</c>, <c>delete</c>, <c>up</c>,
    /// <c>down</c>, <c>left</c>, <c>right</c>, <c>home</c>, <c>end</c>, <c>f1</c>, <c>f11</c>. The name of a
    /// <c>key</c> command may start with <c>ctrl+</c>, <c>alt+</c> and <c>shift+</c>, in any order, to hold those
    /// modifiers for the frame.</summary>
    public static Key? ParseKey(string name)
    {
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return Key.Digit0 + (name[0] - '0');
        if (KeyAliases.TryGetValue(name, out var alias)) return alias;
        if (name.Length == 0 || !char.IsAsciiLetter(name[0]) || !name.All(char.IsAsciiLetterOrDigit)) return null;
        return Enum.TryParse<Key>(name, ignoreCase: true, out var key) && Enum.IsDefined(key) ? key : null;
    }

    /// <summary>The name <see cref="ParseKey"/> reads back as <paramref name="key"/>: a digit, or the key's name in
    /// lower case.</summary>
    public static string KeyName(Key key) =>
        key is >= Key.Digit0 and <= Key.Digit9 ? ((char)('0' + (key - Key.Digit0))).ToString() : key.ToString().ToLowerInvariant();

    private string? TypeText(ref ScriptLine args)
    {
        var fieldName = args.Word();
        if (fieldName is null) return "type needs the name of a field, for example \"type nameField Alice\"";
        var text = args.Rest();
        var field = ScriptScene.InputFieldNamed(World, fieldName);
        if (field is null) return $"no active component holds an input field named {fieldName}";
        World.InputRecorder?.Type(fieldName, text);
        field.Text = text;
        return null;
    }

    private string? SetPref(ref ScriptLine args)
    {
        const string usage = "setpref needs a key, a type and a value, for example \"setpref Volume float 0.5\"";
        var key = args.Word();
        var kind = args.Word();
        if (key is null || kind is null) return usage;
        var prefs = World.Prefs;
        switch (kind)
        {
            case "string":
                prefs.SetString(key, args.Rest());
                return null;
            case "int":
                if (!int.TryParse(args.Word(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i))
                    return $"setpref {key} int needs a whole number";
                if (args.End("setpref") is { } extraInt) return extraInt;
                prefs.SetInt(key, i);
                return null;
            case "float":
                if (!float.TryParse(args.Word(), NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint,
                        CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                    return $"setpref {key} float needs a number";
                if (args.End("setpref") is { } extraFloat) return extraFloat;
                prefs.SetFloat(key, f);
                return null;
            default:
                return $"setpref knows the types int, float and string, not \"{kind}\"";
        }
    }

    private string? DeletePref(ref ScriptLine args)
    {
        var key = args.Word();
        if (key is null) return "delpref needs a key";
        if (args.End("delpref") is { } extra) return extra;
        World.Prefs.DeleteKey(key);
        return null;
    }

    private string? Screenshot(ref ScriptLine args)
    {
        var path = args.Rest().Trim();
        if (path.Length == 0) return "screenshot needs the path of the PNG to write";
        return _host.Screenshot(path);
    }

    private string? Answer(ref ScriptLine args, string command, Func<JsonObject> answer)
    {
        if (args.End(command) is { } extra) return extra;
        Write(answer());
        return null;
    }

    /// <summary>What the <c>prefs</c> command shows in place of a secret preference's value.</summary>
    public const string SecretShown = "(secret)";

    private JsonObject Prefs()
    {
        var values = new JsonObject();
        foreach (var (key, value) in World.Prefs.Entries)
        {
            values[key] = _schema.IsSecret(key) ? SecretShown : value.Kind switch
            {
                PreferenceKind.Int => value.IntValue,
                PreferenceKind.Float => value.FloatValue,
                _ => value.StringValue,
            };
        }
        return new JsonObject { ["prefs"] = values };
    }

    private JsonObject DrainLog()
    {
        var entries = new JsonArray();
        foreach (var e in _host.Memory.Drain())
            entries.Add((JsonNode)new JsonObject { ["level"] = e.Level.ToText(), ["text"] = e.Text });
        return new JsonObject { ["log"] = entries };
    }

    private string? RunFrames(int count)
    {
        for (var i = 0; i < count && !_host.CloseRequested; i++) _host.RunFrames(1);
        return null;
    }

    private void Write(JsonObject answer)
    {
        _output.Write(answer.ToJsonString(JsonOptions) + "\n");
        _output.Flush();
    }
}

/// <summary>Reads one script line word by word; the last argument of some commands is the rest of the line.</summary>
/// <summary>One line of the script as read: its text, or null for a line that was too long to read.</summary>
internal sealed record ScriptInput(string? Text);

internal struct ScriptLine(string text)
{
    private int _at;

    /// <summary>The next word, or null when none is left.</summary>
    public string? Word()
    {
        while (_at < text.Length && char.IsWhiteSpace(text[_at])) _at++;
        if (_at == text.Length) return null;
        var start = _at;
        while (_at < text.Length && !char.IsWhiteSpace(text[_at])) _at++;
        return text[start.._at];
    }

    /// <summary>Everything after the next space, possibly empty.</summary>
    public string Rest()
    {
        if (_at < text.Length && text[_at] == ' ') _at++;
        var rest = text[_at..];
        _at = text.Length;
        return rest;
    }

    /// <summary>Null when nothing but spaces is left, else the refusal for <paramref name="command"/>.</summary>
    public string? End(string command) => Word() is { } extra ? $"{command} does not take \"{extra}\"" : null;
}
