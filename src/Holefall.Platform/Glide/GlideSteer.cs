using System.Numerics;

namespace Holefall.Platform.Glide;

/// <summary>
/// Keys and sticks as a dragging finger: a push held in a direction becomes a screen movement that
/// starts slowly, eases up to a steady cruise and stops the moment the push ends, so a tap nudges
/// and a hold travels. The gesture service runs one per frame and hands its movement to every
/// translate gesture beside the fingers' own.
/// </summary>
public sealed class GlideSteer
{
    /// <summary>Cruise speed at a full push, in reference pixels (1080 × 1920 layout) per second.</summary>
    public const float DefaultTopSpeed = 180f;

    /// <summary>Seconds from rest to cruise.</summary>
    public const float DefaultRampTime = 0.3f;

    /// <summary>Pushes shorter than this are no push (a stick at rest reads a little off centre).</summary>
    public const float MinimumPush = 1e-3f;

    private float _held;

    /// <summary>Cruise speed at a full push, reference pixels per second.</summary>
    public float TopSpeed { get; set; } = DefaultTopSpeed;

    /// <summary>Seconds from rest to cruise; 0 starts at cruise.</summary>
    public float RampTime { get; set; } = DefaultRampTime;

    /// <summary>Seconds the current push has lasted.</summary>
    public float Held => _held;

    /// <summary>
    /// The movement of one frame, in reference pixels: along the push, at its share of the cruise
    /// speed (a half-tilted stick goes half as fast), eased in over <see cref="RampTime"/>.
    /// </summary>
    /// <param name="push">Direction on the screen (x right, y up); its length, at most 1, is the share of the cruise speed.</param>
    /// <param name="deltaTime">Seconds the frame covers (scaled: nothing moves while time stands still).</param>
    public Vector2 Advance(Vector2 push, float deltaTime)
    {
        float length = push.Length();
        if (!float.IsFinite(length) || length < MinimumPush || !(TopSpeed > 0))
        {
            _held = 0;
            return Vector2.Zero;
        }

        if (!(deltaTime > 0) || !float.IsFinite(deltaTime)) return Vector2.Zero;
        if (length > 1f)
        {
            push /= length;
            length = 1f;
        }

        // The ease is sampled in the middle of the frame, so the distance does not depend on the frame rate.
        float share = Ease(_held + (deltaTime / 2f));
        _held += deltaTime;
        return push * (TopSpeed * share * deltaTime);
    }

    /// <summary>Forgets the current push: the next one starts slowly again.</summary>
    public void Reset() => _held = 0;

    /// <summary>Share of the cruise speed after a push has lasted <paramref name="seconds"/>: a smooth step from 0 to 1.</summary>
    public float Ease(float seconds)
    {
        if (!(RampTime > 0)) return 1f;
        float x = Math.Clamp(seconds / RampTime, 0f, 1f);
        return x * x * (3f - (2f * x));
    }
}
