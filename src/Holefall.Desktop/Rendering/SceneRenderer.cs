using System.Numerics;
using Holefall.Engine;
using Raylib_cs;
using Camera = Holefall.Engine.Camera;

namespace Holefall.Desktop;

/// <summary>
/// Draws every active mesh renderer through the main camera, lit by the scene's light. Objects
/// sharing a mesh (a level's crates) go to the GPU in one instanced draw, from instance matrices
/// kept on the GPU (only those of objects that moved are sent again).
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.45f));

    private readonly LitShader _shader = new();
    private readonly MeshCache _meshes;
    private readonly Dictionary<MeshCache.Entry, Batch> _batches = new(ReferenceEqualityComparer.Instance);
    private readonly List<Batch> _order = new();
    // Objects fading out (colour alpha below 1) are drawn after the solid ones, without writing depth.
    private readonly Dictionary<MeshCache.Entry, Batch> _fadingBatches = new(ReferenceEqualityComparer.Instance);
    private readonly List<Batch> _fadingOrder = new();
    private readonly List<(Vector3 Center, float Radius, float Alpha)> _shadows = new();
    private readonly Texture2D _shadowTexture;
    private readonly BlobShadows _blobs;

    private readonly ParticleRenderer? _particles;

    public SceneRenderer(LogBook log, ParticleRenderer? particles = null)
    {
        _particles = particles;
        _meshes = new MeshCache(log);
        if (!_shader.IsValid) log.Write(LogLevel.Error, "Renderer: the lit shader did not compile; objects are not drawn");
        _shadowTexture = ShadowTexture();
        _blobs = new BlobShadows(_shadowTexture);
    }

    /// <summary>Height of the ground that blob shadows lie on.</summary>
    public const float GroundY = 0f;

    private sealed class Batch
    {
        public MeshCache.Entry Mesh = null!;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
        public readonly InstanceBuffer Gpu = new();

        public void Add(in Matrix4x4 m)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            Transforms[Count++] = m;
        }
    }

    /// <summary>Draw calls of the last frame's world: one per batch of a mesh, one for the shadows.</summary>
    public int Draws { get; private set; }

    /// <summary>Clears the screen to the camera's background and draws the scene; nothing 3D without a camera.</summary>
    public void Draw(Runtime rt)
    {
        Draws = 0;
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

        SetLight(rt);
        Collect(rt, rt.Clock.FrameCount);

        Rlgl.SetClipPlanes(Math.Max(0.01f, camera.nearClipPlane), Math.Max(camera.nearClipPlane + 1f, camera.farClipPlane));
        Raylib.BeginMode3D(cam);
        foreach (var b in _order) Draw(b);
        DrawShadows();
        DrawFading();
        _particles?.DrawWorld(rt, pos, fwd, up);
        Raylib.EndMode3D();
    }

    private void Draw(Batch b)
    {
        if (b.Count == 0) return;
        b.Gpu.Update(b.Transforms, b.Count);
        b.Gpu.Draw(b.Mesh.Mesh, _shader.Shader, b.Count);
        Draws++;
    }

    private void SetLight(Runtime rt)
    {
        var lights = rt.Live<Holefall.Engine.Light>().Items;
        var light = lights.Count > 0 ? lights[0] : null;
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

    private void DrawFading()
    {
        bool any = false;
        foreach (var b in _fadingOrder) any |= b.Count > 0;
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var b in _fadingOrder) Draw(b);

        Rlgl.EnableDepthMask();
    }

    private void Collect(Runtime rt, long frame)
    {
        foreach (var b in _order) b.Count = 0;
        foreach (var b in _fadingOrder) b.Count = 0;
        _shadows.Clear();
        foreach (var r in rt.Live<MeshRenderer>().Items)
        {
            var mesh = r.GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh is null) continue;
            var material = r.material;
            float alpha = material.color.a;
            if (!(alpha > 0.002f)) continue;
            var entry = _meshes.Get(mesh, frame);
            if (entry is null) continue;
            bool fading = alpha < 0.999f;
            var batches = fading ? _fadingBatches : _batches;
            if (!batches.TryGetValue(entry, out var batch))
            {
                batch = new Batch { Mesh = entry };
                batches[entry] = batch;
                (fading ? _fadingOrder : _order).Add(batch);
            }

            // Only what moved or changed is worked out again; most of a level rests most of the time.
            ref var drawn = ref r.Drawn;
            long stamp = r.transform.PoseStamp;
            bool shadows = r.castShadows && !material.unlit;
            if (drawn.Stamp != stamp || drawn.Mesh != entry || drawn.Color != material.color || drawn.Unlit != material.unlit || drawn.Shadows != shadows)
            {
                var world = r.transform.localToWorldMatrix;
                // In the GPU's order, as raylib's instanced draw would send it.
                drawn.Packed = Matrix4x4.Transpose(LitShader.Pack(RaylibConvert.ToRaylib(world), material.color, material.unlit));
                (drawn.Shadow, drawn.ShadowAlpha) = shadows ? Shadow(entry, world, r.transform.lossyScale, Math.Min(1f, alpha)) : default;
                drawn.Stamp = stamp;
                drawn.Mesh = entry;
                drawn.Color = material.color;
                drawn.Unlit = material.unlit;
                drawn.Shadows = shadows;
            }

            batch.Add(drawn.Packed);
            if (drawn.Shadow.W > 0) _shadows.Add((new Vector3(drawn.Shadow.X, drawn.Shadow.Y, drawn.Shadow.Z), drawn.Shadow.W, drawn.ShadowAlpha));
        }

        Drop(_order, _batches, frame);
        Drop(_fadingOrder, _fadingBatches, frame);
    }

    /// <summary>Batches of meshes the cache let go are dropped with them.</summary>
    private static void Drop(List<Batch> order, Dictionary<MeshCache.Entry, Batch> batches, long frame)
    {
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var b = order[i];
            if (b.Count == 0 && b.Mesh.LastUsed != frame)
            {
                b.Gpu.Dispose();
                batches.Remove(b.Mesh);
                order.RemoveAt(i);
            }
        }
    }

    /// <summary>A soft blob under a loose object, fading as it rises; none (radius 0) for flat or huge things (the ground).</summary>
    private static (Vector4 Blob, float Alpha) Shadow(MeshCache.Entry mesh, in Matrix4x4 world, Vector3 scale, float opacity)
    {
        var size = (mesh.Max - mesh.Min) * Vector3.Abs(scale);
        float footprint = Math.Max(size.X, size.Z);
        if (footprint > 6f || size.Y < 0.1f * footprint) return default;
        var centre = Vector3.Transform((mesh.Min + mesh.Max) / 2, world);
        float bottom = centre.Y - (size.Y / 2);
        // Gone into the hole: no shadow on the ground above it.
        if (bottom < GroundY - 0.05f) return default;
        float alpha = 0.5f * opacity * Math.Clamp(1f - ((bottom - GroundY) / 5f), 0.25f, 1f);
        return (new Vector4(centre.X, GroundY + 0.015f, centre.Z, footprint * 0.85f), alpha);
    }

    private void DrawShadows()
    {
        if (_shadows.Count == 0) return;
        _blobs.Draw(_shadows);
        Draws++;
    }

    private static Texture2D ShadowTexture() => Pictures.Upload(64, 64, PictureArt.Render("shadow", 64)!);

    public void Dispose()
    {
        foreach (var b in _order) b.Gpu.Dispose();
        foreach (var b in _fadingOrder) b.Gpu.Dispose();
        _blobs.Dispose();
        Raylib.UnloadTexture(_shadowTexture);
        _meshes.Dispose();
        _shader.Dispose();
    }
}
