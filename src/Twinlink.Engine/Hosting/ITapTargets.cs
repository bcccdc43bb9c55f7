using Twinlink.Engine.Objects;

namespace Twinlink.Engine.Hosting;

/// <summary>A board controller whose tile views a script can tap by their view coordinates. The script driver asks
/// the first active component of the scene (then of the keep-alive objects) that implements this, and presses and
/// releases the pointer at the centre of the object it returns, as a mouse click would.</summary>
public interface ITapTargets
{
    /// <summary>The tile view standing at view coordinates (<paramref name="x"/>, <paramref name="y"/>), or null when
    /// there is none.</summary>
    GameObject? TileAt(int x, int y);
}
