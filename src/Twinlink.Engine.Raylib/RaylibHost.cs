using System.Numerics;
using Raylib_cs;
using Twinlink.Engine.Audio;
using Twinlink.Engine.Diagnostics;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Twinlink.Engine.Raylib;

/// <summary>The window host: a resizable window with the design space letterboxed in it, input, sound and the
/// frame loop. For a person the loop is idle-friendly: a frame runs only when there is input, when something
/// animates, or when a timer is due, and it is drawn only when something on screen changed (or the window was
/// resized or uncovered); in between the loop sleeps in the window's event queue. For a script every frame is a
/// fixed step, drawn and shown.
/// <para>Each pass of either loop reads what the last poll gathered, then runs and draws, then polls exactly once
/// (inside <c>EndDrawing</c>, or by itself when nothing is drawn), so no key or click falls between two polls.</para></summary>
public sealed unsafe class RaylibHost : GameHost
{
    /// <summary>The most steps run at once after the loop was held up (a quarter of a second); the rest is dropped.</summary>
    public const int MaxCatchUpSteps = 15;

    /// <summary>The longest the idle loop sleeps (within the catch-up cap, so idle frames keep the clock on time), and
    /// how often music must be fed.</summary>
    private const double IdleTick = 0.2, MusicTick = 0.2;

    /// <summary>Sleep slices when the event queue cannot be waited on.</summary>
    private const double PollSlice = 1.0 / 60.0;

    /// <summary>The playback's lines: their size and margins in design units.</summary>
    private const float OverlayMargin = 8, OverlayFont = 22, OverlayLeading = 1.2f;

    /// <summary>The playback panel is at least this wide in design units, so it hides the play keys' reminder.</summary>
    private const float OverlayMinWidth = 440;
    private static readonly RColor OverlayColor = new(240, 240, 240, 255);
    private static readonly RColor OverlayShade = new(16, 22, 40, 255);
    private static readonly RColor OverlayTrack = new(60, 70, 96, 255);
    private static readonly RColor OverlayFill = new(95, 211, 141, 255);

    /// <summary>The height of the playback's progress bar, in design units.</summary>
    private const float OverlayBar = 10;

    private const double DueTolerance = 0.001;

    /// <summary>The exit code when the display goes away under the window (EX_TEMPFAIL: the game is saved and can
    /// go on once a display is back).</summary>
    public const int DisplayLostExitCode = 75;

    private static readonly RColor BarColor = new(10, 12, 18, 255);

    private readonly bool _scripted;
    private readonly RaylibRenderer _renderer;
    private readonly GlfwBridge? _glfw;
    private readonly WindowInput _input;
    private WindowMemory? _memory;
    private RaylibAudioDevice? _audio;
    private int _width, _height;
    private float _dpi;
    private bool _focused = true, _minimised, _redraw = true, _hadInput, _closeClicked, _closed, _disposed,
        _shown;
    private StepPacer _pacer = new(0, FixedStep, MaxCatchUpSteps);
    private string? _overlay;
    private double _progress;
    private Rectangle? _closeButton;

