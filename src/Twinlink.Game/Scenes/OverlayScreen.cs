using System.Numerics;
using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Scenes;
using Twinlink.Engine.Tweening;
using Twinlink.Engine.UI;
using Twinlink.Game.Screens;

namespace Twinlink.Game.Scenes;

/// <summary>What the screens opened over the menu and the pause window share: a dim dialog over the current scene,
/// a panel with a title and a Close button at its foot, Escape and Q to close it, and a short pop as it opens (none
/// under reduced motion).</summary>
public static class OverlayScreen
{
    public const float TitleFont = 46;
    public const float CloseHeight = 60;
    private static readonly Vector2 CloseSize = new(220, CloseHeight);
    private const float TitleHeight = 60;
    private const float TitleMargin = 48;
    private const float CloseMargin = 50;
    private const float OpeningScale = 0.92f;
    private const float OpeningTime = 0.25f;

    /// <summary>Opens a screen of <typeparamref name="T"/> named <paramref name="name"/> over the current scene of
    /// <paramref name="world"/>, or returns the one of that kind already open; <paramref name="build"/> lays out its
    /// content on the panel (origin at the panel's centre). The Close button calls <paramref name="closeHandler"/>.</summary>
    public static T Open<T>(World world, string name, string title, Vector2 panelSize, string closeHandler,
        Action<SceneBuilder, Transform, T> build) where T : OverlayWindow, new()
    {
        if (OverlayWindow.Top(world) is T open) return open;
        T? window = null;
        world.Build(() =>
        {
            var b = new SceneBuilder(world, world.Scenes.SceneRoot ?? world.Scenes.KeepAliveRoot);
            var root = Ui.Dialog(b, b.Root, name);
            window = root.AddComponent<T>();
            window.gameState = GameWorld.Of(world).State;
            var panel = Ui.Panel(b, root.Transform, "Panel", Vector2.Zero, panelSize);
            var t = panel.Transform;
            Ui.Label(b, t, "Title", title, new Vector2(0, panelSize.Y / 2 - TitleMargin), new Vector2(panelSize.X - 80,
                TitleHeight), TitleFont, FontStyle.Title, Theme.TextDark);
            build(b, t, window);
            Ui.Button(b, t, closeHandler, window.Close, "Close", new Vector2(0, -panelSize.Y / 2 + CloseMargin),
                CloseSize);
            var closing = window;
            world.Events.AddKeyHandler(root, KeyLayer.Window, key =>
            {
                if (key is not (Key.Escape or Key.Q)) return false;
                closing.Close();
                return true;
            });
            root.SetActive(true);
            if (window.gameState.Settings.ReducedMotion) return;
            t.LocalScale = new Vector3(OpeningScale, OpeningScale, 1);
            t.TweenScale(Vector3.One, OpeningTime).SetEase(EaseType.OutBack).SetUnscaled();
        });
        return window!;
    }
}
