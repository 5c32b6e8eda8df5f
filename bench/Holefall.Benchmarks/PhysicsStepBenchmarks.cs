/*
 * Builds the same ring ground and boxes twice, once through the engine layer and once in a bare
 * Jitter2 world, and times one step of each. Setup runs both in turn to get past the initial
 * settling. Each benchmark moves the rim, updates its ground and steps its own world; the two
 * share only the step counter and the rim offsets.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Holefall.Engine;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Holefall.Benchmarks;

/// <summary>
/// One physics step of a level-like world (ring ground rebuilt every step with the rim moving, 300
/// boxes at rest or settling, single-threaded, sleeping on), through our layer and through bare Jitter2
/// doing the same mesh edit.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private Runtime _rt = null!;
    private Mesh _mesh = null!;
    private MeshCollider _ground = null!;
    private Vector3[] _offsets = [];
    /// <summary>
    /// Advanced by both benchmarks, so in Setup our world gets the odd steps and the bare one the
    /// even steps of the same wobble.
    /// </summary>
    private int _step;

    private World _bare = null!;
    private RigidBody _bareGround = null!;
    private TriangleMesh _bareMesh = null!;
    private TriangleShape[] _bareShapes = [];
    private readonly List<RigidBody> _bareBoxes = new();

    [GlobalSetup]
    public void Setup()
    {
        var (verts, tris, offsets) = PhysicsRingWorld.Ring();
        _offsets = offsets;

        _rt = new Runtime(new RuntimeOptions());
        _mesh = new Mesh();
        _mesh.Set(verts, tris);
        _ground = new GameObject("ground").AddComponent<MeshCollider>();
        _ground.sharedMesh = _mesh;
        foreach (var p in PhysicsRingWorld.BoxPositions())
        {
            var go = new GameObject("box");
            go.transform.position = p;
            go.AddComponent<BoxCollider>().size = new Vector3(0.5f);
            go.AddComponent<Rigidbody>();
        }

        _bare = new World();
        _bareMesh = new TriangleMesh(verts.Select(v => new JVector(v.X, v.Y, v.Z)).ToArray(), tris);
        _bareGround = _bare.CreateRigidBody();
        _bareGround.MotionType = MotionType.Static;
        // One shape per triangle in index order, so shape k belongs to triangle k; Bare relies on
        // that when it updates them.
        _bareShapes = TriangleShape.CreateAllShapes(_bareMesh).ToArray();
        _bareGround.AddShapes(_bareShapes, MassInertiaUpdateMode.Preserve);
        foreach (var p in PhysicsRingWorld.BoxPositions())
        {
            var b = _bare.CreateRigidBody();
            b.AddShape(new BoxShape(0.5f));
            b.Position = new JVector(p.X, p.Y, p.Z);

            // As our layer sets them: mass 1, no linear drag, angular drag 0.05 per second.
            b.SetMassInertia(1f);
            // Converts a drag rate into the share of spin lost per step. For a step of 0.02 s, 1 -
            // 1 / 1.001 is about 0.000999.
            b.Damping = (0f, 1f - (1f / (1f + (0.05f * GameClock.FixedStep))));
            _bareBoxes.Add(b);
        }

        // Each world takes 150 steps, which moves the shared counter on by 300 before anything is
        // timed.
        for (int i = 0; i < 150; i++)
        {
            Ours();
            Bare();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _rt.Dispose();
        _bare.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Bare()
    {
        int i = ++_step;
        var centre = PhysicsRingWorld.RimCentre(i);
        // The mesh exposes its data as read-only, so writable spans are laid over the same memory
        // and the edits reach the shapes without rebuilding the mesh.
        var jverts = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(_bareMesh.Vertices), _bareMesh.Vertices.Length);
        var jtris = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(_bareMesh.Indices), _bareMesh.Indices.Length);
        for (int j = 0; j < _offsets.Length; j++)
        {
            var v = centre + _offsets[j];
            jverts[j] = new JVector(v.X, v.Y, v.Z);
        }

        // Every triangle touches the rim in this layout.
        var tree = _bare.DynamicTree;
        for (int k = 0; k < jtris.Length; k++)
        {
            ref var t = ref jtris[k];
            var a = jverts[t.IndexA];
            // The % operator is Jitter's cross product. The normal is stored with the triangle, so
            // it would stay that of the old rim position if it were not worked out again.
            t.Normal = JVector.Normalize((jverts[t.IndexB] - a) % (jverts[t.IndexC] - a));
            var s = _bareShapes[k];
            // A static body's proxies lie dormant in the tree; activating them lets the step
            // refresh their bounding boxes for the moved triangles.
            if (!tree.IsActive(s)) tree.ActivateProxy(s);
        }

        var min = new JVector(centre.X - 2.6f, -2, centre.Z - 2.6f);
        var max = new JVector(centre.X + 2.6f, 2, centre.Z + 2.6f);
        foreach (var b in _bareBoxes)
        {
            var p = b.Position;
            // Only boxes whose centre lies within 2.6 of the rim centre along X and Z are handled;
            // the rest may go on sleeping.
            if (p.X < min.X || p.X > max.X || p.Z < min.Z || p.Z > max.Z) continue;
            if (!b.IsActive) b.SetActivationState(true);
            foreach (var arbiter in b.Contacts)
            {
                ref var d = ref arbiter.Handle.Data;
                if (arbiter.Body1 != _bareGround && arbiter.Body2 != _bareGround) continue;
                // The world position of contact slot 0 is its offset plus the first body's
                // position. Within 0.8 of the centre, the ring's radius, it lies over the opening,
                // so its bit is cleared before the solver runs.
                if ((d.UsageMask & ContactData.MaskContact0) != 0 && Vector3.Distance(ToV(d.Contact0.RelativePosition1 + arbiter.Body1.Position), centre) < 0.8f)
                    d.UsageMask &= ~ContactData.MaskContact0;
            }
        }

        _bare.Step(GameClock.FixedStep, false);
    }

    [Benchmark]
    public void Ours()
    {
        int i = ++_step;
        var centre = PhysicsRingWorld.RimCentre(i);
        var v = _mesh.VertexSpan;
        for (int j = 0; j < _offsets.Length; j++) v[j] = centre + _offsets[j];
        // The vertices were edited through a span, which the mesh cannot notice, so it is told of
        // the change before the collider is given the mesh again.
        _mesh.MarkVerticesChanged();
        _ground.sharedMesh = _mesh;
        _rt.Physics.Step(GameClock.FixedStep);
        // Notifications are dispatched after the step, so their cost counts as part of our layer's
        // time.
        _rt.Physics.DispatchNotifications();
    }

    /// <summary>Awake boxes in our world and in the bare one, and their contact counts (the probe prints them).</summary>
    internal (int Ours, int Bare, int OursContacts, int BareContacts) Awake() =>
        (_rt.Physics.Bodies.Count(b => b.IsDynamic && b.Body.IsActive), _bareBoxes.Count(b => b.IsActive),
         _rt.Physics.Jitter.RawData.ActiveContacts.Length, _bare.RawData.ActiveContacts.Length);

    private static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);
}
