using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Platform;
using Twinlink.Engine.Randomness;
using Twinlink.Engine.Raylib;
using Twinlink.Game;
using Twinlink.Game.Replays;
using Twinlink.Game.Scenes;
using Twinlink.Game.Services;

namespace Twinlink;

/// <summary>Reads the command line, chooses the window or the headless host, boots the game, and plays it: by a
/// person, or by a script whose answers alone go to standard output.</summary>
internal static class Program
{
    /// <summary>
    /// These numbers follow the Unix sysexits convention and are promised to callers in
    /// CommandLine.Usage, so scripts may depend on them.
    /// </summary>
    private const int ExitUsage = 64;
    private const int ExitNotVerified = 65;
    private const int ExitNoInput = 66;
    private const int ExitUnavailable = 69;
    private const int ExitSoftware = 70;
    private const int ExitCannotCreate = 73;

    private static string Version => typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    private static int Main(string[] args)
    {
        StartupMarks.Note("Main entered");
        if (CommandLine.Parse(args, out var error) is not { } options)
        {
            Console.Error.WriteLine($"twinlink: {error}");
            Console.Error.WriteLine("Try 'twinlink --help' for more information.");
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.Out.Write(CommandLine.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.Out.WriteLine($"Twinlink {Version}");
            return 0;
        }
        if (options.Replay is { } replay) return PlayReplay(options, replay);
        TextReader? script = null;
        try
        {
            if (options.Script is { } file)
            {
                try
                {
                    script = file == "-" ? new StandardInput() : new StreamReader(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"twinlink: cannot read the script \"{file}\": {e.Message}");
                    return ExitNoInput;
                }
            }
            return options.Headless || RaylibHost.WhyNoDisplay() is not null
                ? PlayWithoutWindow(options, script)
                : PlayInWindow(options, script);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"twinlink: stopped by an unexpected error: {e}");
            return ExitSoftware;
        }
        finally
        {
            script?.Dispose();
        }
    }

    /// <summary>Headless, or refused for want of a display: the data folder and the services, then the host.</summary>
    private static int PlayWithoutWindow(CommandLine options, TextReader? script)
    {
        var person = script is null;
        if (Prepare(options, person) is not { } services) return ExitCannotCreate;
        if (!options.Headless && RaylibHost.WhyNoDisplay() is { } why)
        {
            services.Log.Error(why);
            services.Dispose();
            return ExitUnavailable;
        }
        return Play(services, script, windowed: false, () =>
        {
            var host = new HeadlessHost(services);
            Attach(host.World, options, person);
            host.Boot(TwinlinkGame.Register, TwinlinkGame.FirstScene);
            return host;
        });
    }

    /// <summary>A start in the window: the window opens on this thread, which its loop runs on, while a worker makes the
    /// data folder, the services, the world and the game beside it; the host takes both over.</summary>
    private static int PlayInWindow(CommandLine options, TextReader? script)
    {
        var person = script is null;
        var (opened, beside) = OpenedWindow.Open(GameIdentity.App, () => PrepareWorld(options, person));
        using var window = opened;
        var (services, world, failure) = beside.GetAwaiter().GetResult();
        if (services is null) return ExitCannotCreate;
        if (world is null)
        {
            var exit = Stopped(services, failure!);
            services.Dispose();
            return exit;
        }
        StartupMarks.Note("services and game ready beside the window");
        return Play(services, script, windowed: true, () =>
        {
            var host = new RaylibHost(services, window, world, GameIdentity.App, FontStyle.Table, scripted: !person);
            host.DisplayLost += () => CloseReplay(host);
            return host;
        });
    }

    /// <summary>What a start in the window makes beside the window's opening: the services, and the world with the game
    /// attached and booted; for a person, its first step too, which builds the splash (a script counts its frames from
    /// the first, so its world is left unstepped). No services when the data folder cannot be made; no world, and what
    /// stopped it, when making it failed.</summary>
    private static (HostServices? Services, World? World, Exception? Failure) PrepareWorld(CommandLine options,
        bool person)
    {
        if (Prepare(options, person) is not { } services) return default;
        try
        {
            StandardInput.OpenIfScript(options);
            var world = RaylibHost.MakeWorld(services);
            Attach(world, options, person);
            GameHost.Boot(world, TwinlinkGame.Register, TwinlinkGame.FirstScene);
            StartupMarks.Note("world made, game attached and booted");
            if (person)
            {
                world.RunFrame(GameHost.FixedStep);
                StartupMarks.Note("first step");
            }
            return (services, world, null);
        }
        catch (Exception e)
        {
            return (services, null, e);
        }
    }

    /// <summary>The data folder and the services: log, preferences, random source and platform; null, said on standard
    /// error, when the data folder cannot be made.</summary>
    private static HostServices? Prepare(CommandLine options, bool person)
    {
        var paths = DataPaths.Resolve(GameIdentity.App, options.DataDir);
        try
        {
            Directory.CreateDirectory(paths.DataDir);
            Directory.CreateDirectory(paths.LogDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"twinlink: cannot make the data folder: {e.Message}");
            return null;
        }
        StartupMarks.Note("data folder made");
        var seed = options.Seed ?? RandomSource.SeedFromClock();
        var services = new HostServices(paths, seed, HostServices.DefaultAssetsRoot,
            platform: person ? log => new DesktopPlatform(log, GameIdentity.App.Name) : null);
        services.Log.Info($"Twinlink {Version}, seed {seed}, data in {paths.DataDir}");
        StartupMarks.Note("log, preferences, platform");
        return services;
    }

