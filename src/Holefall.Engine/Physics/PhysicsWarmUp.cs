using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Holefall.Engine;

/// <summary>
/// Steps a small throwaway world through the paths a level uses (a ground mesh whose rim moves,
/// boxes and balls landing on it and on each other, a kinematic body, contacts beginning and
/// ending), so the code is compiled before a level's first frame instead of during it.
/// </summary>
/// <remarks>
/// Safe on a background thread while the game loads: it shares nothing with any other world and
/// steps on its own thread only. Size the worker pool first (<see cref="PhysicsWorld.PrepareWorkerThreads"/>):
/// resizing it while this world exists could wait forever. Costs about a tenth of a second of one core.
/// </remarks>
public static class PhysicsWarmUp
{
    private static int _done;

    /// <summary>Runs once per process; later calls return at once.</summary>
    public static void Run()
    {
        if (Interlocked.Exchange(ref _done, 1) == 1) return;
        using var world = new World();
        const int rim = Rim;
        var (verts, tris) = Ring();

        var mesh = new TriangleMesh(verts, tris.ToArray());
        var ground = world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        var triangles = TriangleShape.CreateAllShapes(mesh).ToArray();
        ground.AddShapes(triangles, MassInertiaUpdateMode.Preserve);

        int began = 0;
        for (int i = 0; i < 24; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(i % 3 == 2 ? new SphereShape(0.3f) : new TransformedShape(new BoxShape(0.6f), JVector.Zero));
            b.Position = new JVector(-2 + (i % 5), 0.35f + (0.65f * (i / 5)), 1.5f + (0.1f * (i % 2)));
            b.SetMassInertia(10f);
            b.BeginCollide += _ => began++;
        }

        var mover = world.CreateRigidBody();
        mover.AddShape(new BoxShape(2, 0.5f, 2));
        mover.MotionType = MotionType.Kinematic;

        var vertices = System.Runtime.InteropServices.MemoryMarshal.CreateSpan(
            ref System.Runtime.InteropServices.MemoryMarshal.GetReference(mesh.Vertices), mesh.Vertices.Length);
        for (int step = 0; step < 60; step++)
        {
            // The rim slides under the boxes, as the opening does under a level's objects.
            var centre = new JVector(0, 0, step * 0.03f);
            for (int j = 0; j < rim; j++)
            {
                float a = MathF.Tau * j / rim;
                vertices[j] = centre + (new JVector(MathF.Cos(a), 0, MathF.Sin(a)) * 0.8f);
            }

            foreach (var t in triangles)
            {
                if (!world.DynamicTree.IsActive(t)) world.DynamicTree.ActivateProxy(t);
            }

            mover.Position = new JVector(0, -2.5f, step * 0.03f);
            world.Step(GameClock.FixedStep, false);
        }

        GC.KeepAlive(began);
        FlatGroundPath();
    }

    private const int Rim = 16;

    /// <summary>A ground of one ring: the rim round the opening joined to a far boundary.</summary>
    private static (JVector[] Vertices, List<int> Triangles) Ring()
    {
        var verts = new JVector[2 * Rim];
        for (int j = 0; j < Rim; j++)
        {
            float a = MathF.Tau * j / Rim;
            var dir = new JVector(MathF.Cos(a), 0, MathF.Sin(a));
            verts[j] = dir * 0.8f;
            verts[Rim + j] = dir * 12f;
        }

        var tris = new List<int>();
        for (int j = 0; j < Rim; j++)
        {
            int k = (j + 1) % Rim;
            tris.AddRange([j, Rim + k, Rim + j, j, k, Rim + k]);
        }

        return (verts, tris);
    }

    /// <summary>The same play on the same ground taken as a flat ground: its own contacts, its outline following the rim.</summary>
    /// <returns>False when the warm-up ground is not taken as flat, or its rim folds it (then it warms nothing).</returns>
    internal static bool FlatGroundPath()
    {
        var (verts, tris) = Ring();
        using var world = new World();
        var positions = verts.Select(v => new Vector3(v.X, v.Y, v.Z)).ToArray();
        var flat = FlatGround.TryCreate(positions, tris.ToArray());
        if (flat is null) return false;
        var shape = new FlatGroundShape(null, flat);
        var ground = world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        ground.AddShape(shape, MassInertiaUpdateMode.Preserve);
        world.BroadPhaseFilter = new GroundContacts(shape);
        for (int i = 0; i < 12; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(i % 3 == 2 ? new SphereShape(0.3f) : new TransformedShape(new BoxShape(0.6f), JVector.Zero));
            b.Position = new JVector(-1 + (i % 3), 0.35f + (0.65f * (i / 3)), 0.4f);
            b.SetMassInertia(10f);
        }

        var rim = Enumerable.Range(0, positions.Length / 2).ToList();
        for (int step = 0; step < 40; step++)
        {
            var centre = new Vector3(0, 0, step * 0.03f);
            foreach (int j in rim) positions[j] = centre + (Vector3.Normalize(positions[j + rim.Count]) * 0.8f);
            if (!flat.Update(positions, rim)) return false;
            if (shape.Refit()) world.DynamicTree.Update(shape);
            _ = shape.Covers(new JVector(0, 0, step * 0.03f));
            world.Step(GameClock.FixedStep, false);
        }

        return true;
    }

    private sealed class GroundContacts(FlatGroundShape ground) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA != ground && proxyB != ground) return true;
            if ((proxyA == ground ? proxyB : proxyA) is RigidBodyShape other) ground.Collide(other);
            return false;
        }
    }
}
