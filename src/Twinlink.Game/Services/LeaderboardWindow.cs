using System.Globalization;
using Twinlink.Engine.Objects;
using Twinlink.Engine.UI;
using Twinlink.Game.Daily;
using Twinlink.Game.Persistence;

namespace Twinlink.Game.Services;

/// <summary>The labels of one line of the leaderboard screen, and the mark that shows the player's own line among the
/// best (a band of the own line's colour, its name in bold).</summary>
public sealed record StandingLine(GameObject Root, Label Rank, Label Name, Label Score, GameObject? Mark = null)
{
    /// <summary>Shows the best scores of <paramref name="standings"/> in <paramref name="lines"/>, marking those under
    /// <paramref name="name"/>, and the player's own place, when it is not among them, in <paramref name="own"/>.</summary>
    public static void ShowAll(StandingLine[] lines, StandingLine? own, Standings standings, string name)
    {
        for (var i = 0; i < lines.Length; i++)
        {
            var row = i < standings.Top.Count ? standings.Top[i] : null;
            lines[i].Show(row, own: row is not null && row.Name == name);
        }
        own?.Show(standings.Own);
    }

    public void Show(StandingRow? row, bool own = false)
    {
        Root.SetActive(row is not null);
        if (row is null) return;
        Mark?.SetActive(own);
        Name.Font = own ? FontStyle.BodyBold : FontStyle.Body;
        Rank.Text = row.Rank.ToString(CultureInfo.InvariantCulture) + ".";
        Name.Text = row.Name;
        Score.Text = row.Score.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The leaderboard screen of the game services: a dialog over the current scene with the best scores of one board,
/// the player's own place below them when it is not among them, a note when the scores are this computer's, and a
/// field to choose another name. It asks its client for the scores when it opens and after a new name; what arrives
/// after it has closed is dropped. It belongs to the scene it was opened in; the back key closes it too (see
/// <see cref="LeaderBoard"/>).
/// </summary>
public sealed class LeaderboardWindow : Component
{
    public const string ObjectName = "leaderboardWindows";
    public const string LoadingText = "Loading the scores…";
    public const string EmptyText = "No scores yet. Finish a game to post one.";
    public const string SavingText = "Saving the name…";
    public const string BadNameText = "That name cannot be used.";
    public const string UnreachableText = "The leaderboard cannot be reached: the name stays.";

    /// <summary>Where the scores come from; set by the layout.</summary>
    public IGameServicesClient client = null!;

    /// <summary>The board shown; set by the layout.</summary>
    public string board = LeaderboardBoards.Classical;

    /// <summary>The boards the screen switches between, in order; set by the layout.</summary>
    public IReadOnlyList<string> boards = [];

    /// <summary>The name of the board shown.</summary>
    public Label? lbBoard;

    public Label? lbStandingsNote;
    public Label? lbNoStandings;
    public Label? lbRenameMessage;
    public InputField? lbPlayerName;

    /// <summary>The lines of the best scores, best first.</summary>
    public StandingLine[] lines = [];

    /// <summary>The player's own line, shown below the best scores when it is not among them.</summary>
    public StandingLine? ownLine;

    // A name change is on its way.
    private bool renaming;

    // The standings asked for last: what comes for an earlier ask (another board) is dropped.
    private int asked;

    /// <summary>What the player reads when a name is taken.</summary>
    public static string TakenText(string name) => $"{name} is taken: try another name.";

    protected override void Start()
    {
        if (lbPlayerName.Alive()) lbPlayerName!.Text = client.UserName;
        Load();
    }

    /// <summary>Shows <paramref name="standings"/>, unless the screen has closed meanwhile.</summary>
    public void Show(Standings standings)
    {
        if (!IsAlive) return;
        StandingLine.ShowAll(lines, ownLine, standings, client.UserName);
        Say(lbNoStandings, standings.Top.Count == 0 ? EmptyText : "");
        Say(lbStandingsNote, standings.Note ?? (DailyChallenge.TryParseBoard(board, out _) ? standings.Summary : ""));
    }

    /// <summary>Shows the board before the one shown, in the order of <see cref="boards"/> (wrapping).</summary>
    public void BtnLeaderboardPrevious() => Switch(-1);

    /// <summary>Shows the board after the one shown, in the order of <see cref="boards"/> (wrapping).</summary>
    public void BtnLeaderboardNext() => Switch(1);

    /// <summary>Asks for the name in the field; the screen says how it went, and shows the scores again under the new
    /// name.</summary>
    public void BtnLeaderboardRename()
    {
        if (renaming || !lbPlayerName.Alive()) return;
        var wanted = PlayerNameSetting.Clean(lbPlayerName!.Text);
        renaming = true;
        Say(lbRenameMessage, SavingText);
        client.Rename(wanted, outcome =>
        {
            renaming = false;
            if (!IsAlive) return;
            Say(lbRenameMessage, outcome switch
            {
                RenameOutcome.Renamed => $"Your name is now {client.UserName}.",
                RenameOutcome.Taken => TakenText(wanted),
                RenameOutcome.BadName => BadNameText,
                _ => UnreachableText,
            });
            if (outcome != RenameOutcome.Renamed)
            {
                // A refused name stays in the field, in edit, for the player to change.
                if (lbPlayerName.Alive()) World.Events.SetKeyboardFocus(lbPlayerName);
                return;
            }
            lbPlayerName.Text = client.UserName;
            Load();
        });
    }

    public void BtnLeaderboardClose() => GameObject.Destroy();

    private void Switch(int step)
    {
        if (boards.Count == 0) return;
        var at = boards.ToList().IndexOf(board);
        board = boards[at < 0 ? 0 : (at + step + boards.Count) % boards.Count];
        Say(lbBoard, LeaderboardBoards.Title(board));
        Load();
    }

    private void Load()
    {
        Say(lbStandingsNote, LoadingText);
        var ask = ++asked;
        client.LoadStandings(board, standings =>
        {
            if (ask == asked) Show(standings);
        });
    }

    private static void Say(Label? label, string text)
    {
        if (label.Alive()) label!.Text = text;
    }
}
