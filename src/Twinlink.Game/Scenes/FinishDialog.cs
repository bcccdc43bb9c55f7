using System.Numerics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Scenes;
using Twinlink.Engine.UI;

namespace Twinlink.Game.Scenes;

/// <summary>The dialog both boards show when the time is up, on a panel the board's scene made: the title, the score
/// under its caption, and the name for the high scores; the board's own buttons follow it.</summary>
public static class FinishDialog
{
    public const string Title = "Time's up!";
    public const float TitleFont = 56;
    public const float ScoreCaptionFont = 24;
    public const float NameCaptionFont = 22;

    /// <summary>Where each part of the dialog stands on its panel.</summary>
    public sealed record Places(Vector2 TitlePos, Vector2 TitleSize, Vector2 ScoreCaptionPos, Vector2 ScoreCaptionSize,
        Vector2 NameCaptionPos, Vector2 NameCaptionSize, Vector2 NamePos, Vector2 NameSize);

    /// <summary>Builds the dialog's parts on <paramref name="panel"/>: <paramref name="score"/> makes the score under
    /// its caption. Returns the name field, for the board's save button.</summary>
    public static InputField Build(SceneBuilder b, Transform panel, Places at, Action<Transform> score)
    {
        Ui.Label(b, panel, "Title", Title, at.TitlePos, at.TitleSize, TitleFont, FontStyle.Title, Theme.Danger);
        Ui.Label(b, panel, "ScoreCaption", "Your score", at.ScoreCaptionPos, at.ScoreCaptionSize, ScoreCaptionFont,
            FontStyle.Body, Theme.TextDarkMuted);
        score(panel);
        Ui.Label(b, panel, "NameCaption", "Enter your name for the high scores", at.NameCaptionPos, at.NameCaptionSize,
            NameCaptionFont, FontStyle.Body, Theme.TextDarkMuted);
        return Ui.NameField(b, panel, "lbName", at.NamePos, at.NameSize);
    }
}
