using Twinlink.Engine.Audio;
using Twinlink.Engine.Objects;

namespace Twinlink.Game.Audio;

public sealed class SoundManager : Component
{
    public static SoundManager? Instance;

    public AudioSource? Match;
    public AudioSource? MenuSound;
    public AudioSource? MenuMainBG;
    public AudioSource? MenuGamePlayBG;
    public AudioSource? NoMove;
    public AudioSource? NotMatch;
    public AudioSource? Select;
    public AudioSource? SelectOld;

    public static void PlayAudio(AudioSource? source) { }
    public static void PlayBackgroundSound(AudioSource? source) { }
    public static void StopAudio(AudioSource? source) { }
}
