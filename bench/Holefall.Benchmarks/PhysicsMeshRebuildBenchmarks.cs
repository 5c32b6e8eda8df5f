/*
 * Times two ways for a mesh collider to take in a moved rim, with MoveRim making the same kind of
 * edit before each. Setup steps the physics once so the collider is attached to a host before
 * FullRebuild asks for it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Holefall.Engine;

namespace Holefall.Benchmarks;

/// <summary>Bringing a 256-triangle ground collider up to date after its rim moved: in place, and by a full rebuild.</summary>
[MemoryDiagnoser]
public class PhysicsMeshRebuildBenchmarks
{
    private Runtime _rt = null!;
    private Mesh _mesh = null!;
    private MeshCollider _ground = null!;
    private Vector3[] _offsets = [];
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        var (verts, tris, offsets) = PhysicsRingWorld.Ring(rim: 128);
        _offsets = offsets;
        _rt = new Runtime(new RuntimeOptions());
        _mesh = new Mesh();
        _mesh.Set(verts, tris);
        _ground = new GameObject("ground").AddComponent<MeshCollider>();
        _ground.sharedMesh = _mesh;
        _rt.Physics.Step(GameClock.FixedStep);
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark(Baseline = true)]
    public bool InPlace()
    {
        MoveRim();
        return _ground.TryRefreshInPlace(0.02f);
    }

    [Benchmark]
    public void FullRebuild()
    {
        MoveRim();
        var host = _ground.Link.Host!;
        // Detaching and attaching again makes the host build the collider anew, the cost InPlace
        // is compared with.
        host.Detach(_ground);
        host.Attach(_ground);
    }

    private void MoveRim()
    {
        var centre = PhysicsRingWorld.RimCentre(++_step);
        // Ring puts the rim vertices first, so offset j belongs to vertex j and the outer boundary
        // stays still.
        var v = _mesh.VertexSpan;
        for (int j = 0; j < _offsets.Length; j++) v[j] = centre + _offsets[j];
        _mesh.MarkVerticesChanged();
        _ground.sharedMesh = _mesh;
    }
}
