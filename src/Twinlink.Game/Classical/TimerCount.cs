using System.Collections;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Timing;
using Twinlink.Engine.UI;
using Twinlink.Game.Screens;

namespace Twinlink.Game.Classical;

/// <summary>The level timer: counts whole steps down while the game is playing, the first step one step after it
/// starts, shows the fraction left on the time bar and reports the end of the time once. Whether it starts before or
/// after the board it times, a fresh level shows the full time and a continued one its saved time.</summary>
public sealed class TimerCount : Component
{
    public static TimerCount? Instance;

    public float countTime = 300f;
    public float currentTime = 300f;
    public Slider? progressBar;
    private readonly float updateTime = 1f;

    static TimerCount() => ProcessState.OnReset(() => Instance = null);

    protected override void Awake()
    {
        Instance = this;
        currentTime = countTime;
    }

    protected override void Start() => StartCoroutine(Steps());

    /// <summary>The full time again; every level gets the same.</summary>
    public void ResetTime(int level) => Show(countTime);

    /// <summary>Resumes from <paramref name="time"/> whole seconds.</summary>
    public void SetTime(int time) => Show(time);

    private void Show(float time)
    {
        currentTime = time;
        if (progressBar is not null) progressBar.Value = currentTime / countTime;
    }

    private IEnumerator Steps()
    {
        while (true)
        {
            yield return Wait.Seconds(updateTime);
            if (currentTime > 0 && IsPlaying()) Show(currentTime - updateTime);
            if (currentTime <= 0 && IsPlaying() && GameClassical.Instance.Alive()) GameClassical.Instance!.TimeIsOut();
        }
    }

    private static bool IsPlaying() => MainGame.Instance.Alive() && MainGame.Instance!.mainGameState == MainGameState.PLAYING;
}
