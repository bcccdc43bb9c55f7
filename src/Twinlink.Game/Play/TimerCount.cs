using System.Numerics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.Tweening;
using Twinlink.Engine.UI;
using Twinlink.Game.Play;
using Twinlink.Game.Screens;

namespace Twinlink.Game.Play;

/// <summary>The level timer: counts whole steps down for the time the game has been playing, the first step one step
/// of play after it starts or is set, shows the fraction left on the time bar and reports the end of the time once.
/// Only frames that begin in play count, so a dialog opened and closed within a frame, or a pause between two steps,
/// never costs the player time. Whether it starts before or after the board it times, a fresh level shows the full
/// time and a continued one its saved time. In the last <see cref="WarningSeconds"/> the bar and the time turn the
/// warning colour, and the time swells and settles at every second.</summary>
public sealed class TimerCount : Component
{
    public static TimerCount? Instance;

    /// <summary>The seconds left from which the time shows as running out.</summary>
    public const float WarningSeconds = 30f;

    /// <summary>How far the time swells at each second of the warning, and how long the swell and the settling take.</summary>
    public const float PulseScale = 1.3f, PulseUp = 0.1f, PulseDown = 0.3f;

    public static readonly Color WarningColor = Color.Hex("#ff3b3b");

    /// <summary>The seconds of every level.</summary>
    public const float LevelSeconds = 300f;

    public float countTime = LevelSeconds;
    public float currentTime = LevelSeconds;
    public Slider? progressBar;

    /// <summary>The shell whose state says whether the game is in play; the time stands without one.</summary>
    public MainGame? shell { get; private set; }

    /// <summary>The board whose level this times; the time stands still while it holds the next level back.</summary>
    public PlaySession? board { get; private set; }

    /// <summary>Takes the shell and the board of the play scene, before the timer awakes.</summary>
    public void Use(PlayContext context, PlaySession timed) => (shell, board) = (context.Shell, timed);

    /// <summary>Called on every step that finds the time up.</summary>
    public Action? timeIsOut;

    /// <summary>Optional: shows the seconds left as minutes and seconds, such as "4:59".</summary>
    public Label? timeLabel;
    private readonly float updateTime = 1f;

    // Seconds of play since the last step.
    private WholeSeconds played;

    // The colours of the bar and the time before the warning, kept the first time either shows.
    private Color? barColor, labelColor;

    protected override void Awake()
    {
        Instance = this;
        currentTime = countTime;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The full time again; every level gets the same.</summary>
    public void ResetTime(int level) => Restart(countTime);

    /// <summary>Resumes from <paramref name="time"/> whole seconds.</summary>
    public void SetTime(int time) => Restart(time);

    private void Restart(float time)
    {
        played = default;
        Show(time);
    }

    private void Show(float time)
    {
        currentTime = time;
        var warning = currentTime <= WarningSeconds;
        if (progressBar is not null)
        {
            barColor ??= progressBar.FillColor;
            progressBar.FillColor = warning ? WarningColor : barColor.Value;
            progressBar.Value = currentTime / countTime;
        }
        if (timeLabel is null) return;
        labelColor ??= timeLabel.Color;
        timeLabel.Color = warning ? WarningColor : labelColor.Value;
        timeLabel.Text = TimeText(currentTime);
        var t = timeLabel.Transform;
        Tweens.Complete(t);
        if (!warning || currentTime <= 0) return;
        Tweens.Sequence(t)
            .Append(t.TweenScale(new Vector3(PulseScale, PulseScale, 1f), PulseUp))
            .Append(t.TweenScale(Vector3.One, PulseDown));
    }

    /// <summary>Whole seconds left as minutes and seconds, such as "4:59"; none left reads "0:00". The texts of the
    /// first hour are made once, so a ticking clock allocates nothing.</summary>
    public static string TimeText(float seconds)
    {
        var whole = (int)MathF.Max(0, MathF.Ceiling(seconds));
        if (whole >= TimeTexts.Length) return Format(whole);
        return TimeTexts[whole] ??= Format(whole);
    }

    private static readonly string?[] TimeTexts = new string?[3600];

    private static string Format(int whole) => $"{whole / 60}:{whole % 60:00}";

    protected override void Update()
    {
        if (!IsPlaying()) return;
        if (!played.Add(World.Clock.DeltaTime)) return;
        if (currentTime > 0) Show(currentTime - updateTime);
        if (currentTime <= 0) timeIsOut?.Invoke();
    }

    private bool IsPlaying() =>
        shell.Alive() && shell!.mainGameState == MainGameState.PLAYING && board?.Holding != true;
}

/// <summary>Seconds of play counted in whole steps of one second: a step is due within a small tolerance of a whole
/// second, so that sixty frames of 1/60 s make one step whatever the rounding of their sum.</summary>
public struct WholeSeconds
{
    private const float StepTolerance = 1e-3f;

    private float played;

    /// <summary>Counts <paramref name="seconds"/> of play; true when they complete a step, which is then taken off.</summary>
    public bool Add(float seconds)
    {
        played += seconds;
        if (played < 1f - StepTolerance) return false;
        played = Math.Max(0, played - 1f);
        return true;
    }
}
