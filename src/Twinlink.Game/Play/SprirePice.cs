using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;

namespace Twinlink.Game.Play;

/// <summary>The sprite table: sprite i is the picture of tile id i.</summary>
public sealed class SprirePice : Component
{
    public Sprite?[] sprires = [];

    /// <summary>The sprite table made last; tile views use the one their board hands them.</summary>
    public static SprirePice? instance { get; private set; }

    protected override void Awake() => instance = this;

    /// <summary>The sprite of <paramref name="index"/>, or null outside the table.</summary>
    public Sprite? GetSprite(int index) => index >= 0 && index < sprires.Length ? sprires[index] : null;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
