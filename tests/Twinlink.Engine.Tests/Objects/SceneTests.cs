/*
 * Covers switching between registered scenes, keeping objects across a switch, and asking for an
 * unknown scene. LoadScene only records the request; the end of the next frame tears down the old
 * scene and builds the new one. Objects passed to KeepAlive move under KeepAliveRoot, out of reach
 * of that teardown.
 */
using Twinlink.Engine.Objects;
using Twinlink.Engine.Tests.Support;

namespace Twinlink.Engine.Tests.Objects;

public sealed class SceneTests : IDisposable
{
    private readonly TestWorld _w = new();
    private readonly List<string> _calls = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void ASceneSwitchAtTheEndOfTheFrameDestroysTheOldSceneButNotKeptObjects()
    {
        GameObject? board = null, music = null;
        _w.Load(b =>
        {
            board = b.Create("Board");
            board.AddProbe(_calls);
            music = b.Create("Music");
            music.AddProbe(_calls);
            b.World.Scenes.KeepAlive(music);
        }, "Menu");
        _w.World.Scenes.Register("Play", b => b.Create("Grid").AddProbe(_calls));
        _w.Frames(1);
        _calls.Clear();

        _w.World.Scenes.LoadScene("Play");
        // Nothing has changed yet: the running frame still belongs to Menu, and Board gets one
        // more Update before it goes.
        Assert.Equal("Menu", _w.World.Scenes.ActiveScene);
        Assert.True(board!.IsAlive);
        _w.Frames(1);

        Assert.Equal("Play", _w.World.Scenes.ActiveScene);
        Assert.False(board.IsAlive);
        Assert.True(music!.IsAlive);
        Assert.Same(_w.World.Scenes.KeepAliveRoot, music.Transform.Parent);
        Assert.NotNull(_w.Root.Find("Grid"));
        Assert.Equal(
        [
            "Board.Update", "Music.Update", "Board.OnDisable", "Board.OnDestroy", "Grid.Awake", "Grid.OnEnable",
        ], _calls);
        _w.Frames(1);
        // Six calls came before this frame. Music updates ahead of Grid because its component is
        // older, while Grid's Start still precedes both Updates.
        Assert.Equal(["Grid.Start", "Music.Update", "Grid.Update"], _calls[6..]);
    }

    [Fact]
    public void KeepingADeepObjectAliveMovesItsTopmostSceneAncestor()
    {
        GameObject? top = null, deep = null;
        _w.Load(b =>
        {
            top = b.Create("Top");
            // The chain is Top, Middle, Deep. Keeping Deep moves Top, so the branch stays whole
            // instead of being cut at the kept object.
            deep = b.Create("Deep", b.Create("Middle", top.Transform).Transform);
        });
        _w.World.Scenes.KeepAlive(deep!);
        Assert.Same(_w.World.Scenes.KeepAliveRoot, top!.Transform.Parent);
    }

    [Fact]
    public void AnUnknownSceneIsReportedAndTheSceneStays()
    {
        _w.Load();
        _w.World.Scenes.LoadScene("Nowhere");
        _w.Frames(1);
        Assert.Equal(TestWorld.SceneName, _w.World.Scenes.ActiveScene);
        // The request is accepted without an exception and fails with a log line when the frame
        // carries it out.
        Assert.Contains("There is no scene named \"Nowhere\".", _w.LogLines);
    }
}
