using System.Numerics;
using Twinlink.Game.Board;

namespace Twinlink.Game.Tests.Board;

/// <summary>A tile view without a scene: remembers what the rules did to it.</summary>
internal sealed class FakeTile : ITileView
{
    private float startPositionX;
    private float startPositionY;
    private int pieceWidth;
    private int pieceHeight;
    private float padding;

    public int Id { get; set; }
    public int X { get; set; }
    public int Y { get; set; }
    public string Name { get; set; } = "";
    public Vector3 LocalPosition { get; set; }
    public int Height { get; private set; }
    public bool Highlighted { get; set; }
    public List<string>? HintLog { get; set; }

    public void SetImage(int index, int height)
    {
        Highlighted = false;
        Id = index;
        if (height > 0)
            Height = height;
    }

    public void ResetPosition(float startPositionX, float startPositionY, int pieceWidth, int pieceHeight, float padding)
    {
        this.startPositionX = startPositionX;
        this.startPositionY = startPositionY;
        this.pieceWidth = pieceWidth;
        this.pieceHeight = pieceHeight;
        this.padding = padding;
        ResetPosition();
    }

    public void ResetPosition() =>
        LocalPosition = ClassicalLayout.Position(X, Y, startPositionX, startPositionY, pieceWidth, pieceHeight, padding);

    public void PlaySelectedAnim()
    {
        Highlighted = true;
        HintLog?.Add($"{X},{Y}");
    }
}
