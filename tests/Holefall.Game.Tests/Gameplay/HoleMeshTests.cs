/*
 * Checks how Hole_mesh finds the rim of the opening and carries it along with the hole. In its
 * first frame it gathers the vertices near the hole's scene position, stores their offsets and
 * then puts the hole at StartPosition; later frames set those vertices around wherever the hole
 * is. Make builds a small loose mesh for the detection tests, while the placement test uses the
 * real ground from GroundBuilder. Tests wire the component before the first frame, since the rim
 * is gathered then.
 */
using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Gameplay;

namespace Holefall.Game.Tests.Gameplay;

public sealed class HoleMeshTests : IDisposable
{
    private readonly Runtime _rt = new(new RuntimeOptions { RethrowExceptions = true });

    public void Dispose() => _rt.Dispose();

    /// <summary>A hole at <paramref name="at"/> over a loose mesh of the given vertices (one fan of triangles).</summary>
    private (Hole_mesh Opening, Mesh Ground, MeshCollider Collider) Make(Vector3 at, float size, params Vector3[] vertices)
    {
        var ground = new GameObject("Ground");
        var filter = ground.AddComponent<MeshFilter>();
        var mesh = new Mesh();
        var tris = new List<int>();
        // Six vertices give the triangles 0-1-2, 0-2-3, 0-3-4 and 0-4-5; fewer than three give
        // none.
        for (int i = 1; i + 1 < vertices.Length; i++) tris.AddRange([0, i, i + 1]);
        mesh.Set(vertices, tris.ToArray());
        filter.mesh = mesh;
        var collider = ground.AddComponent<MeshCollider>();
        var hole = new GameObject("Hole");
        hole.transform.position = at;
        var opening = hole.AddComponent<Hole_mesh>();
        opening.Filter = filter;
        opening.MeshCollider = collider;
        opening.Hole_size = size;
        return (opening, mesh, collider);
    }

    [Fact]
    public void The_rim_is_what_lies_strictly_within_the_detection_radius_of_the_scene_position()
    {
        var at = new Vector3(2, 0, 3);
        // Distances from (2, 0, 3) in order: far off, exactly 1, 0.5, 0.9999, about 0.54 and
        // 1.0001. Only indexes 2, 3 and 4 are below 1, and the fifth shows that height counts too.
        var (opening, _, _) = Make(at, 1,
            new(9, 0, 9), new(3, 0, 3), new(2, 0, 3.5f), new(2, 0, 2.0001f), new(1.5f, 0.2f, 3), new(2, 0, 4.0001f));
        _rt.Frame(GameClock.FixedStep);

        Assert.Equal([2, 3, 4], opening.VerIndexes);
        Assert.Equal(opening.VerIndexes.Count, opening.offset.Count);
        // This is (2, 0, 3.5) minus the scene position, so offsets are measured before the hole
        // moves to StartPosition.
        Assert.Equal(new Vector3(0, 0, 0.5f), opening.offset[0]);
        Assert.Equal(Hole_mesh.StartPosition, opening.transform.position);
    }

    [Fact]
    public void With_no_vertex_near_the_hole_the_ground_never_changes()
    {
        // The nearest corners lie more than 10 from the start. The rim is gathered only once, so
        // moving the hole later adds no vertices.
        var verts = new Vector3[] { new(-10, 0, -10), new(10, 0, -10), new(10, 0, 10), new(-10, 0, 10) };
        var (opening, mesh, collider) = Make(Hole_mesh.StartPosition, 1, verts);
        for (int i = 0; i < 20; i++)
        {
            opening.transform.position = new Vector3(i * 0.3f, 0, -7 + (i * 0.5f));
            _rt.Frame(GameClock.FixedStep);
        }

        Assert.Empty(opening.VerIndexes);
        Assert.Equal(verts, mesh.vertices);
        Assert.Same(mesh, collider.sharedMesh);
    }

    public static TheoryData<float, Vector3> Placements => new()
    {
        // Hole_size, where the hole goes after level start
        { 1f, new Vector3(7, 0, 7) },
        { 1f, new Vector3(-7, 0, -7) },
        { 1f, new Vector3(3, 0.4f, -2) },
        { 1.6f, new Vector3(-7, 0, 7) },
        { 0f, new Vector3(1, 0.2f, 1) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Every_step_the_rim_is_put_back_around_the_hole_scaled_by_the_hole_size(float size, Vector3 to)
    {
        var ground = new GameObject("Ground");
        var filter = ground.AddComponent<MeshFilter>();
        var collider = ground.AddComponent<MeshCollider>();
        ground.AddComponent<GroundBuilder>();
        // Read without a frame in between, so GroundBuilder must give the filter its mesh as soon
        // as it is added; the filter and collider therefore come first.
        var mesh = filter.mesh!;
        var before = mesh.vertices;
        var hole = new GameObject("Hole");
        // Must match the ground's opening, or no vertex would be near enough to become rim.
        hole.transform.position = new Vector3(0, 0, -7);
        var opening = hole.AddComponent<Hole_mesh>();
        opening.Filter = filter;
        opening.MeshCollider = collider;
        opening.Hole_size = size;
        _rt.Frame(GameClock.FixedStep);

        hole.transform.position = to;
        _rt.Frame(GameClock.FixedStep);

        var after = mesh.vertices;
        var rim = opening.VerIndexes.ToHashSet();
        // All 64 are found for each Hole_size, even 0, so the size scales the rim but does not
        // change which vertices belong to it.
        Assert.Equal(64, rim.Count);
        // With size 1.6 each vertex lies 1.6 times its stored offset from the hole; with size 0
        // they all meet at the hole's position, its height included.
        for (int k = 0; k < opening.VerIndexes.Count; k++)
            Assert.Equal(to + (opening.offset[k] * size), after[opening.VerIndexes[k]]);
        for (int i = 0; i < after.Length; i++)
        {
            if (!rim.Contains(i)) Assert.Equal(before[i], after[i]);
        }

        // The changed mesh went back to the filter and the collider.
        Assert.Same(mesh, filter.sharedMesh);
        Assert.Same(mesh, collider.sharedMesh);
    }

    [Fact]
    public void Without_a_ground_mesh_the_hole_still_starts_and_the_error_is_logged()
    {
        var hole = new GameObject("Hole");
        hole.transform.position = new Vector3(3, 0, 3);
        var opening = hole.AddComponent<Hole_mesh>();
        // Two frames, so that both the start and a later step run with no filter or collider
        // assigned.
        _rt.Frame(GameClock.FixedStep);
        _rt.Frame(GameClock.FixedStep);

        Assert.Equal(Hole_mesh.StartPosition, hole.transform.position);
        Assert.Empty(opening.VerIndexes);
        Assert.True(_rt.Log.ContainsPart("no ground mesh"));
    }
}
