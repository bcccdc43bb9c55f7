using System.Numerics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Scenes;
using Twinlink.Engine.UI;
using Twinlink.Game.Screens;

namespace Twinlink.Game.Scenes;

/// <summary>The dialog both boards show when the time is up, on a panel the board's scene made: the title, the score
/// under its caption, and the player's name (asked for until one is chosen, see <see cref="FinishName"/>); the board's
/// own buttons follow it.</summary>
public static class FinishDialog
{
    public const string Title = "Time's up!";
    public const float TitleFont = 56;
    public const float ScoreCaptionFont = 24;
    public const float NameCaptionFont = 22;
    public const string ChangeNameText = "Change name";

    /// <summary>Where each part of the dialog stands on its panel; "Change name" takes the name field's place.</summary>
    public sealed record Places(Vector2 TitlePos, Vector2 TitleSize, Vector2 ScoreCaptionPos, Vector2 ScoreCaptionSize,
        Vector2 NameCaptionPos, Vector2 NameCaptionSize, Vector2 NamePos, Vector2 NameSize);

    /// <summary>Builds the dialog's parts on <paramref name="panel"/>: <paramref name="score"/> makes the score under
    /// its caption. Returns the name part, whose field the board's save button submits; <paramref name="board"/>
    /// names the board whose leaderboard "Change name" opens.</summary>
    public static FinishName Build(SceneBuilder b, Transform panel, Places at, Action<Transform> score,
        Func<string> board)
    {
        Ui.Label(b, panel, "Title", Title, at.TitlePos, at.TitleSize, TitleFont, FontStyle.Title, Theme.Danger);
        Ui.Label(b, panel, "ScoreCaption", "Your score", at.ScoreCaptionPos, at.ScoreCaptionSize, ScoreCaptionFont,
            FontStyle.Body, Theme.TextDarkMuted);
        score(panel);
        var caption = Ui.Label(b, panel, "NameCaption", FinishName.AskText, at.NameCaptionPos, at.NameCaptionSize,
            NameCaptionFont, FontStyle.Body, Theme.TextDarkMuted);
        var field = Ui.NameField(b, panel, "lbName", at.NamePos, at.NameSize);
        var kept = GameWorld.Of(b.World);
        var name = panel.GameObject.AddComponent<FinishName>();
        (name.player, name.leaderboard, name.board) = (kept.State.Player, kept.Leaderboard, board);
        var change = Ui.Button(b, panel, nameof(FinishName.BtnFinishChangeName), name.BtnFinishChangeName,
            ChangeNameText, at.NamePos, at.NameSize, ButtonStyle.Quiet);
        name.parts = new FinishName.Parts(field, caption, change.GameObject);
        return name;
    }
}
