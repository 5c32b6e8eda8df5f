using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Gameplay;

namespace Holefall.Desktop;

/// <summary>
/// Counts, once a frame, the boxes and gems on a level's field that the main camera does not show
/// whole, and keeps the most seen in any frame of the run. A player cannot swallow what they cannot see.
/// </summary>
/// <remarks>
/// An object counts as shown when a cube round it, as wide as the object and centred where it is now,
/// lies inside the screen. Objects gone below the ground (falling in, or swallowed) and frames in which
/// the camera flies to the next level are left out. Headless runs measure the virtual screen.
/// </remarks>
public sealed class OffscreenWatch
{
    // An object whose origin is below this has gone into the opening.
    private const float BelowY = -0.5f;

    private readonly List<(GameObject Object, float Radius)> _watched = new();
    private Scene? _scene;
    private Camera? _camera;
    private seeksteer? _flight;

    /// <summary>The most boxes and gems outside the view in any one frame so far.</summary>
    public int Most { get; private set; }

    /// <summary>Looks at the picture the camera makes after a frame's update.</summary>
    public void Observe(Runtime rt)
    {
        if (!ReferenceEquals(rt.ActiveScene, _scene)) Watch(rt.ActiveScene);
        if (_watched.Count == 0 || !_camera.IsLive() || !_camera!.isActiveAndEnabled) return;
        if (_flight.IsLive() && _flight!.isActiveAndEnabled) return;
        Most = Math.Max(Most, Count(_camera, rt.Screen.Width, rt.Screen.Height));
    }

    /// <summary>How many watched objects the camera does not show whole on a screen of this size.</summary>
    public int Count(Camera camera, int width, int height)
    {
        int outside = 0;
        foreach (var (obj, radius) in _watched)
        {
            if (!obj.IsAlive || !obj.activeInHierarchy) continue;
            var centre = obj.transform.position;
            if (centre.Y < BelowY) continue;
            if (!Shown(camera, centre, radius, width, height)) outside++;
        }

        return outside;
    }

    private static bool Shown(Camera camera, Vector3 centre, float radius, int width, int height)
    {
        for (int i = 0; i < 8; i++)
        {
            var corner = centre + new Vector3((i & 1) == 0 ? -radius : radius, (i & 2) == 0 ? -radius : radius, (i & 4) == 0 ? -radius : radius);
            var s = camera.WorldToScreenPoint(corner);
            if (s.Z <= 0 || s.X < 0 || s.X > width || s.Y < 0 || s.Y > height) return false;
        }

        return true;
    }

    private void Watch(Scene scene)
    {
        _scene = scene;
        _watched.Clear();
        _camera = Camera.main;
        _flight = _camera?.GetComponent<seeksteer>();
        foreach (var body in GameObject.FindObjectsOfType<Rigidbody>())
        {
            var go = body.gameObject;
            if (go.tag != "box" && go.layer != Holefall.Game.Foundation.Layers.Gem) continue;
            _watched.Add((go, HalfSize(go)));
        }
    }

    /// <summary>Half the widest extent of the object's drawn parts, as it stands at level start.</summary>
    private static float HalfSize(GameObject go)
    {
        var centre = go.transform.position;
        float r = 0.1f;
        var renderers = new List<MeshRenderer>();
        go.GetComponentsInChildren(renderers);
        foreach (var renderer in renderers)
        {
            if (renderer.GetComponent<MeshFilter>()?.sharedMesh is not { } mesh) continue;
            var (min, max) = ViewFit.WorldBounds(mesh, renderer.transform.localToWorldMatrix);
            var extent = Vector3.Max(Vector3.Abs(min - centre), Vector3.Abs(max - centre));
            r = Math.Max(r, Math.Max(extent.X, Math.Max(extent.Y, extent.Z)));
        }

        return r;
    }
}
