/*
 * Every method registers a tween with the tween manager of the object's own world, which reads the
 * start value at the call and writes through the setter on later ticks. The target is the passed
 * object itself, matched by reference, so completing or killing by its GameObject does not find
 * the tween.
 */
using System.Numerics;
using Twinlink.Engine.Audio;
using Twinlink.Engine.Objects;
using Twinlink.Engine.UI;

namespace Twinlink.Engine.Tweening;

/// <summary>The tweens the game uses most, each targeting the object it animates.</summary>
public static class TweenExtensions
{
    public static Tween TweenLocalX(this Transform t, float to, float duration) =>
        t.GameObject.World.Tweens.To(t, () => t.LocalX, v => t.LocalX = v, to, duration);

    public static Tween TweenLocalPosition(this Transform t, Vector3 to, float duration) =>
        t.GameObject.World.Tweens.To(t, () => t.LocalPosition, v => t.LocalPosition = v, to, duration);

    public static Tween TweenScale(this Transform t, Vector3 to, float duration) =>
        t.GameObject.World.Tweens.To(t, () => t.LocalScale, v => t.LocalScale = v, to, duration);

    /// <summary>
    /// The Alpha setter clamps to 0 to 1, so an ease that overshoots flattens at those limits.
    /// </summary>
    public static Tween TweenAlpha(this CanvasGroup g, float to, float duration) =>
        g.World.Tweens.To(g, () => g.Alpha, v => g.Alpha = v, to, duration);

    public static Tween TweenVolume(this AudioSource s, float to, float duration) =>
        s.World.Tweens.To(s, () => s.Volume, v => s.Volume = v, to, duration);
}
