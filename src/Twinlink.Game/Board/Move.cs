namespace Twinlink.Game.Board;

/// <summary>A removable pair: two tiles of one id that a path joins, in view coordinates, first in scan order first.</summary>
public readonly record struct Move(Point First, Point Second);
