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
/// <remarks>
/// The order: solid objects; decals, which leave the ground's opening uncovered; blob shadows; what
/// shows through (the hole's rim, at its own opacity, over whatever stands in front of it), then what
/// must stay in front of that (the kerb, the hole's rider) drawn again where it is nearest; last,
/// objects fading out.
/// </remarks>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.45f));

    private readonly LitShader _plain = new();
    private readonly LitShader _edged = new(edges: true);
    private readonly LitShader _cut = new(cut: true);
    private readonly LitShader _cutEdged = new(edges: true, cut: true);
    private readonly MeshCache _meshes;
    private readonly BatchSet _solid = new();
    private readonly BatchSet _decals = new();
    // Objects fading out (colour alpha below 1) are drawn after the solid ones, without writing depth.
    private readonly BatchSet _fading = new();
    private readonly BatchSet _seeThrough = new();
    private readonly BatchSet _overSeeThrough = new();
    private readonly List<(Vector3 Center, float Radius, float Alpha)> _shadows = new();
    private readonly Texture2D _shadowTexture;
    private readonly BlobShadows _blobs;

    private readonly ParticleRenderer? _particles;

    public SceneRenderer(LogBook log, ParticleRenderer? particles = null)
    {
        _particles = particles;
        _meshes = new MeshCache(log);
        if (!_plain.IsValid) log.Write(LogLevel.Error, "Renderer: the lit shader did not compile; objects are not drawn");
        if (!_edged.IsValid || !_cut.IsValid || !_cutEdged.IsValid) log.Write(LogLevel.Error, "Renderer: a variant of the lit shader did not compile; objects are drawn without face edges or opening cut");
        _shadowTexture = ShadowTexture();
        _blobs = new BlobShadows(_shadowTexture);
    }

    /// <summary>Darkens the borders of boxes' faces, so neighbours of one colour stay apart.</summary>
    public bool Outlines { get; set; } = true;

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

    /// <summary>One pass's batches, by mesh, in the order they were first met.</summary>
    private sealed class BatchSet
    {
        private readonly Dictionary<MeshCache.Entry, Batch> _byMesh = new(ReferenceEqualityComparer.Instance);
        public readonly List<Batch> Order = new();

        public Batch For(MeshCache.Entry entry)
        {
            if (!_byMesh.TryGetValue(entry, out var batch))
            {
                batch = new Batch { Mesh = entry };
                _byMesh[entry] = batch;
                Order.Add(batch);
            }

            return batch;
        }

        public bool Any
        {
            get
            {
                foreach (var b in Order)
                {
                    if (b.Count > 0) return true;
                }

                return false;
            }
        }

        public void Clear()
        {
            foreach (var b in Order) b.Count = 0;
        }

        /// <summary>Batches of meshes the cache let go are dropped with them.</summary>
        public void Drop(long frame)
        {
            for (int i = Order.Count - 1; i >= 0; i--)
            {
                var b = Order[i];
                if (b.Count == 0 && b.Mesh.LastUsed != frame)
                {
                    b.Gpu.Dispose();
                    _byMesh.Remove(b.Mesh);
                    Order.RemoveAt(i);
                }
            }
        }

        public void Dispose()
        {
            foreach (var b in Order) b.Gpu.Dispose();
        }
    }

    /// <summary>Draw calls of the last frame's world: one per batch of a mesh, one for the shadows.</summary>
    public int Draws { get; private set; }

    /// <summary>Clears the screen to the camera's background and draws the scene; nothing 3D without a camera.</summary>
    public void Draw(Runtime rt)
    {
        Draws = 0;
        var camera = Camera.main;
        Raylib.ClearBackground(Background());
        _meshes.Trim(rt.Clock.FrameCount);
        if (camera is null || !_plain.IsValid) return;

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
        foreach (var b in _solid.Order) Draw(b, cut: false);
        DrawDecals(rt);
        DrawShadows();
        DrawSeeThrough();
        DrawFading();
        _particles?.DrawWorld(rt, pos, fwd, up);
        Raylib.EndMode3D();
    }

    /// <summary>The main camera's background (the sky), or a light blue without a camera.</summary>
    public static Raylib_cs.Color Background() => (Camera.main?.backgroundColor ?? new Holefall.Engine.Color(0.55f, 0.78f, 0.95f)).ToRaylib();

    private void Draw(Batch b, bool cut, bool edges = true)
    {
        if (b.Count == 0) return;
        edges &= Outlines && b.Mesh.FaceEdges;
        var shader = (cut, edges) switch
        {
            (false, false) => _plain,
            (false, true) => _edged,
            (true, false) => _cut,
            (true, true) => _cutEdged,
        };
        if (!shader.IsValid) shader = _plain;
        b.Gpu.Update(b.Transforms, b.Count);
        b.Gpu.Draw(b.Mesh.Mesh, shader.Shader, b.Count);
        Draws++;
    }

    private void DrawDecals(Runtime rt)
    {
        if (!_decals.Any) return;
        var openings = rt.Live<GroundOpening>().Items;
        var opening = openings.Count > 0 ? openings[0] : null;
        var at = opening?.transform.position ?? Vector3.Zero;
        float radius = opening is not null && float.IsFinite(opening.radius) ? opening.radius : 0f;
        _cut.SetOpening(new Vector2(at.X, at.Z), radius);
        _cutEdged.SetOpening(new Vector2(at.X, at.Z), radius);
        foreach (var b in _decals.Order) Draw(b, cut: true);
    }

    /// <summary>
    /// What shows through, over everything in front of it; then what must stay in front of it, drawn
    /// again with the depth test (it passes only where that object is the nearest thing).
    /// </summary>
    private void DrawSeeThrough()
    {
        if (!_seeThrough.Any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        foreach (var b in _seeThrough.Order) Draw(b, cut: false, edges: false);
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        foreach (var b in _overSeeThrough.Order) Draw(b, cut: false);
    }

    private void SetLight(Runtime rt)
    {
        var lights = rt.Live<Holefall.Engine.Light>().Items;
        var light = lights.Count > 0 ? lights[0] : null;
        if (light is null)
        {
            SetLight(DefaultLightDirection, new Vector3(0.75f), new Vector3(0.45f));
            return;
        }

        var dir = light.transform.forward;
        if (dir.LengthSquared() < 1e-8f) dir = DefaultLightDirection;
        var c = light.color;
        float k = float.IsFinite(light.intensity) ? Math.Max(0, light.intensity) : 1f;
        SetLight(dir, new Vector3(c.r, c.g, c.b) * k, new Vector3(light.ambient.r, light.ambient.g, light.ambient.b));
    }

    private void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        foreach (var s in (ReadOnlySpan<LitShader>)[_plain, _edged, _cut, _cutEdged])
        {
            if (s.IsValid) s.SetLight(direction, color, ambient);
        }
    }

    private void DrawFading()
    {
        if (!_fading.Any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var b in _fading.Order) Draw(b, cut: false);

        Rlgl.EnableDepthMask();
    }

    private void Collect(Runtime rt, long frame)
    {
        _solid.Clear();
        _decals.Clear();
        _fading.Clear();
        _seeThrough.Clear();
        _overSeeThrough.Clear();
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
            var pass = fading ? _fading : r.decal ? _decals : _solid;
            var batch = pass.For(entry);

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
            if (r.seeThrough > 0.002f && float.IsFinite(r.seeThrough))
            {
                var through = drawn.Packed;
                // Transposed: the colour row of raylib's matrix is the last column here.
                through.M44 = LitShader.Opacity(Math.Min(alpha, r.seeThrough), material.unlit);
                _seeThrough.For(entry).Add(through);
            }

            if (r.overSeeThrough) _overSeeThrough.For(entry).Add(drawn.Packed);
        }

        _solid.Drop(frame);
        _decals.Drop(frame);
        _fading.Drop(frame);
        _seeThrough.Drop(frame);
        _overSeeThrough.Drop(frame);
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
        _solid.Dispose();
        _decals.Dispose();
        _fading.Dispose();
        _seeThrough.Dispose();
        _overSeeThrough.Dispose();
        _blobs.Dispose();
        Raylib.UnloadTexture(_shadowTexture);
        _meshes.Dispose();
        _plain.Dispose();
        _edged.Dispose();
        _cut.Dispose();
        _cutEdged.Dispose();
    }
}
