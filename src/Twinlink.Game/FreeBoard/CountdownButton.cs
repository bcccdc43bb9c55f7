using System.Collections;
using System.Globalization;
using System.Numerics;
using Twinlink.Engine.Animation;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Timing;
using Twinlink.Engine.UI;
using Twinlink.Game.Audio;

namespace Twinlink.Game.FreeBoard;

/// <summary>
/// A free-board button that unlocks after a cooldown: the fill of its image shows the cooldown left, and once it has
/// run out a press plays through to the board (hint or reshuffle) and starts the cooldown again. Its parent element
/// carries a clip player with the clip "ButtonAnim", which loops while the button is ready.
/// </summary>
public sealed class CountdownButton : Component
{
    public const string ReadyClip = "ButtonAnim";

    public float timeCountdown = 60;
    public float currentTime = -9999;
    public bool enable;
    public float startTime;
    private Image? sprite;
    private readonly float updateTime = 1;

    /// <summary>Shows the cooldown left in whole seconds, or "Ready"; optional.</summary>
    public Label? cooldownLabel;

    /// <summary>The board a ready press plays through to; the board hands itself over.</summary>
    public GameBoard? board;

    public SoundManager? sound;

    protected override void Awake() => sprite = GetComponent<Image>();

    protected override void Start()
    {
        currentTime = startTime != 0 ? startTime : timeCountdown;
        ShowCooldown();
        StartCoroutine(Countdown());
    }

    /// <summary>The hint button's press; during the cooldown only the miss sound.</summary>
    public void Search_Click()
    {
        if (!Ready()) return;
        ResetToStartForm();
        board?.SearchPiece();
    }

    /// <summary>The reshuffle button's press: reshuffles at least once, and until the board holds a move; during the
    /// cooldown only the miss sound.</summary>
    public void Reset_Click()
    {
        if (!Ready()) return;
        ResetToStartForm();
        board?.Reshuffle();
    }

    /// <summary>Starts a full cooldown.</summary>
    public void ResetToStartForm()
    {
        if (Animation is { } anim) anim.Stop();
        if (Transform.Parent is { } parent) parent.LocalScale = Vector3.One;
        enable = false;
        if (sprite is not null) sprite.FillAmount = 1;
        currentTime = timeCountdown;
        ShowCooldown();
    }

    private bool Ready()
    {
        if (!enable) SoundManager.PlayAudio(sound?.NotMatch);
        return enable;
    }

    private ClipPlayer? Animation => Transform.Parent?.GameObject.GetComponent<ClipPlayer>();

    private IEnumerator Countdown()
    {
        while (true)
        {
            if (currentTime > 0)
            {
                currentTime -= updateTime;
                if (sprite is not null) sprite.FillAmount = currentTime / timeCountdown;
            }
            if (currentTime <= 0)
            {
                if (sprite is not null) sprite.FillAmount = 0;
                enable = true;
                if (Animation is { } anim && anim.Playing != ReadyClip) anim.CrossFade(ReadyClip);
            }
            ShowCooldown();
            yield return Wait.Seconds(updateTime);
        }
    }

    private void ShowCooldown()
    {
        if (cooldownLabel is null) return;
        var text = currentTime <= 0 ? "Ready" : MathF.Ceiling(currentTime).ToString(CultureInfo.InvariantCulture) + "s";
        if (cooldownLabel.Text != text) cooldownLabel.Text = text;
    }
}
