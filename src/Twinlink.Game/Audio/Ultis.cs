using System.Collections;
using Twinlink.Engine.Audio;
using Twinlink.Engine.Tweening;

namespace Twinlink.Game.Audio;

/// <summary>Small audio helpers.</summary>
public static class Ultis
{
    /// <summary>A timed routine that fades the volume of <paramref name="audioSource"/> to <paramref name="to"/> over
    /// <paramref name="dur"/> seconds and ends when the fade has.</summary>
    public static IEnumerator FadeSound(AudioSource audioSource, float dur, float to)
    {
        yield return audioSource.TweenVolume(to, dur).WaitForCompletion();
    }
}
