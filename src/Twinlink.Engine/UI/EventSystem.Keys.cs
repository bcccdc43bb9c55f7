using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;

namespace Twinlink.Engine.UI;

/// <summary>Where a key handler stands in the key stack.</summary>
public enum KeyLayer
{
    /// <summary>A window's own keys, heard while the window shows; the window on top hears them first.</summary>
    Window,

    /// <summary>The screen's keys, under every window.</summary>
    Screen,

    /// <summary>The board's keys, under the screen's.</summary>
    Board,
}

/// <summary>The key stack. Each key that goes down in a frame, and that the keyboard focus has not taken, goes after
/// the frame's updates down a stack of handlers: the windows that show, the one on top (drawn last) first, then the
/// screen, then the board. The first handler that answers true has handled it: the key stops there, and later
/// readers of the frame no longer see it go down. A handler is heard while its owner is alive and shows.</summary>
public sealed partial class EventSystem
{
    private readonly List<KeyHandler> _keyHandlers = new();
    private readonly List<KeyHandler> _keyStack = new();
    private readonly List<GameObject> _windowOrder = new();
    private readonly List<Key> _keysDown = new();

    private sealed record KeyHandler(GameObject Owner, KeyLayer Layer, Func<Key, bool> Handle, int Order);

    /// <summary>Adds <paramref name="handle"/> to the key stack on <paramref name="layer"/> for as long as
    /// <paramref name="owner"/> lives; on <see cref="KeyLayer.Window"/>, <paramref name="owner"/> is the window.
    /// Handlers of one layer are heard in the order they were added.</summary>
    public void AddKeyHandler(GameObject owner, KeyLayer layer, Func<Key, bool> handle) =>
        _keyHandlers.Add(new KeyHandler(owner, layer, handle, _keyHandlers.Count));

    /// <summary>Makes the back key (Escape) call <paramref name="back"/> while <paramref name="window"/> shows and no
    /// window over it has taken the key.</summary>
    public void AddBackHandler(GameObject window, Action back) =>
        AddKeyHandler(window, KeyLayer.Window, key =>
        {
            if (key != Key.Escape) return false;
            back();
            return true;
        });

    internal void RouteKeys(InputState input)
    {
        if (input.KeysDown.Count == 0) return;
        _keyHandlers.RemoveAll(static h => !h.Owner.IsAlive);
        BuildKeyStack();
        _keysDown.Clear();
        _keysDown.AddRange(input.KeysDown);
        _keysDown.Sort();
        foreach (var key in _keysDown)
        {
            foreach (var handler in _keyStack)
            {
                if (!handler.Owner.IsAlive || !handler.Owner.ActiveInHierarchy || !handler.Handle(key)) continue;
                input.ConsumeKey(key);
                break;
            }
        }
    }

    // The windows that show, topmost first, then the screen's handlers and the board's, each in the order added.
    private void BuildKeyStack()
    {
        _keyStack.Clear();
        _windowOrder.Clear();
        _roots.Clear();
        world.Scenes.CollectRoots(_roots);
        foreach (var root in _roots) CollectWindows(root);
        for (var i = _windowOrder.Count - 1; i >= 0; i--)
        {
            foreach (var handler in _keyHandlers)
                if (handler.Layer == KeyLayer.Window && handler.Owner == _windowOrder[i]) _keyStack.Add(handler);
        }
        foreach (var layer in (ReadOnlySpan<KeyLayer>)[KeyLayer.Screen, KeyLayer.Board])
        {
            foreach (var handler in _keyHandlers)
                if (handler.Layer == layer) _keyStack.Add(handler);
        }
    }

    private void CollectWindows(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || !go.IsAlive) return;
        if (go.IsDialog) _windowOrder.Add(go);
        for (var i = 0; i < t.ChildCount; i++) CollectWindows(t.Children[i]);
    }
}
