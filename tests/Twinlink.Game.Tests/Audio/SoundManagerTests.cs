/*
 * Checks how music, effects, delayed starts, sequences and fades behave on a sound manager that
 * lives in a scene of its own. The scene is built by MakeSoundManager, and the tests reach the
 * manager and its settings through the GameWorld kept by the running game. A test sets a switch or
 * a volume, calls the manager, lets game time pass with Seconds or Frames, and then reads the
 * state of the audio source. Coroutines and delayed starts move on only while that time is
 * advanced.
 */
using Twinlink.Engine.Audio;
using Twinlink.Engine.Objects;
using Twinlink.Game.Audio;
using Twinlink.Game.Persistence;
using Twinlink.Game.Scenes;
using Twinlink.Game.Tests.Screens;

namespace Twinlink.Game.Tests.Audio;

public class SoundManagerTests : IDisposable
{
    private readonly ScreenGame _game = new("AudioLab", s => s.Register("AudioLab", b => GameWorld.Of(b.World).MakeSoundManager(b)));

    public void Dispose() => _game.Dispose();

    private GameWorld Kept => GameWorld.Of(_game.World);

    private SoundManager Manager => Kept.Sound!;

    private GlobalSettings Settings => Kept.State.Settings;

    /// <summary>
    /// The volume is first set to 0.8, so 0.3 shows that the call took hold. Only the last case,
    /// music off and the source already playing, is left alone at 0.8; a stopped source starts even
    /// with music off.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0.3f, true)]
    [InlineData(true, false, 0.3f, true)]
    [InlineData(false, false, 0.3f, true)]
    [InlineData(false, true, 0.8f, false)]
    public void Background_music_starts_from_the_beginning_at_0_3_unless_music_is_off_and_it_already_plays(
        bool musicOn, bool alreadyPlaying, float volume, bool restarted)
    {
        Settings.EnableMusic = musicOn;
        var source = Manager.MenuMainBG!;
        source.Volume = 0.8f;
        if (alreadyPlaying) source.Play();
        // Two seconds move a playing source away from 0, so that a restart can be told from
        // playing on.
        _game.Seconds(2);
        var before = source.PlaybackTime;

        SoundManager.PlayBackgroundSound(source);

        Assert.True(source.IsPlaying);
        Assert.Equal(volume, source.Volume, 4);
        if (restarted) Assert.Equal(0f, source.PlaybackTime);
        else Assert.Equal(before, source.PlaybackTime);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Stopping_leaves_the_source_silent_and_stopped_whether_or_not_it_played(bool playing)
    {
        var source = Manager.MenuGamePlayBG!;
        if (playing) SoundManager.PlayBackgroundSound(source);
        SoundManager.StopAudio(source);
        Assert.False(source.IsPlaying);
        // The volume drops to 0 even if the source never played, so whatever starts it next has to
        // set the volume again, as PlayBackgroundSound does.
        Assert.Equal(0f, source.Volume);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_effect_plays_only_while_sound_is_on(bool soundOn)
    {
        Settings.EnableSound = soundOn;
        SoundManager.PlayAudio(Manager.Select);
        Assert.Equal(soundOn, Manager.Select!.IsPlaying);
    }

    [Fact]
    public void Every_source_has_its_clip_and_the_two_musics_loop()
    {
        // The order matters: the expected clip names and loop flags below are matched to this
        // array by position, with the two musics third and fourth.
        AudioSource?[] all = [Manager.Match, Manager.MenuSound, Manager.MenuMainBG, Manager.MenuGamePlayBG,
            Manager.NoMove, Manager.NotMatch, Manager.Select, Manager.SelectOld];
        Assert.All(all, s => Assert.NotNull(s!.Clip));
        Assert.Equal(["match", "menu-click", "menu", "play", "no-move", "not-match", "select", "select-old"],
            all.Select(s => s!.Clip!.Name));
        Assert.Equal([false, false, true, true, false, false, false, false], all.Select(s => s!.Loop));
        // Eight different owners, so no two sources share a game object.
        Assert.Equal(8, all.Select(s => s!.GameObject).Distinct().Count());
    }

    [Fact]
    public void A_second_manager_discards_itself_and_the_first_one_keeps_its_place()
    {
        var first = Manager;
        SoundManager? played = null;
        _game.World.Build(() => played = Kept.MakeSoundManager(new Engine.Scenes.SceneBuilder(_game.World,
            _game.World.Scenes.SceneRoot!)));
        // Gives the world a frame to finish discarding the second manager before the living ones
        // are counted.
        _game.Frames(1);
        Assert.Same(first, played);
        Assert.Same(first, Kept.Sound);
        Assert.Same(_game.World.Scenes.KeepAliveRoot, first.Transform.Parent);
        Assert.Single(_game.World.AllComponents.OfType<SoundManager>(), m => m.IsAlive);
    }

    [Fact]
    public void A_delayed_start_waits_its_time_whatever_the_sound_switch()
    {
        // PlayAudio would stay silent with this switch off; the delayed start must play all the
        // same. The checks fall on both sides of the 0.5 second delay, at 0.45 and about 0.55.
        Settings.EnableSound = false;
        Manager.PlayAudioDelayed(Manager.Match!, 0.5f);
        _game.Seconds(0.45);
        Assert.False(Manager.Match!.IsPlaying);
        _game.Seconds(0.1);
        Assert.True(Manager.Match.IsPlaying);
    }

    [Fact]
    public void A_sequence_starts_each_source_in_turn_and_an_empty_one_ends_at_once()
    {
        var empty = Manager.StartCoroutine(Manager.PlayAudioSquence([]));
        // No frame has run yet: an empty sequence must finish inside StartCoroutine itself.
        Assert.False(empty.IsRunning);

        var both = Manager.StartCoroutine(Manager.PlayAudioSquence([Manager.Select!, Manager.Match!]));
        _game.Frames(2);
        // Both play at once after two frames, so the sequence does not wait for one clip to end
        // before it starts the next.
        Assert.True(Manager.Select!.IsPlaying);
        Assert.True(Manager.Match!.IsPlaying);
        Assert.False(both.IsRunning);
    }

    [Fact]
    public void A_fade_reaches_its_volume_when_its_time_is_up_and_then_ends()
    {
        var source = Manager.MenuMainBG!;
        source.Volume = 1f;
        var fade = Manager.StartCoroutine(Ultis.FadeSound(source, 1f, 0.2f));
        _game.Seconds(0.5);
        // Halfway through, the volume need only lie strictly between its start of 1 and its target
        // of 0.2, which leaves the shape of the fade open.
        Assert.InRange(source.Volume, 0.21f, 0.99f);
        Assert.True(fade.IsRunning);
        _game.Seconds(0.5);
        Assert.Equal(0.2f, source.Volume, 4);
        // The volume is on target after one second, but the coroutine is given one more frame to
        // end.
        _game.Frames(1);
        Assert.False(fade.IsRunning);
    }
}
