/*
 * Lays out the splash screen and starts what must outlast it. Build draws the backdrop, a swaying
 * pair of tiles and the texts, then has the world's GameWorld make the sound manager and
 * ServiceObjects add the sign-in, advertising and messaging objects. It takes no game state,
 * because the sound manager gets its settings from GameWorld, which must therefore be attached
 * before this scene is built.
 */
using System.Numerics;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.Scenes;

namespace Twinlink.Game.Scenes;

/// <summary>The splash the game opens with while the player is signed in; it also makes the sound manager and the
/// services, which live to the end of the game. The leaderboard's sign-in opens the menu when it ends.</summary>
public static class StartupScene
{
    /// <summary>
    /// Used for both tiles, so they form a matching pair.
    /// </summary>
    private const string Tile = "13-butterfly.png";
    /// <summary>
    /// At a width of 110 the tiles, before tilting, leave 130 free between them.
    /// </summary>
    private static readonly Vector2 TileLeftPos = new(-120, 120);
    private static readonly Vector2 TileRightPos = new(120, 120);
    private static readonly Vector2 TileSize = new(110, 130);
    private const float TileTilt = 8f;
    private const float SwayPeriod = 1.6f;
    private const float SwayDegrees = 5f;
    private const float SwayBob = 8f;
    /// <summary>
    /// Passed for the right tile only, so the two do not sway in step.
    /// </summary>
    private const float SwayPhase = 0.5f;
    private static readonly Vector2 TitlePos = new(0, -30);
    private static readonly Vector2 TitleSize = new(900, 140);
    private const float TitleFont = 120;
    private const float TitleShadow = 5;
    private static readonly Vector2 SubtitlePos = new(0, -120);
    private static readonly Vector2 SubtitleSize = new(900, 50);
    private const float SubtitleFont = 30;
    private static readonly Vector2 LoadingPos = new(0, -300);
    private static readonly Vector2 LoadingSize = new(600, 40);
    private const float LoadingFont = 22;

    public static void Build(SceneBuilder b)
    {
        var root = b.Root;
        Ui.Backdrop(b, root);
        var left = Ui.TileCard(b, root, "TileLeft", Tile, TileLeftPos, TileSize);
        left.Transform.LocalRotation = -TileTilt;
        var right = Ui.TileCard(b, root, "TileRight", Tile, TileRightPos, TileSize);
        right.Transform.LocalRotation = TileTilt;
        Ui.Sway(left, SwayPeriod, SwayDegrees, SwayBob);
        Ui.Sway(right, SwayPeriod, SwayDegrees, SwayBob, SwayPhase);
        Ui.Label(b, root, "Title", "Twinlink", TitlePos, TitleSize, TitleFont, FontStyle.Title).Shadow = TitleShadow;
        Ui.Label(b, root, "Subtitle", "Find the twins, link them up", SubtitlePos, SubtitleSize, SubtitleFont,
            FontStyle.Body, Theme.TextMuted);
        Ui.Label(b, root, "Loading", "Signing in…", LoadingPos, LoadingSize, LoadingFont, FontStyle.Body,
            Theme.TextMuted);
        // The result can be dropped: GameWorld keeps the playing manager in Sound, where later
        // scenes get it.
        GameWorld.Of(b.World).MakeSoundManager(b);
        // Also stores the advertising hooks in GameWorld, from which the menu reads them when it
        // is built.
        ServiceObjects.AddTo(b);
    }
}
