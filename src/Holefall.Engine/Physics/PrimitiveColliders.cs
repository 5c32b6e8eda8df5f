using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Holefall.Engine;

/// <summary>A box, scaled by its object's scale.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Centre of the box in the object's own frame.</summary>
    public Vector3 center
    {
        get => _center;
        set => Edit(ref _center, value);
    }

    private Vector3 _center;

    /// <summary>Edge lengths of the box in the object's own frame, before the object's scale.</summary>
    public Vector3 size
    {
        get => _size;
        set => Edit(ref _size, value);
    }

    private Vector3 _size = Vector3.One;

    private ShapeKey _built;
    private long _verified;

    internal override void BuildShapes(PhysicsBody host, List<RigidBodyShape> into)
    {
        _built = ShapeKey.Of(this, host, center, size);
        var extent = Vector3.Abs(size * _built.Scale);
        var inner = new BoxShape(ShapeFactory.Positive(extent.X), ShapeFactory.Positive(extent.Y), ShapeFactory.Positive(extent.Z));
        into.Add(ShapeFactory.Place(this, inner, _built, center, Quaternion.Identity));
    }

    internal override bool ShapeOutdated(PhysicsBody host) => !_built.Matches(this, host, center, size, ref _verified);
}

/// <summary>A sphere; its radius grows with the largest axis of its object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center
    {
        get => _center;
        set => Edit(ref _center, value);
    }

    private Vector3 _center;

    public float radius
    {
        get => _radius;
        set => Edit(ref _radius, value);
    }

    private float _radius = 0.5f;

    private ShapeKey _built;
    private long _verified;

    internal override void BuildShapes(PhysicsBody host, List<RigidBodyShape> into)
    {
        _built = ShapeKey.Of(this, host, center, new Vector3(radius, 0, 0));
        var s = Vector3.Abs(_built.Scale);
        var inner = new SphereShape(ShapeFactory.Positive(MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z))));
        into.Add(ShapeFactory.Place(this, inner, _built, center, Quaternion.Identity));
    }

    internal override bool ShapeOutdated(PhysicsBody host) => !_built.Matches(this, host, center, new Vector3(radius, 0, 0), ref _verified);
}

/// <summary>A capsule along one axis of its object (0 x, 1 y, 2 z); <see cref="height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center
    {
        get => _center;
        set => Edit(ref _center, value);
    }

    private Vector3 _center;

    public float radius
    {
        get => _radius;
        set => Edit(ref _radius, value);
    }

    private float _radius = 0.5f;

    public float height
    {
        get => _height;
        set => Edit(ref _height, value);
    }

    private float _height = 2f;

    /// <summary>The capsule's axis in the object's frame: 0 x, 1 y, 2 z.</summary>
    public int direction
    {
        get => _direction;
        set => Edit(ref _direction, value);
    }

    private int _direction = 1;

    private ShapeKey _built;
    private long _verified;

    internal override void BuildShapes(PhysicsBody host, List<RigidBodyShape> into)
    {
        var p = new Vector3(radius, height, direction);
        _built = ShapeKey.Of(this, host, center, p);
        var s = Vector3.Abs(_built.Scale);
        int axis = Math.Clamp(direction, 0, 2);
        float along = axis == 0 ? s.X : axis == 1 ? s.Y : s.Z;
        float across = axis == 0 ? MathF.Max(s.Y, s.Z) : axis == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        float r = ShapeFactory.Positive(MathF.Abs(radius) * across);
        float length = MathF.Abs(height) * along - 2 * r;
        RigidBodyShape inner = length > 1e-4f ? new CapsuleShape(r, length) : new SphereShape(r);

        // Jitter's capsule runs along y; turn it onto the chosen axis.
        var turn = axis switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        into.Add(ShapeFactory.Place(this, inner, _built, center, turn));
    }

    internal override bool ShapeOutdated(PhysicsBody host) => !_built.Matches(this, host, center, new Vector3(radius, height, direction), ref _verified);
}
