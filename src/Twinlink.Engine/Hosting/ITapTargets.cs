using Twinlink.Engine.Objects;

namespace Twinlink.Engine.Hosting;

/// <summary>A component whose objects a script can tap by a pair of whole coordinates, which the component gives
/// their meaning (for example the cells of a grid). The script driver asks the first active component of the scene
/// (then of the keep-alive objects) that implements this, and presses and releases the pointer at the centre of the
/// object it returns, as a mouse click would.</summary>
public interface ITapTargets
{
    /// <summary>The object standing at coordinates (<paramref name="x"/>, <paramref name="y"/>), or null when there
    /// is none.</summary>
    GameObject? TargetAt(int x, int y);
}
