using System.Numerics;
using Holefall.Engine;
using Raylib_cs;
using Camera = Holefall.Engine.Camera;

namespace Holefall.Desktop;

/// <summary>
/// Draws every active mesh renderer through the main camera, lit by the scene's light. Objects
/// sharing a mesh (a level's crates) go to the GPU in one instanced draw.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.45f));

    private readonly LitShader _shader = new();
    private readonly MeshCache _meshes;
    private readonly Dictionary<MeshCache.Entry, Batch> _batches = new(ReferenceEqualityComparer.Instance);
    private readonly List<Batch> _order = new();

    public SceneRenderer(LogBook log)
    {
        _meshes = new MeshCache(log);
        if (!_shader.IsValid) log.Write(LogLevel.Error, "Renderer: the lit shader did not compile; objects are not drawn");
    }

    private sealed class Batch
    {
        public MeshCache.Entry Mesh = null!;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;

        public void Add(in Matrix4x4 m)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            Transforms[Count++] = m;
        }
    }

    /// <summary>Clears the screen to the camera's background and draws the scene; nothing 3D without a camera.</summary>
    public void Draw(Runtime rt)
    {
        var camera = Camera.main;
        Raylib.ClearBackground((camera?.backgroundColor ?? new Holefall.Engine.Color(0.55f, 0.78f, 0.95f)).ToRaylib());
        _meshes.Trim(rt.Clock.FrameCount);
        if (camera is null || !_shader.IsValid) return;

        var (pos, fwd, up, _) = camera.Basis();
        var cam = new Camera3D
        {
            Position = pos,
            Target = pos + fwd,
            Up = up,
            FovY = camera.fieldOfView,
            Projection = CameraProjection.Perspective,
        };

        SetLight();
        Collect(rt.Clock.FrameCount);

        Rlgl.SetClipPlanes(Math.Max(0.01f, camera.nearClipPlane), Math.Max(camera.nearClipPlane + 1f, camera.farClipPlane));
        Raylib.BeginMode3D(cam);
        foreach (var b in _order)
        {
            if (b.Count > 0) Raylib.DrawMeshInstanced(b.Mesh.Mesh, _shader.Material, b.Transforms, b.Count);
        }

        Raylib.EndMode3D();
    }

    private void SetLight()
    {
        var light = GameObject.FindObjectOfType<Holefall.Engine.Light>();
        if (light is null)
        {
            _shader.SetLight(DefaultLightDirection, new Vector3(0.75f), new Vector3(0.45f));
            return;
        }

        var dir = light.transform.forward;
        if (dir.LengthSquared() < 1e-8f) dir = DefaultLightDirection;
        var c = light.color;
        float k = float.IsFinite(light.intensity) ? Math.Max(0, light.intensity) : 1f;
        _shader.SetLight(dir, new Vector3(c.r, c.g, c.b) * k, new Vector3(light.ambient.r, light.ambient.g, light.ambient.b));
    }

    private void Collect(long frame)
    {
        foreach (var b in _order) b.Count = 0;
        foreach (var r in GameObject.FindObjectsOfType<MeshRenderer>())
        {
            if (!r.enabled) continue;
            var mesh = r.GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh is null) continue;
            var entry = _meshes.Get(mesh, frame);
            if (entry is null) continue;
            if (!_batches.TryGetValue(entry, out var batch))
            {
                batch = new Batch { Mesh = entry };
                _batches[entry] = batch;
                _order.Add(batch);
            }

            var model = RaylibConvert.ToRaylib(r.transform.localToWorldMatrix);
            batch.Add(LitShader.Pack(model, r.material.color, r.material.unlit));
        }

        // Batches of meshes the cache let go are dropped with them.
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            var b = _order[i];
            if (b.Count == 0 && b.Mesh.LastUsed != frame)
            {
                _batches.Remove(b.Mesh);
                _order.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _shader.Dispose();
    }
}
