using System.Numerics;
using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;
using Twinlink.Engine.UI;

namespace Twinlink.Game.Replays;

/// <summary>Chooses the pointer moves a replay keeps. Between presses the game reads the pointer in three places only:
/// the control under it is hovered (a move onto another control, or off one, changes that), any pointer event hides
/// the board's keyboard cursor, and while Shift or the middle button is held the picture under it lights. A move is
/// written only where one of these could come out differently without it; every press and release is written, and a
/// replay played back keeps the last position written. It holds that position, and knows which control the game that
/// plays the replay back hovers: the same as this game's once the first pointer event is written.</summary>
internal sealed class PointerTrail(World world)
{
    private static readonly Vector2 Nowhere = new(float.NaN, float.NaN);

    /// <summary>Where the game played back from the replay has the pointer: the last position written.</summary>
    private Vector2 written = Nowhere;

    /// <summary>True once a pointer event was written in this game, from when the game played back hovers as this one.</summary>
    private bool synced;

    /// <summary>A game starts: the game played back has no pointer yet and hovers nothing.</summary>
    public void Start()
    {
        written = Nowhere;
        synced = false;
    }

    /// <summary>The pointer events of <paramref name="input"/> to write, in order: every press and release, and the last
    /// move after them when <see cref="Matters"/>; then a move to where the pointer is when Shift or the middle button
    /// lights the picture under it and the game played back would find another there.</summary>
    public void Write(InputState input, bool cursorShown, List<PointerEvent> into)
    {
        var events = input.PointerEvents;
        var lastPress = -1;
        for (var i = 0; i < events.Count; i++)
        {
            if (events[i].Action != PointerAction.Move) lastPress = i;
        }
        for (var i = 0; i <= lastPress; i++)
        {
            if (events[i].Action != PointerAction.Move) Add(events[i], into);
        }
        // Moves before a press or release in the same frame change nothing: the press hovers what is under it.
        var lighting = input.Shift || input.GetButton(PointerButton.Middle);
        if (events.Count - 1 > lastPress)
        {
            var move = events[^1];
            if (lastPress >= 0 || Matters(move.Position, cursorShown, lighting)) Add(move, into);
        }
        else if (lighting && !Same(input.PointerPosition, written)
                 && (!synced || world.Events.SelectableAt(input.PointerPosition) != world.Events.SelectableAt(written)))
        {
            // The board slid or changed under a pointer whose last moves were not written, or none was yet.
            Add(new PointerEvent(PointerAction.Move, input.PointerPosition), into);
        }
        if (input.PointerWasLost) written = Nowhere;
    }

    // Whether leaving out a move to `to` could change what the game does: what it hovers, whether the cursor hides,
    // the picture that lights, or the thing under the position written, which a later Shift would look at.
    private bool Matters(Vector2 to, bool cursorShown, bool lighting)
    {
        if (!synced || cursorShown) return true;
        if (lighting && !Same(to, written)) return true;
        var under = world.Events.SelectableAt(to);
        var hovered = under is { IsInteractable: true } ? under : null;
        return hovered != world.Events.Hovered || under != world.Events.SelectableAt(written);
    }

    private void Add(PointerEvent e, List<PointerEvent> into)
    {
        into.Add(e);
        written = e.Position;
        synced = true;
    }

    private static bool Same(Vector2 a, Vector2 b) => a == b || (float.IsNaN(a.X) && float.IsNaN(b.X));
}
