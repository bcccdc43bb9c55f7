using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Hosting;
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
                    script = file == "-" ? Console.In : new StreamReader(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"twinlink: cannot read the script \"{file}\": {e.Message}");
                    return ExitNoInput;
                }
            }
            var paths = DataPaths.Resolve(GameIdentity.App, options.DataDir);
            try
            {
                Directory.CreateDirectory(paths.DataDir);
                Directory.CreateDirectory(paths.LogDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"twinlink: cannot make the data folder: {e.Message}");
                return ExitCannotCreate;
            }
            StartupMarks.Note("data folder made");
            return Play(options, paths, script);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"twinlink: stopped by an unexpected error: {e}");
            return ExitSoftware;
        }
        finally
        {
            if (script != Console.In) script?.Dispose();
        }
    }

    private static int Play(CommandLine options, DataPaths paths, TextReader? script)
    {
        var seed = options.Seed ?? RandomSource.SeedFromClock();
        var person = script is null;
        var services = new HostServices(paths, seed, HostServices.DefaultAssetsRoot,
            platform: person ? log => new DesktopPlatform(log, GameIdentity.App.Name) : null);
        StartupMarks.Note("log, preferences, platform");
        GameHost? host = null;
        try
        {
            services.Log.Info($"Twinlink {Version}, seed {seed}, data in {paths.DataDir}");
            if (!options.Headless && RaylibHost.WhyNoDisplay() is { } why)
            {
                services.Log.Error(why);
                return ExitUnavailable;
            }
            host = options.Headless ? new HeadlessHost(services) : OpenWindow(services, scripted: !person);
            StartupMarks.Note("host made");
            if (host is RaylibHost window) window.DisplayLost += () => CloseReplay(host);
            TwinlinkGame.Attach(host.World,
                options.Leaderboard is { } leaderboard ? new LeaderboardConnection(leaderboard) : null);
            GameWorld.Of(host.World).OfferHowToPlay = person;
            StartupMarks.Note("game attached");
            using var signals = CloseSignals.Listen(host);
            host.Boot(TwinlinkGame.Register, TwinlinkGame.FirstScene);
            StartupMarks.Note("signals, scenes registered");
            if (script is not null)
            {
                var outcome = new ScriptDriver(host, GameScript.Schema, script, Console.Out).Run();
                host.FinishClose();
                return outcome;
            }
            ((RaylibHost)host).RunInteractive();
            return 0;
        }
        catch (InvalidOperationException e) when (host is null && !options.Headless)
        {
            services.Log.Error(e.Message);
            return ExitUnavailable;
        }
        catch (Exception e)
        {
            services.Log.Error($"Twinlink stopped by an unexpected error: {e}");
            return ExitSoftware;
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
            services.Log.Error($"Twinlink stopped by an unexpected error: {e}");
            return ExitSoftware;
        }
    }

    private static int VerifyReplay(HostServices services, ReplayScript script, string file)
    {
        using var host = new HeadlessHost(services);
        try
        {
            var outcome = ReplayVerifier.Play(host, script, ReplayLimits.Default, CancellationToken.None);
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
}
