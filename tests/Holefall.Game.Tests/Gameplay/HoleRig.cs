using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Gameplay;
using Holefall.Platform.Glide;

namespace Holefall.Game.Tests.Gameplay;

/// <summary>
/// A small level built in code: slanted main camera, ground with its opening, the hole with its
/// controller, opening and suction, the mouth below and the touch input object.
/// </summary>
internal sealed class HoleRig : IDisposable
{
    public Runtime Rt { get; } = new(new RuntimeOptions { RethrowExceptions = true });

    public GameObject Hole { get; }

    public glide Glide { get; }

    public EatTheBoxes Suction { get; }

    public Hole_mesh? Opening { get; }

    public GameObject? Ground { get; }

    public GameObject Touch { get; }

    public HoleRig(bool camera = true, bool ground = true, Vector3? holeAt = null)
    {
        if (camera)
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.transform.position = new Vector3(0, 14, -16);
            cam.transform.LookAt(new Vector3(0, 0, -1), Vector3.UnitY);
            cam.AddComponent<Camera>();
        }

        new GameObject("Mouth").transform.position = new Vector3(0, -1.5f, 0);
        Touch = new GameObject(GlideTouch.ObjectName);
        Touch.AddComponent<GlideTouch>();

        if (ground)
        {
            Ground = new GameObject("Ground");
            Ground.AddComponent<MeshFilter>();
            Ground.AddComponent<MeshCollider>();
            Ground.AddComponent<GroundBuilder>();
        }

        Hole = new GameObject("Hole");
        Hole.transform.position = holeAt ?? Hole_mesh.StartPosition;
        Glide = Hole.AddComponent<glide>();
        if (ground)
        {
            Opening = Hole.AddComponent<Hole_mesh>();
            Opening.Filter = Ground!.GetComponent<MeshFilter>();
            Opening.MeshCollider = Ground.GetComponent<MeshCollider>();
            Opening.Hole_size = 1;
        }

        Suction = Hole.AddComponent<EatTheBoxes>();
        Suction.layerint = LayerMask.Of(8, 11, 12);
    }

    public void Dispose() => Rt.Dispose();

    /// <summary>One frame of one physics step.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Rt.Frame(GameClock.FixedStep);
    }

    /// <summary>One physics-step frame with these fingers down (index, screen x, y); fingers left out are lifted.</summary>
    public void Fingers(params (int Index, float X, float Y)[] fingers)
    {
        Rt.Input.BeginFrame();
        foreach (var (i, x, y) in fingers) Rt.Input.SetFinger(i, new Vector2(x, y));
        Rt.Input.EndFrame();
        Step();
    }

    /// <summary>Drags one finger from a screen point by a screen offset in even moves, then lifts it.</summary>
    public void Drag(Vector2 from, Vector2 by, int moves = 10)
    {
        Fingers((0, from.X, from.Y));
        for (int i = 1; i <= moves; i++)
        {
            var p = from + (by * i / moves);
            Fingers((0, p.X, p.Y));
        }

        Fingers();
    }
}
