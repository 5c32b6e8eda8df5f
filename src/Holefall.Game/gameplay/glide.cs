using System.Numerics;
using Holefall.Engine;
using Holefall.Platform.Glide;

namespace Holefall.Game.Gameplay;

/// <summary>
/// Moves the hole under the player's finger: drags become a world displacement at the hole's
/// depth, paid out over the physics steps with exponential dampening inside the play area.
/// </summary>
#pragma warning disable CS8981 // the game's own lower-case name
public class glide : GlideTranslate
#pragma warning restore CS8981
{
    /// <summary>Rate of the pay-out per second; negative pays everything out in one step.</summary>
    public float Dampening = 10f;

    /// <summary>Displacement asked for by the finger and not yet applied, world units.</summary>
    public Vector3 RemainingDelta;

    /// <summary>Factor from accumulated displacement to hole movement.</summary>
    public float HoleSpeed = 2f;

    /// <summary>The play area is -7 to 7 on world x and z, bounds included.</summary>
    public const float PlayAreaHalfSize = 7f;

    public glide()
    {
        IgnoreStartedOverGui = true;
        IgnoreIsOverGui = false;
        RequiredFingerCount = 0;
        RequiredSelectable = null;
        Camera = null;
    }

    /// <summary>Adds the world displacement of a screen delta, measured at the hole's depth.</summary>
    public override void Translate(Vector2 screenDelta)
    {
        var cam = Camera.IsLive() ? Camera : GetComponent<Camera>() ?? Engine.Camera.main;
        if (cam is null) return;
        var p = transform.position;
        var s = cam.WorldToScreenPoint(p);
        s.X += screenDelta.X;
        s.Y += screenDelta.Y;
        var w = cam.ScreenToWorldPoint(s);
        var sum = RemainingDelta + (w - p);
        // A degenerate camera can give a point that is not finite; kept, it would break every later step.
        if (MathEx.IsFinite(sum)) RemainingDelta = sum;
    }

    protected override void OnPhysicsStep()
    {
        var suction = EatTheBoxes.eatTheBoxes;
        if (!suction.IsLive() || !suction!.Starttoeat) return;

        float f = Dampening < 0 ? 1f : 1f - MathF.Exp(-Dampening * Time.deltaTime);
        float t = Math.Clamp(f, 0f, 1f);
        var n = RemainingDelta + ((Vector3.Zero - RemainingDelta) * t);
        var step = RemainingDelta - n;

        // Forward comes from the world-y part of the displacement (the camera looks down at a slant).
        var pos = transform.position + new Vector3(step.X * HoleSpeed, 0, step.Y * HoleSpeed);
        pos.X = Math.Clamp(pos.X, -PlayAreaHalfSize, PlayAreaHalfSize);
        pos.Z = Math.Clamp(pos.Z, -PlayAreaHalfSize, PlayAreaHalfSize);
        transform.position = pos;
        RemainingDelta = n;
    }
}
