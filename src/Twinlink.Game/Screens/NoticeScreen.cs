using Twinlink.Engine.Objects;
using Twinlink.Engine.UI;
using Twinlink.Game.Services;

namespace Twinlink.Game.Screens;

/// <summary>A screen with a notice line at the bottom: a short message that hides itself after
/// <see cref="NoticeSeconds"/> and takes no click. The screen watches the preference store and tells the player, once
/// per run of failures, when it could not write its file, which the log alone would not, and what became of a score
/// posted to the leaderboard.</summary>
public abstract class NoticeScreen : Component
{
    public const float NoticeSeconds = 5f;
    public const string SaveFailedText = "Could not save the game: the disk may be full.";

    public GameObject? objNoti;
    public Label? txtNoti;

    /// <summary>The world's leaderboard, whose posts the notice tells of; set by the scene builder.</summary>
    public ScoreBoard? leaderboard;

    // The store's answer as this screen last saw it: a failure is told when it follows a success, or comes first.
    private bool lastSaveSucceeded = true;

    /// <summary>Shows <paramref name="text"/> on the notice line for <see cref="NoticeSeconds"/>, from now.</summary>
    public void ShowNotice(string text)
    {
        if (txtNoti is not null) txtNoti.Text = text;
        objNoti?.SetActive(true);
        CancelInvoke(nameof(DisableNoti));
        Invoke(nameof(DisableNoti), NoticeSeconds);
    }

    public void DisableNoti() => objNoti?.SetActive(false);

    /// <summary>Every frame: a write of the store that failed since the last frame shows the save notice, and a score
    /// post that ended says how ("Posted — rank 3 of 1,204 on the leaderboard"), but for a score not kept while the
    /// save notice shows: the same failed write, which that notice tells better.</summary>
    protected override void Update()
    {
        var succeeded = Prefs.LastSaveSucceeded;
        if (lastSaveSucceeded && !succeeded) ShowNotice(SaveFailedText);
        lastSaveSucceeded = succeeded;
        if (leaderboard?.TakeUntold() is not { Note: { } note } told) return;
        if (told.Kind == PostKind.NotKept && objNoti is { ActiveSelf: true } && txtNoti?.Text == SaveFailedText) return;
        ShowNotice(note);
    }

    protected override void OnDestroy() => CancelInvoke(nameof(DisableNoti));
}
