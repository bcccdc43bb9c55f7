using System.Numerics;
using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;
using Twinlink.Engine.UI;
using Twinlink.Game.Board;

namespace Twinlink.Game.Play;

/// <summary>The board's input besides the tap on a tile, beside the board it drives on the same element: the keyboard
/// cursor (the arrows move it over every cell, wrapping at the edges; Enter or Space taps the tile under it as a click
/// does; it shows when a key moves it and hides on mouse use), Ctrl+Z and Ctrl+Y (or Ctrl+Shift+Z) for undo and
/// redo, H and R for the hint and the reshuffle as the board offers them, a press on an empty cell or anywhere else
/// off the tiles that is not a control, or with the right button, that drops the selection, Shift or the middle button
/// lighting every tile with the picture under the pointer (or the cursor), and the undo and redo buttons kept grey
/// while there is nothing for them. Its keys are on the key stack's board layer.</summary>
public sealed class BoardInput : Component, IArrowKeyTaker
{
    // The cursor first shows at the top left.
    private Point cursor = new(0, int.MaxValue);
    private bool cursorShown;
    private GameObject? cursorFrame;
    private int litId = -1;
    private PlaySession board = null!;

    /// <summary>The cell under the keyboard cursor (view coordinates), or null while it is hidden.</summary>
    public Point? Cursor => cursorShown ? cursor : null;

    /// <summary>The board takes the arrows while the game is in play with no window over it.</summary>
    public bool TakesArrowKeys => IsActiveAndEnabled && board.InPlayState;

    protected override void Awake()
    {
        board = GetComponent<PlaySession>() ?? throw new InvalidOperationException("The board input has no board.");
        World.Events.ArrowKeys = this;
        World.Events.AddKeyHandler(GameObject, KeyLayer.Board, BoardKey);
    }

    protected override void OnDestroy()
    {
        if (World.Events.ArrowKeys == this) World.Events.ArrowKeys = null;
    }

    protected override void Update()
    {
        if (!board.InputOpen) return;
        board.ShowHistoryButtons();
        if (Input.PointerUsed || World.Events.KeyboardFocus is not null) HideCursor();
        if (!InPlay)
        {
            LightPicture(-1);
            return;
        }
        if (Input.GetButtonDown(PointerButton.Right)) board.Deselect();
        DeselectOnPressesBesideTiles();
        ShowFocus();
    }

    // The game is in play, no field is being edited and the board has cells.
    private bool InPlay => board.InPlayState && World.Events.Focused is null && board.Board.colPiece != 0;

    // The board's keys on the key stack: undo and redo, the cursor and its tap, the hint and the reshuffle.
    private bool BoardKey(Key key)
    {
        if (!InPlay) return false;
        switch (key)
        {
            case Key.Z when Input.Ctrl && Input.Shift:
            case Key.Y when Input.Ctrl:
                board.BtnRedoClick();
                return true;
            case Key.Z when Input.Ctrl:
                board.BtnUndoClick();
                return true;
            case Key.Left or Key.Right or Key.Up or Key.Down:
                MoveCursor(key);
                ShowFocus();
                return true;
            case Key.Enter or Key.Space when cursorShown:
                TapAtCursor();
                return true;
            case Key.H:
                board.OfferHint();
                return true;
            case Key.R:
                board.OfferReshuffle();
                return true;
            default:
                return false;
        }
    }

    // Shift or the middle button lights the picture in focus; the cursor stands over its cell.
    private void ShowFocus()
    {
        LightPicture(Input.Shift || Input.GetButton(PointerButton.Middle) ? PictureInFocus() : -1);
        if (cursorShown) PlaceCursor();
    }

    private void MoveCursor(Key arrow)
    {
        int dx = arrow == Key.Right ? 1 : arrow == Key.Left ? -1 : 0;
        int dy = arrow == Key.Up ? 1 : arrow == Key.Down ? -1 : 0;
        int cols = board.Board.colPiece, rows = board.Board.rowPiece;
        cursor = cursorShown
            ? new Point((cursor.X + dx + cols) % cols, (cursor.Y + dy + rows) % rows)
            : new Point(Math.Min(cursor.X, cols - 1), Math.Min(cursor.Y, rows - 1));
        cursorShown = true;
        cursorFrame ??= BoardOverlays.Cursor(this);
        cursorFrame.SetActive(true);
        World.Invalidate();
    }

    private void HideCursor()
    {
        if (!cursorShown) return;
        cursorShown = false;
        cursorFrame?.SetActive(false);
    }

    // The frame stands over the cell, in the controller's parent, drawn over the tiles.
    private void PlaceCursor()
    {
        var t = cursorFrame!.Transform;
        var scale = Transform.LocalScale;
        var cell = board.Layout.PositionOf(cursor.X, cursor.Y);
        t.LocalPosition = Transform.LocalPosition + new Vector3(cell.X * scale.X, cell.Y * scale.Y, 0);
        t.Size = new Vector2(board.Layout.pieceWidth * scale.X, board.Layout.pieceHeight * scale.Y) - new Vector2(6);
        t.Children[0].Size = t.Size + new Vector2(2 * BoardOverlays.CursorWidth);
        t.SetAsLastSibling();
    }

    // Enter or Space: a click on the tile under the cursor, or on its empty cell.
    private void TapAtCursor()
    {
        if (board.TileAt(cursor.X, cursor.Y)?.GetComponent<Selectable>() is { } tile && board.Board.IdAt(cursor.X, cursor.Y) != -1)
            World.Events.ClickDirect(tile);
        else
            board.Deselect();
    }

    // A press that reaches no control (an empty cell, beside the tiles, anywhere off the board) drops the selection.
    private void DeselectOnPressesBesideTiles()
    {
        var events = Input.PointerEvents;
        for (int i = 0; i < events.Count; i++)
        {
            if (events[i].Action == PointerAction.Down && World.Events.SelectableAt(events[i].Position) is null)
                board.Deselect();
        }
    }

    // The picture under the cursor while it shows, else under the pointer; -1 for none.
    private int PictureInFocus()
    {
        if (cursorShown) return board.Board.IdAt(cursor.X, cursor.Y);
        var pointer = Input.PointerPosition;
        if (float.IsNaN(pointer.X) || World.Events.SelectableAt(pointer)?.GetComponent<Piece>() is not { } view) return -1;
        return board.IsOnBoard(view) ? board.Board.IdAt(view.X, view.Y) : -1;
    }

    private void LightPicture(int id)
    {
        if (id == -1 && litId == -1) return;
        litId = id;
        foreach (var view in board.PicturePiece)
        {
            if (view.Alive()) view.SetLit(id != -1 && board.IsOnBoard(view) && view.Id == id);
        }
    }
}
