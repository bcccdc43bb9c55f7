/*
 * Computes eased progress from closed-form polynomial and cosine formulas, holding no state. Input
 * outside the range is clamped before the curve is chosen, so each formula only has to be right
 * strictly between 0 and 1.
 */
namespace Twinlink.Engine.Tweening;

public enum EaseType
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InBack,
    OutBack,
    InOutBack,
    InOutSine,
}

/// <summary>Easing functions: pure maps of progress t in [0, 1] to eased progress (0 at 0, 1 at 1).</summary>
public static class Ease
{
    /// <summary>The overshoot of the back eases unless one is given.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>The ease of a tween that names none.</summary>
    public const EaseType Default = EaseType.OutQuad;

    public static float Evaluate(EaseType ease, float t, float overshoot = DefaultOvershoot)
    {
        // Returning the ends directly makes them exact, free of rounding in the formulas, and
        // means an unknown ease throws only for progress in between.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case EaseType.Linear: return t;
            case EaseType.InQuad: return t * t;
            case EaseType.OutQuad: return -t * (t - 2f);
            case EaseType.InOutQuad:
                // Both halves give 0.5 at the midpoint, so the curve has no jump; 0.75 gives
                // 0.875.
                return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case EaseType.InCubic: return t * t * t;
            case EaseType.OutCubic:
            {
                var u = t - 1f;
                return u * u * u + 1f;
            }
            case EaseType.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f + 4f * (t - 1f) * (t - 1f) * (t - 1f);
            // Dips below 0 before rising: with the default overshoot, 0.5 gives about -0.088.
            case EaseType.InBack: return t * t * ((overshoot + 1f) * t - overshoot);
            case EaseType.OutBack:
            {
                // Shifted to run from -1 to 0, which mirrors InBack: 0.5 gives about 1.088, past
                // the target.
                var u = t - 1f;
                return u * u * ((overshoot + 1f) * u + overshoot) + 1f;
            }
            case EaseType.InOutBack:
            {
                var s = overshoot * 1.525f;
                // Doubled so that each half spans a full back curve, scaled by 0.5; the second
                // half is then shifted to -1..0.
                var u = t * 2f;
                if (u < 1f) return 0.5f * (u * u * ((s + 1f) * u - s));
                u -= 2f;
                return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
            }
            case EaseType.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, null);
        }
    }
}