    /// <summary>Gives the world its game: state, replay recorder, the leaderboard as the command line or the
    /// preferences name it.</summary>
    private static void Attach(World world, CommandLine options, bool person)
    {
        TwinlinkGame.Attach(world, options.Leaderboard is { } leaderboard ? new LeaderboardConnection(leaderboard) : null);
        GameWorld.Of(world).OfferHowToPlay = person;
    }

    /// <summary>Makes the host, its game attached and booted, with <paramref name="open"/> and plays: the script's
    /// commands, or a person's loop until the window closes. The host and the services are let go at the end.</summary>
    private static int Play(HostServices services, TextReader? script, bool windowed, Func<GameHost> open)
    {
        GameHost? host = null;
        try
        {
            host = open();
            StartupMarks.Note("host made");
            using var signals = CloseSignals.Listen(host);
            StartupMarks.Note("signals");
            if (script is not null)
            {
                var outcome = new ScriptDriver(host, GameScript.Schema, script, Console.Out).Run();
                host.FinishClose();
                return outcome;
            }
            ((RaylibHost)host).RunInteractive();
            return 0;
        }
        catch (InvalidOperationException e) when (host is null && windowed)
        {
            services.Log.Error(e.Message);
            return ExitUnavailable;
        }
        catch (Exception e)
        {
            return Stopped(services, e);
        }
        finally
        {
            if (host is not null)
            {
                CloseReplay(host);
                host.Dispose();
            }
            else
            {
                services.Dispose();
            }
        }
    }

    private static int Stopped(HostServices services, Exception e)
    {
        services.Log.Error($"Twinlink stopped by an unexpected error: {e}");
        return ExitSoftware;
    }

    // A game still in play when the run ends keeps its replay up to here.
    private static void CloseReplay(GameHost host) => (host.World.InputRecorder as ReplayRecorder)?.Close();

    /// <summary>Plays a replay: headless as fast as it goes, printing the final dump when it verified; in the window
    /// step by step. Either way in memory: nothing is read from or written to the data folder.</summary>
    private static int PlayReplay(CommandLine options, string file)
    {
        if (ReplayFiles.ReadText(file, out var problem) is not { } text)
        {
            Console.Error.WriteLine($"twinlink: cannot read the replay \"{file}\": {problem}");
            return ExitNoInput;
        }
        ReplayScript script;
        try
        {
            script = ReplayScript.Parse(text);
        }
        catch (ReplayRefusedException e)
        {
            Console.Error.WriteLine($"twinlink: the replay \"{file}\" cannot be played: {e.Message}");
            return ExitNotVerified;
        }
        var services = HostServices.InMemory(RandomSource.SeedFromClock(), HostServices.DefaultAssetsRoot);
        services.Log.AddSink(new StandardErrorSink());
        if (!options.Headless && RaylibHost.WhyNoDisplay() is { } why)
        {
            services.Log.Error(why);
            return ExitUnavailable;
        }
        try
        {
            if (options.Headless) return VerifyReplay(services, script, file);
            using var window = OpenWindow(services, scripted: true);
            window.PlaceAs(DataPaths.Resolve(GameIdentity.App, options.DataDir).WindowFile);
            using var signals = CloseSignals.Listen(window);
            TwinlinkGame.Attach(window.World);
            window.RunPlayback(new ReplayPlayback(window.World, script, ReplayPlayback.TitleOf(file, script)));
            return 0;
        }
        catch (InvalidOperationException e) when (!options.Headless)
        {
            services.Log.Error(e.Message);
            return ExitUnavailable;
        }
        catch (Exception e)
        {
            return Stopped(services, e);
        }
    }

    private static int VerifyReplay(HostServices services, ReplayScript script, string file)
    {
        using var host = new HeadlessHost(services);
        try
        {
            // Cancellation is never requested here, so the default limits are what bounds the run.
            // The ending is only logged: a game left for the menu can verify here, though
            // GameReplayVerifier refuses it for the leaderboard.
            var outcome = ReplayVerifier.Play(host, script, ReplayLimits.Default, CancellationToken.None);
            // Comes after Play has returned and before the host is disposed: a refused replay
            // prints no dump, and the world is still there to be read.
            Console.Out.WriteLine(ScriptScene.Dump(host.World, GameScript.Schema).ToJsonString());
            services.Log.Info($"The replay verified: {outcome.Board}, score {outcome.Score}, {outcome.Ending} at step {outcome.Steps}.");
            return 0;
        }
        catch (ReplayRefusedException e)
        {
            Console.Error.WriteLine($"twinlink: the replay \"{file}\" does not verify: {e.Message}");
            return ExitNotVerified;
        }
    }

    // Kept apart so that a headless run never touches the window backend.
    private static RaylibHost OpenWindow(HostServices services, bool scripted) =>
        new(services, GameIdentity.App, FontStyle.Table, scripted: scripted);

    /// <summary>Standard input as the script, opened when first read or when <see cref="OpenIfScript"/> says so: making
    /// the console's reader takes some milliseconds, which a start in the window spends beside the window's opening.
    /// Disposing it leaves standard input open.</summary>
    private sealed class StandardInput : TextReader
    {
        private static TextReader In => Console.In;

        /// <summary>Makes the console's reader now, when standard input is the script.</summary>
        public static void OpenIfScript(CommandLine options)
        {
            if (options.Script == "-") _ = In;
        }

        public override int Peek() => In.Peek();
        public override int Read() => In.Read();
        public override int Read(char[] buffer, int index, int count) => In.Read(buffer, index, count);
        public override int Read(Span<char> buffer) => In.Read(buffer);
        public override string? ReadLine() => In.ReadLine();
    }
}
