using System.Collections;
using System.Text.Json.Nodes;
using Twinlink.Engine.Audio;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Scenes;
using Twinlink.Engine.Timing;
using Twinlink.Game.Persistence;

namespace Twinlink.Game.Audio;

/// <summary>The game's one sound manager: the menu and play music and six effect sources. The first one made lives to
/// the end of the game; one made while it plays (the menu scene holds one too) discards itself.</summary>
public sealed class SoundManager : Component, IDumpSource
{
    public const float MusicVolume = 0.3f;

    /// <summary>The sound manager that plays, for the board controllers; set when the first one is made.</summary>
    public static SoundManager? Instance;

    public AudioSource? Match;
    public AudioSource? MenuSound;
    public AudioSource? MenuMainBG;
    public AudioSource? MenuGamePlayBG;
    public AudioSource? NoMove;
    public AudioSource? NotMatch;
    public AudioSource? Select;
    public AudioSource? SelectOld;

    /// <summary>The player's switches that decide what plays; set when the manager is made.</summary>
    public GlobalSettings? settings;

    // The manager that already played when this one was made; while it lives, this one has no place.
    private SoundManager? playing;

    /// <summary>Builds a sound manager with its eight sources, each on a child object of its own, in a scene. While
    /// <paramref name="playing"/> lives, the new one discards itself at creation.</summary>
    public static SoundManager Create(SceneBuilder b, GlobalSettings settings, SoundManager? playing = null)
    {
        var go = b.Create(nameof(SoundManager));
        var manager = go.AddComponent<SoundManager>();
        manager.settings = settings;
        manager.playing = playing;
        AudioSource Source(string field, string file, bool loop = false)
        {
            var source = b.Create(field, go.Transform).AddComponent<AudioSource>();
            source.Clip = b.World.Audio.LoadClip(b.World.Asset("audio", file));
            source.Loop = loop;
            return source;
        }
        manager.Match = Source(nameof(Match), "match.ogg");
        manager.MenuSound = Source(nameof(MenuSound), "menu-click.ogg");
        manager.MenuMainBG = Source(nameof(MenuMainBG), "menu.ogg", loop: true);
        manager.MenuGamePlayBG = Source(nameof(MenuGamePlayBG), "play.ogg", loop: true);
        manager.NoMove = Source(nameof(NoMove), "no-move.ogg");
        manager.NotMatch = Source(nameof(NotMatch), "not-match.ogg");
        manager.Select = Source(nameof(Select), "select.ogg");
        manager.SelectOld = Source(nameof(SelectOld), "select-old.ogg");
        return manager;
    }

    protected override void Awake()
    {
        if (playing.Alive())
        {
            GameObject.Destroy();
            return;
        }
        Instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Starts <paramref name="source"/> when sound effects are on.</summary>
    public static void PlayAudio(AudioSource? source)
    {
        if (source is null || Owner(source)?.settings is not { EnableSound: true }) return;
        source.Play();
    }

    /// <summary>Starts music from the beginning at the music volume, unless music is off and it already plays.</summary>
    public static void PlayBackgroundSound(AudioSource? source)
    {
        if (source is null) return;
        if (Owner(source)?.settings is not { EnableMusic: true } && source.IsPlaying) return;
        source.Volume = MusicVolume;
        source.Play();
    }

    /// <summary>Silences and stops <paramref name="source"/>.</summary>
    public static void StopAudio(AudioSource? source)
    {
        if (source is null) return;
        source.Volume = 0f;
        source.Stop();
    }

    /// <summary>Starts <paramref name="source"/> after <paramref name="delayTime"/> seconds, whatever the switches say.</summary>
    public void PlayAudioDelayed(AudioSource source, float delayTime) => source.PlayDelayed(delayTime);

    /// <summary>Plays the sources one after another; run it with <see cref="Component.StartCoroutine"/>.</summary>
    public IEnumerator PlayAudioSquence(AudioSource[] sources)
    {
        for (var i = 0; i < sources.Length; i++)
        {
            sources[i].Play();
            yield return Wait.Seconds(sources[i].TimeSamples);
        }
    }

    public void Dump(JsonObject state)
    {
        if (playing.Alive()) return;
        var audio = new JsonObject();
        foreach (var (name, source) in Sources())
            audio[name] = source is null
                ? null
                : new JsonObject { ["playing"] = source.IsPlaying, ["volume"] = Math.Round(source.Volume, 4) };
        state["audio"] = audio;
    }

    // The manager whose child object holds the source.
    private static SoundManager? Owner(AudioSource source) =>
        source.Transform.Parent?.GameObject.GetComponent<SoundManager>();

    private IEnumerable<(string, AudioSource?)> Sources() =>
    [
        (nameof(Match), Match), (nameof(MenuSound), MenuSound), (nameof(MenuMainBG), MenuMainBG),
        (nameof(MenuGamePlayBG), MenuGamePlayBG), (nameof(NoMove), NoMove), (nameof(NotMatch), NotMatch),
        (nameof(Select), Select), (nameof(SelectOld), SelectOld),
    ];
}
