using System.Numerics;

namespace Holefall.Engine;

/// <summary>An object placed for the camera's view: when a <see cref="ViewFit"/> moves the camera, it moves by as much.</summary>
public sealed class KeepWithCamera : Component;

/// <summary>
/// Places its camera so that a box of the world, and everything standing in it when the scene
/// starts, is seen whole in the part of the screen the interface leaves free. The camera keeps its
/// rotation and field of view; only its position changes, once at the start and again when the
/// screen changes shape. While a <see cref="menu"/> is set and hidden, other bands hold (the
/// interface of play leaves more of the screen free than a menu's), and the camera glides between
/// the two places as the menu comes and goes.
/// </summary>
/// <remarks>
/// For a fixed rotation and field of view, "this point is inside that screen rectangle" is linear
/// in the camera's position, so the fit is exact: the nearest camera distance at which a sideways
/// and an up-down offset exist that keep every point inside, found by bisection. What height is
/// left over goes above the box or below it as <see cref="slack"/> says.
/// </remarks>
public sealed class ViewFit : Behaviour
{
    /// <summary>Corners of the world box always in view (the field and its kerbs).</summary>
    public Vector3 boxMin = new(-1, 0, -1), boxMax = new(1, 0, 1);

    /// <summary>Reference pixels (of the 1080 × 1920 layout) kept clear at the top, the bottom and each side.</summary>
    public float topBand, bottomBand, sideMargin;

    /// <summary>Share of the spare height that lies above the box: 1 sets it on the bottom band, 0 under the top one.</summary>
    public float slack = 0.5f;

    /// <summary>Objects standing in the box are kept in view up to this height; anything taller is cut there.</summary>
    public float maxHeight = 8f;

    /// <summary>The menu whose bands are <see cref="topBand"/> and <see cref="bottomBand"/>; while it is not shown, the play bands below hold. None: those bands always hold.</summary>
    public GameObject? menu;

    /// <summary>Reference pixels kept clear at the top and the bottom while <see cref="menu"/> is not shown.</summary>
    public float playTopBand, playBottomBand;

    /// <summary><see cref="slack"/> while <see cref="menu"/> is not shown.</summary>
    public float playSlack = 0.5f;

    /// <summary>Seconds the camera takes to glide between the menu's place and the place for play.</summary>
    public float glideSeconds = 0.5f;

    // A camera moved farther than this since the fit belongs to someone else (a flight), and is left alone.
    private const float Moved = 0.5f;

    // Closest a fitted point may come to the camera along its view.
    private const float MinDepth = 0.5f;

    private readonly List<Vector3> _points = new();
    private Vector3 _fitted;
    private int _width, _height;
    private bool _playing;
    private Vector3 _glideFrom, _glideTo;
    private float _glideTime = -1;

    /// <summary>The points the last fit kept in view: the box's corners and the corners of what stood in it.</summary>
    public IReadOnlyList<Vector3> Points => _points;

    protected override void OnStart()
    {
        CollectPoints();
        _playing = Playing;
        Refit();
    }

    protected override void OnLateUpdate()
    {
        var screen = Runtime.Current.Screen;
        bool playing = Playing;
        bool reshaped = screen.Width != _width || screen.Height != _height;
        if (!reshaped && playing == _playing)
        {
            Glide();
            return;
        }

        _playing = playing;
        if (Vector3.Distance(transform.position, _fitted) > Moved)
        {
            // Flying elsewhere: the next scene fits itself.
            _width = screen.Width;
            _height = screen.Height;
            return;
        }

        if (reshaped)
        {
            // A new window shape is taken at once: a glide would show the old picture squeezed.
            _glideTime = -1;
            Refit();
            return;
        }

        var from = transform.position;
        Refit();
        if (glideSeconds <= 0 || Vector3.Distance(from, _fitted) < 1e-4f) return;
        _glideFrom = from;
        _glideTo = _fitted;
        _glideTime = 0;
        Place(from);
    }

    // The menu counts as shown while it is active; with no menu the menu's bands always hold.
    private bool Playing => menu.IsLive() && !menu!.activeInHierarchy;

    private void Glide()
    {
        if (_glideTime < 0) return;
        if (Vector3.Distance(transform.position, _fitted) > Moved)
        {
            // Someone else took the camera (the flight to the next level).
            _glideTime = -1;
            return;
        }

        _glideTime += Time.unscaledDeltaTime;
        float w = MathEx.SmoothStep01(_glideTime / glideSeconds);
        Place(Vector3.Lerp(_glideFrom, _glideTo, w));
        if (w >= 1) _glideTime = -1;
    }

    // Moves the camera, and what was placed for its view with it.
    private void Place(Vector3 position)
    {
        var delta = position - transform.position;
        transform.position = position;
        _fitted = position;
        if (delta == Vector3.Zero) return;
        foreach (var k in GameObject.FindObjectsOfType<KeepWithCamera>()) k.transform.position += delta;
    }

    /// <summary>The screen area kept for the box, in pixels from the bottom left (y up).</summary>
    public (float Left, float Bottom, float Right, float Top) FreeArea()
    {
        var s = Runtime.Current.Screen;
        float k = Canvas.ScaleFactor;
        bool playing = Playing;
        float side = Math.Max(0, sideMargin) * k;
        float top = Math.Max(0, playing ? playTopBand : topBand) * k, bottom = Math.Max(0, playing ? playBottomBand : bottomBand) * k;
        // Bands that would leave nothing free are shrunk in proportion rather than crossing.
        float spare = s.Height - top - bottom;
        if (spare < s.Height * 0.2f)
        {
            float f = s.Height * 0.8f / Math.Max(1e-3f, top + bottom);
            top *= f;
            bottom *= f;
        }

        if (s.Width - (2 * side) < s.Width * 0.5f) side = s.Width * 0.25f;
        return (side, bottom, s.Width - side, s.Height - top);
    }

