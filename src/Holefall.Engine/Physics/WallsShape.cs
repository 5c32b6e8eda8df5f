using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Holefall.Engine;

/// <summary>
/// All the walls under a moving rim as one shape (<see cref="Opening"/>), each a box on the ground's
/// side of its run of edges: one proxy in the broad phase instead of one a wall, moving with the rim.
/// Its contacts are made here, a wall at a time, by Jitter's own search against the walls that the
/// body's box reaches.
/// </summary>
/// <remarks>
/// The walls only push across the rim what could go down the opening: a top face would catch it and
/// hold it just under the surface, and the overlapping ends of walls side by side would squeeze it.
/// What is wider than the opening still rests on them. Jitter's support map (used by overlap tests)
/// is the box round all the walls.
/// </remarks>
internal sealed class WallsShape : RigidBodyShape, IColliderShape
{
    /// <summary>Least cosine between a wall's contact normal and the wall's own across its edge.</summary>
    internal const float Across = 0.7f;

    /// <summary>
    /// Penetration past which a wall contact is refined by Jitter's slower polytope search: a wall's
    /// contacts are shallow, and MPR's normal only wanders once a body is half through the wall.
    /// </summary>
    internal const float EpaFrom = 0.5f * Opening.Thickness;

    /// <summary>One wall in the walls body's frame.</summary>
    private readonly struct Wall
    {
        public Wall(JVector size, JVector at, JMatrix turn, JVector inward)
        {
            Box = new BoxShape(size);
            At = at;
            Turn = turn;
            Rotation = JQuaternion.CreateFromMatrix(turn);
            Half = size * 0.5f;
            Inward = inward;
        }

        public readonly BoxShape Box;

        /// <summary>Centre, turn and half size of the wall's box.</summary>
        public readonly JVector At, Half;

        public readonly JMatrix Turn;

        public readonly JQuaternion Rotation;

        /// <summary>Across the edge, out of the wall into the opening.</summary>
        public readonly JVector Inward;
    }

    private readonly Wall[] _walls;
    private readonly JVector _min, _max;

    /// <param name="owner">The mesh collider whose edges the walls follow.</param>
    /// <param name="boxes">Each wall's box (<see cref="Opening.WallBox"/>) and the middle of its edge, in the ground's frame.</param>
    /// <param name="openingWidth">The widest the opening is across the plane: what is wider cannot go down it.</param>
    public WallsShape(Collider owner, List<(JVector Size, JVector At, JMatrix Turn, JVector EdgeMiddle)> boxes, float openingWidth)
    {
        Collider = owner;
        OpeningWidth = openingWidth;
        _walls = new Wall[boxes.Count];
        var min = new JVector(float.MaxValue);
        var max = new JVector(float.MinValue);
        for (int i = 0; i < boxes.Count; i++)
        {
            var (size, at, turn, middle) = boxes[i];
            var towards = middle - at;
            towards.Y = 0;
            _walls[i] = new Wall(size, at, turn, JVector.Normalize(towards));
            var ext = Extent(turn, size * 0.5f, JQuaternion.Identity);
            min = JVector.Min(min, at - ext);
            max = JVector.Max(max, at + ext);
        }

        _min = min;
        _max = max;
    }

    public Collider Collider { get; }

    /// <summary>The widest the opening is across the plane.</summary>
    public float OpeningWidth { get; }

    /// <summary>Number of walls.</summary>
    public int Count => _walls.Length;

    public override void SupportMap(in JVector direction, out JVector result) =>
        result = new JVector(direction.X >= 0 ? _max.X : _min.X, direction.Y >= 0 ? _max.Y : _min.Y, direction.Z >= 0 ? _max.Z : _min.Z);

    public override void GetCenter(out JVector point) => point = (_min + _max) * 0.5f;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var min = new JVector(float.MaxValue);
        var max = new JVector(float.MinValue);
        for (int k = 0; k < 8; k++)
        {
            var corner = new JVector((k & 1) == 0 ? _min.X : _max.X, (k & 2) == 0 ? _min.Y : _max.Y, (k & 4) == 0 ? _min.Z : _max.Z);
            var w = JVector.Transform(corner, orientation) + position;
            min = JVector.Min(min, w);
            max = JVector.Max(max, w);
        }

