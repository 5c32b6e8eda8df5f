using System.Numerics;
using EngineColor = Holefall.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Holefall.Desktop;

/// <summary>Conversions between the engine's types and raylib's, in one place.</summary>
internal static class RaylibConvert
{
    public static RColor ToRaylib(this EngineColor c, float alpha = 1f) => new(
        Byte(c.r),
        Byte(c.g),
        Byte(c.b),
        Byte(c.a * alpha));

    /// <summary>
    /// System.Numerics matrices use row vectors, raylib's column vectors: the same transform is
    /// the transpose. Never hand an engine matrix to raylib without this.
    /// </summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 engine) => Matrix4x4.Transpose(engine);

    /// <summary>Screen pixels with y up (the engine's) to raylib's y-down pixels, or back.</summary>
    public static Vector2 FlipY(Vector2 p, int screenHeight) => new(p.X, screenHeight - p.Y);

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
