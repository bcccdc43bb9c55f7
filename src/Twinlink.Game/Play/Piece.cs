using System.Numerics;
using Twinlink.Engine.Animation;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Pooling;
using Twinlink.Engine.UI;
using Twinlink.Game.Board;
using Twinlink.Game.Play;

namespace Twinlink.Game.Play;

/// <summary>A tile on screen: its id and cell, its picture and highlight, and the tap that goes to the board controller.</summary>
public sealed class Piece : Component, ITileView
{
    public const string SelectedState = "Animation_Piece_Selected";
    public const string IdleState = "PiceIDLE";
    public const float SelectedScale = 0.8f;

    public int Id;
    public int X;
    public int Y;
    public int height;
    public bool IsSelected;

    /// <summary>Lit as one of the tiles with the picture the player asks about (Shift or the middle button).</summary>
    public bool IsLit { get; private set; }

    /// <summary>Flashing red as one of a wrong pair.</summary>
    public bool IsWrong { get; private set; }
    public Image? ObjSelected;
    public Image? Avatar;
    public Image? thisSprite;
    private Animator? animator;
    private TileButton? look;
    public float startPositionX;
    public float startPositionY;
    public float padding;
    public float pieceWidth;
    public float pieceHeight;

    /// <summary>The board controller that takes the tile's taps; handed over by the controller that places it.</summary>
    public PlaySession? board;

    /// <summary>The sprite table the pictures come from; handed over with <see cref="board"/>.</summary>
    public SprirePice? sprites;

    /// <summary>The pool that handed the view out, if any; it goes back there.</summary>
    public ObjectPool? pool;

    int ITileView.Id => Id;

    int ITileView.X { get => X; set => X = value; }

    int ITileView.Y { get => Y; set => Y = value; }

    string ITileView.Name { get => GameObject.Name; set => GameObject.Name = value; }

    Vector3 ITileView.LocalPosition { get => Transform.LocalPosition; set => Transform.LocalPosition = value; }

    /// <summary>Whether the highlight shows (selected or hinted).</summary>
    public bool HighlightShown => ObjSelected is not null && ObjSelected.GameObject.ActiveSelf;

    protected override void Awake()
    {
        GetComponent<Button>()?.OnClick.AddListener(btn_Click);
        animator = GetComponent<Animator>();
        look = GetComponent<TileButton>();
    }

    /// <summary>Shows the picture of <paramref name="index"/> and hides the highlight; a positive height is kept.</summary>
    public void SetImage(int index, int height)
    {
        IsLit = false;
        IsWrong = false;
        ShowHighlight(false);
        if (Avatar is null) return;
        Id = index;
        Avatar.Sprite = sprites.Alive() ? sprites!.GetSprite(index) : null;
        if (height > 0) this.height = height;
    }

    /// <summary>The selected look (80 % size, highlight, pulse) or the normal one.</summary>
    public void SetSelected(bool selected)
    {
        Avatar?.GameObject.SetActive(false);
        IsSelected = selected;
        Transform.LocalScale = selected ? new Vector3(SelectedScale, SelectedScale, 1f) : Vector3.One;
        ShowHighlight(selected);
        animator?.Play(selected ? SelectedState : IdleState, 0, 0f);
        Avatar?.GameObject.SetActive(true);
    }

    /// <summary>Shows the highlight as a hint mark.</summary>
    public void PlaySelectedAnim() => ShowHighlight(true);

    public void DisableAnimation() => ShowHighlight(false);

    /// <summary>Lights the tile as one with the asked picture, or ends it.</summary>
    public void SetLit(bool lit)
    {
        if (IsLit == lit) return;
        IsLit = lit;
        look?.Refresh();
    }

    /// <summary>Starts or ends the red flash of a wrong pair.</summary>
    public void SetWrong(bool wrong)
    {
        if (IsWrong == wrong) return;
        IsWrong = wrong;
        look?.Refresh();
    }

    public void ResetPosition(float startPositionX, float startPositionY, float pieceWidth, float pieceHeight, float padding)
    {
        this.startPositionX = startPositionX;
        this.startPositionY = startPositionY;
        this.pieceWidth = pieceWidth;
        this.pieceHeight = pieceHeight;
        this.padding = padding;
        ResetPosition();
    }

    public void ResetPosition() =>
        Transform.LocalPosition = TileLayout.Position(X, Y, startPositionX, startPositionY, pieceWidth, pieceHeight, padding);

    /// <summary>Returns the view to the tile pool at once; <paramref name="time"/> is not used.</summary>
    public void RecyclePiece(float time) => Destroy();

    /// <summary>Returns the view to the tile pool, or destroys it where no pool handed it out.</summary>
    public void Destroy()
    {
        if (pool is not null) pool.Return(GameObject);
        else GameObject.Destroy();
    }

    /// <summary>A tap: to the board controller, which takes it now or once a running removal completes.</summary>
    public void btn_Click()
    {
        if (board.Alive()) board!.TakeTap(this);
    }

    public override string ToString() => $"({X},{Y},{Id})";

    private void ShowHighlight(bool shown)
    {
        ObjSelected?.GameObject.SetActive(shown);
        look?.Refresh();
    }
}
