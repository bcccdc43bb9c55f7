using Twinlink.Engine.Audio;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Platform;
using Twinlink.Engine.Randomness;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.Storage;

namespace Twinlink.Engine.Hosting;

/// <summary>The desktop folder conventions the game's files follow.</summary>
public enum FolderConvention
{
    /// <summary>Linux and the other free desktops: data under $XDG_DATA_HOME (~/.local/share), the log and the
    /// window's placement under $XDG_STATE_HOME (~/.local/state), in a folder of the lowercase folder name.</summary>
    Xdg,
    /// <summary>Windows: everything in %LOCALAPPDATA%\Name, the folder of programs' data that stays on this
    /// computer.</summary>
    Windows,
    /// <summary>macOS: data and the window's placement in ~/Library/Application Support/Name, the log in
    /// ~/Library/Logs/Name.</summary>
    MacOS,
}

/// <summary>Where the game keeps its files: by default the desktop's folders, as <see cref="FolderConvention"/>
/// says. A data folder given on the command line holds them all. The window's placement is kept in
/// <paramref name="StateDir"/>, or beside the log when there is none.</summary>
public sealed record DataPaths(string DataDir, string LogDir, string LogFileName = DataPaths.DefaultLogFileName,
    string? StateDir = null)
{
    /// <summary>The log file's name when none is given.</summary>
    public const string DefaultLogFileName = "game.log";

    public string PreferencesFile => Path.Combine(DataDir, "preferences.json");
    public string LogFile => Path.Combine(LogDir, LogFileName);

    /// <summary>Where the window's size, place and fullscreen state are kept between starts.</summary>
    public string WindowFile => Path.Combine(StateDir ?? LogDir, "window.json");

    /// <summary>The convention of the system this process runs on.</summary>
    public static FolderConvention SystemConvention =>
        OperatingSystem.IsWindows() ? FolderConvention.Windows
        : OperatingSystem.IsMacOS() ? FolderConvention.MacOS
        : FolderConvention.Xdg;

    public static DataPaths Resolve(AppIdentity app, string? dataDirOverride, Func<string, string?>? env = null,
        FolderConvention? convention = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrEmpty(dataDirOverride))
        {
            var dir = Path.GetFullPath(dataDirOverride);
            return new DataPaths(dir, dir, app.LogFileName);
        }
        switch (convention ?? SystemConvention)
        {
            case FolderConvention.Windows:
                var local = env("LOCALAPPDATA") is { Length: > 0 } l
                    ? l
                    : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
                var windows = Path.Combine(local, app.Name);
                return new DataPaths(windows, windows, app.LogFileName);
            case FolderConvention.MacOS:
                var library = Path.Combine(Home(env), "Library");
                var support = Path.Combine(library, "Application Support", app.Name);
                return new DataPaths(support, Path.Combine(library, "Logs", app.Name), app.LogFileName, support);
            default:
                var data = Absolute(env("XDG_DATA_HOME")) ?? Path.Combine(Home(env), ".local", "share");
                var state = Absolute(env("XDG_STATE_HOME")) ?? Path.Combine(Home(env), ".local", "state");
                return new DataPaths(Path.Combine(data, app.FolderName), Path.Combine(state, app.FolderName),
                    app.LogFileName);
        }
    }

    private static string Home(Func<string, string?> env) =>
        env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    // The desktop's rules ignore relative folders in these variables.
    private static string? Absolute(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathRooted(path) ? path : null;
}

/// <summary>The services one host runs the game with: log (standard error, rotating file, memory), preference store,
/// random source, platform and renderer.</summary>
public sealed class HostServices : IDisposable
{
    private readonly RotatingFileSink? _file;

    // Services that touch no file: the log in memory only, an empty store in memory, no data folder.
    private HostServices(int seed, string assetsRoot)
    {
        AssetsRoot = assetsRoot;
        Log = new Log();
        Memory = new MemoryLogSink();
        Log.AddSink(Memory);
        Prefs = PreferenceStore.InMemory(Log);
        Random = new RandomSource(seed);
        Platform = new RecordingPlatform(Log);
    }

    /// <summary>Services for a run that keeps nothing: no data folder, no log file, preferences in memory (a replay
    /// checked in another program).</summary>
    public static HostServices InMemory(int seed, string assetsRoot) => new(seed, assetsRoot);

    public HostServices(DataPaths paths, int seed, string assetsRoot, bool logToStandardError = true,
        bool logToFile = true, Func<Log, IPlatform>? platform = null)
    {
        Paths = paths;
        AssetsRoot = assetsRoot;
        Log = new Log();
        Memory = new MemoryLogSink();
        Log.AddSink(Memory);
        if (logToStandardError) Log.AddSink(new StandardErrorSink());
        if (logToFile)
        {
            _file = new RotatingFileSink(paths.LogFile);
            Log.AddSink(_file);
        }
        Directory.CreateDirectory(paths.DataDir);
        Prefs = new PreferenceStore(paths.PreferencesFile, Log);
        Random = new RandomSource(seed);
        Platform = platform?.Invoke(Log) ?? new RecordingPlatform(Log);
    }

    /// <summary>Where the game keeps its files; null when it keeps none.</summary>
    public DataPaths? Paths { get; }

    /// <summary>The folder holding the game's pictures, fonts and sounds.</summary>
    public string AssetsRoot { get; }

    /// <summary>The assets folder shipped next to the program.</summary>
    public static string DefaultAssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");
    public Log Log { get; }
    public MemoryLogSink Memory { get; }
    public PreferenceStore Prefs { get; }
    public RandomSource Random { get; }
    public IPlatform Platform { get; }
    public IRenderer Renderer { get; set; } = new NullRenderer();

    internal WorldServices ToWorldServices(IAudioDevice? device) =>
        new(Log, Prefs, Random, Platform, Renderer, device, AssetsRoot, Paths?.DataDir);

    public void Dispose()
    {
        _file?.Dispose();
        (Platform as IDisposable)?.Dispose();
    }
}
