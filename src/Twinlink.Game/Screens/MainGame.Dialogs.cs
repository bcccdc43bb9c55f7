using System.Globalization;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Platform;
using Twinlink.Engine.Tweening;
using Twinlink.Engine.UI;
using Twinlink.Game.Services;

namespace Twinlink.Game.Screens;

/// <summary>The dialogs of the play screen: panels that slide in from the left and fade in while the board fades out.
/// A window shows from the moment it is switched on until it is switched off after its panel has slid out; a panel
/// sliding out takes no click.</summary>
public sealed partial class MainGame
{
    /// <summary>Slides a panel in, ready for clicks, and fades the board out (switching it off once faded).</summary>
    public void ShowPanel(CanvasGroup? panel)
    {
        StopTweens(panel);
        StopTweens(mainBoard);
        if (panel is not null)
        {
            panel.Interactable = true;
            panel.Transform.TweenLocalX(0f, DialogTime).SetEase(EaseType.OutBack);
            panel.TweenAlpha(1f, DialogTime);
        }
        if (mainBoard is null) return;
        var board = mainBoard;
        board.TweenAlpha(0f, DialogTime).OnComplete(() => board.GameObject.SetActive(false));
    }

    /// <summary>Slides a panel out, taking no more clicks, brings the board back, and switches the pause window off
    /// once faded.</summary>
    public void HidePanel(CanvasGroup? panel)
    {
        StopTweens(panel);
        StopTweens(mainBoard);
        mainBoard?.GameObject.SetActive(true);
        if (panel is not null)
        {
            panel.Interactable = false;
            panel.Transform.TweenLocalX(HiddenX, DialogTime).SetEase(EaseType.InBack);
            panel.TweenAlpha(0f, DialogTime).OnComplete(() => pauseWindows?.SetActive(false));
        }
        mainBoard?.TweenAlpha(1f, DialogTime);
    }

    /// <summary>Shows the finish window with the score; the board stays visible behind it.</summary>
    public void ShowFinishWindows()
    {
        finishWindows?.SetActive(true);
        StopTweens(panelFinish);
        if (panelFinish is not null)
        {
            panelFinish.Transform.TweenLocalX(finishX, DialogTime).SetEase(EaseType.OutBack);
            panelFinish.TweenAlpha(1f, DialogTime);
        }
        if (inputScore is not null && board is not null)
            inputScore.Text = board.Score.ToString(CultureInfo.InvariantCulture);
        if (postCaption is not null)
            postCaption.Text = leaderboard?.Client is OnlineGameServices && board?.Finished is { Game: null }
                ? KeepQuestion
                : PostQuestion;
        finishShown?.Invoke();
    }

    /// <summary>Opens the rating window in place of the open pause window (a click that comes late, after the pause
    /// window began to slide out, does nothing).</summary>
    public void ShowRateUs()
    {
        if (!IsOpen(pauseWindows, panelPause)) return;
        rateUsWindows?.SetActive(true);
        pauseWindows?.SetActive(false);
        ShowPanel(panelRateUs);
        starRate = 0;
    }

    public void ClickRate1Star() => RateStars(1);
    public void ClickRate2Star() => RateStars(2);
    public void ClickRate3Star() => RateStars(3);
    public void ClickRate4Star() => RateStars(4);

    public void ClickRate5Star()
    {
        if (!RateStars(5)) return;
        Platform.OpenUrl(fiveStarRateUrl);
    }

    public void ClickSubmit()
    {
        if (!IsOpen(rateUsWindows, panelRateUs)) return;
        if (starRate <= 4) ShowNotice(NoticeText);
        ClickCancel();
    }

    /// <summary>Slides the open rating window out and brings the pause window back in its place; when the back key came
    /// meanwhile, the game plays again instead (unless the window has lost the focus).</summary>
    public void ClickCancel()
    {
        if (!IsOpen(rateUsWindows, panelRateUs)) return;
        var panel = panelRateUs!;
        StopTweens(panel);
        panel.Interactable = false;
        backAfterRating = false;
        panel.Transform.TweenLocalX(HiddenX, DialogTime).SetEase(EaseType.InBack);
        panel.TweenAlpha(0f, DialogTime).OnComplete(() =>
        {
            rateUsWindows?.SetActive(false);
            var resume = backAfterRating && !Away;
            backAfterRating = false;
            if (resume)
            {
                RestoreBoardAtOnce();
                return;
            }
            pauseWindows?.SetActive(true);
            ShowPanel(panelPause);
        });
    }

