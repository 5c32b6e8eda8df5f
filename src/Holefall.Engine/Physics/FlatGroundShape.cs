using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Holefall.Engine;

/// <summary>
/// A flat mesh collider as one shape: its plane, solid where the mesh covers it (<see cref="FlatGround"/>).
/// Contacts with it are worked out here against the plane and its openings instead of by Jitter's
/// general search, so a body on the ground has one pair with it however the mesh is cut, and a
/// moving opening changes nothing but the outline the contacts are tested against.
/// </summary>
/// <remarks>
/// The body's lowest points (its support in directions round the plane's normal, as Jitter samples a
/// contact face) are pushed straight out of the plane where the region covers them; where the face
/// spans an edge of the region, the point on the edge is pushed too. A body whose centre is under
/// the surface hangs in an opening's shaft: only its points just under the surface still touch it.
/// Jitter's support map (used for swept bodies and queries) is the region's bounding rectangle; what
/// it finds over an opening is turned away by <see cref="Covers(in JVector)"/>.
/// </remarks>
internal sealed class FlatGroundShape : RigidBodyShape, IColliderShape
{
    /// <summary>Of a body whose centre has gone under the surface, points deeper than this get no contact.</summary>
    internal const float MaxDepth = 0.3f;

    /// <summary>Points this little above the surface keep a contact, so what rests on it stays put.</summary>
    internal const float Reach = 0.01f;

    private const float Perturbation = 0.01f;
    private const float SamePoint = 0.001f;

    /// <summary>A sampled point that moves less than this (squared) with half the tilt lies on a curved surface, not a corner.</summary>
    private const float Curved = 0.0004f;

    private static readonly Vector2[] Hexagon =
    [
        new(1f, 0f), new(0.5f, 0.8660254f), new(-0.5f, 0.8660254f), new(-1f, 0f), new(-0.5f, -0.8660254f), new(0.5f, -0.8660254f),
    ];

    private readonly JVector[] _corners = new JVector[4];
    private JVector _centre;

    /// <param name="owner">The collider it stands for; null only in the physics warm-up's throwaway world.</param>
    public FlatGroundShape(MeshCollider? owner, FlatGround ground)
    {
        Collider = owner!;
        Ground = ground;
        Refit();
    }

    public Collider Collider { get; }

    public FlatGround Ground { get; }

    /// <summary>Takes the region's current bounds; true when they changed.</summary>
    public bool Refit()
    {
        var (min, max) = Ground.Bounds();
        float y = Ground.Height, flip = Ground.Flip;
        var c0 = new JVector(min.X, y, flip * min.Y);
        var c2 = new JVector(max.X, y, flip * max.Y);
        if (_corners[0] == c0 && _corners[2] == c2) return false;
        _corners[0] = c0;
        _corners[1] = new JVector(max.X, y, flip * min.Y);
        _corners[2] = c2;
        _corners[3] = new JVector(min.X, y, flip * max.Y);
        _centre = (c0 + c2) * 0.5f;
        return true;
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        int best = 0;
        float bestDot = float.MinValue;
        for (int k = 0; k < 4; k++)
        {
            float d = JVector.Dot(_corners[k], direction);
            if (d > bestDot)
            {
                bestDot = d;
                best = k;
            }
        }

        result = _corners[best];
    }

    public override void GetCenter(out JVector point) => point = _centre;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var min = new JVector(float.MaxValue);
        var max = new JVector(float.MinValue);
        foreach (var c in _corners)
        {
            var w = JVector.Transform(c, orientation) + position;
            min = JVector.Min(min, w);
            max = JVector.Max(max, w);
        }

