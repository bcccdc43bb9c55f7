/*
 * Turns the argument list into one immutable record, or into null and a one-line message. Parse
 * walks the arguments once from left to right, splits a name from its inline value, and adds what
 * it accepts to a copy of the record; the first problem ends it. Rules about combinations wait
 * until after the walk, so the order of options does not matter. Main prints the message and exits
 * with 64, or else acts on help, then version, then replay. The usage text repeats the option
 * names and Program's exit codes, so a change to either must be made there too.
 */
using System.Globalization;

namespace Twinlink;

/// <summary>The program's options: <c>twinlink [--headless] [--data-dir DIR] [--seed N] [--script FILE|-]
/// [--leaderboard URL]</c>, <c>twinlink [--headless] --replay FILE</c>, <c>--help</c> and <c>--version</c>. An
/// option's value follows it as the next argument or after an equals sign.</summary>
internal sealed record CommandLine(bool Headless, string? DataDir, int? Seed, string? Script, bool Help, bool Version,
    string? Replay = null, Uri? Leaderboard = null)
{
    /// <summary>
    /// Main writes this with Write, not WriteLine; the blank line before the closing quotes
    /// supplies the final newline.
    /// </summary>
    public const string Usage = """
        Usage: twinlink [--headless] [--data-dir DIR] [--seed N] [--script FILE|-] [--leaderboard URL]
          or:  twinlink [--headless] --replay FILE
          or:  twinlink --help | --version

        Twinlink is a tile-matching puzzle: join two tiles with the same picture by a path of
        at most three straight lines through empty cells.

        Options:
          --headless         run without a window or sound (needs --script)
          --data-dir DIR     keep preferences, saved games, the log and the window's place in DIR
                             (created if missing)
          --seed N           seed the random source, so that a run can be repeated exactly
          --script FILE      play the commands in FILE, one per line; "-" reads them from standard input
          --replay FILE      play the replay in FILE: in the window (Space or P pauses, 1 2 4 set the
                             speed), or with --headless as fast as it goes, printing the final dump
          --leaderboard URL  post scores to the leaderboard server at URL (http or https) for this
                             run, in place of the leaderboardServer preference
          --help             show this help and exit
          --version          show the version and exit

        Files:
          On Linux, preferences in $XDG_DATA_HOME/twinlink (default ~/.local/share/twinlink), one
          replay a game in its replays/ folder, the log and the window's place in
          $XDG_STATE_HOME/twinlink (default ~/.local/state/twinlink). On Windows all of them are
          in %LOCALAPPDATA%\Twinlink; on macOS in ~/Library/Application Support/Twinlink, but the
          log in ~/Library/Logs/Twinlink.

        Exit status:
          0 done (a replay: it verified); 2 a script command was refused; 64 bad arguments;
          65 the replay does not verify; 66 the script or replay cannot be read; 69 no display;
          70 internal error; 73 the data folder cannot be made; 75 the display went away (the
          game is saved). SIGTERM, SIGINT and SIGHUP end the game as closing the window does: it
          is saved, exit code 0.

        """;

    /// <summary>Reads the arguments; on failure returns null and says why in <paramref name="error"/>.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new CommandLine(false, null, null, null, false, false);
        // Holds names without their values, so "--seed 1 --seed=2" is refused as a repeat.
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Splits at the first equals sign, so "--script=a=b.txt" gives the value "a=b.txt". An
            // argument without two leading dashes is kept whole.
            var equals = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOf('=') : -1;
            var name = equals < 0 ? arg : arg[..equals];
            // Null means no equals sign; "--seed=" gives an empty string, which stops the next
            // argument being taken as the value.
            string? inlineValue = equals < 0 ? null : arg[(equals + 1)..];
            if (!given.Add(name))
            {
                error = $"{name} is given more than once";
                return null;
            }
            switch (name)
            {
                // Must stand before the plain cases: without it "--headless=no" would turn
                // headless on.
                case "--headless" or "--help" or "-h" or "--version" when inlineValue is not null:
                    error = $"{name} takes no value";
                    return null;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--help" or "-h":
                    options = options with { Help = true };
                    break;
                case "--version":
                    options = options with { Version = true };
                    break;
                case "--data-dir" or "--seed" or "--script" or "--replay" or "--leaderboard":
                    // A following argument with two leading dashes is taken as an option, so
                    // "--script --headless" reports a missing file. One dash is let through for
                    // "-" and "--seed -5". The increment keeps the loop from reading the value
                    // again as an argument.
                    var value = inlineValue ?? (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                        ? args[++i]
                        : null);
                    if (string.IsNullOrEmpty(value))
                    {
                        error = name switch
                        {
                            "--data-dir" => "--data-dir needs a folder",
                            "--seed" => "--seed needs a number",
                            "--leaderboard" => "--leaderboard needs the server's address, http:// or https://",
                            "--replay" => "--replay needs a file",
                            _ => "--script needs a file, or - for standard input",
                        };
                        return null;
                    }
                    if (name == "--seed")
                    {
                        // Spaces, separators and decimals are refused whatever the machine's
                        // culture; 2147483648 overflows and gets the same message.
                        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        {
                            error = $"--seed needs a whole number from {int.MinValue} to {int.MaxValue}, not \"{value}\"";
                            return null;
                        }
                        options = options with { Seed = seed };
                    }
                    else if (name == "--leaderboard")
                    {
                        // Checked here, so a bad address ends the run before the data folder is
                        // made.
                        if (Twinlink.Game.Services.LeaderboardServer.ParseAddress(value, out var why) is not { } address)
                        {
                            error = $"--leaderboard: {why}";
                            return null;
                        }
                        options = options with { Leaderboard = address };
                    }
                    else
                    {
                        // Paths are stored unchecked; the last arm can only be --script, since the
                        // other four names are handled above it.
                        options = name switch
                        {
                            "--data-dir" => options with { DataDir = value },
                            "--replay" => options with { Replay = value },
                            _ => options with { Script = value },
                        };
                    }
                    break;
                default:
                    // An unknown option is named without its value: "--sede=5" reports "--sede".
                    error = arg.StartsWith('-') ? $"unknown option {name}" : $"unexpected argument \"{arg}\"";
                    return null;
            }
        }
        // Without a window, a script or replay must drive the game; help and version are exempt
        // because Main exits before playing.
        if (options is { Headless: true, Script: null, Replay: null, Help: false, Version: false })
        {
            error = "--headless needs --script or --replay";
            return null;
        }
        // Main returns from the replay before opening a script, so the script would be silently
        // ignored.
        if (options is { Script: not null, Replay: not null })
        {
            error = "--script and --replay cannot be given together";
            return null;
        }
        error = null;
        return options;
    }
}
