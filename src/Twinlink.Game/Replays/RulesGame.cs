using System.Numerics;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Input;
using Twinlink.Engine.Randomness;
using Twinlink.Engine.Timing;
using Twinlink.Game.Board;
using Twinlink.Game.FreeBoard;
using Twinlink.Game.Persistence;
using Twinlink.Game.Play;

namespace Twinlink.Game.Replays;

/// <summary>One game on the rules alone, frame by frame in the order the game's frame runs them: the pointer events,
/// the board's start on the first frame, the updates (the level time, the board's time check, the presses beside the
/// tiles) and then the timed routines (the end of a removal, the end of a cleared level's hold). Every method that
/// returns a bool returns false when the game cannot be followed exactly any more.</summary>
internal sealed class RulesGame
{
    // A press this near a tile's edge, or nearer, may land on either side of it.
    private const float EdgeMargin = 0.5f;

    // Frames added to every stretch in which something moves over the board, beyond its own time.
    private const int SpareFrames = 6;

    // Room around the cells of a removal's path, whose rectangles hold its line and its tiles.
    private const float PathRoom = 2f;

    private readonly PlayScreenHits screen;
    private readonly bool classical;
    private readonly bool hard;
    private readonly (int Rows, int Cols) maxima;
    private readonly RandomSource random;
    private readonly PlayState state;
    private readonly GameClock clock = new();
    private readonly TileLayout layout = new();
    private readonly List<PointerEvent> events = [];
    private readonly Queue<int> pendingTaps = new();

    // The tile views by cell and the cell of each view; a slot keeps its view after its cell empties.
    private int[,] views = new int[0, 0];
    private readonly List<Point> slotOf = [];
    private Vector2 viewSize;
    private float viewScale = 1f;

    // The cells a removal's line and tiles cover while they go, until a frame.
    private readonly List<(List<Box> Where, int Until)> unsure = [];

    private int step;
    private bool playing;
    private bool canClick = true;
    private bool removing;
    private double removalUntil;
    private int removalFrame;
    private bool holding;
    private double holdUntil;
    private int holdFrame;
    private bool afterTimeUp;
    private bool ended;
    private float currentTime = TimerCount.LevelSeconds;
    private WholeSeconds played;

    // The view the pointer went down on (-1 for none, GoneView for something going) and whether the board was laid out
    // again since.
    private const int GoneView = -2;
    private int pressed = -1;
    private bool pressedStale;

    // The frame's one click went to something going, and has dropped the selection already.
    private bool goneClick;

    // The right button went down for this frame.
    private bool rightPressed;

    public RulesGame(string board, int seed, PlayScreenHits screen)
    {
        this.screen = screen;
        classical = board == ReplayFormat.Classical;
        var mode = board switch
        {
            ReplayFormat.FreeEasy => Mode.Easy,
            ReplayFormat.FreeNormal => Mode.Normal,
            _ => Mode.Hard,
        };
        hard = mode == Mode.Hard;
        maxima = GameBoard.MaximaOf(mode);
        var settings = classical ? BoardSettings.Classical : BoardSettings.Free(maxima.Cols, maxima.Rows);
        random = new RandomSource(seed);
        state = new PlayState(new WorldRandom(random), settings) { Level = 1 };
    }

    public long Score => state.Score;

    public (int Step, int Level, long Score)? LastCheck { get; private set; }

    public int EndStep { get; private set; } = -1;

    public ReplayVerifier.RemovalGaps Gaps { get; } = new();

    /// <summary>Why the game cannot be followed, once it cannot.</summary>
    public string? Why { get; private set; }

    private bool Lost(string why)
    {
        Why = $"step {step}: {why}";
        return false;
    }

    private Hit Unknown(string why)
    {
        Lost(why);
        return Hit.Unknown;
    }

    /// <summary>Runs frames until <paramref name="steps"/> have run; false when the game ends first or is past them.</summary>
    public bool RunTo(int steps, CancellationToken cancel)
    {
        if (step > steps) return false;
        while (step < steps)
        {
            if (ended) return false;
            if ((step & 4095) == 0) cancel.ThrowIfCancellationRequested();
            if (!RunFrame()) return false;
        }
        return true;
    }