    /// <summary>Why no window can open here, or null when it may: on Linux a window needs an X11 or Wayland display.
    /// Asked before the window is made, because the native window library does not survive a failed start.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        return "No display is available (neither DISPLAY nor WAYLAND_DISPLAY is set); "
               + "run with --headless and a script to play without a window.";
    }

    /// <summary>Opens the window, titled and with the icon as <paramref name="app"/> says, drawing text with the faces
    /// of <paramref name="fonts"/>, where it was left (see <see cref="WindowMemory"/>). <paramref name="scripted"/>: a
    /// script drives the game, in fixed 1/60 s steps, in a window of the default size whose placement is not kept.</summary>
    public RaylibHost(HostServices services, AppIdentity app, FontTable fonts, bool scripted)
        : this(services, OpenedWindow.Open(app), null, app, fonts, scripted)
    {
    }

    /// <summary>Takes over <paramref name="window"/>, opened before the host (see <see cref="OpenedWindow"/>), with
    /// <paramref name="world"/>, made for these services by <see cref="MakeWorld"/> while the window opened (null: a
    /// new one); otherwise as the constructor that opens its own window.</summary>
    public RaylibHost(HostServices services, OpenedWindow window, World? world, AppIdentity app, FontTable fonts,
        bool scripted) : base(services, world)
    {
        _scripted = scripted;
        _audio ??= World.Audio.Device as RaylibAudioDevice;
        window.TakeOver(Log);
        if (!window.IsOpen)
        {
            _audio?.Dispose();
            throw new InvalidOperationException(
                "The window cannot be opened (is a display available?); run with --headless to play without one.");
        }
        RL.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        if (!scripted && services.Paths is { } paths) _memory = WindowMemory.Restore(paths.WindowFile, Log);
        RL.SetExitKey(KeyboardKey.Null);
        // A script's frames are fixed steps of game time whatever the wall clock does: they run as fast as they draw.
        RL.SetTargetFPS(scripted ? 0 : 60);
        StartupMarks.Note("placement, window settings");
        if (app.Icon is { } icon) SetIcon(Path.Combine(services.AssetsRoot, icon));
        StartupMarks.Note("icon");
        _glfw = GlfwBridge.TryAttach(window.Search);
        LostDisplay.Watch(OnDisplayLost);
        XErrors.Watch(Log, _glfw?.X11Window ?? 0);
        _input = new WindowInput(_glfw);
        StartupMarks.Note("event bridge, input");
        _renderer = new RaylibRenderer(services.AssetsRoot, fonts, Log) { ChoresHeld = true };
        World.Renderer = _renderer;
        services.Renderer = _renderer;
        StartupMarks.Note("renderer");
        Measure();
        StartupMarks.Note("canvas");
    }

    /// <summary>A world for a window host on <paramref name="services"/>, with the window's sound output (which opens
    /// on a worker of its own once the first frame is shown): made on any thread while the window opens, and handed to
    /// the host with the window.</summary>
    public static World MakeWorld(HostServices services) =>
        GameHost.MakeWorld(services, RaylibAudioDevice.Open(services.Log));

    protected override IAudioDevice? AudioDeviceFor(HostServices services)
    {
        RaylibLog.Attach(services.Log);
        return _audio = RaylibAudioDevice.Open(services.Log);
    }

    public override bool CanScreenshot => true;

    public override bool CloseRequested => _closed;

    /// <summary>A person's loop, until the window is closed; by then the game has heard about the quit and run one
    /// more frame to save. Game time moves in fixed steps: when the loop wakes it runs the steps owed since the last
    /// one (at most <see cref="MaxCatchUpSteps"/>), then draws once. Input waits for the next step.</summary>
    public void RunInteractive()
    {
        // The pacer starts a step back, so the first pass runs a step before it draws: the first frame shows the scene
        // the game set up, not an empty canvas. A world whose first step ran while the window opened is drawn at once.
        var owed = World.Clock.FrameCount == 0 ? FixedStep : 0;
        _pacer = new StepPacer(RL.GetTime() - owed, FixedStep, MaxCatchUpSteps);
        while (!_closed)
        {
            Pump();
            if (_closeClicked)
            {
                Quit(FixedStep);
                return;
            }
            var now = RL.GetTime();
            if (_hadInput || World.NeedsFrameSoon || _pacer.Since(now) >= NextDue() - DueTolerance)
            {
                var steps = _pacer.Take(now);
                if (steps > 0) _hadInput = false;
                for (var i = 0; i < steps; i++) World.RunFrame(FixedStep);
            }
            // Animating or holding input: wake for the next step (drawn frames are paced by the swap). Idle: sleep in
            // the event queue until the next timer or tick.
            now = RL.GetTime();
            var wait = _hadInput || World.NeedsFrameSoon
                ? _pacer.UntilNext(now)
                : Math.Max(0, NextDue() - _pacer.Since(now));
            if (ShouldDraw) Draw(World.NeedsFrameSoon ? 0 : wait);
            else Poll(wait);
        }
    }

    /// <summary>Plays a recorded game back in the window until the window is closed: its steps at the pace of game
    /// time, times the speed, with the playback's status and the keys shown on screen. The player's own input never
    /// reaches the game: Space or P pauses and resumes, 1, 2 and 4 set the speed.</summary>
    /// <summary>Places the window where the game's own window is, as <paramref name="windowFile"/> keeps it (read
    /// only: this window's moves are never written there); a missing or unusable file leaves it where it opened.</summary>
    public void PlaceAs(string windowFile)
    {
        if (WindowPlacement.Read(windowFile, out _) is not { } saved) return;
        var placement = WindowPlacement.Choose(saved, WindowMemory.Monitors(), out var why);
        if (why is not null) return;
        var w = placement.Window;
        RL.SetWindowSize(w.Width, w.Height);
        RL.SetWindowPosition(w.X, w.Y);
        if (placement.Fullscreen) RL.ToggleBorderlessWindowed();
        Measure();
    }

    public void RunPlayback(IPlayback playback)
    {
        RL.SetWindowTitle(playback.Title);
        _pacer = new StepPacer(RL.GetTime(), FixedStep, MaxCatchUpSteps);
        var (speed, paused, ended) = (1, false, false);
        while (!_closed)
        {
            var controls = new Input.InputState();
            Pump(controls, tellGame: false);
            if (_closeClicked || controls.GetKeyDown(Input.Key.Escape) || controls.GetKeyDown(Input.Key.Q)
                || ClosePressed(controls))
            {
                _closed = true;
                Log.Info(CloseReason ?? "The replay window was closed.");
                return;
            }
            if (controls.GetKeyDown(Input.Key.Space) || controls.GetKeyDown(Input.Key.P)) paused = !paused;
            foreach (var (key, times) in SpeedKeys)
                if (controls.GetKeyDown(key)) speed = times;
            if (!ended && controls.GetKeyDown(Input.Key.Right)) ended = !playback.Skip(SkipSeconds);
            if (!ended && controls.GetKeyDown(Input.Key.I)) ended = !playback.SkipIdle();
            var steps = _pacer.Take(RL.GetTime());
            if (!paused)
                for (var i = 0; i < steps * speed && !ended; i++) ended = !playback.Step();
            var (elapsed, total) = playback.Time;
            _progress = total > 0 ? Math.Clamp(elapsed / total, 0, 1) : 1;
            var time = $"{Clock(elapsed)} / {Clock(total)}";
            var overlay = ended ? $"{playback.Status}\n{time}\nEsc, Q: close"
                : $"{playback.Status}\n{time} · {(paused ? "Paused" : speed + "× speed")}\n"
                  + "Space, P: pause · 1, 2, 4: speed · →: 10 s on · I: skip idle · Esc, Q: close";
            if (overlay != _overlay) (_overlay, _redraw) = (overlay, true);
            var wait = ended || paused ? IdleTick : _pacer.UntilNext(RL.GetTime());
            if (ShouldDraw) Draw(wait);
            else Poll(wait);
        }
    }

    private static readonly (Input.Key Key, int Times)[] SpeedKeys =
        [(Input.Key.Digit1, 1), (Input.Key.Digit2, 2), (Input.Key.Digit4, 4)];

    private const double SkipSeconds = 10;

    // A press released on the playback panel's Close button.
    private bool ClosePressed(Input.InputState controls)
    {
        if (_closeButton is not { } button) return false;
        var mouse = RL.GetMousePosition();
        return controls.PointerEvents.Any(e => e.Action == Input.PointerAction.Up)
               && RL.CheckCollisionPointRec(mouse, button);
    }

    private static string Clock(double seconds)
    {
        var whole = (int)seconds;
        return $"{whole / 60}:{whole % 60:00}";
    }

    public override void RunFrames(int count)
    {
        for (var i = 0; i < count && !_closed; i++)
        {
            Pump();
            if (_closeClicked)
            {
                Quit(FixedStep);
                return;
            }
            World.RunFrame(FixedStep);
            if (_minimised) Poll(0);
            else Draw(0);
        }
    }

    /// <summary>Pumps window events without running the game and returns at once (the caller paces its own waiting);
    /// what the player does in the meantime is kept for the next frame. False once the window is closed.</summary>
    public override bool KeepAlive()
    {
        if (_closed) return false;
        Pump();
        if (_closeClicked)
        {
            Quit(FixedStep);
            return false;
        }
        if (ShouldDraw) Draw(0);
        else Poll(0);
        return true;
    }

    /// <summary>Writes the window's picture (drawn afresh from the unchanged scene) as a PNG.</summary>
    public override string? Screenshot(string path)
    {
        if (_closed) return "the window is closed";
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException
                                      or NotSupportedException)
        {
            return $"cannot make the folder for {path}: {e.Message}";
        }
        Pump();
        PrepareWait(0);
        var partial = Partial();
        // Drawn into the window, the picture is drawn whole afresh: the screenshot is what a whole frame shows.
        if (partial is null) RL.BeginDrawing();
        else _renderer.RedrawWhole();
        DrawScene();
        Rlgl.DrawRenderBatchActive();
        // The drawing buffer as it is: raylib's own screen grab reads the size last asked for (see Measure).
        int width = RL.GetRenderWidth(), height = RL.GetRenderHeight();
        var image = new Image
        {
            Data = Rlgl.ReadScreenPixels(width, height),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        if (partial is null) RL.EndDrawing();
        else
        {
            ShowKept(partial, whole: true);
            RL.PollInputEvents();
        }
        World.ClearDirty();
        _redraw = false;
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return "cannot read the window's picture";
            var size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8) png = RL.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png == null || size <= 0) return "cannot encode the window's picture as PNG";
            try
            {
                File.WriteAllBytes(path, new ReadOnlySpan<byte>(png, size).ToArray());
            }
            finally
            {
                RL.MemFree(png);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write {path}: {e.Message}";
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public override void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (RL.IsWindowReady()) _memory?.Close();
        _glfw?.Dispose();
        _renderer.Dispose();
        _audio?.Dispose();
        if (RL.IsWindowReady()) RL.CloseWindow();
        base.Dispose();
    }

    private bool ShouldDraw => !_minimised && (_redraw || World.IsDirty);

    /// <summary>Seconds after the last frame at which the next one is due by itself.</summary>
    private double NextDue() => Math.Min(World.NextDeadline, _audio?.MusicPlaying == true ? MusicTick : IdleTick);

    /// <summary>Takes in what the last poll gathered: input, the window's size, focus and state, a close click.</summary>
    private void Pump() => Pump(World.Input, tellGame: !_scripted);

    /// <summary>Takes in what the last poll gathered into <paramref name="input"/>; the game hears of focus and
    /// minimising only when <paramref name="tellGame"/>.</summary>
    private void Pump(Input.InputState input, bool tellGame)
    {
        FrameMarks.Start();
        if (_input.Read(input, _renderer.Box)) _hadInput = true;
        if (_input.FullscreenRequested)
        {
            RL.ToggleBorderlessWindowed();
            _redraw = true;
        }
        if (Measure()) _redraw = true;
        FrameMarks.Note("events and size");
        if (_glfw?.TakeRefresh() == true) _redraw = true;
        var minimised = RL.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            _redraw = true;
            if (tellGame) Notify(World.NotifyPause, minimised);
        }
        var focused = RL.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            if (tellGame) Notify(World.NotifyFocus, focused);
        }
        // A window destroyed by another program asked nothing: the game saves as on a close, and its place is not
        // read from a window that is no longer there.
        if (XErrors.WindowGone)
        {
            RequestClose("The window is gone; the game is saved.");
            _memory = null;
        }
        if (RL.WindowShouldClose() || CloseAsked) _closeClicked = true;
        _memory?.Track(RL.GetTime());
    }

    // Focus and minimising are left out of scripted runs: a script must come out the same with or without a window.
    // The news is handed over as an argument, not captured: a captured local would cost an allocation every frame.
    private void Notify(Action<bool> notify, bool news)
    {
        notify(news);
        _hadInput = true;
    }

    /// <summary>Reads the window's size; true when it changed. A window made smaller than the least size (where no
    /// window manager holds it to the size hints) is put back to it.
    /// <para>The size is the drawing buffer's, in screen units: raylib's own screen size is the size last asked for,
    /// which a window manager may not have granted (a window asked for at 1280 × 720 on a 960 × 540 screen gets
    /// the screen less its frame). For the same reason the mouse is scaled here, by the content scale alone: raylib
    /// sets its mouse scale, and the scale it draws the window at, once, from the buffer it found when the window
    /// opened against the size it had asked for.</para></summary>
    private bool Measure()
    {
        var dpi = RL.GetWindowScaleDPI().X;
        int width = (int)MathF.Round(RL.GetRenderWidth() / dpi), height = (int)MathF.Round(RL.GetRenderHeight() / dpi);
        if (!_minimised && (width < WindowPlacement.MinWidth || height < WindowPlacement.MinHeight))
        {
            (width, height) = (Math.Max(width, WindowPlacement.MinWidth), Math.Max(height, WindowPlacement.MinHeight));
            RL.SetWindowSize(width, height);
        }
        if (width == _width && height == _height && dpi == _dpi) return false;
        (_width, _height, _dpi) = (width, height, dpi);
        RL.SetMouseScale(1f / dpi, 1f / dpi);
        if (width > 0 && height > 0) _renderer.Resize(width, height, dpi);
        return true;
    }

    /// <summary>What is drawn on the window from here on goes from screen units to the buffer's pixels by the content
    /// scale, in place of the scale raylib fixed when the window opened (see <see cref="Measure"/>).</summary>
    private void DrawInScreenUnits()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.LoadIdentity();
        Rlgl.Scalef(_dpi, _dpi, 1f);
    }

    /// <summary>The close button: the game hears it, runs one more frame (to save), and the loop ends.</summary>
    private void Quit(double delta)
    {
        _closeClicked = false;
        Quit(delta, CloseReason ?? "The window was closed.");
        _closed = true;
    }

    protected override void WakeUp() => _glfw?.WakeIn(0);

    /// <summary>Raised when the display has gone away, after the game has heard of the quit and saved, before the log
    /// closes and the process ends with <see cref="DisplayLostExitCode"/>: the last things to write to files.</summary>
    public event Action? DisplayLost;

    private int _displayLost;

    // The display went away between two frames (the X library calls this from a poll or a buffer swap): the game saves
    // as on a window close, without its last frame, which would draw. Nothing here may touch the display.
    private void OnDisplayLost()
    {
        // Another thread that meets the lost display (the waker's empty event) waits for the first one's exit: were it
        // to return, the X library would end the process with its own code.
        if (Interlocked.Exchange(ref _displayLost, 1) == 1) Thread.Sleep(Timeout.Infinite);
        Log.Error($"The display went away; the game is saved and Twinlink exits with code {DisplayLostExitCode}.");
        // After a close the game has heard of the quit and saved already.
        if (!_closed) World.NotifyQuit();
        DisplayLost?.Invoke();
        Services.Dispose();
        Environment.Exit(DisplayLostExitCode);
    }

    /// <summary>Brings the picture up to date and shows it; when it did not change and the window needs no redraw of
    /// its own (a resize, an uncovering, the playback's lines), nothing is shown and the loop only polls. Where the
    /// driver can show part of the window (<see cref="PartialPresent"/>), the picture is drawn straight into the
    /// window's back buffer, which is never swapped and so keeps it from frame to frame: a frame shows just the parts
    /// drawn again (the whole window after a resize or an uncovering), and the rest of the window keeps what the last
    /// frame showed. Elsewhere the picture is kept in a canvas, copied over the window and swapped.</summary>
    private void Draw(double waitAfter)
    {
        if (!_shown) StartupMarks.Note("steps before the first draw");
        FrameMarks.Note("steps");
        var partial = Partial();
        var changed = RecordScene();
        World.ClearDirty();
        if (!_shown) StartupMarks.Note("scene recorded");
        // A copy to the window the X server refused (it shrank under the frame) is made good by a whole frame.
        if (XErrors.TakeRefusedCopy()) _redraw = true;
        if (!changed && !_redraw && _shown)
        {
            // No swap paces this pass: a person's loop sleeps until its next step is due (or an event comes).
            Poll(_scripted ? 0 : Math.Max(waitAfter, _pacer.UntilNext(RL.GetTime())));
            return;
        }
        if (partial is not null)
        {
            ShowKept(partial, whole: _redraw || !_shown);
            FrameMarks.Note("present");
            FrameMarks.Report(Log);
            Poll(_scripted ? 0 : Math.Max(waitAfter, _pacer.UntilNext(RL.GetTime())));
        }
        else
        {
            PrepareWait(waitAfter);
            RL.BeginDrawing();
            ShowCanvas();
            FrameMarks.Note("canvas to window");
            DrawOverlay();
            RL.EndDrawing();
            FrameMarks.Note("swap and poll");
            FrameMarks.Report(Log);
        }
        _redraw = false;
        // The first frame that draws something: until the scene has content there is nothing to see.
        if (_shown || _renderer.Commands == 0) return;
        _shown = true;
        StartupMarks.Note("first frame with content shown");
        var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        Log.Info($"The first frame is shown, {since.TotalSeconds:F2} s after the program started.");
        foreach (var line in StartupMarks.Report()) Log.Info(line);
        AfterFirstFrame();
    }

    /// <summary>What the first frame does not need, started once it is shown: the sound output, the renderer's chores
    /// (decoding the next screen's pictures ahead, trimming the C heap), and the C heap's separate mappings for large
    /// blocks (the GL driver's start makes and frees many, each of which would cost a mapping and its page faults).</summary>
    private void AfterFirstFrame()
    {
        _audio?.StartOpening();
        _renderer.ChoresHeld = false;
        NativeHeap.MapLargeBlocksApart();
    }

    /// <summary>Brings the picture up to date with the scene (only where it changed), copies the canvas (if it is
    /// kept in one) over the window, and draws the bars: left and right of the design area, or above and below it.</summary>
    private void DrawScene()
    {
        RecordScene();
        if (_renderer.IntoWindow)
        {
            DrawInScreenUnits();
            DrawBars();
        }
        else ShowCanvas();
    }

    /// <summary>The design area on the window, in whole screen units.</summary>
    private (int X, int Y, int W, int H) Area()
    {
        var area = _renderer.Box.Area;
        int x = (int)MathF.Round(area.X), y = (int)MathF.Round(area.Y);
        return (x, y, (int)MathF.Round(area.X + area.Z) - x, (int)MathF.Round(area.Y + area.W) - y);
    }

    /// <summary>Walks the scene and redraws the picture where it changed (and, drawn into the window, under the
    /// playback's lines of the last frame); true when any of it was redrawn.</summary>
    private bool RecordScene()
    {
        var (x, y, w, h) = Area();
        _renderer.BeginFrame();
        SceneRenderer.Draw(World, _renderer);
        return _renderer.EndFrame(new ScreenRect(x, y, x + w, y + h), _renderer.IntoWindow ? _overlayDrawn : null);
    }

    private PartialPresent? _partial;
    private bool _partialLooked;
    private readonly PixelRect[] _whole = new PixelRect[1];

    /// <summary>The window's size in pixels the back buffer was last made for.</summary>
    private (int Width, int Height) _backBuffer;

    /// <summary>The partial copy to the window, looked for once, at the first frame; with it the picture is drawn
    /// into the window's back buffer. The GL makes that buffer the window's new size only at a swap: after the window
    /// changed its size one swap comes before the frame (which draws the whole window anew).</summary>
    private PartialPresent? Partial()
    {
        if (!_partialLooked)
        {
            (_partial, _partialLooked) = (PartialPresent.TryOpen(Log), true);
            if (_partial is not null) _renderer.DrawIntoWindow();
        }
        if (_partial is null) return null;
        var size = (RL.GetRenderWidth(), RL.GetRenderHeight());
        if (size != _backBuffer)
        {
            RL.SwapScreenBuffer();
            _backBuffer = size;
        }
        return _partial;
    }

    /// <summary>Shows the picture drawn into the back buffer: the whole window with its bars, or the parts drawn
    /// again; the playback's lines go over it, and are shown where they are and where they were.</summary>
    private void ShowKept(PartialPresent partial, bool whole)
    {
        DrawInScreenUnits();
        if (whole) DrawBars();
        DrawOverlay();
        Rlgl.DrawRenderBatchActive();
        var (width, height) = (RL.GetRenderWidth(), RL.GetRenderHeight());
        if (whole)
        {
            partial.Show(0, 0, width, height);
            return;
        }
        var redrawn = _renderer.Redrawn;
        for (var i = 0; i < redrawn.Count; i++)
        {
            var r = redrawn[i];
            partial.Show(r.X0, height - r.Y1, r.Width, r.Height);
        }
        // The lines drawn now; where they were is among the parts drawn again.
        for (var i = 0; i < _overlayDrawn.Count; i++)
        {
            var o = _overlayDrawn[i];
            int x0 = Math.Max(0, (int)MathF.Floor(o.X0 * _dpi)), y0 = Math.Max(0, (int)MathF.Floor(o.Y0 * _dpi));
            int x1 = Math.Min(width, (int)MathF.Ceiling(o.X1 * _dpi)), y1 = Math.Min(height, (int)MathF.Ceiling(o.Y1 * _dpi));
            if (x1 > x0 && y1 > y0) partial.Show(x0, height - y1, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Copies these parts of the canvas (its pixels, from the top left) to the same place in the back buffer:
    /// a copy, not a blend, since the canvas is opaque.</summary>
    private void CopyCanvas(IReadOnlyList<PixelRect> parts)
    {
        var canvas = _renderer.Canvas;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        for (var i = 0; i < parts.Count; i++)
        {
            var r = parts[i];
            // The canvas is a render target, stored bottom row first.
            RL.DrawTexturePro(canvas, new Rectangle(r.X0, canvas.Height - r.Y1, r.Width, -r.Height),
                new Rectangle(r.X0 / _dpi, r.Y0 / _dpi, r.Width / _dpi, r.Height / _dpi), Vector2.Zero, 0f,
                RColor.White);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Copies the canvas over the window and draws the bars around the design area.</summary>
    private void ShowCanvas()
    {
        DrawInScreenUnits();
        var canvas = _renderer.Canvas;
        _whole[0] = new PixelRect(0, 0, canvas.Width, canvas.Height);
        CopyCanvas(_whole);
        DrawBars();
    }

    /// <summary>The bars around the design area: left and right of it, or above and below.</summary>
    private void DrawBars()
    {
        var (x, y, w, h) = Area();
        if (x > 0)
        {
            RL.DrawRectangle(0, 0, x, _height, BarColor);
            RL.DrawRectangle(x + w, 0, _width - x - w, _height, BarColor);
        }
        if (y > 0)
        {
            RL.DrawRectangle(0, 0, _width, y, BarColor);
            RL.DrawRectangle(0, y + h, _width, _height - y - h, BarColor);
        }
    }

    /// <summary>The playback's lines at the bottom right of the game's area, on a shaded panel over the play keys'
    /// reminder (those keys do nothing while a replay plays).</summary>
    private void DrawOverlay()
    {
        _overlayDrawn.Clear();
        if (_overlay is null) return;
        var box = _renderer.Box;
        var (size, margin) = (OverlayFont * box.Scale, OverlayMargin * box.Scale);
        var face = _renderer.OverlayFace(OverlayFont, _overlay);
        var lines = _overlay.Split('\n');
        var width = MathF.Max(OverlayMinWidth * box.Scale - 2 * margin,
            lines.Max(line => RL.MeasureTextEx(face, line, size, 0f).X));
        var height = size * OverlayLeading * lines.Length;
        var area = box.Area;
        var (right, bottom) = (area.X + area.Z - margin, area.Y + area.W - margin);
        var bar = OverlayBar * box.Scale;
        var panel = new Rectangle(right - width - 2 * margin, bottom - height - 5 * margin - bar,
            width + 2 * margin, height + 5 * margin + bar);
        RL.DrawRectangleRounded(panel, 0.2f, 6, OverlayShade);
        for (var i = 0; i < lines.Length; i++)
        {
            var x = right - margin - RL.MeasureTextEx(face, lines[i], size, 0f).X;
            RL.DrawTextEx(face, lines[i], new Vector2(MathF.Round(x), MathF.Round(bottom - margin - height
                + i * size * OverlayLeading)), size, 0f, OverlayColor);
        }
        // The progress bar over the lines, and the Close button above the panel's right end.
        var track = new Rectangle(panel.X + margin, panel.Y + 2 * margin, panel.Width - 2 * margin, bar);
        RL.DrawRectangleRounded(track, 1f, 6, OverlayTrack);
        RL.DrawRectangleRounded(track with { Width = track.Width * (float)_progress }, 1f, 6, OverlayFill);
        var caption = "Close";
        var captionSize = RL.MeasureTextEx(face, caption, size, 0f);
        var close = new Rectangle(right - captionSize.X - 4 * margin, panel.Y - captionSize.Y - 3 * margin,
            captionSize.X + 4 * margin, captionSize.Y + 2 * margin);
        RL.DrawRectangleRounded(close, 0.4f, 6, OverlayShade);
        RL.DrawTextEx(face, caption, new Vector2(MathF.Round(close.X + 2 * margin), MathF.Round(close.Y + margin)),
            size, 0f, OverlayColor);
        _closeButton = close;
        foreach (var drawn in (ReadOnlySpan<Rectangle>)[panel, close])
            _overlayDrawn.Add(new ScreenRect(drawn.X, drawn.Y, drawn.X + drawn.Width, drawn.Y + drawn.Height).Inflate(1f));
    }

    /// <summary>Where the playback's lines were drawn in the last frame, in screen units.</summary>
    private readonly List<ScreenRect> _overlayDrawn = [];

    /// <summary>Polls once, first sleeping up to <paramref name="seconds"/> until a window event comes.</summary>
    private void Poll(double seconds)
    {
        if (_glfw is null && seconds > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(seconds, PollSlice)));
        PrepareWait(seconds);
        RL.PollInputEvents();
    }

    /// <summary>Sets up how the next poll waits: not at all, or in the event queue until an event or the timer.</summary>
    private void PrepareWait(double seconds)
    {
        if (_glfw is null) return;
        if (seconds <= 0)
        {
            RL.DisableEventWaiting();
            return;
        }
        _glfw.WakeIn(seconds);
        RL.EnableEventWaiting();
    }

    private void SetIcon(string path)
    {
        if (!File.Exists(path))
        {
            Log.Info($"Window icon {path} is missing; the window keeps the desktop's default icon.");
            return;
        }
        var icon = RL.LoadImage(path);
        if (icon.Data == null)
        {
            Log.Info($"Window icon {path} cannot be read; the window keeps the desktop's default icon.");
            return;
        }
        RL.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        RL.SetWindowIcon(icon);
        RL.UnloadImage(icon);
    }
}
