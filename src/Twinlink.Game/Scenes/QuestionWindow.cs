using System.Numerics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.Scenes;
using Twinlink.Engine.UI;
using Twinlink.Game.Screens;

namespace Twinlink.Game.Scenes;

/// <summary>A yes-or-no question in a window of its own: the question, a line that says what is at stake, and the two
/// answers, No beside Yes. It opens switched off.</summary>
public sealed record QuestionWindow(GameObject Window, Label Question, Label Detail, UIButton No)
{
    private static readonly Vector2 PanelSize = new(560, 280);
    private static readonly Vector2 QuestionPos = new(0, 72);
    private static readonly Vector2 QuestionSize = new(500, 50);
    private const float QuestionFont = 34;
    private static readonly Vector2 DetailPos = new(0, 22);
    private static readonly Vector2 DetailSize = new(500, 34);
    private const float DetailFont = 22;
    private static readonly Vector2 YesPos = new(-110, -70);
    private static readonly Vector2 NoPos = new(110, -70);
    private static readonly Vector2 AnswerSize = new(190, 64);

    /// <summary>Builds the window named <paramref name="name"/> in <paramref name="root"/>, its answers bound to the
    /// handlers <paramref name="yes"/> and <paramref name="no"/> (named as the script's clicks find them).</summary>
    public static QuestionWindow Build(SceneBuilder b, Transform root, string name, string questionName,
        string detailName, (string Name, Action Handler) yes, (string Name, Action Handler) no)
    {
        var dialog = Ui.Dialog(b, root, name);
        var t = Ui.Panel(b, dialog.Transform, "Panel", Vector2.Zero, PanelSize).Transform;
        var question = Ui.Label(b, t, questionName, "", QuestionPos, QuestionSize, QuestionFont, FontStyle.Title,
            Theme.TextDark);
        var detail = Ui.Label(b, t, detailName, "", DetailPos, DetailSize, DetailFont, FontStyle.Body,
            Theme.TextDarkMuted);
        Ui.Button(b, t, yes.Name, yes.Handler, "Yes", YesPos, AnswerSize);
        var noButton = Ui.Button(b, t, no.Name, no.Handler, "No", NoPos, AnswerSize, ButtonStyle.Quiet);
        return new QuestionWindow(dialog, question, detail, noButton);
    }
}
