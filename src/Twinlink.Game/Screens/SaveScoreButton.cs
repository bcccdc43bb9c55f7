using Twinlink.Engine.Objects;
using Twinlink.Engine.UI;

namespace Twinlink.Game.Screens;

/// <summary>The finish window's "Save score" button: once the score is saved it says so and takes no second click;
/// each time the window opens again (a later game in the same scene) it is ready again.</summary>
public sealed class SaveScoreButton : Component
{
    public const string ReadyText = "Save score";
    public const string SavedText = "Saved";

    public UIButton? button;
    public Label? txtSaveScore;
    public Selectable? nameField;

    protected override void OnEnable() => Show(saved: false);

    public void MarkSaved() => Show(saved: true);

    private void Show(bool saved)
    {
        if (txtSaveScore is not null) txtSaveScore.Text = saved ? SavedText : ReadyText;
        if (nameField is not null) nameField.Interactable = !saved;
        if (button is null) return;
        button.SetEnableUIButton(!saved);
        button.Interactable = !saved;
        if (button.GetComponent<CanvasGroup>() is { } look) look.Alpha = saved ? 0.6f : 1f;
    }
}
