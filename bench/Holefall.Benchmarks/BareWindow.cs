/*
 * Opens one window, draws a fixed scene for a set number of frames and prints how long the frames
 * took. Run does it all in one call: it loads shaders, meshes and transforms, loops over 60
 * warm-up frames and then the measured ones, and releases what it loaded. Within a frame, time
 * stamps split the drawing, the copy through the smoothing shader and the swap, and a sleep
 * followed by a spin holds the pace. Times are gathered in lists and only summarised by Q after
 * the loop, so sorting and printing stay out of the measurements.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Holefall.Benchmarks;

/// <summary>
/// A window that draws a scene like a level's through Raylib-cs and nothing of ours: a lit ground, a
/// field of instanced boxes with darkened face borders (some moving), drawn into a texture and copied
/// to the screen through a post-pass of the same kind as the game's edge smoothing, a few lines of text
/// over it, paced to 60 frames a second on the same schedule as the game's window. It prints the
/// frame and work figures the game's run report gives, so the two can run side by side: what the
/// software renderer's tail is without our engine, game or renderer.
/// </summary>
internal static class BareWindow
{
    /// <summary>
    /// Light runs from 0.45 of the tint on a face turned away to 1.2 on one facing the light.
    /// Normals go through the instance matrix and are normalised again, since that matrix also
    /// carries the scale.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 tint;
        out vec4 fragColor;
        out vec2 faceUv;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            gl_Position = mvp * world;
            vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
            float direct = max(dot(n, normalize(vec3(-0.3, 1.0, -0.45))), 0.0);
            fragColor = vec4(tint.rgb * (0.45 + 0.75 * direct), 1.0);
            faceUv = vertexTexCoord;
        }
        """;

    /// <summary>
    /// Dividing by fwidth turns the distance to the nearest face edge into pixels, so the border
    /// stays about as wide at any depth: full up to 0.4 pixel, gone by 1.6. The 1e-5 floor avoids a
    /// division by zero.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        in vec2 faceUv;
        out vec4 finalColor;
        void main()
        {
            vec2 perPixel = max(fwidth(faceUv), vec2(1e-5));
            vec2 d = min(faceUv, 1.0 - faceUv) / perPixel;
            float line = 1.0 - smoothstep(0.4, 1.6, min(d.x, d.y));
            finalColor = vec4(fragColor.rgb * (1.0 - 0.32 * line), 1.0);
        }
        """;

    // Five whole-pixel reads for the brightness test, two filtered reads along an edge.
    private const string Smooth = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            ivec2 p = ivec2(fragTexCoord / texel);
            vec3 m = texelFetch(texture0, p, 0).rgb;
            float nw = luma(texelFetch(texture0, p + ivec2(-1, -1), 0).rgb);
            float ne = luma(texelFetch(texture0, p + ivec2(1, -1), 0).rgb);
            float sw = luma(texelFetch(texture0, p + ivec2(-1, 1), 0).rgb);
            float se = luma(texelFetch(texture0, p + ivec2(1, 1), 0).rgb);
            float lm = luma(m);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            vec3 result = m;
            if (hi - lo >= max(0.04, hi * 0.12))
            {
                vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
                float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0));
                dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
                vec3 along = 0.5 * (texture(texture0, fragTexCoord - dir * 0.5).rgb + texture(texture0, fragTexCoord + dir * 0.5).rgb);
                float la = luma(along);
                result = la < lo || la > hi ? m : along;
            }

            finalColor = vec4(result, 1.0);
        }
        """;

    /// <summary>
    /// Runs <paramref name="frames"/> frames of <paramref name="boxes"/> boxes, smoothed unless told not to, and prints the
    /// figures; the last frame is written to <paramref name="screenshot"/> when given, to see what was drawn.
    /// </summary>
    public static unsafe void Run(int frames, int boxes, bool smooth, string? screenshot = null)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) throw new InvalidOperationException("the bare window needs a display: run it under xvfb-run");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(540, 960, "bare");
        // Zero turns off raylib's own frame limiter; otherwise its wait would fall inside
        // EndDrawing and be counted as swap time.
        Raylib.SetTargetFPS(0);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();

        var lit = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        // DrawMeshInstanced takes the attribute location of the instance matrices from this slot.
        // The shader has no model matrix uniform for the loader to find, so the slot must be set
        // by hand.
        lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(lit, "instanceTransform");
        int tintLoc = Raylib.GetShaderLocation(lit, "tint");
        var smoothing = Raylib.LoadShaderFromMemory(null, Smooth);
        int texelLoc = Raylib.GetShaderLocation(smoothing, "texel");
        var target = Raylib.LoadRenderTexture(w, h);
        // The smoothing shader's two reads along an edge fall between pixels and need filtering;
        // its texelFetch reads ignore this setting.
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);

        var cube = Raylib.GenMeshCube(1, 1, 1);
        var ground = Raylib.GenMeshCube(1, 1, 1);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = lit;

        // A square field of boxes in a few colours, as a level lays out its crates.
        var colours = new[] { new Vector4(0.95f, 0.55f, 0.2f, 1), new Vector4(0.3f, 0.6f, 0.95f, 1), new Vector4(0.95f, 0.8f, 0.3f, 1) };
        var byColour = new Matrix4x4[colours.Length][];
        int side = (int)Math.Ceiling(Math.Sqrt(boxes));
        // Boxes are dealt out in turn, so the first colours take the remainder: 140 boxes give 47,
        // 47 and 46. The arrays must fit exactly, because each is drawn at its full length.
        for (int c = 0; c < colours.Length; c++) byColour[c] = new Matrix4x4[(boxes + colours.Length - 1 - c) / colours.Length];
        var fill = new int[colours.Length];
        for (int i = 0; i < boxes; i++)
        {
            int c = i % colours.Length;
            // Integer division gives the row and the remainder the column. With 140 boxes the side
            // is 12, so x runs from -5.4 to 4.5, and a spacing of 0.9 leaves 0.2 between boxes 0.7
            // wide.
            float x = ((i % side) - (side / 2f)) * 0.9f, z = ((i / side) - (side / 2f)) * 0.9f;
            // Scale comes before translation, or the position would shrink too. A height of 0.35
            // is half the box, which rests it on the ground's top at zero.
            byColour[c][fill[c]++] = Raymath.MatrixMultiply(Raymath.MatrixScale(0.7f, 0.7f, 0.7f), Raymath.MatrixTranslate(x, 0.35f, z));
        }

        var groundMatrix = new[] { Raymath.MatrixMultiply(Raymath.MatrixScale(14, 0.2f, 22), Raymath.MatrixTranslate(0, -0.1f, 0)) };
        var camera = new Camera3D { Position = new Vector3(0, 14, -12), Target = new Vector3(0, 0, 1), Up = Vector3.UnitY, FovY = 45, Projection = CameraProjection.Perspective };

        var frame = new List<double>();
        var work = new List<double>();
        var copy = new List<double>();
        var swap = new List<double>();
        long frameTicks = Stopwatch.Frequency / 60, spinTicks = Stopwatch.Frequency * 2 / 1000;
        long deadline = 0, previous = 0;
        var cpu0 = TimeSpan.Zero;
        const int Warmup = 60;
        for (int f = 0; f < frames + Warmup; f++)
        {
            long start = Stopwatch.GetTimestamp();
            if (f == Warmup) cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            if (f > Warmup) frame.Add(Stopwatch.GetElapsedTime(previous, start).TotalMilliseconds);
            previous = start;

            // A handful of boxes bob up and down each frame, as a pile does while the hole goes through it (raylib's translation y is M24).
            var moving = byColour[0];
            // Heights are set outright rather than added to, so nothing drifts: they swing between
            // 0.05 and 0.65, each box one radian ahead of the one before.
            for (int i = 0; i < Math.Min(24, moving.Length); i++) moving[i].M24 = 0.35f + (0.3f * MathF.Sin((f * 0.05f) + i));

            Raylib.BeginDrawing();
            if (smooth) Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Color(140, 200, 240, 255));
            Raylib.BeginMode3D(camera);
            // Ground and boxes share one material, so the tint has to be set before each instanced
            // draw.
            Raylib.SetShaderValue(lit, tintLoc, new Vector4(0.55f, 0.75f, 0.45f, 1), ShaderUniformDataType.Vec4);
            Raylib.DrawMeshInstanced(ground, material, groundMatrix, 1);
            for (int c = 0; c < colours.Length; c++)
            {
                Raylib.SetShaderValue(lit, tintLoc, colours[c], ShaderUniformDataType.Vec4);
                Raylib.DrawMeshInstanced(cube, material, byColour[c], byColour[c].Length);
            }

            Raylib.EndMode3D();
            long copyStart = Stopwatch.GetTimestamp();
            if (smooth)
            {
                Raylib.EndTextureMode();
                Raylib.ClearBackground(Color.Black);
                Raylib.SetShaderValue(smoothing, texelLoc, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
                Raylib.BeginShaderMode(smoothing);
                // The negative source height flips the picture, because OpenGL keeps a render
                // texture bottom row first.
                Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0, Color.White);
                Raylib.EndShaderMode();
            }

            long copyEnd = Stopwatch.GetTimestamp();
            Raylib.DrawRectangleRounded(new Rectangle(40, 40, w - 80, 36), 0.5f, 8, new Color(255, 255, 255, 120));
            Raylib.DrawText("LEVEL 47", 60, 100, 40, Color.White);
            Raylib.DrawText("1234", (w / 2) - 40, 150, 48, Color.White);
            // Work ends here. Shapes and text still waiting in raylib's batch are sent by
            // EndDrawing and so count as swap.
            long drawn = Stopwatch.GetTimestamp();
            if (screenshot is not null && f == frames + Warmup - 1)
            {
                // Flushes the batch first, or the bar and text drawn last could be missing from
                // the picture read back.
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, Path.GetFullPath(screenshot));
                Raylib.UnloadImage(image);
            }

            Raylib.EndDrawing();
            long swapped = Stopwatch.GetTimestamp();

            long now = Stopwatch.GetTimestamp();
            deadline += frameTicks;
            // A frame slightly late keeps the schedule and the next wait is shorter; one more than
            // a whole frame behind restarts it from now, so no burst of unpaced frames follows.
            // This also sets the first deadline, which starts from zero.
            if (now - deadline > frameTicks) deadline = now;
            long sleep = deadline - now - spinTicks;
            // Sleep can overrun, so it stops 2 ms early and the spin covers the rest: with 10 ms
            // left, it sleeps 8. Stopwatch ticks are converted to TimeSpan ticks, as their rates
            // may differ.
            if (sleep > 0) Thread.Sleep(TimeSpan.FromTicks(sleep * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            while (Stopwatch.GetTimestamp() < deadline) Thread.SpinWait(20);

            if (f < Warmup) continue;
            work.Add(Stopwatch.GetElapsedTime(start, drawn).TotalMilliseconds);
            copy.Add(Stopwatch.GetElapsedTime(copyStart, copyEnd).TotalMilliseconds);
            swap.Add(Stopwatch.GetElapsedTime(drawn, swapped).TotalMilliseconds);
        }

        // Covers all the process's threads and includes the spin before each deadline, so it is
        // more than the drawing alone costs.
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / frames;
        Console.WriteLine($"bare {boxes} boxes{(smooth ? ", smoothed" : "")}: frame {Q(frame, 0.5):F3} / {Q(frame, 0.99):F2} ms, work {Q(work, 0.5):F2} / {Q(work, 0.99):F2}, "
            + $"copy {Q(copy, 0.5):F2} / {Q(copy, 0.99):F2}, swap {Q(swap, 0.5):F2}, work over 12 ms in {work.Count(x => x > 12)} of {work.Count} frames, processor {cpu:F1} ms a frame");

        // Unloading needs the graphics context, so the window closes last.
        Raylib.UnloadRenderTexture(target);
        Raylib.UnloadShader(smoothing);
        Raylib.UnloadMesh(cube);
        Raylib.UnloadMesh(ground);
        Raylib.UnloadShader(lit);
        Raylib.CloseWindow();
    }

    private static double Q(List<double> values, double q)
    {
        var sorted = values.Order().ToList();
        // Takes a measured value without interpolating: of 4 values the median is the third, and
        // of 50 the 0.99 quantile is the last. The cap keeps a quantile of 1 in range, and an
        // empty list gives 0.
        return sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * q))];
    }
}
