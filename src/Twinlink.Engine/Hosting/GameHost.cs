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

    protected GameHost(HostServices services)
    {
        Services = services;
        World = new World(services.ToWorldServices(AudioDeviceFor(services)));
    }

    public HostServices Services { get; }
    public World World { get; }
    public Log Log => Services.Log;
    public MemoryLogSink Memory => Services.Memory;

    /// <summary>The host's sound output; null for none (the world then keeps sources silently).</summary>
    protected virtual Audio.IAudioDevice? AudioDeviceFor(HostServices services) => null;

    /// <summary>Registers the game's scenes and loads the first one, which is built at the end of the first frame.</summary>
    public void Boot(Action<SceneManager> register, string firstScene)
    {
        register(World.Scenes);
        World.Scenes.LoadScene(firstScene);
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
    public virtual bool KeepAlive() => true;

    /// <summary>True once a person closed the window, or the game asked to quit.</summary>
    public virtual bool CloseRequested => false;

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
