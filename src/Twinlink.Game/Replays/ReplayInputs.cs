/*
 * Turns the input of one frame into lines of text and turns such a line back into input. While a
 * game is recorded, ReplayRecorder.Frame calls Write once a frame and puts the step in front of
 * each line; on playback ReplayPlayer hands each line to Apply once the game has reached that
 * step. The two must agree on the words, on the key names ScriptDriver gives and reads, and on the
 * order of lines within a frame. The only state carried between frames is the caller's: the last
 * written modifiers and the pointer trail.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;

namespace Twinlink.Game.Replays;

/// <summary>The inputs of a replay as text, written from what a frame received and given back to a world.</summary>
internal static class ReplayInputs
{
    /// <summary>The lines of one frame's input, in the order that gives the world the same input again: pointer
    /// events (those <paramref name="trail"/> keeps), the other buttons, keys (a key held at the end of the frame goes
    /// down last), typed text and the modifiers. <paramref name="mods"/> holds the modifiers last written and is brought
    /// up to date; <paramref name="cursorShown"/> says whether the board's keyboard cursor shows.</summary>
    public static void Write(InputState input, ref (bool Ctrl, bool Alt, bool Shift) mods, PointerTrail trail,
        bool cursorShown, List<PointerEvent> pointer, List<string> into)
    {
        // Must run before the test for an empty frame, because it fills the list which that test
        // counts. The list is the caller's, reused each frame, so it has to be empty again on
        // return.
        trail.Write(input, cursorShown, pointer);
        // A frame without input, the most common, costs no allocation.
        if (pointer.Count == 0 && !input.PointerWasLost && input.ButtonsDown.Count == 0
            && input.ButtonsReleased.Count == 0 && input.KeysDown.Count == 0 && input.KeysReleased.Count == 0
            && input.Typed.Count == 0 && mods == (input.Ctrl, input.Alt, input.Shift)) return;
        foreach (var e in pointer)
        {
            var action = e.Action switch { PointerAction.Down => "down", PointerAction.Up => "up", _ => "move" };
            into.Add($"pointer {action} {ReplayFormat.Number(e.Position.X)} {ReplayFormat.Number(e.Position.Y)}");
        }
        pointer.Clear();
        if (input.PointerWasLost) into.Add("pointer lost");
        // A button both pressed and released in this frame gets both its lines here, in the order
        // Press works out. The next loop therefore writes only releases of buttons that went down
        // in an earlier frame.
        foreach (var button in input.ButtonsDown)
            Press(input.ButtonsReleased.Contains(button), input.GetButton(button), $"button down {Name(button)}",
                $"button up {Name(button)}", into);
        foreach (var button in input.ButtonsReleased)
            if (!input.ButtonsDown.Contains(button)) into.Add($"button up {Name(button)}");
        var now = (input.Ctrl, input.Alt, input.Shift);
        // Modifiers takes these prefixes off again, so their spelling must match there.
        var prefix = (now.Ctrl ? "ctrl+" : "") + (now.Alt ? "alt+" : "") + (now.Shift ? "shift+" : "");
        foreach (var key in input.KeysDown)
        {
            var name = ScriptDriver.KeyName(key);
            Press(input.KeysReleased.Contains(key), input.GetKey(key), $"key {prefix}{name}", $"keyup {name}", into);
        }
        // A key line carries the modifiers, and Apply sets them from it, so no mods line is needed
        // as well. With ctrl going down together with a key, the line "key ctrl+NAME" records it;
        // when ctrl alone is let go later, now differs from mods and "mods none" follows.
        if (input.KeysDown.Count > 0) mods = now;
        foreach (var key in input.KeysReleased)
            if (!input.KeysDown.Contains(key)) into.Add($"keyup {ScriptDriver.KeyName(key)}");
        // JSON escapes line breaks and other control characters, so whatever was typed stays on
        // one line.
        if (input.Typed.Count > 0) into.Add("text " + ReplayFormat.Quoted(new string([.. input.Typed])));
        if (now == mods) return;
        mods = now;
        // The prefix ends in a plus sign: "ctrl+shift+" is written as "ctrl+shift".
        into.Add("mods " + (prefix.Length == 0 ? "none" : prefix.TrimEnd('+')));
    }

    // A press, and maybe a release in the same frame: held at its end means the release came first.
    private static void Press(bool released, bool heldAtEnd, string press, string release, List<string> into)
    {
        if (!released) into.Add(press);
        else if (heldAtEnd)
        {
            into.Add(release);
            into.Add(press);
        }
        else
        {
            into.Add(press);
            into.Add(release);
        }
    }

    private static string Name(PointerButton button) => button == PointerButton.Right ? "right" : "middle";

    /// <summary>Gives <paramref name="world"/> one input of a replay; null when it was given, else why not.</summary>
    public static string? Apply(World world, string line)
    {
        // At most three words, so the third keeps the rest of the line: "pointer down 10 20" gives
        // "pointer", "down" and "10 20", which Point splits further. The text and type commands go
        // back to the raw line, since the split drops spaces that belong to the text.
        var words = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
        var input = world.Input;
        switch (words)
        {
            case ["pointer", "lost"]:
                input.PointerLost();
                return null;
            // An unknown action fails the guard and ends in the default case, as a line that is no
            // input.
            case ["pointer", var action, var coordinates] when PointerActionNamed(action) is { } pointerAction:
                if (Point(coordinates) is not { } at) return $"\"{line}\" needs two numbers, the design coordinates";
                input.Pointer(pointerAction, at);
                return null;
            case ["button", "down" or "up", "right" or "middle"]:
                var button = words[2] == "right" ? PointerButton.Right : PointerButton.Middle;
                if (words[1] == "down") input.PressButton(button);
                else input.ReleaseButton(button);
                return null;
            case ["key", var name]:
                var (ctrl, alt, shift, keyName) = Modifiers(name);
                // The name is checked before the modifiers are set, so a refused line leaves the
                // input as it was. A key without prefixes clears modifiers set earlier.
                if (ScriptDriver.ParseKey(keyName) is not { } key) return $"there is no key named \"{name}\"";
                (input.Ctrl, input.Alt, input.Shift) = (ctrl, alt, shift);
                input.PressKey(key);
                return null;
            case ["keyup", var name]:
                if (ScriptDriver.ParseKey(name) is not { } released) return $"there is no key named \"{name}\"";
                input.ReleaseKey(released);
                return null;
            case ["mods", var held]:
                // The added plus sign lets Modifiers strip the last name too: "ctrl+shift" becomes
                // "ctrl+shift+" and leaves nothing over, while "ctrl+foo" leaves "foo+" and is
                // refused.
                var (c, a, s, rest) = Modifiers(held == "none" ? "" : held + "+");
                if (rest.Length > 0) return $"\"{held}\" is not a set of modifiers (ctrl, alt, shift, or none)";
                (input.Ctrl, input.Alt, input.Shift) = (c, a, s);
                return null;
            case ["text", ..]:
                if (Typed(line[5..]) is not { } typed) return "text needs a JSON string of the typed characters";
                foreach (var ch in typed) input.Type(ch);
                return null;
            case ["click", var handler]:
                if (ScriptScene.ControlBoundTo(world, handler, out var control) is { } refusal) return refusal;
                world.Events.ClickDirect(control!);
                return null;
            case ["type", var fieldName, ..]:
                var field = ScriptScene.InputFieldNamed(world, fieldName);
                if (field is null) return $"no active component holds an input field named {fieldName}";
                field.Text = TypedText(line);
                return null;
            case ["focus", "lost" or "back"]:
                world.NotifyFocus(words[1] == "back");
                return null;
            case ["window", "minimised" or "restored"]:
                world.NotifyPause(words[1] == "minimised");
                return null;
            default:
                return $"\"{line}\" is not an input";
        }
    }

    /// <summary>The text of a <c>type FIELD TEXT</c> input: everything after the field's name and one space.</summary>
    private static string TypedText(string line)
    {
        // The field's name may follow several spaces, but only one space after it is dropped:
        // "type Name  Bob" gives " Bob" with its leading space. With no text after the name the
        // result is empty, which clears the field.
        var afterType = line[5..].TrimStart(' ');
        var space = afterType.IndexOf(' ');
        return space < 0 ? "" : afterType[(space + 1)..];
    }

    /// <summary>
    /// Strips known prefixes from the front, in any order, until none matches; what is left is the
    /// key's name. "ctrl+shift+A" gives ctrl and shift set, alt not, and "A". The match is
    /// case-sensitive.
    /// </summary>
    internal static (bool Ctrl, bool Alt, bool Shift, string Key) Modifiers(string name)
    {
        var (ctrl, alt, shift) = (false, false, false);
        while (true)
        {
            if (name.StartsWith("ctrl+", StringComparison.Ordinal)) (ctrl, name) = (true, name[5..]);
            else if (name.StartsWith("alt+", StringComparison.Ordinal)) (alt, name) = (true, name[4..]);
            else if (name.StartsWith("shift+", StringComparison.Ordinal)) (shift, name) = (true, name[6..]);
            else return (ctrl, alt, shift, name);
        }
    }

    internal static PointerAction? PointerActionNamed(string name) => name switch
    {
        "down" => PointerAction.Down,
        "up" => PointerAction.Up,
        "move" => PointerAction.Move,
        _ => null,
    };

    /// <summary>
    /// Null unless the text is exactly two finite numbers with a point as decimal separator,
    /// whatever the computer's culture. float.TryParse accepts NaN and infinity, hence the separate
    /// finite tests.
    /// </summary>
    internal static Vector2? Point(string text)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        const NumberStyles number = NumberStyles.Float;
        return parts.Length == 2
               && float.TryParse(parts[0], number, CultureInfo.InvariantCulture, out var x) && float.IsFinite(x)
               && float.TryParse(parts[1], number, CultureInfo.InvariantCulture, out var y) && float.IsFinite(y)
            ? new Vector2(x, y)
            : null;
    }

    /// <summary>
    /// Null for malformed JSON and also for the JSON literal null, so the caller refuses both with
    /// one message.
    /// </summary>
    private static string? Typed(string json)
    {
        try
        {
            return JsonSerializer.Deserialize(json, ReplayText.Default.String);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
