using System.Globalization;
using System.Numerics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.Scenes;
using Twinlink.Engine.Tweening;
using Twinlink.Engine.UI;
using Twinlink.Game.Scenes;

namespace Twinlink.Game.Services;

/// <summary>
/// The leaderboard screen of the desktop's game services: a dialog over the current scene with the best scores and
/// a Close button. It belongs to the scene it was opened in; the back key closes it too (see <see cref="LeaderBoard"/>).
/// </summary>
public sealed class LeaderboardWindow : Component
{
    public const string ObjectName = "leaderboardWindows";

    /// <summary>Rows shown; the store keeps more.</summary>
    public const int ShownEntries = 10;

    private const float RowHeight = 34f;

    /// <summary>The open screen, if any.</summary>
    public static LeaderboardWindow? Current;

    static LeaderboardWindow() => ProcessState.OnReset(() => Current = null);

    /// <summary>Opens the screen over the current scene, or shows it afresh when it is open already.</summary>
    public static void Show(World world, IReadOnlyList<LeaderboardEntry> entries)
    {
        if (Current.Alive()) Current!.GameObject.Destroy();
        world.Build(() =>
        {
            var b = new SceneBuilder(world, world.Scenes.SceneRoot ?? world.Scenes.KeepAliveRoot);
            var root = Ui.Dialog(b, b.Root, ObjectName);
            Current = root.AddComponent<LeaderboardWindow>();
            Build(b, root.Transform, entries, Current.BtnLeaderboardClose);
            root.SetActive(true);
        });
    }

    public void BtnLeaderboardClose()
    {
        if (Current == this) Current = null;
        GameObject.Destroy();
    }

    private static void Build(SceneBuilder b, Transform root, IReadOnlyList<LeaderboardEntry> entries, Action close)
    {
        var panel = Ui.Panel(b, root, "Panel", Vector2.Zero, new Vector2(640, 560));
        Ui.Label(b, panel.Transform, "Title", "Leaderboard", new Vector2(0, 225), new Vector2(560, 64), 50,
            FontStyle.Title, Theme.TextDark);

        var rows = entries.Take(ShownEntries).ToList();
        if (rows.Count == 0)
            Ui.Label(b, panel.Transform, "Empty", "No scores yet. Finish a game to post one.", new Vector2(0, 20),
                new Vector2(560, 40), 26, FontStyle.Body, Theme.TextDarkMuted);
        for (var i = 0; i < rows.Count; i++)
        {
            var y = 160 - i * RowHeight;
            if (i % 2 == 0)
                Ui.Image(b, panel.Transform, "Stripe", new Vector2(0, y), new Vector2(560, RowHeight),
                    Theme.PanelEdge.WithAlpha(0.5f), radius: 10).RaycastTarget = false;
            Ui.Label(b, panel.Transform, "Rank", (i + 1).ToString(CultureInfo.InvariantCulture) + ".",
                new Vector2(-230, y), new Vector2(60, RowHeight), 24, FontStyle.BodyBold, Theme.TextDarkMuted,
                TextAlign.Right);
            Ui.Label(b, panel.Transform, "Name", rows[i].Name, new Vector2(-40, y), new Vector2(300, RowHeight), 24,
                FontStyle.Body, Theme.TextDark, TextAlign.Left);
            Ui.Label(b, panel.Transform, "Score", rows[i].Score.ToString(CultureInfo.InvariantCulture),
                new Vector2(200, y), new Vector2(140, RowHeight), 24, FontStyle.BodyBold, Theme.TextDark,
                TextAlign.Right);
        }

        Ui.Button(b, panel.Transform, nameof(BtnLeaderboardClose), close, "Close", new Vector2(0, -220),
            new Vector2(240, 70));

        panel.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1);
        panel.Transform.TweenScale(Vector3.One, 0.3f).SetEase(EaseType.OutBack).SetUnscaled();
    }
}