    public void RateApp() => Platform.OpenUrl(rateAppUrl);

    /// <summary>Asks whether to leave the board for the menu, and leaves by <paramref name="leave"/> on yes.</summary>
    public void ConfirmLeave(Action leave) => Confirm(LeaveQuestion, LeaveDetail, leave);

    /// <summary>The question's yes: the question closes and what was asked for is done.</summary>
    public void BtnConfirmYesClick()
    {
        if (!Asking) return;
        var action = confirmed;
        CloseConfirm();
        action?.Invoke();
    }

    /// <summary>The question's no (also the back key): the question closes and the player is back where the question
    /// was asked; a window that has lost the focus pauses the game that shows again.</summary>
    public void BtnConfirmNoClick()
    {
        if (!Asking) return;
        CloseConfirm();
        if (Away) btnMenuPause_Click();
    }

    /// <summary>Shows the question over whatever shows, with <paramref name="yes"/> for its yes and the keyboard focus
    /// on No, which loses nothing.</summary>
    private void Confirm(string question, string detail, Action yes)
    {
        if (confirmQuestion is not null) confirmQuestion.Text = question;
        if (confirmDetail is not null) confirmDetail.Text = detail;
        confirmed = yes;
        confirmWindows?.SetActive(true);
        if (confirmNo is not null) World.Events.SetKeyboardFocus(confirmNo);
    }

    private void CloseConfirm()
    {
        confirmed = null;
        confirmWindows?.SetActive(false);
    }

    /// <summary>Restarts at level 1 and closes the pause window at once; a restart that comes late, once the window
    /// has lost the focus, leaves the new game behind the pause window.</summary>
    private void Restart()
    {
        ads?.DestroyBanner();
        board?.Restart();
        if (Away) return;
        pauseWindows?.SetActive(false);
        RestoreBoardAtOnce();
    }

    private void Exit()
    {
        if (board is not null) gameState.Saves.Save(board.SavedRecord(), boardScene);
        ads?.ShowInterstitial();
        StopMusicAndLoadMenu();
    }

    /// <summary>After a restart from the pause dialog, or the back key that closes the rating window and the pause
    /// window under it: the board shows again at once and the pause panel is back at its hidden resting place, so the
    /// game is visible and the next pause slides in as usual.</summary>
    private void RestoreBoardAtOnce()
    {
        StopTweens(panelPause);
        StopTweens(mainBoard);
        if (panelPause is not null)
        {
            panelPause.Transform.LocalX = HiddenX;
            panelPause.Alpha = 0f;
        }
        if (mainBoard is null) return;
        mainBoard.GameObject.SetActive(true);
        mainBoard.Alpha = 1f;
    }

    /// <summary>Whether any window of the scene shows: a dialog (the notice is not one), from the frame it is switched
    /// on to the frame it is switched off.</summary>
    private bool WindowShown()
    {
        if (Transform.Parent is not { } scene) return false;
        for (var i = 0; i < scene.ChildCount; i++)
        {
            var window = scene.Children[i].GameObject;
            if (window.IsDialog && window.ActiveSelf && window.IsAlive && window != objNoti) return true;
        }
        return false;
    }

    /// <summary>The window shows and its panel takes clicks: it is not sliding out, and no question is asked over it.</summary>
    private bool IsOpen(GameObject? window, CanvasGroup? panel) =>
        !Asking && window is { ActiveSelf: true } && panel is { Interactable: true };

    private bool Asking => confirmWindows is { ActiveSelf: true };

    /// <summary>The panel's window shows while the panel slides out.</summary>
    private static bool IsClosing(CanvasGroup? panel) =>
        panel is { Interactable: false } && panel.Transform.Parent?.GameObject is { ActiveSelf: true };

    /// <summary>Stops a group's running slide and fade where they are, so that an opening that is cut short cannot
    /// finish (and switch things off) after the closing has begun, nor the other way round.</summary>
    private void StopTweens(CanvasGroup? group)
    {
        if (group is null) return;
        Tweens.Kill(group);
        Tweens.Kill(group.Transform);
    }

    private bool RateStars(int n)
    {
        if (starRate > n) return false;
        starRate = n;
        GameObject?[] stars = [star_1, star_2, star_3, star_4, star_5];
        for (var i = 0; i < n; i++) stars[i]?.SetActive(true);
        return true;
    }
}
