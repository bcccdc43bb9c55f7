using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Scenes;

namespace Twinlink.Engine.Hosting;

/// <summary>Runs a world's frame loop. The window host draws and listens to a person; the headless host steps a
/// manual clock. Both run the same loop, so a script behaves the same on either.</summary>
public abstract class GameHost : IDisposable
{
    /// <summary>The length of one frame while a script drives the game, and of every headless frame.</summary>
    public const double FixedStep = 1.0 / 60.0;

    /// <summary>A host on <paramref name="services"/> with <paramref name="world"/>, made for them by
    /// <see cref="MakeWorld"/> (null: a new one, with the host's own sound output).</summary>
    protected GameHost(HostServices services, World? world = null)
    {
        Services = services;
        World = world ?? MakeWorld(services, AudioDeviceFor(services));
    }

    /// <summary>A world on <paramref name="services"/> playing sound through <paramref name="device"/> (null: none),
    /// to hand to a host of the same services: a host that starts in parts makes it beside its slow part.</summary>
    public static World MakeWorld(HostServices services, Audio.IAudioDevice? device) =>
        new(services.ToWorldServices(device));

    public HostServices Services { get; }
    public World World { get; }
    public Log Log => Services.Log;
    public MemoryLogSink Memory => Services.Memory;

    /// <summary>The host's sound output; null for none (the world then keeps sources silently).</summary>
    protected virtual Audio.IAudioDevice? AudioDeviceFor(HostServices services) => null;

    /// <summary>Registers the game's scenes and loads the first one, which is built at the end of the first frame.</summary>
    public void Boot(Action<SceneManager> register, string firstScene) => Boot(World, register, firstScene);

    /// <summary>Boots <paramref name="world"/> before its host is made, as <see cref="Boot(Action{SceneManager}, string)"/>
    /// does.</summary>
    public static void Boot(World world, Action<SceneManager> register, string firstScene)
    {
        register(world.Scenes);
        world.Scenes.LoadScene(firstScene);
    }

    /// <summary>Runs <paramref name="count"/> frames of exactly <see cref="FixedStep"/> seconds each (drawn and shown
    /// when there is a window).</summary>
    public abstract void RunFrames(int count);

    /// <summary>Whether <see cref="Screenshot"/> can work here.</summary>
    public abstract bool CanScreenshot { get; }

    /// <summary>Writes a PNG of what is on screen; returns an error text, or null on success.</summary>
    public abstract string? Screenshot(string path);

    /// <summary>Keeps the host responsive (window events) while a script waits for its next line, without running
    /// game frames. Returns false when the host was asked to close.</summary>
    public virtual bool KeepAlive() => !CloseRequested;

    /// <summary>True once a person closed the window, the game asked to quit, or <see cref="RequestClose"/> was
    /// called.</summary>
    public virtual bool CloseRequested => CloseAsked;

    /// <summary>The line the log gets when the game ends on <see cref="RequestClose"/>, or null while nobody asked.</summary>
    protected string? CloseReason => _closeReason;

    /// <summary>Whether <see cref="RequestClose"/> was called.</summary>
    protected bool CloseAsked => _closeReason is not null;

    private volatile string? _closeReason;
    private bool _quit;

    /// <summary>Asks the frame loop to end the game as a window close does (from any thread: a signal arrives on one
    /// of its own). The loop notices at its next pass, <paramref name="reason"/> goes to the log, the game hears of
    /// the quit and runs one more frame to save. The first reason asked stays.</summary>
    public void RequestClose(string reason)
    {
        Interlocked.CompareExchange(ref _closeReason, reason, null);
        WakeUp();
    }

    /// <summary>Ends a sleeping frame loop's wait, so that it notices a close asked from another thread.</summary>
    protected virtual void WakeUp()
    {
    }

    /// <summary>The quit once the frame loop has stopped on <see cref="RequestClose"/>: the game hears of it and
    /// runs one more frame, in which it saves. Does nothing when no close was asked, or the quit has run.</summary>
    public void FinishClose()
    {
        if (!CloseAsked || _quit) return;
        Quit(FixedStep, CloseReason!);
    }

    /// <summary>The game hears of the quit, runs one more frame (in which it saves), and <paramref name="line"/> goes
    /// to the log.</summary>
    protected void Quit(double delta, string line)
    {
        _quit = true;
        World.NotifyQuit();
        World.RunFrame(delta);
        Log.Info(line);
    }

    public virtual void Dispose() => Services.Dispose();
}

/// <summary>The headless host: a manual clock stepping exactly 1/60 s a frame, nothing drawn, no audio device.</summary>
public sealed class HeadlessHost(HostServices services) : GameHost(services)
{
    public override void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) World.RunFrame(FixedStep);
    }

    public override bool CanScreenshot => false;

    public override string? Screenshot(string path) => "screenshots need the window; this run is headless";
}
