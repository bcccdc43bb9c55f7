namespace Twinlink.Game.Board;

/// <summary>One step of sliding, in view coordinates: the tile at <see cref="From"/> moved into the empty cell
/// <see cref="To"/>, and the view slot that stood at <see cref="To"/> took its place.</summary>
public readonly record struct Slide(Point From, Point To);
