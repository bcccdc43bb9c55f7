using System.Globalization;
using Twinlink.Engine.UI;
using Twinlink.Game.Persistence;
using Twinlink.Game.Replays;

namespace Twinlink.Game.Screens;

/// <summary>The statistics screen: a line per board with games played and finished, best score, best level, pairs
/// taken and the average score, and the longest daily streak once a daily challenge has been played.</summary>
public sealed class StatisticsWindow : OverlayWindow
{
    public const string ObjectName = "statisticsWindows";
    public const string NoGamesText = "No games yet: the numbers come with the first game.";

    /// <summary>The boards listed, in order, with what a player reads for each.</summary>
    public static readonly (string Board, string Title)[] Boards =
    [
        (ReplayFormat.Classical, "Classical"),
        (ReplayFormat.FreeEasy, "Free board · Easy"),
        (ReplayFormat.FreeNormal, "Free board · Normal"),
        (ReplayFormat.FreeHard, "Free board · Hard"),
        (GameStatistics.Daily, "Daily challenge"),
    ];

    /// <summary>One array of cells a board line, in the order of <see cref="Boards"/>: played, finished, best score,
    /// best level, pairs, average.</summary>
    public Label[][] cells = [];

    public Label? lbStatisticsNote;

    protected override void Start()
    {
        var all = gameState.Statistics.Read();
        for (var i = 0; i < Boards.Length && i < cells.Length; i++)
        {
            var s = all.GetValueOrDefault(Boards[i].Board);
            string[] values = s is null
                ? ["0", "0", "–", "–", "0", "–"]
                : [Text(s.Played), Text(s.Finished), s.Finished > 0 ? Text(s.Best) : "–", Text(s.BestLevel),
                    Text(s.Pairs), s.Finished > 0 ? Text(s.Average) : "–"];
            for (var k = 0; k < cells[i].Length && k < values.Length; k++) cells[i][k].Text = values[k];
        }
        var streak = all.GetValueOrDefault(GameStatistics.Daily)?.LongestStreak() ?? 0;
        if (lbStatisticsNote is not null)
            lbStatisticsNote.Text = all.Count == 0 ? NoGamesText
                : streak > 0 ? $"Longest daily streak: {Text(streak)} {(streak == 1 ? "day" : "days")}"
                : "";
    }

    private static string Text(long n) => n.ToString("N0", CultureInfo.InvariantCulture);
}
