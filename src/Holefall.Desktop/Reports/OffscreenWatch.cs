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
/// lies inside the screen. Objects gone below the ground (falling in, or swallowed) and the frames from
/// the start of the camera's flight to the next level until that level comes are left out. Headless
/// runs measure the virtual screen.
/// </remarks>
public sealed class OffscreenWatch
{
    // An object whose origin is below this has gone into the opening.
    private const float BelowY = -0.5f;

    private readonly List<(GameObject Object, float Radius)> _watched = new();
    private Scene? _scene;
    private Camera? _camera;
    private seeksteer? _flight;
    private bool _flown;

    /// <summary>The most boxes and gems outside the view in any one frame so far.</summary>
    public int Most { get; private set; }

    /// <summary>Looks at the picture the camera makes after a frame's update.</summary>
    public void Observe(Runtime rt)
    {
        if (!ReferenceEquals(rt.ActiveScene, _scene)) Watch(rt.ActiveScene);
        if (_watched.Count == 0 || !_camera.IsLive() || !_camera!.isActiveAndEnabled) return;
        // Once the flight to the next level has begun the level is over, also after the flight switches
        // itself off near its last waypoint, with the camera down in the opening, while the next scene loads.
        _flown |= _flight.IsLive() && _flight!.isActiveAndEnabled;
        if (_flown) return;
        Most = Math.Max(Most, Count(_camera));
    }

    /// <summary>How many watched objects the camera does not show whole on the runtime's screen.</summary>
    public int Count(Camera camera)
    {
        var view = new View(camera);
        int outside = 0;
        foreach (var (obj, radius) in _watched)
        {
            if (!obj.IsAlive || !obj.activeInHierarchy) continue;
            var centre = obj.transform.position;
            if (centre.Y < BelowY) continue;
            if (!view.Shows(centre, radius)) outside++;
        }

        return outside;
    }

    /// <summary>The camera's projection, worked out once a frame (the camera's own conversion works out its axes on every call).</summary>
    private readonly struct View
    {
        private readonly Vector3 _position, _forward, _up, _right;
        private readonly float _tanX, _tanY;

        public View(Camera camera)
        {
            (_position, _forward, _up, _right) = camera.Basis();
            _tanY = MathF.Tan(camera.fieldOfView * MathEx.Deg2Rad / 2);
            _tanX = _tanY * camera.aspect;
        }

        /// <summary>Whether the cube of this half-size round the centre lies wholly on the screen.</summary>
        public bool Shows(Vector3 centre, float half)
        {
            // Most objects lie well inside: a bound on how far any point within the cube's sphere
            // can project from the centre settles them with one projection.
            var (x, y, z) = ToCamera(centre);
            float r = half * 1.7321f;
            if (z - r > 1e-3f)
            {
                float ex = r * (1 + MathF.Abs(x / z)) / ((z - r) * _tanX);
                float ey = r * (1 + MathF.Abs(y / z)) / ((z - r) * _tanY);
                float nx = x / (z * _tanX), ny = y / (z * _tanY);
                if (Math.Abs(nx) + ex <= 1 && Math.Abs(ny) + ey <= 1) return true;
            }

            for (int i = 0; i < 8; i++)
            {
                var corner = centre + new Vector3((i & 1) == 0 ? -half : half, (i & 2) == 0 ? -half : half, (i & 4) == 0 ? -half : half);
                var (cx, cy, cz) = ToCamera(corner);
                if (cz <= 0 || MathF.Abs(cx / (cz * _tanX)) > 1 || MathF.Abs(cy / (cz * _tanY)) > 1) return false;
            }

            return true;
        }

        private (float X, float Y, float Z) ToCamera(Vector3 world)
        {
            var d = world - _position;
            return (Vector3.Dot(d, _right), Vector3.Dot(d, _up), Vector3.Dot(d, _forward));
        }
    }

    private void Watch(Scene scene)
    {
        _scene = scene;
        _flown = false;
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
