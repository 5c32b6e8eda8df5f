using System.Numerics;
using System.Text.Json.Serialization;

namespace Holefall.Engine;

/// <summary>What a track animates.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position (for a user-interface element: its offset from the anchor, in reference pixels).</summary>
    Position,

    /// <summary>Local rotation as Euler angles in degrees; one number turns a user-interface element about z.</summary>
    Rotation,

    /// <summary>Local scale; one number scales evenly.</summary>
    Scale,

    /// <summary>0 to 1: a canvas group's alpha when the object has one (input is left alone), else the colour's alpha.</summary>
    Opacity,

    /// <summary>The colour of the object's graphic or of its mesh renderer's material.</summary>
    Color,
}

/// <summary>How a segment between two keys moves.</summary>
public enum Ease
{
    Linear,
    In,
    Out,
    InOut,

    /// <summary>Overshoots a little and settles: a pop.</summary>
    Back,

    /// <summary>Holds the earlier key's value and jumps at the later key.</summary>
    Step,
}

/// <summary>One key: a value (up to four numbers) at a time, and how the segment arriving at it moves.</summary>
public struct AnimationKey
{
    public float time;
    public Vector4 value;

    /// <summary>Ease of the segment that ends at this key; null takes the track's.</summary>
    public Ease? ease;

    public AnimationKey(float time, Vector4 value, Ease? ease = null)
    {
        this.time = time;
        this.value = value;
        this.ease = ease;
    }
}

/// <summary>Keys for one property of the animator's object or of a child of it.</summary>
public sealed class AnimationTrack
{
    /// <summary>Path of the child under the animator's object ("Panel/Icon"); null or empty is the object itself.</summary>
    public string? path;

    public AnimatedProperty property;

    /// <summary>Ease of every segment whose key names none.</summary>
    public Ease ease = Ease.Linear;

    /// <summary>Keys in time order.</summary>
    public AnimationKey[] keys = [];

    /// <summary>The track's value at a time: it holds its first and last keys outside their range.</summary>
    public Vector4 Sample(float t)
    {
        var k = keys;
        if (k.Length == 0) return Vector4.Zero;
        if (k.Length == 1 || !(t > k[0].time)) return k[0].value;
        if (t >= k[^1].time) return k[^1].value;
        int i = 1;
        while (k[i].time < t) i++;
        AnimationKey a = k[i - 1], b = k[i];
        float span = b.time - a.time;
        if (span <= 0) return b.value;
        float s = Shape(b.ease ?? ease, (t - a.time) / span);
        return a.value + ((b.value - a.value) * s);
    }

    /// <summary>The eased share (0 to 1, or a little past 1 for <see cref="Ease.Back"/>) of a segment at linear share s.</summary>
    public static float Shape(Ease ease, float s) => ease switch
    {
        Ease.In => s * s,
        Ease.Out => 1 - ((1 - s) * (1 - s)),
        Ease.InOut => s * s * (3 - (2 * s)),
        Ease.Back => 1 + (2.70158f * MathF.Pow(s - 1, 3)) + (1.70158f * MathF.Pow(s - 1, 2)),
        Ease.Step => s >= 1 ? 1 : 0,
        _ => s,
    };

    /// <summary>Last key time: the track's length.</summary>
    public float Length => keys.Length == 0 ? 0 : keys[^1].time;
}

/// <summary>
/// One named state of an <see cref="Animator"/>: a clip of tracks, one-shot or looping. In scene
/// files a state reads <c>{"name": "Clap", "scale": [[0, 0], [0.25, 1.15, "out"], [0.35, 1]]}</c>:
/// a property name with keys of [time, value] or [time, value, ease] animates the animator's own
/// object; <c>"tracks"</c> animates children (<c>{"path": "Panel", "property": "position", "keys": [...]}</c>).
/// </summary>
[JsonConverter(typeof(AnimatorStateJsonConverter))]
public sealed class AnimatorState
{
    public string name = "";

    /// <summary>Seconds one pass lasts; 0 means up to the last key of any track.</summary>
    public float duration;

    public bool loop;

    /// <summary>Multiplies the state's time.</summary>
    public float speed = 1f;

    /// <summary>Seconds of blend from where things are when the state is played; 0 cuts to the clip.</summary>
    public float transition = 0.1f;

    /// <summary>State played when this one-shot state has ended; null holds this one.</summary>
    public string? next;

    public List<AnimationTrack> tracks = new();

    /// <summary>Seconds one pass lasts.</summary>
    public float Length
    {
        get
        {
            if (duration > 0) return duration;
            float l = 0;
            foreach (var t in tracks) l = Math.Max(l, t.Length);
            return l;
        }
    }
}