    /// <summary>Fits the camera to the points now, for the current screen.</summary>
    public void Refit()
    {
        var screen = Runtime.Current.Screen;
        _width = screen.Width;
        _height = screen.Height;
        var cam = GetComponent<Camera>();
        if (cam is null || _points.Count == 0 || screen.Width <= 0 || screen.Height <= 0) return;

        var (left, bottom, right, top) = FreeArea();
        var area = new Vector4(
            (left / screen.Width * 2) - 1, (bottom / screen.Height * 2) - 1,
            (right / screen.Width * 2) - 1, (top / screen.Height * 2) - 1);
        if (Solve(transform.rotation, cam.fieldOfView, cam.aspect, area, _points, Playing ? playSlack : slack) is not { } position) return;
        Place(position);
    }

    /// <summary>
    /// The camera position, for this rotation, vertical field of view (degrees) and aspect, that shows
    /// every point inside <paramref name="area"/> (left, bottom, right, top in -1..1 of the screen) from
    /// as near as possible; null when there are no points or no such position.
    /// </summary>
    public static Vector3? Solve(Quaternion rotation, float fieldOfView, float aspect, Vector4 area, IReadOnlyList<Vector3> points, float slack)
    {
        if (points.Count == 0 || !(aspect > 0) || !(fieldOfView > 0 && fieldOfView < 179)) return null;
        var fwd = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, rotation));
        var up = Vector3.Normalize(Vector3.Transform(Vector3.UnitY, rotation));
        var right = Vector3.Normalize(Vector3.Cross(fwd, up));
        float tanY = MathF.Tan(fieldOfView * MathEx.Deg2Rad / 2), tanX = tanY * aspect;
        if (!(area.Z > area.X && area.W > area.Y)) return null;

        float nearest = float.MaxValue;
        foreach (var p in points) nearest = Math.Min(nearest, Vector3.Dot(p, fwd));

        // Camera = a·right + b·up + c·forward. The farther back (smaller c), the roomier; find the largest c that fits.
        float hi = nearest - MinDepth, lo = hi - 10;
        for (int i = 0; i < 40 && Offsets(lo) is null; i++) lo = hi - ((hi - lo) * 2);
        if (Offsets(lo) is null) return null;
        for (int i = 0; i < 48; i++)
        {
            float mid = (lo + hi) / 2;
            if (Offsets(mid) is null) hi = mid;
            else lo = mid;
        }

        var (aMin, aMax, bMin, bMax) = Offsets(lo)!.Value;
        float a = (aMin + aMax) / 2;
        // The highest camera (largest b) puts the points lowest on the screen.
        float b = bMin + ((bMax - bMin) * Math.Clamp(slack, 0f, 1f));
        var position = (right * a) + (up * b) + (fwd * lo);
        return MathEx.IsFinite(position) ? position : null;

        (float, float, float, float)? Offsets(float c)
        {
            float aMin = float.MinValue, aMax = float.MaxValue, bMin = float.MinValue, bMax = float.MaxValue;
            foreach (var p in points)
            {
                float depth = Vector3.Dot(p, fwd) - c;
                if (depth < MinDepth) return null;
                float x = Vector3.Dot(p, right), y = Vector3.Dot(p, up);
                // Seen at screen x = (x - a) / (depth·tanX), which must lie in [area.X, area.Z]; likewise y and b.
                aMin = Math.Max(aMin, x - (area.Z * tanX * depth));
                aMax = Math.Min(aMax, x - (area.X * tanX * depth));
                bMin = Math.Max(bMin, y - (area.W * tanY * depth));
                bMax = Math.Min(bMax, y - (area.Y * tanY * depth));
            }

            return aMin <= aMax && bMin <= bMax ? (aMin, aMax, bMin, bMax) : null;
        }
    }

    /// <summary>The box's corners, and the world bounds' corners of every drawn thing that stands inside its footprint.</summary>
    private void CollectPoints()
    {
        _points.Clear();
        AddBox(boxMin, boxMax);
        var self = gameObject;
        foreach (var r in GameObject.FindObjectsOfType<MeshRenderer>())
        {
            var go = r.gameObject;
            if (go == self || go.GetComponent<MeshFilter>()?.sharedMesh is not { } mesh) continue;
            var (min, max) = WorldBounds(mesh, go.transform.localToWorldMatrix);
            if (min.X < boxMin.X - 0.01f || max.X > boxMax.X + 0.01f || min.Z < boxMin.Z - 0.01f || max.Z > boxMax.Z + 0.01f) continue;
            // Below the ground (the pit) or hanging high above the box (not standing in it).
            if (max.Y < boxMin.Y - 0.01f || min.Y > boxMin.Y + maxHeight) continue;
            AddBox(new Vector3(min.X, Math.Max(min.Y, boxMin.Y), min.Z), new Vector3(max.X, Math.Min(max.Y, boxMin.Y + maxHeight), max.Z));
        }
    }

    private void AddBox(Vector3 min, Vector3 max)
    {
        for (int i = 0; i < 8; i++)
            _points.Add(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z));
    }

    /// <summary>World-aligned bounds of a mesh under a transform.</summary>
    public static (Vector3 Min, Vector3 Max) WorldBounds(Mesh mesh, Matrix4x4 toWorld)
    {
        var (lo, hi) = mesh.GetBounds();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var w = Vector3.Transform(corner, toWorld);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }

        return (min, max);
    }
}