        box = new JBoundingBox(min, max);
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        // Only ever on a static body: what it would weigh does not matter.
        inertia = JSymmetricMatrix.Identity;
        com = _centre;
        mass = 1;
    }

    /// <summary>Rays hit the plane from its front, where the region covers it.</summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = new JVector(0, Ground.Facing, 0);
        lambda = 0;
        float towards = direction.Y * Ground.Facing;
        if (!(towards < 0)) return false;
        lambda = (Ground.Height - origin.Y) / direction.Y;
        if (lambda < 0) return false;
        var hit = origin + (direction * lambda);
        return Ground.Covers(Plane(hit));
    }

    private Vector2 Plane(in JVector local) => new(local.X, Ground.Flip * local.Z);

    /// <summary>Whether the world point <paramref name="p"/> lies over the region (its foot on the plane is covered).</summary>
    public bool Covers(in JVector p)
    {
        var ground = RigidBody;
        var local = ground is null ? p : JVector.ConjugatedTransform(p - ground.Position, ground.Orientation);
        return Ground.Covers(Plane(local));
    }

    /// <summary>Whether a sphere reaches the solid part of the plane.</summary>
    public bool Meets(in JVector centre, float radius)
    {
        var ground = RigidBody;
        var local = JVector.ConjugatedTransform(centre - ground.Position, ground.Orientation);
        float off = local.Y - Ground.Height;
        if (MathF.Abs(off) > radius) return false;
        var foot = Plane(local);
        return Ground.Covers(foot) || Ground.BoundaryDistance(foot) <= MathF.Sqrt((radius * radius) - (off * off));
    }

    /// <summary>The surface's normal and a point on it, in the world.</summary>
    public void Surface(out JVector up, out JVector top)
    {
        var ground = RigidBody;
        up = JVector.Transform(new JVector(0, Ground.Facing, 0), ground.Orientation);
        top = ground.Position + JVector.Transform(new JVector(0, Ground.Height, 0), ground.Orientation);
    }

    /// <summary>Registers the contacts between the ground and <paramref name="other"/> for this step.</summary>
    public void Collide(RigidBodyShape other)
    {
        var ground = RigidBody;
        var body = other.RigidBody;
        if (ground is null || body is null || body.MotionType != MotionType.Dynamic || !body.IsActive) return;
        if (other is IColliderShape { Collider.isTrigger: true }) return;
        World world = ground.World;
        bool groundFirst = ShapeId < other.ShapeId;

        // What has its centre over an opening, and is narrower than it, tips or drops into it: the rim
        // holds none of it up, and the points it kept from earlier steps go too, or a pile wedged over
        // the opening stays put on them. Something wider than the opening lies across it.
        if (!Covers(body.Position) && FitsThrough(other))
        {
            if (world.GetArbiter(groundFirst ? ShapeId : other.ShapeId, groundFirst ? other.ShapeId : ShapeId, out var held))
                held.Handle.Data.UsageMask = 0;
            return;
        }

        // A body that has kept still since its contacts were made, away from any opening, keeps them:
        // Jitter carries them from step to step. With sleeping off every resting body is awake.
        var placed = other as PlacedShape;
        if (placed is not null && placed.GroundId == ShapeId && Still(placed, body) && AwayFromOpenings(other)
            && world.GetArbiter(groundFirst ? ShapeId : other.ShapeId, groundFirst ? other.ShapeId : ShapeId, out var kept) && kept.Handle.Data.UsageMask != 0)
            return;

        if (placed is not null)
        {
            placed.GroundId = ShapeId;
            placed.GroundPosition = body.Position;
            placed.GroundOrientation = body.Orientation;
        }

        Surface(out var up, out var top);

        // The contact face: the body's support round the downward normal, in order round it.
        var side1 = Perpendicular(up);
        var side2 = JVector.Cross(up, side1);
        Span<JVector> face = stackalloc JVector[6];
        Span<float> depth = stackalloc float[6];
        Span<bool> covered = stackalloc bool[6];
        int n = 0;
        float deepest = float.MinValue;
        bool box = other is TransformedShape { OriginalShape: BoxShape };
        for (int i = 0; i < 6; i++)
        {
            var tilt = (side1 * (Hexagon[i].X * Perturbation)) + (side2 * (Hexagon[i].Y * Perturbation));
            var p = Support(other, body, -up + tilt);

            // On a curved surface (a ball) the support slides with the tilt, and a point off the lowest
            // one would turn the body for ever: follow it back to no tilt. A corner stays put, and a
            // box has nothing but corners.
            if (!box)
            {
                var half = Support(other, body, -up + (tilt * 0.5f));
                if ((p - half).LengthSquared() < Curved) p = half + (half - p);
            }

            if (n > 0 && ((p - face[n - 1]).LengthSquared() < SamePoint || (p - face[0]).LengthSquared() < SamePoint)) continue;
            face[n] = p;
            depth[n] = JVector.Dot(top - p, up);
            deepest = MathF.Max(deepest, depth[n]);
            n++;
        }

        if (deepest < -Reach) return;
        for (int i = 0; i < n; i++) covered[i] = Covers(face[i]);
        float limit = JVector.Dot(body.Position - top, up) >= 0 ? float.MaxValue : MaxDepth;

        world.GetOrCreateArbiter(groundFirst ? ShapeId : other.ShapeId, groundFirst ? other.ShapeId : ShapeId,
            groundFirst ? ground : body, groundFirst ? body : ground, out var arbiter);
        var normal = groundFirst ? up : -up;
        for (int i = 0; i < n; i++)
        {
            if (covered[i]) Touch(world, arbiter, groundFirst, face[i], depth[i], limit, up, normal);

            // Where the face spans the region's edge, the edge holds it up.
            int j = (i + 1) % n;
            if (n < 2 || (n == 2 && j == 0) || covered[i] == covered[j]) continue;
            var a = face[i];
            var b = face[j];
            if (!Ground.FirstCrossing(PlaneOf(a), PlaneOf(b), out float t)) continue;
            Touch(world, arbiter, groundFirst, a + ((b - a) * t), depth[i] + ((depth[j] - depth[i]) * t), limit, up, normal);
        }
    }

    /// <summary>How far a body may have moved, and how much turned (1 - the quaternions' dot), since its contacts were made and keep them.</summary>
    internal const float StillMove = 1e-4f, StillTurn = 1e-8f;

    /// <summary>How far from every opening a body keeps its contacts: the rim may move towards it.</summary>
    internal const float OpeningMargin = 0.5f;

    private static bool Still(PlacedShape placed, RigidBody body) =>
        (body.Position - placed.GroundPosition).LengthSquared() < StillMove * StillMove
        && 1f - MathF.Abs(JQuaternion.Dot(body.Orientation, placed.GroundOrientation)) < StillTurn;

    /// <summary>Whether the shape's box lies clear, by <see cref="OpeningMargin"/>, of the openings and of every edge that has moved.</summary>
    private bool AwayFromOpenings(RigidBodyShape shape)
    {
        var box = shape.WorldBoundingBox;
        var a = PlaneOf(box.Min);
        var b = PlaneOf(box.Max);
        var lo = Vector2.Min(a, b) - new Vector2(OpeningMargin);
        var hi = Vector2.Max(a, b) + new Vector2(OpeningMargin);
        Ground.OpeningBounds(out var min, out var max);
        if (!Clear(min, max)) return false;
        Ground.MovingBounds(out min, out max);
        return Clear(min, max);

        bool Clear(Vector2 min, Vector2 max) => min.X > max.X || hi.X < min.X || lo.X > max.X || hi.Y < min.Y || lo.Y > max.Y;
    }

    /// <summary>How far below the surface and above it the column over an opening reaches where grip is taken off.</summary>
    internal const float SlipBelow = 1f, SlipAbove = 5f;

    /// <summary>
    /// Takes the grip off the contacts between loose bodies that meet over an opening (and gives it back
    /// to those that no longer do): pressed together by the pull towards the hole, crates would
    /// otherwise wedge across the opening on friction alone, a pile standing on the ones round the rim.
    /// </summary>
    /// <param name="bodyOf">The body a shape belongs to, to give a pair its grip back.</param>
    public void Slip(Func<ulong, RigidBody?> bodyOf)
    {
        var ground = RigidBody;
        if (ground is null || !Ground.HasOpenings) return;
        Ground.OpeningBounds(out var min, out var max);
        if (min.X > max.X) return;
        var q = ground.Orientation;
        var a = JVector.Transform(new JVector(min.X, Ground.Height - (Ground.Facing * SlipBelow), Ground.Flip * min.Y), q) + ground.Position;
        var b = JVector.Transform(new JVector(max.X, Ground.Height + (Ground.Facing * SlipAbove), Ground.Flip * max.Y), q) + ground.Position;
        var column = new JBoundingBox(JVector.Min(a, b), JVector.Max(a, b));

        // Every awake pair, straight from Jitter's own table: no search, and most are turned away by
        // the column's box.
        foreach (ref var data in ground.World.RawData.ActiveContacts)
        {
            ref var b1 = ref data.Body1.Data;
            if (b1.MotionType != MotionType.Dynamic || data.Body2.Data.MotionType != MotionType.Dynamic) continue;
            uint used = data.UsageMask;
            var origin = b1.Position;
            bool over = (used & ContactData.MaskContact0) != 0 && Over(column, origin + data.Contact0.RelativePosition1);
            over = over || ((used & ContactData.MaskContact1) != 0 && Over(column, origin + data.Contact1.RelativePosition1));
            over = over || ((used & ContactData.MaskContact2) != 0 && Over(column, origin + data.Contact2.RelativePosition1));
            over = over || ((used & ContactData.MaskContact3) != 0 && Over(column, origin + data.Contact3.RelativePosition1));
            if (over) data.Friction = 0;
            else if (data.Friction == 0 && bodyOf(data.Key.Key1) is { } r1 && bodyOf(data.Key.Key2) is { } r2)
                data.Friction = MathF.Max(r1.Friction, r2.Friction); // Jitter's own grip for a pair: the larger of the two
        }
    }

    private bool Over(in JBoundingBox column, in JVector p) =>
        p.X >= column.Min.X && p.X <= column.Max.X && p.Y >= column.Min.Y && p.Y <= column.Max.Y && p.Z >= column.Min.Z && p.Z <= column.Max.Z
        && InOpening(p);

    /// <summary>Whether the shape's box across the plane is narrower, one way or the other, than the openings are at their widest.</summary>
    private bool FitsThrough(RigidBodyShape shape)
    {
        Ground.OpeningBounds(out var min, out var max);
        if (min.X > max.X) return true;
        var box = shape.WorldBoundingBox;
        var size = box.Max - box.Min;
        return MathF.Min(size.X, size.Z) < MathF.Max(max.X - min.X, max.Y - min.Y);
    }

    private bool InOpening(in JVector p) => Ground.InOpening(PlaneOf(p));

    private Vector2 PlaneOf(in JVector world)
    {
        var ground = RigidBody;
        return Plane(JVector.ConjugatedTransform(world - ground.Position, ground.Orientation));
    }

    private static void Touch(World world, Arbiter arbiter, bool groundFirst, in JVector onBody, float depth, float limit, in JVector up, in JVector normal)
    {
        if (depth < -Reach || depth > limit) return;
        var onGround = onBody + (up * depth);
        if (groundFirst) world.RegisterContact(arbiter, onGround, onBody, normal);
        else world.RegisterContact(arbiter, onBody, onGround, normal);
    }

    private static JVector Support(RigidBodyShape shape, RigidBody body, in JVector direction)
    {
        var local = JVector.ConjugatedTransform(direction, body.Orientation);
        shape.SupportMap(local, out var s);
        return body.Position + JVector.Transform(s, body.Orientation);
    }

    private static JVector Perpendicular(in JVector n)
    {
        var t = MathF.Abs(n.X) < 0.9f ? new JVector(1, 0, 0) : new JVector(0, 1, 0);
        return JVector.Normalize(JVector.Cross(n, t));
    }
}
