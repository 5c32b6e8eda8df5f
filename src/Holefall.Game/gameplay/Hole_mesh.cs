using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Feedback;

namespace Holefall.Game.Gameplay;

/// <summary>
/// Makes the opening modelled into the ground follow the hole: the rim vertices near the hole's
/// scene position are kept as offsets and put back around the hole on every physics step.
/// </summary>
/// <remarks>
/// Mesh coordinates are compared with world positions as they are, so the ground sits at the
/// world origin, unrotated and unscaled.
/// </remarks>
public class Hole_mesh : Behaviour
{
    /// <summary>The ground's mesh filter: the mesh is taken from it and given back to it.</summary>
    public MeshFilter? Filter;

    /// <summary>The ground's own mesh, taken from <see cref="Filter"/> at level start.</summary>
    public Mesh? mesh;

    /// <summary>Indices of the rim vertices in the ground mesh.</summary>
    public List<int> VerIndexes = new();

    /// <summary>Offset of each rim vertex from the hole at level start (same order as <see cref="VerIndexes"/>).</summary>
    public List<Vector3> offset = new();

    /// <summary>Scale of the offsets when the rim is placed; 0 closes the opening.</summary>
    public float Hole_size;

    /// <summary>Vertices closer than this to the hole form the rim.</summary>
    public float DetectionRadius = 1f;

    /// <summary>The ground's mesh collider, given the changed mesh every physics step.</summary>
    public MeshCollider? MeshCollider;

    /// <summary>Where every level's hole starts.</summary>
    public static readonly Vector3 StartPosition = new(0, 0, -7);

    protected override void OnStart()
    {
        mesh = Filter.IsLive() ? Filter!.mesh : null;
        if (mesh is null) Log.Error($"[Hole_mesh] '{name}': no ground mesh to open (Filter is not set or holds no mesh)");
        else FindRim(mesh, transform.position);

        transform.position = StartPosition;
        PlaceHoleSound();
    }

    private void FindRim(Mesh ground, Vector3 h)
    {
        var verts = ground.VerticesReadOnly;
        for (int i = 0; i < verts.Length; i++)
        {
            var v = verts[i];
            if (Vector3.Distance(h, v) < DetectionRadius)
            {
                VerIndexes.Add(i);
                offset.Add(v - h);
            }
        }
    }

    // The sound service's step of the level start: a copy of its hole sound object goes under
    // "HoleController" once the hole stands at its start position, and stays with the level.
    private static void PlaceHoleSound()
    {
        var template = AudioSourceManager.GetInstance()?.Saund;
        if (!template.IsLive()) return;
        var controller = GameObject.Find("HoleController");
        if (controller is null)
        {
            Log.Error("[Hole_mesh] the level has no active object \"HoleController\" for the hole's sound");
            return;
        }

        var copy = GameObject.Instantiate(template!, controller.transform);
        copy.transform.position = controller.transform.position;
        copy.transform.rotation = Quaternion.Identity;
    }

    protected override void OnPhysicsStep()
    {
        if (mesh is null) return;
        var h = transform.position;
        var verts = mesh.VertexSpan;
        bool moved = false;
        for (int k = 0; k < VerIndexes.Count; k++)
        {
            var target = h + (offset[k] * Hole_size);
            ref var v = ref verts[VerIndexes[k]];
            if (v == target) continue;
            v = target;
            moved = true;
        }

        // An unchanged rim keeps the mesh's version, so nothing downstream rebuilds for a hole at rest.
        if (moved) mesh.MarkVerticesChanged();
        if (Filter.IsLive()) Filter!.mesh = mesh;
        if (MeshCollider.IsLive()) MeshCollider!.sharedMesh = mesh;
    }
}
