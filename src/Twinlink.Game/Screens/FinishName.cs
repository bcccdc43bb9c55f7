using Twinlink.Engine.Objects;
using Twinlink.Engine.UI;
using Twinlink.Game.Persistence;
using Twinlink.Game.Services;

namespace Twinlink.Game.Screens;

/// <summary>The name part of a finish window. Until the player has chosen a name it asks for one: a field that offers
/// the name the leaderboard knows (the desktop user's name at first) for Enter to keep, or typing to replace. Once a
/// name is chosen it only shows it, with "Change name", which opens the leaderboard screen, the one place to change
/// it. The finish window's actions that keep or post the score go through <see cref="Confirm"/>, which first makes
/// the typed name the player's name (on the leaderboard server too); a name the server refuses keeps the field in
/// edit with the reason above it.</summary>
public sealed class FinishName : Component
{
    public const string AskText = "What name should your scores go under?";
    public const string SavingText = "Saving the name…";
    public const string EmptyText = "Type a name for your scores.";

    /// <summary>The caption when the name is chosen.</summary>
    public static string ShownText(string name) => $"Your scores go under {name}.";

    /// <summary>The parts the scene made: the field, the caption above it and "Change name" in the field's place.</summary>
    public sealed record Parts(InputField Field, Label Caption, GameObject Change);

    public Parts parts = null!;

    /// <summary>The player's name; set by the scene.</summary>
    public PlayerNameSetting player = null!;

    /// <summary>The world's leaderboard, which renames the player and shows the leaderboard screen; set by the scene.</summary>
    public ScoreBoard leaderboard = null!;

    /// <summary>The board whose leaderboard "Change name" opens.</summary>
    public Func<string> board = () => LeaderboardBoards.Classical;

    // The window asks for the name this time it shows, and a name is on its way to the server.
    private bool asking;
    private bool saving;

    /// <summary>Whether the window asks for the name (no name was chosen when it opened).</summary>
    public bool Asking => asking;

    protected override void OnEnable()
    {
        asking = player.Chosen is null;
        saving = false;
        parts.Field.GameObject.SetActive(asking);
        parts.Change.SetActive(!asking);
        if (asking)
        {
            parts.Field.Placeholder = leaderboard.Client.UserName;
            parts.Caption.Text = AskText;
        }
        else Show(player.Name);
        player.Changed += Show;
    }

    protected override void OnDisable() => player.Changed -= Show;

    /// <summary>Runs <paramref name="then"/> under the player's name: at once when the window only shows the name;
    /// else once the typed name (the offered one when nothing is typed) is the player's, on the leaderboard server
    /// too when there is one. A name the server cannot be reached for is kept on this computer and goes to the
    /// server at a later start. A name refused, or none at all, leaves the field in edit with the reason, and
    /// <paramref name="then"/> does not run.</summary>
    public void Confirm(Action then)
    {
        if (saving) return;
        var typed = PlayerNameSetting.Clean(parts.Field.Text.Length > 0 ? parts.Field.Text : parts.Field.Placeholder);
        if (!asking || player.Chosen == typed)
        {
            then();
            return;
        }
        if (typed.Length == 0)
        {
            Refuse(EmptyText);
            return;
        }
        if (typed == leaderboard.Client.UserName)
        {
            // The name the leaderboard knows already: it only becomes the chosen one.
            player.Choose(typed);
            Settled(then);
            return;
        }
        saving = true;
        parts.Caption.Text = SavingText;
        leaderboard.Client.Rename(typed, outcome =>
        {
            saving = false;
            if (!IsAlive) return;
            switch (outcome)
            {
                case RenameOutcome.Renamed:
                    break;
                case RenameOutcome.Unreachable:
                    player.Choose(typed);
                    break;
                case RenameOutcome.Taken:
                    Refuse(LeaderboardWindow.TakenText(typed));
                    return;
                default:
                    Refuse(LeaderboardWindow.BadNameText);
                    return;
            }
            Settled(then);
        });
    }

    private void Settled(Action then)
    {
        Show(player.Name);
        then();
    }

    /// <summary>Opens the leaderboard screen of the board, with the focus in its name field.</summary>
    public void BtnFinishChangeName()
    {
        leaderboard.ShowLeaderBoardUI(board());
        var window = World.AllComponents.OfType<LeaderboardWindow>().FirstOrDefault(w => w.IsAlive);
        if (window?.lbPlayerName is { } field) World.Events.SetKeyboardFocus(field);
    }

    private void Show(string name)
    {
        parts.Field.Text = name;
        parts.Caption.Text = ShownText(name);
    }

    private void Refuse(string reason)
    {
        parts.Caption.Text = reason;
        World.Events.SetKeyboardFocus(parts.Field);
    }
}