    /// <summary>Takes an input for the next frame: the pointer's presses, releases and moves, its leaving the window,
    /// its other buttons and the modifier keys held (which only light tiles, and the right button's press, which drops
    /// the selection); any other input is not followed.</summary>
    public bool Give(string input)
    {
        switch (input.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries))
        {
            case ["pointer", "lost"]:
            case ["button", "up", "right" or "middle"]:
            case ["button", "down", "middle"]:
                return true;
            case ["button", "down", "right"]:
                rightPressed = true;
                return true;
            case ["mods", var held]:
                return ReplayInputs.Modifiers(held == "none" ? "" : held + "+").Key.Length == 0;
            case ["pointer", var action, var coordinates]
                when ReplayInputs.PointerActionNamed(action) is { } pointerAction && ReplayInputs.Point(coordinates) is { } at:
                events.Add(new PointerEvent(pointerAction, at));
                return true;
            default:
                return false;
        }
    }

    private bool RunFrame()
    {
        var frame = step;
        var before = state.Score;
        clock.Advance(GameHost.FixedStep);
        for (var i = unsure.Count - 1; i >= 0; i--)
            if (unsure[i].Until < frame) unsure.RemoveAt(i);
        if (!TakePointer(frame)) return false;
        if (frame == 0) Start();
        if (classical)
        {
            LevelTime();
            if (!PressesBesideTiles()) return false;
        }
        else
        {
            var open = playing;
            if (playing && currentTime <= 0)
            {
                TimeIsOut();
                open = false;
            }
            if (open && !PressesBesideTiles()) return false;
            LevelTime();
        }
        events.Clear();
        rightPressed = false;
        if (removing && removalFrame != frame && Ready(removalUntil))
        {
            CompleteRemoval();
            EndTimedOut();
        }
        if (holding && holdFrame != frame && Ready(holdUntil)) EndHold();
        step++;
        if (!ended && state.Score > before) Gaps.Removed(step);
        return true;
    }

    // The pointer events of the frame, in order: a press picks the tile under it, a release on the same tile taps it.
    private bool TakePointer(int frame)
    {
        goneClick = false;
        if (frame > 0 && IsOneClick() && HitAt(events[^1].Position, out _) == Hit.Gone)
        {
            // The one click of the frame, on something going: whether it reaches the going tile (which takes the tap
            // and drops the selection) or the line or nothing (and the board drops the selection), the selection is
            // dropped once.
            goneClick = true;
            pressed = -1;
            Deselect();
            return true;
        }
        foreach (var e in events)
        {
            if (e.Action == PointerAction.Move) continue;
            if (frame == 0) return Lost("a press before the board is dealt");
            var hit = HitAt(e.Position, out var view);
            if (e.Action == PointerAction.Down)
            {
                if (hit == Hit.Unknown) return false;
                pressed = hit == Hit.Tile ? view : hit == Hit.Gone ? GoneView : -1;
                pressedStale = false;
                continue;
            }
            var was = pressed;
            pressed = -1;
            if (was == -1) continue;
            if (pressedStale) return Lost("a release on a board laid out again since its press");
            switch (hit)
            {
                case Hit.Tile when view == was:
                    TakeTap(view);
                    break;
                // A release on what a press reached that is going may tap it, which only drops the selection.
                case Hit.Gone or Hit.Unknown when was == GoneView:
                    if (!DeselectChangesNothing()) return Lost($"a release at {e.Position} on a tile going away");
                    Why = null;
                    break;
                case Hit.Unknown:
                    return false;
            }
        }
        return true;
    }

    // The board's input: a press that reached no control drops the selection, as the board finds it after the taps.
    private bool PressesBesideTiles()
    {
        if (!playing) return true;
        if (rightPressed) Deselect();
        if (goneClick) return true;
        foreach (var e in events)
        {
            if (e.Action != PointerAction.Down) continue;
            switch (HitAt(e.Position, out _))
            {
                case Hit.None:
                    Deselect();
                    break;
                // Whatever the press reaches now, a selection dropped would change nothing.
                case Hit.Gone or Hit.Unknown:
                    if (!DeselectChangesNothing()) return Lost($"a press at {e.Position} beside the tiles, on something going away");
                    Why = null;
                    break;
            }
        }
        return true;
    }

    // The frame's presses and releases are one press and its release at the same point.
    private bool IsOneClick()
    {
        PointerEvent? down = null, up = null;
        foreach (var e in events)
        {
            if (e.Action == PointerAction.Move) continue;
            if (e.Action == PointerAction.Down && down is null && up is null) down = e;
            else if (e.Action == PointerAction.Up && down is not null && up is null) up = e;
            else return false;
        }
        return up is { } u && u.Position == down!.Value.Position && pressed == -1;
    }

    // The level timer: a step a second while the game plays and no cleared level holds.
    private void LevelTime()
    {
        if (!playing || holding || !played.Add(clock.DeltaTime)) return;
        if (currentTime > 0) currentTime -= 1f;
        if (currentTime <= 0 && classical) TimeIsOut();
    }

    // What a press at `p` reaches: a tile that stands (its view in `view`), nothing that takes it, something going
    // (the line or a tile of a removal), or what cannot be told (a control, an edge, two tiles at once).
    private Hit HitAt(Vector2 p, out int view)
    {
        view = -1;
        foreach (var box in screen.Above)
            if (box.Contains(p)) return Unknown($"a press at {p} on an element over the board");
        var ids = state.Board;
        var scale = new Vector2(MathF.Abs(screen.Board.M11), MathF.Abs(screen.Board.M22));
        var full = viewSize * viewScale / 2f * scale;
        // The topmost view near the press decides, unless the press is on its edge, or it is going and a tile that
        // stands lies under it: a going classical tile shrinks.
        var (top, topOnEdge, underTop) = (-1, false, false);
        for (int x = 0; x < views.GetLength(0); x++)
        {
            for (int y = 0; y < views.GetLength(1); y++)
            {
                if (ids.IdAt(x, y) == -1) continue;
                var local = layout.PositionOf(x, y);
                var d = Vector2.Abs(p - Vector2.Transform(new Vector2(local.X, local.Y), screen.Board));
                // The selected tile is drawn smaller, and takes presses only where it is drawn.
                var half = state.Selected == new Point(x, y) ? full * Piece.SelectedScale : full;
                if (d.X > half.X + EdgeMargin || d.Y > half.Y + EdgeMargin) continue;
                var near = views[x, y];
                if (top != -1) underTop |= !IsGoing(slotOf[Math.Min(top, near)]);
                if (near < top) continue;
                (top, topOnEdge) = (near, d.X >= half.X - EdgeMargin || d.Y >= half.Y - EdgeMargin);
            }
        }
        if (top != -1)
        {
            if (topOnEdge) return Unknown($"a press at {p} on the edge of a tile");
            if (!IsGoing(slotOf[top])) view = top;
            else if (underTop) return Unknown($"a press at {p} on a going tile over one that stands");
            return view == -1 ? Hit.Gone : Hit.Tile;
        }
        foreach (var (where, _) in unsure)
            foreach (var box in where)
                if (box.Contains(p)) return Hit.Gone;
        foreach (var box in screen.ControlsBelow)
            if (box.Contains(p)) return Unknown($"a press at {p} on a control");
        return Hit.None;
    }

    // A cell of the pair being removed.
    private bool IsGoing(Point cell) => state.Removing is { } pair && (pair.First == cell || pair.Second == cell);

    private enum Hit
    {
        // Nothing that takes a press.
        None,
        // A tile that stands.
        Tile,
        // Something going, whose press at most drops the selection: a removal's line or tile, or nothing.
        Gone,
        // A control, an edge, two tiles: the rules cannot tell.
        Unknown,
    }

    // The box in design space around the view of a cell, or around a point of a path on the ring, with room to spare.
    private Box CellBox(Point cell)
    {
        var local = layout.PositionOf(cell.X, cell.Y);
        var centre = Vector2.Transform(new Vector2(local.X, local.Y), screen.Board);
        var scale = new Vector2(MathF.Abs(screen.Board.M11), MathF.Abs(screen.Board.M22));
        var reach = viewSize * viewScale / 2f * scale + new Vector2(PathRoom);
        return new Box(centre.X - reach.X, centre.Y - reach.Y, centre.X + reach.X, centre.Y + reach.Y);
    }

    private void Unsure(List<Box> where, float seconds) =>
        unsure.Add((where, step + (int)MathF.Ceiling(seconds * 60f) + SpareFrames));

    private bool Ready(double until) => clock.Now(false) >= until - GameClock.Epsilon;

    private double Until(float seconds) => clock.Now(false) + seconds;

    private void TakeTap(int view)
    {
        if (canClick) PieceClick(view);
        else if (removing) pendingTaps.Enqueue(view);
    }

    private void PieceClick(int view)
    {
        var cell = slotOf[view];
        if (views[cell.X, cell.Y] != view || state.Board.IdAt(cell.X, cell.Y) == -1)
        {
            Deselect();
            return;
        }
        if (state.Tap(cell) == TapOutcome.Removed) StartRemoval();
    }

    // Nothing is selected; or the board takes no tap, and no tap waits for a running removal that a dropped selection
    // would come before.
    private bool DeselectChangesNothing() =>
        canClick ? state.Selected is null : !removing || !pendingTaps.Any(tap => tap != -1);

    private void Deselect()
    {
        if (!canClick && removing) pendingTaps.Enqueue(-1);
        if (!canClick || state.Selected is null) return;
        state.Deselect();
    }

    // The line shows over the path; the classical pair shrinks away while the board takes no tap, the free pair goes
    // at once and its views stay a moment.
    private void StartRemoval()
    {
        var path = state.Board.lstLinePoint;
        var where = new List<Box>();
        for (int i = 1; i < path.Count; i++)
        {
            Point from = path[i - 1], to = path[i];
            var (dx, dy) = (Math.Sign(to.X - from.X), Math.Sign(to.Y - from.Y));
            for (var cell = from; ; cell = new Point(cell.X + dx, cell.Y + dy))
            {
                where.Add(CellBox(cell));
                if (cell == to) break;
            }
        }
        var seconds = state.Settings.LineSeconds;
        Unsure(where, classical ? seconds : seconds * 2);
        removing = true;
        if (classical)
        {
            canClick = false;
            removalUntil = Until(seconds);
            removalFrame = step;
            return;
        }
        CompleteRemoval();
        EndTimedOut();
    }

    private void CompleteRemoval()
    {
        removing = false;
        var removal = state.CompleteRemoval();
        foreach (var slide in removal.Slides) SwapViews(slide.From, slide.To);
        canClick = true;
        if (!state.CheckFinish())
        {
            if (!afterTimeUp) ApplyPendingTaps();
            else pendingTaps.Clear();
            return;
        }
        pendingTaps.Clear();
        LastCheck = (step, state.Level, state.Score);
        canClick = false;
        holding = true;
        holdUntil = Until(PlaySession.LevelHoldSeconds);
        holdFrame = step;
    }

    private void ApplyPendingTaps()
    {
        while (!removing && pendingTaps.TryDequeue(out var tap))
        {
            if (tap == -1) Deselect();
            else PieceClick(tap);
        }
    }

    private void SwapViews(Point a, Point b)
    {
        (views[a.X, a.Y], views[b.X, b.Y]) = (views[b.X, b.Y], views[a.X, a.Y]);
        slotOf[views[a.X, a.Y]] = a;
        slotOf[views[b.X, b.Y]] = b;
    }

    private void TimeIsOut()
    {
        playing = false;
        afterTimeUp = true;
        if (!removing) EndTimedOut();
    }

    private void EndTimedOut()
    {
        if (!afterTimeUp) return;
        afterTimeUp = false;
        ended = true;
        EndStep = step;
    }

    private void EndHold()
    {
        holding = false;
        canClick = true;
        if (!state.IsWin) return;
        state.Level++;
        if (classical)
        {
            random.Range(0, 2);
            random.Range(0, 4);
        }
        NewLevel();
    }

    private void Start()
    {
        state.Level = 1;
        NewLevel();
    }

    // A new board for the level: the classical board of its full size (the score kept from the second level on), or
    // the free board of the level's size, skipping any level whose board is over as soon as it is dealt.
    private void NewLevel()
    {
        while (true)
        {
            EndTimedOut();
            holding = false;
            canClick = true;
            removing = false;
            pendingTaps.Clear();
            state.Reset();
            pressedStale = true;
            if (!classical && state.Level == 1) state.Score = 0;
            state.IsWin = false;
            played = default;
            currentTime = TimerCount.LevelSeconds;
            playing = true;
            int cols, rows, pictures;
            if (classical)
            {
                var settings = state.Settings;
                (cols, rows, pictures) = (settings.MaxCols, settings.MaxRows, settings.Pictures);
                (layout.pieceWidth, layout.pieceHeight, layout.padding) = (settings.TileSize.X, settings.TileSize.Y, settings.Padding);
                (viewSize, viewScale) = (settings.TileSize, 1f);
            }
            else
            {
                var settings = state.Settings;
                (cols, rows, pictures) = GameBoard.LevelSize(hard, state.Level, maxima.Cols, maxima.Rows, settings.Pictures);
                var tile = (int)settings.TileSize.X;
                var scale = GameBoard.FitScale(Scenes.FreeBoardScene.BoardWidth, Scenes.FreeBoardScene.BoardHeight,
                    cols, rows, tile, settings.Padding);
                (layout.pieceWidth, layout.pieceHeight, layout.padding) = (scale * tile, scale * tile, settings.Padding * scale);
                (viewSize, viewScale) = (new Vector2(tile, tile), scale);
            }
            state.Board.AllocateBoard(cols, rows, pictures);
            layout.ComputeStart(cols, rows);
            // The views in the order the board makes them, each drawn over those before: the classical board from
            // the top row down and each row from the left, the free board from the bottom row up and each from the
            // right.
            views = new int[cols, rows];
            for (int i = 0; i < rows; i++)
            {
                for (int j = 0; j < cols; j++)
                {
                    var cell = classical ? new Point(j, rows - 1 - i) : new Point(cols - 1 - j, i);
                    views[cell.X, cell.Y] = slotOf.Count;
                    slotOf.Add(cell);
                }
            }
            state.Board.FillBoard();
            state.BoardChanged();
            if (!state.CheckFinish()) return;
            if (classical)
            {
                EndHold();
                return;
            }
            state.Level++;
        }
    }
}
