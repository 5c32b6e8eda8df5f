using System.Numerics;
using Holefall.Engine;

namespace Holefall.Game.Gameplay;

/// <summary>
/// Builds the level ground with its modelled opening into this object's mesh filter and mesh
/// collider at creation, so a level file only names the sizes.
/// </summary>
public class GroundBuilder : Behaviour
{
    /// <summary>Centre of the modelled opening: where the scene puts the hole.</summary>
    public Vector3 opening = new(0, 0, -7);

    public float rimRadius = 0.8f;

    /// <summary>Number of rim vertices, a multiple of 4.</summary>
    public int rimVertices = 64;

    /// <summary>Half size of the square the rim is joined to; well beyond the play area.</summary>
    public float halfSize = 12f;

    /// <summary>Half size of the ground's far edge.</summary>
    public float outerHalfSize = 40f;

    public float tileSize = 2f;

    protected override void OnCreate()
    {
        var t = transform;
        // The hole compares mesh coordinates with world positions directly.
        if (t.position != Vector3.Zero || t.rotation != Quaternion.Identity || t.lossyScale != Vector3.One)
            Log.Error($"[GroundBuilder] '{name}' must sit at the world origin, unrotated and unscaled, for the opening to follow the hole");

        Mesh mesh;
        try
        {
            mesh = GroundMesh.Build(new GroundMesh.Settings
            {
                Opening = opening,
                RimRadius = rimRadius,
                RimVertices = rimVertices,
                HalfSize = halfSize,
                OuterHalfSize = outerHalfSize,
                TileSize = tileSize,
            });
        }
        catch (ArgumentException e)
        {
            Log.Error($"[GroundBuilder] '{name}': {e.Message}");
            return;
        }

        var filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        filter.mesh = mesh;
        var collider = GetComponent<MeshCollider>();
        if (collider is not null) collider.sharedMesh = mesh;
    }
}
