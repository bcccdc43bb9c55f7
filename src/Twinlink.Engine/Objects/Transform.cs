using System.Numerics;

namespace Twinlink.Engine.Objects;

/// <summary>Position, scale and rotation relative to the parent, in design units (y up); the parent's
/// children draw in order, so the last child draws on top. Also holds the rectangle size of the element.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _localRotation;
    private Vector2 _size;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; GameObject.World.Invalidate(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; GameObject.World.Invalidate(); }
    }

    /// <summary>Rotation about the z axis in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; GameObject.World.Invalidate(); }
    }

    /// <summary>The element's rectangle size in its own units, centred on its position.</summary>
    public Vector2 Size
    {
        get => _size;
        set { _size = value; GameObject.World.Invalidate(); }
    }

    public float LocalX
    {
        get => _localPosition.X;
        set => LocalPosition = _localPosition with { X = value };
    }

    public float LocalY
    {
        get => _localPosition.Y;
        set => LocalPosition = _localPosition with { Y = value };
    }

    public void SetParent(Transform? parent)
    {
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"{GameObject.Name} cannot be put under itself.");
        var world = GameObject.World;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        world.Invalidate();
        if (GameObject.UpdateActiveInHierarchy()) world.RefreshActivation(GameObject);
    }

    public void SetAsLastSibling()
    {
        if (Parent is null) return;
        Parent._children.Remove(this);
        Parent._children.Add(this);
        GameObject.World.Invalidate();
    }

    public void SetAsFirstSibling()
    {
        if (Parent is null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(0, this);
        GameObject.World.Invalidate();
    }

    public Transform? Find(string name)
    {
        foreach (var child in _children)
            if (child.GameObject.Name == name) return child;
        return null;
    }

    /// <summary>The local-to-parent matrix: scale, then rotation, then translation. Unturned (as nearly every element
    /// is) it is written out at once, with the very numbers the full product gives, and no sine or cosine.</summary>
    public Matrix3x2 LocalMatrix =>
        _localRotation == 0
            ? new Matrix3x2(_localScale.X, 0, 0, _localScale.Y, _localPosition.X, _localPosition.Y)
            : Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
              * Matrix3x2.CreateRotation(_localRotation * MathF.PI / 180f)
              * Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);

    /// <summary>The local-to-world matrix in design space.</summary>
    public Matrix3x2 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    /// <summary>The element's centre in design space.</summary>
    public Vector2 WorldCenter => Vector2.Transform(Vector2.Zero, WorldMatrix);

    internal void DetachFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }
}
