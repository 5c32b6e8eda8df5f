using System.Numerics;
using Holefall.Engine;

namespace Holefall.Game.Gameplay;

/// <summary>
/// The suction field on the hole: while play is on it pulls every body within <see cref="distance"/>
/// on the layers of <see cref="layerint"/> towards the hole. Its <see cref="Starttoeat"/> is the
/// game's switch that says play is on.
/// </summary>
public class EatTheBoxes : Behaviour
{
    private static readonly RuntimeStatic<EatTheBoxes?> Live = new(null);

    /// <summary>The live suction field of the current level.</summary>
    public static EatTheBoxes? eatTheBoxes
    {
        get => Live.Value;
        set => Live.Value = value;
    }

    /// <summary>Play is on: the suction runs and the hole may move.</summary>
    public bool Starttoeat;

    /// <summary>Suction radius, world units.</summary>
    public float distance;

    /// <summary>Size of the pull on an ordinary object.</summary>
    public float speed;

    /// <summary>Height offset of the editor drawing of the suction sphere.</summary>
    public float Gizmo_hight;

    /// <summary>Layers whose colliders are pulled.</summary>
    public LayerMask layerint;

    /// <summary>How the pull is applied.</summary>
    public ForceMode forcemode;

    /// <summary>Pull on a bomb, far weaker than on anything else.</summary>
    public const float BombPull = 2f;

    private Collider[] _hits = new Collider[64];

    protected override void OnCreate()
    {
        if (!eatTheBoxes.IsLive()) eatTheBoxes = this;
    }

    protected override void OnStart()
    {
        var mouth = GameObject.Find("Mouth");
        if (mouth is null) Log.Error("[EatTheBoxes] the scene has no object \"Mouth\"");
        else mouth.transform.localScale = new Vector3(50, 0.1f, 50);

        eatTheBoxes = this;
        distance = 5;
        speed = 55;
        forcemode = ForceMode.Force;

        // Boxes saved free start frozen and boxes saved frozen start free.
        foreach (var box in GameObject.FindGameObjectsWithTag("box"))
        {
            var body = box.GetComponent<Rigidbody>();
            if (body is not null) body.isKinematic = !body.isKinematic;
        }
    }

    protected override void OnPhysicsStep()
    {
        if (Starttoeat) CatchTheBoxes(transform.position, distance, layerint);
    }

    /// <summary>Pulls every body within <paramref name="radius"/> of <paramref name="center"/> on the given layers towards it.</summary>
    public void CatchTheBoxes(Vector3 center, float radius, LayerMask LayerName)
    {
        int n;
        while ((n = Physics.OverlapSphereNonAlloc(center, radius, _hits, LayerName)) == _hits.Length)
            _hits = new Collider[_hits.Length * 2];

        for (int i = 0; i < n; i++)
        {
            var hit = _hits[i];
            _hits[i] = null!;
            var body = hit.gameObject.GetComponent<Rigidbody>();
            if (body is null) continue;

            var d = center - hit.transform.position;
            float len = d.Length();
            var dir = len > 0.00001f ? d / len : Vector3.Zero;
            var force = (hit.CompareTag("bomb") ? BombPull : speed) * dir;
            // Applied at the hole, not at the body's centre, so the body also turns towards the hole.
            body.AddForceAtPosition(force, center, forcemode);
        }
    }
}
