using System.Numerics;
using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;
using Twinlink.Engine.UI;
using Twinlink.Game.Board;
using Twinlink.Game.Classical;
using Twinlink.Game.Screens;

namespace Twinlink.Game.Play;

/// <summary>The board's own input besides the tap on a tile: the keyboard cursor (the arrows move it over every cell,
/// wrapping at the edges; Enter or Space taps the tile under it as a click does; it shows when a key moves it and
/// hides on mouse use), Ctrl+Z and Ctrl+Y (or Ctrl+Shift+Z) for undo and redo, a press on an empty cell or anywhere
/// else off the tiles that is not a control, or with the right button that drops the selection, Shift or the middle
/// button lighting every tile with the picture under the pointer (or the cursor), and the banner over the board.</summary>
public abstract partial class PlaySession : IArrowKeyTaker
{
    // The space between the top row and a banner above it.
    private const float BannerGap = 2f;

    // The cursor first shows at the top left.
    private Point cursor = new(0, int.MaxValue);
    private bool cursorShown;
    private GameObject? cursorFrame;
    private BoardBanner? banner;
    private int litId = -1;

    /// <summary>The cell under the keyboard cursor (view coordinates), or null while it is hidden.</summary>
    public Point? Cursor => cursorShown ? cursor : null;

    /// <summary>The banner over the board (a cleared level, a stuck board), once it has shown.</summary>
    public BoardBanner? Banner => banner;

    /// <summary>The board takes the arrows while the game is in play with no window over it.</summary>
    public bool TakesArrowKeys => IsActiveAndEnabled && State == MainGameState.PLAYING;

    protected override void Update()
    {
        ShowHistoryButtons();
        if (Input.PointerUsed || World.Events.KeyboardFocus is not null) HideCursor();
        if (State != MainGameState.PLAYING || World.Events.Focused is not null || Board.colPiece == 0)
        {
            LightPicture(-1);
            return;
        }
        if (Input.GetButtonDown(PointerButton.Right)) Deselect();
        DeselectOnPressesBesideTiles();
        if (Input.Ctrl && Input.GetKeyDown(Key.Z))
        {
            if (Input.Shift) BtnRedoClick();
            else BtnUndoClick();
        }
        else if (Input.Ctrl && Input.GetKeyDown(Key.Y))
        {
            BtnRedoClick();
        }
        MoveCursor();
        if (cursorShown && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space))) TapAtCursor();
        LightPicture(Input.Shift || Input.GetButton(PointerButton.Middle) ? PictureInFocus() : -1);
        if (cursorShown) PlaceCursor();
    }

    /// <summary>Shows <paramref name="text"/> across the middle of the board for <paramref name="seconds"/>.</summary>
    public void ShowBanner(string text, float seconds = BoardBanner.Seconds)
    {
        banner ??= BoardOverlays.Banner(this);
        banner.Show(text, seconds, Transform.LocalPosition, BoardOverlays.BannerSize, BoardOverlays.BannerFont);
    }

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/> on a lower strip whose bottom edge lies
    /// just above the top row, over the frame's edge, so that no tile of the board in play is hidden.</summary>
    public void ShowBannerAboveTiles(string text, float seconds = BoardBanner.Seconds)
    {
        banner ??= BoardOverlays.Banner(this);
        var scale = Transform.LocalScale;
        var top = Layout.PositionOf(0, Board.rowPiece - 1).Y + Layout.pieceHeight / 2;
        var middle = (Layout.PositionOf(0, 0).X + Layout.PositionOf(Board.colPiece - 1, 0).X) / 2;
        var size = BoardOverlays.EdgeBannerSize;
        var at = Transform.LocalPosition + new Vector3(middle * scale.X, top * scale.Y + size.Y / 2 + BannerGap, 0);
        banner.Show(text, seconds, at, size, BoardOverlays.EdgeBannerFont);
    }

    private void MoveCursor()
    {
        int dx = (Input.GetKeyDown(Key.Right) ? 1 : 0) - (Input.GetKeyDown(Key.Left) ? 1 : 0);
        int dy = (Input.GetKeyDown(Key.Up) ? 1 : 0) - (Input.GetKeyDown(Key.Down) ? 1 : 0);
        if (dx == 0 && dy == 0) return;
        int cols = Board.colPiece, rows = Board.rowPiece;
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
        var cell = Layout.PositionOf(cursor.X, cursor.Y);
        t.LocalPosition = Transform.LocalPosition + new Vector3(cell.X * scale.X, cell.Y * scale.Y, 0);
        t.Size = new Vector2(Layout.pieceWidth * scale.X, Layout.pieceHeight * scale.Y) - new Vector2(6);
        t.Children[0].Size = t.Size + new Vector2(2 * BoardOverlays.CursorWidth);
        t.SetAsLastSibling();
    }

    // Enter or Space: a click on the tile under the cursor, or on its empty cell.
    private void TapAtCursor()
    {
        if (TileAt(cursor.X, cursor.Y)?.GetComponent<Selectable>() is { } tile && Board.IdAt(cursor.X, cursor.Y) != -1)
            World.Events.ClickDirect(tile);
        else
            Deselect();
    }

    // A press that reaches no control (an empty cell, beside the tiles, anywhere off the board) drops the selection.
    private void DeselectOnPressesBesideTiles()
    {
        var events = Input.PointerEvents;
        for (int i = 0; i < events.Count; i++)
        {
            if (events[i].Action == PointerAction.Down && World.Events.SelectableAt(events[i].Position) is null)
                Deselect();
        }
    }

    // The picture under the cursor while it shows, else under the pointer; -1 for none.
    private int PictureInFocus()
    {
        if (cursorShown) return Board.IdAt(cursor.X, cursor.Y);
        var pointer = Input.PointerPosition;
        if (float.IsNaN(pointer.X) || World.Events.SelectableAt(pointer)?.GetComponent<Piece>() is not { } view) return -1;
        return IsOnBoard(view) ? Board.IdAt(view.X, view.Y) : -1;
    }

    private void LightPicture(int id)
    {
        if (id == -1 && litId == -1) return;
        litId = id;
        foreach (var view in PicturePiece)
        {
            if (view.Alive()) view.SetLit(id != -1 && IsOnBoard(view) && view.Id == id);
        }
    }
}
