using System.Numerics;

namespace Holefall.Engine;

/// <summary>
/// A perspective camera looking along its object's forward. Screen points are in pixels of the
/// runtime's screen, origin bottom-left, y up; z is the depth in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 50f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 200f;
    public Color backgroundColor = new(0.55f, 0.78f, 0.95f);

    internal override void OnActiveChanged(bool active) => Runtime.Current.Live<Camera>().Set(this, active);

    /// <summary>The main camera: the first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? main
    {
        get
        {
            // Read every frame by the renderer and the touch input: the runtime keeps the list.
            Camera? any = null;
            foreach (var c in Runtime.Current.Live<Camera>().Items)
            {
                if (c.CompareTag("MainCamera")) return c;
                any ??= c;
            }

            return any;
        }
    }

    private static ScreenInfo ScreenSize => Runtime.Current.Screen;

    public float aspect => ScreenSize.Height > 0 ? ScreenSize.Width / (float)ScreenSize.Height : 1f;

    /// <summary>World point to screen point (pixels, y up) with depth in z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var (pos, fwd, up, right) = Basis();
        var d = world - pos;
        float depth = Vector3.Dot(d, fwd);
        float tanY = MathF.Tan(fieldOfView * MathEx.Deg2Rad / 2);
        float tanX = tanY * aspect;
        float z = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        float ndcX = Vector3.Dot(d, right) / (z * tanX);
        float ndcY = Vector3.Dot(d, up) / (z * tanY);
        return new Vector3((ndcX + 1) * 0.5f * ScreenSize.Width, (ndcY + 1) * 0.5f * ScreenSize.Height, depth);
    }

    /// <summary>Screen point (pixels, y up) at depth z to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (pos, fwd, up, right) = Basis();
        float tanY = MathF.Tan(fieldOfView * MathEx.Deg2Rad / 2);
        float tanX = tanY * aspect;
        float ndcX = (screen.X / Math.Max(1, ScreenSize.Width) * 2) - 1;
        float ndcY = (screen.Y / Math.Max(1, ScreenSize.Height) * 2) - 1;
        var dir = fwd + (right * ndcX * tanX) + (up * ndcY * tanY);
        return pos + (dir * screen.Z);
    }

    /// <summary>The ray from the camera through a screen point.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var far = ScreenToWorldPoint(new Vector3(screen, 1));
        var pos = transform.position;
        return (pos, Vector3.Normalize(far - pos));
    }

    /// <summary>Position, forward, up and screen-right of the camera in world space.</summary>
    public (Vector3 Position, Vector3 Forward, Vector3 Up, Vector3 Right) Basis()
    {
        var t = transform;
        var fwd = Vector3.Normalize(t.forward);
        var up = Vector3.Normalize(t.up);
        // Right-handed: looking along forward with up, the screen's right is forward × up.
        var right = Vector3.Normalize(Vector3.Cross(fwd, up));
        return (t.position, fwd, up, right);
    }
}
