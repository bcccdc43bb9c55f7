using System.Numerics;
using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Tweening;
using Twinlink.Engine.UI;
using Twinlink.Game.Audio;

namespace Twinlink.Game.Screens;

/// <summary>The game's button: it shrinks while pressed, and a click plays a squash-and-bounce on unscaled time before
/// its click event fires, so the bound action runs after the animation (0.3 s after the click). The back key held while
/// the animation plays drops the action: the player has asked to go back, and a window opened after that would stand
/// in the way of the next press. A click plays the sound manager's click sound, when the scene builder handed it one.</summary>
public class UIButton : Selectable
{
    public const float PressScale = 0.9f;
    public const float PressDuration = 0.15f;
    public const float ReleaseDuration = 0.9f;
    public const float ClickSquash = 0.75f;
    public const float ClickOvershoot = 1.1f;
    public const float ClickStepDuration = 0.15f;

    public ClickEvent _onClick = new();
    public Vector3 normalScale;
    public bool isPlayingEffect;
    public bool isEnable = true;
    public SoundManager? sound;

    // The back key came while the click animation played: its action is dropped.
    private bool backPressed;

    /// <summary>Shown while the pointer is over the button (a light layer over its face); may be null.</summary>
    public GameObject? HoverHighlight { get; set; }

    /// <summary>The listeners fired after the click animation.</summary>
    public ClickEvent onClick => _onClick;

    /// <summary>The listeners fired at once by a click while the button is switched off (<see cref="isEnable"/>).</summary>
    public ClickEvent onDisabledClick { get; } = new();

    protected override void Awake() => normalScale = Transform.LocalScale;

    protected override void OnEnable() => ResetEffect();

    protected override void OnDisable()
    {
        base.OnDisable();
        ResetEffect();
        HoverHighlight?.SetActive(false);
    }

    protected override void OnPointerDown()
    {
        if (!isEnable) return;
        Transform.TweenScale(normalScale * PressScale, PressDuration).SetUnscaled();
    }

    protected override void OnPointerUp()
    {
        if (!isEnable) return;
        Tweens.Complete(Transform);
        Transform.TweenScale(normalScale, ReleaseDuration).SetUnscaled();
    }

    protected override void OnPointerClick()
    {
        if (!isEnable) onDisabledClick.Invoke();
        if (!isEnable || isPlayingEffect) return;
        Tweens.Complete(Transform);
        Transform.LocalScale = normalScale * ClickSquash;
        SoundManager.PlayAudio(sound?.MenuSound);
        CoReleaseAnimation();
    }

    protected override void Update()
    {
        base.Update();
        if (isPlayingEffect && Input.GetKey(Key.Escape)) backPressed = true;
    }

    protected override void OnPointerEnter() => HoverHighlight?.SetActive(isEnable);

    protected override void OnPointerExit() => HoverHighlight?.SetActive(false);

    /// <summary>Plays the bounce after a click and fires the click event when it ends.</summary>
    public void CoReleaseAnimation()
    {
        isPlayingEffect = true;
        backPressed = false;
        Tweens.Sequence()
            .Append(Transform.TweenScale(normalScale * ClickOvershoot, ClickStepDuration))
            .Append(Transform.TweenScale(normalScale, ClickStepDuration))
            .SetUnscaled()
            .OnComplete(() =>
            {
                isPlayingEffect = false;
                if (IsAlive && !backPressed) _onClick.Invoke();
            });
    }

    /// <summary>Switches the button on or off; Tab and the arrows pass over it while it is off.</summary>
    public void SetEnableUIButton(bool enable)
    {
        isEnable = enable;
        ShownOff = !enable;
    }

    private void ResetEffect()
    {
        Tweens.Complete(Transform);
        Transform.LocalScale = normalScale;
        isPlayingEffect = false;
    }
}
