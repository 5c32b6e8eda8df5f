using System.Numerics;
using Raylib_cs;

namespace Holefall.Desktop;

/// <summary>
/// Anti-aliasing as a pass after the world is drawn: the world goes into a texture, and is copied to
/// the screen through a shader that finds steps in brightness and blends along them (fast approximate
/// anti-aliasing). Multisampling would do better where the driver gives it, but the window has to ask
/// for it before it knows which driver it has, and the software renderer takes the samples' cost and
/// gives nothing back; this pass costs the same everywhere and smooths on every driver. The interface
/// is drawn after it, untouched, so text stays crisp.
/// </summary>
internal sealed class EdgeSmoothing : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        // One pixel, in texture coordinates.
        uniform vec2 texel;
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        void main()
        {
            vec2 uv = fragTexCoord;
            // The brightness test reads whole pixels: unfiltered reads cost the software renderer far less.
            ivec2 p = ivec2(uv / texel);
            vec3 m = texelFetch(texture0, p, 0).rgb;
            float lm = luma(m);
            float nw = luma(texelFetch(texture0, p + ivec2(-1, -1), 0).rgb);
            float ne = luma(texelFetch(texture0, p + ivec2(1, -1), 0).rgb);
            float sw = luma(texelFetch(texture0, p + ivec2(-1, 1), 0).rgb);
            float se = luma(texelFetch(texture0, p + ivec2(1, 1), 0).rgb);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            vec3 result = m;
            // Flat parts (most of the picture) are copied as they are.
            if (hi - lo >= max(0.04, hi * 0.12))
            {
                // Across the step in brightness is the gradient; the blend runs along the edge, at right angles to it.
                vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
                float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
                float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
                dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
                // Two filtered reads half the step's length either way along the edge (a narrower pair
                // as well smooths little more and costs the software renderer a tenth more a frame).
                vec3 along = 0.5 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
                float la = luma(along);
                // The blend reached across another edge: leave the pixel as it was.
                result = la < lo || la > hi ? m : along;
            }

            finalColor = vec4(result, 1.0);
        }
        """;

    private readonly Shader _shader;
    private readonly int _texel;
    private RenderTexture2D _target;
    private bool _hasTarget;

    public EdgeSmoothing()
    {
        _shader = Raylib.LoadShaderFromMemory(null, Fragment);
        _texel = Raylib.GetShaderLocation(_shader, "texel");
    }

    public bool IsValid => Raylib.IsShaderValid(_shader);

    /// <summary>Starts drawing the world into the pass's texture, of the game's size.</summary>
    public void Begin(int width, int height)
    {
        if (!_hasTarget || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_hasTarget) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            // The blend reads between pixels.
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _hasTarget = true;
        }

        Raylib.BeginTextureMode(_target);
    }

    /// <summary>Ends the world's drawing.</summary>
    public void End() => Raylib.EndTextureMode();

    /// <summary>Puts the smoothed world where the frame is being drawn, its top left at <paramref name="at"/>.</summary>
    public void Draw(Vector2 at)
    {
        if (!_hasTarget) return;
        int w = _target.Texture.Width, h = _target.Texture.Height;
        Raylib.SetShaderValue(_shader, _texel, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(_shader);
        // A render texture is upside down to raylib: the source is read with a negative height.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(at.X, at.Y, w, h), Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
        Raylib.UnloadShader(_shader);
    }
}
