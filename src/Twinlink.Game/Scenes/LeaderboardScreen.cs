using System.Globalization;
using System.Numerics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.Scenes;
using Twinlink.Engine.Tweening;
using Twinlink.Engine.UI;
using Twinlink.Game.Services;

namespace Twinlink.Game.Scenes;

/// <summary>The layout of the desktop game services' leaderboard screen: a dialog over the current scene with the
/// best scores and a Close button.</summary>
public static class LeaderboardScreen
{
    /// <summary>Rows shown; the store keeps more.</summary>
    public const int ShownEntries = 10;

    private const float RowHeight = 34f;
    private static readonly Vector2 PanelSize = new(640, 560);
    private static readonly Vector2 TitlePos = new(0, 225);
    private static readonly Vector2 TitleSize = new(560, 64);
    private const float TitleFont = 50;
    private static readonly Vector2 EmptyPos = new(0, 20);
    private static readonly Vector2 EmptySize = new(560, 40);
    private const float EmptyFont = 26;
    private const float FirstRowY = 160;
    private const float StripeWidth = 560;
    private const float StripeAlpha = 0.5f;
    private const float StripeCorner = 10;
    private const float RankX = -230;
    private const float RankWidth = 60;
    private const float NameX = -40;
    private const float NameWidth = 300;
    private const float ScoreX = 200;
    private const float ScoreWidth = 140;
    private const float RowFont = 24;
    private static readonly Vector2 ClosePos = new(0, -220);
    private static readonly Vector2 CloseSize = new(240, 70);
    private const float OpeningScale = 0.8f;
    private const float OpeningTime = 0.3f;

    /// <summary>Opens the screen over the current scene of <paramref name="world"/>.</summary>
    public static LeaderboardWindow Show(World world, IReadOnlyList<LeaderboardEntry> entries)
    {
        LeaderboardWindow? window = null;
        world.Build(() =>
        {
            var b = new SceneBuilder(world, world.Scenes.SceneRoot ?? world.Scenes.KeepAliveRoot);
            var root = Ui.Dialog(b, b.Root, LeaderboardWindow.ObjectName);
            window = root.AddComponent<LeaderboardWindow>();
            Build(b, root.Transform, entries, window.BtnLeaderboardClose);
            root.SetActive(true);
        });
        return window!;
    }

    private static void Build(SceneBuilder b, Transform root, IReadOnlyList<LeaderboardEntry> entries, Action close)
    {
        var panel = Ui.Panel(b, root, "Panel", Vector2.Zero, PanelSize);
        Ui.Label(b, panel.Transform, "Title", "Leaderboard", TitlePos, TitleSize, TitleFont, FontStyle.Title,
            Theme.TextDark);

        var rows = entries.Take(ShownEntries).ToList();
        if (rows.Count == 0)
            Ui.Label(b, panel.Transform, "Empty", "No scores yet. Finish a game to post one.", EmptyPos, EmptySize,
                EmptyFont, FontStyle.Body, Theme.TextDarkMuted);
        for (var i = 0; i < rows.Count; i++)
        {
            var y = FirstRowY - i * RowHeight;
            if (i % 2 == 0)
                Ui.Image(b, panel.Transform, "Stripe", new Vector2(0, y), new Vector2(StripeWidth, RowHeight),
                    Theme.PanelEdge.WithAlpha(StripeAlpha), radius: StripeCorner).RaycastTarget = false;
            Ui.Label(b, panel.Transform, "Rank", (i + 1).ToString(CultureInfo.InvariantCulture) + ".",
                new Vector2(RankX, y), new Vector2(RankWidth, RowHeight), RowFont, FontStyle.BodyBold,
                Theme.TextDarkMuted, TextAlign.Right);
            Ui.Label(b, panel.Transform, "Name", rows[i].Name, new Vector2(NameX, y), new Vector2(NameWidth, RowHeight),
                RowFont, FontStyle.Body, Theme.TextDark, TextAlign.Left);
            Ui.Label(b, panel.Transform, "Score", rows[i].Score.ToString(CultureInfo.InvariantCulture),
                new Vector2(ScoreX, y), new Vector2(ScoreWidth, RowHeight), RowFont, FontStyle.BodyBold,
                Theme.TextDark, TextAlign.Right);
        }

        Ui.Button(b, panel.Transform, nameof(LeaderboardWindow.BtnLeaderboardClose), close, "Close", ClosePos, CloseSize);

        panel.Transform.LocalScale = new Vector3(OpeningScale, OpeningScale, 1);
        panel.Transform.TweenScale(Vector3.One, OpeningTime).SetEase(EaseType.OutBack).SetUnscaled();
    }
}