        box = new JBoundingBox(min, max);
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        // Only ever on a kinematic body: what it would weigh does not matter.
        inertia = JSymmetricMatrix.Identity;
        com = (_min + _max) * 0.5f;
        mass = 1;
    }

    /// <summary>The nearest wall a ray meets, from outside its box.</summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = float.MaxValue;
        foreach (ref readonly var w in _walls.AsSpan())
        {
            // Slabs of the wall's box, in its own frame.
            var o = JVector.TransposedTransform(origin - w.At, w.Turn);
            var d = JVector.TransposedTransform(direction, w.Turn);
            float enter = 0, leave = float.MaxValue;
            int axis = -1;
            float sign = 0;
            bool missed = false;
            for (int a = 0; a < 3 && !missed; a++)
            {
                float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
                float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
                float h = a == 0 ? w.Half.X : a == 1 ? w.Half.Y : w.Half.Z;
                if (MathF.Abs(da) < 1e-12f)
                {
                    missed = MathF.Abs(oa) > h;
                    continue;
                }

                float t1 = (-h - oa) / da, t2 = (h - oa) / da;
                float s = -1;
                if (t1 > t2)
                {
                    (t1, t2) = (t2, t1);
                    s = 1;
                }

                if (t1 > enter)
                {
                    enter = t1;
                    axis = a;
                    sign = s;
                }

                leave = MathF.Min(leave, t2);
                missed = enter > leave;
            }

            // A ray that starts inside a wall does not hit it.
            if (missed || axis < 0 || enter >= lambda) continue;
            lambda = enter;
            var n = axis == 0 ? JVector.UnitX : axis == 1 ? JVector.UnitY : JVector.UnitZ;
            normal = JVector.Transform(n * sign, w.Turn);
        }

        return lambda < float.MaxValue;
    }

    /// <summary>Whether a sphere (in the world) reaches a wall.</summary>
    public bool Meets(in JVector centre, float radius)
    {
        var body = RigidBody;
        var local = JVector.ConjugatedTransform(centre - body.Position, body.Orientation);
        foreach (ref readonly var w in _walls.AsSpan())
        {
            var p = JVector.TransposedTransform(local - w.At, w.Turn);
            var nearest = new JVector(Math.Clamp(p.X, -w.Half.X, w.Half.X), Math.Clamp(p.Y, -w.Half.Y, w.Half.Y), Math.Clamp(p.Z, -w.Half.Z, w.Half.Z));
            if ((p - nearest).LengthSquared() <= radius * radius) return true;
        }

        return false;
    }

    /// <summary>Registers the contacts between the walls and <paramref name="other"/> for this step.</summary>
    public void Collide(RigidBodyShape other)
    {
        var walls = RigidBody;
        var body = other.RigidBody;
        if (walls is null || body is null || body.MotionType != MotionType.Dynamic || !body.IsActive) return;
        if (other is IColliderShape { Collider.isTrigger: true }) return;
        var box = other.WorldBoundingBox;
        bool wide = MathF.Min(box.Max.X - box.Min.X, box.Max.Z - box.Min.Z) >= OpeningWidth;
        var q = walls.Orientation;
        var origin = walls.Position;
        var qBody = body.Orientation;
        var pBody = body.Position;
        World world = walls.World;
        bool wallsFirst = ShapeId < other.ShapeId;
        foreach (ref readonly var w in _walls.AsSpan())
        {
            var at = origin + JVector.Transform(w.At, q);
            var turn = q * w.Rotation;
            if (!Reaches(box, at, turn, w.Half)) continue;
            JVector pointA, pointB, normal;
            float penetration;
            bool found = wallsFirst
                ? NarrowPhase.MprEpa(w.Box, other, turn, qBody, at, pBody, out pointA, out pointB, out normal, out penetration, EpaFrom)
                : NarrowPhase.MprEpa(other, w.Box, qBody, turn, pBody, at, out pointA, out pointB, out normal, out penetration, EpaFrom);
            if (!found) continue;
            if (!wide && MathF.Abs(JVector.Dot(normal, JVector.Transform(w.Inward, q))) < Across) continue;
            if (world.EnableAuxiliaryContactPoints)
            {
                // The search's normal points from the first shape to the second; the manifold wants it the other way.
                var manifold = default(CollisionManifold);
                var back = -normal;
                if (wallsFirst) manifold.BuildManifold(w.Box, other, turn, qBody, at, pBody, pointA, pointB, back);
                else manifold.BuildManifold(other, w.Box, qBody, turn, pBody, at, pointA, pointB, back);
                if (wallsFirst) world.RegisterContact(ShapeId, other.ShapeId, walls, body, normal, ref manifold);
                else world.RegisterContact(other.ShapeId, ShapeId, body, walls, normal, ref manifold);
            }
            else if (wallsFirst)
            {
                world.RegisterContact(ShapeId, other.ShapeId, walls, body, pointA, pointB, normal);
            }
            else
            {
                world.RegisterContact(other.ShapeId, ShapeId, body, walls, pointA, pointB, normal);
            }
        }
    }

    /// <summary>
    /// Whether a world box comes within reach of a turned wall: apart along no axis of the world or
    /// of the wall (a long wall set aslant has a box round it far larger than itself).
    /// </summary>
    private static bool Reaches(in JBoundingBox box, in JVector at, in JQuaternion turn, in JVector half)
    {
        var centre = (box.Min + box.Max) * 0.5f;
        var extent = ((box.Max - box.Min) * 0.5f) + new JVector(FlatGroundShape.Reach);
        var x = JVector.Transform(JVector.UnitX, turn);
        var y = JVector.Transform(JVector.UnitY, turn);
        var z = JVector.Transform(JVector.UnitZ, turn);
        var d = centre - at;
        var around = new JVector(
            (MathF.Abs(x.X) * half.X) + (MathF.Abs(y.X) * half.Y) + (MathF.Abs(z.X) * half.Z),
            (MathF.Abs(x.Y) * half.X) + (MathF.Abs(y.Y) * half.Y) + (MathF.Abs(z.Y) * half.Z),
            (MathF.Abs(x.Z) * half.X) + (MathF.Abs(y.Z) * half.Y) + (MathF.Abs(z.Z) * half.Z));
        if (MathF.Abs(d.X) > around.X + extent.X || MathF.Abs(d.Y) > around.Y + extent.Y || MathF.Abs(d.Z) > around.Z + extent.Z) return false;
        return Near(d, x, half.X, extent) && Near(d, y, half.Y, extent) && Near(d, z, half.Z, extent);

        static bool Near(in JVector d, in JVector axis, float half, in JVector extent) =>
            MathF.Abs(JVector.Dot(d, axis)) <= half + (MathF.Abs(axis.X) * extent.X) + (MathF.Abs(axis.Y) * extent.Y) + (MathF.Abs(axis.Z) * extent.Z);
    }

    /// <summary>Half the size, along each world axis, of the box round a turned box.</summary>
    private static JVector Extent(in JMatrix turn, in JVector half, in JQuaternion q)
    {
        var x = JVector.Transform(JVector.Transform(new JVector(half.X, 0, 0), turn), q);
        var y = JVector.Transform(JVector.Transform(new JVector(0, half.Y, 0), turn), q);
        var z = JVector.Transform(JVector.Transform(new JVector(0, 0, half.Z), turn), q);
        return new JVector(MathF.Abs(x.X) + MathF.Abs(y.X) + MathF.Abs(z.X), MathF.Abs(x.Y) + MathF.Abs(y.Y) + MathF.Abs(z.Y), MathF.Abs(x.Z) + MathF.Abs(y.Z) + MathF.Abs(z.Z));
    }
}
