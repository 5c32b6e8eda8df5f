using System.Numerics;

namespace Holefall.Engine;

/// <summary>Where an effect's particles live.</summary>
public enum ParticleSpace
{
    /// <summary>On a canvas (the object or a parent has a <see cref="UIRect"/> under a <see cref="Canvas"/>): screen; otherwise the world.</summary>
    Auto,

    /// <summary>World units; particles stay where they were emitted when the object moves.</summary>
    World,

    /// <summary>Canvas reference pixels (y up), drawn with the user interface in its order.</summary>
    Screen,
}

/// <summary>What one particle looks like.</summary>
public enum ParticleShape
{
    /// <summary>A soft round dot.</summary>
    Circle,

    /// <summary>A flat square that tumbles: confetti.</summary>
    Square,

    Star,

    /// <summary>A long thin streak along its motion.</summary>
    Spark,

    /// <summary>A small lit block (world only; a square on a canvas).</summary>
    Cube,
}

/// <summary>A number of particles emitted at once, some seconds into a play.</summary>
public sealed class ParticleBurst
{
    public float time;
    public int count = 10;
}

/// <summary>One live particle, as the host draws it.</summary>
public struct Particle
{
    /// <summary>World position, or canvas reference point (z 0) on a screen effect.</summary>
    public Vector3 Position;

    public Vector3 Velocity;

    /// <summary>Seconds since it was emitted.</summary>
    public float Age;

    public float Lifetime;

    public float StartSize;

    /// <summary>Size now (world units or reference pixels).</summary>
    public float Size;

    /// <summary>Degrees about the view axis.</summary>
    public float Rotation;

    public float Spin;

    public Color StartColor;

    /// <summary>Colour now, opacity included.</summary>
    public Color Color;
}

/// <summary>
/// A particle effect at its object: bursts and a steady emission for <see cref="duration"/>
/// seconds of a play, looping or not; each particle leaves with a random speed inside a cone
/// (<see cref="spread"/> degrees around <see cref="direction"/>), falls with <see cref="gravity"/>,
/// slows with <see cref="drag"/> and changes size and colour over its life. Simulated on the game
/// clock with the runtime's random numbers (the same seed gives the same particles); the host
/// draws the live particles instanced.
/// </summary>
/// <remarks>
/// Playing again restarts emission while the particles already out live on, so rapid bursts
/// stack. The particle buffer is made once, at the first play, for <see cref="maxParticles"/>;
/// nothing is allocated after that. A full buffer drops new particles.
/// </remarks>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>Play as soon as the object starts.</summary>
    public bool playOnStart;

    /// <summary>Start again at the end of each <see cref="duration"/> until stopped.</summary>
    public bool loop;

    /// <summary>Seconds one play emits for.</summary>
    public float duration = 1f;

    /// <summary>Particles a second while a play emits (besides the bursts).</summary>
    public float rate;

    /// <summary>Counts emitted at set times of a play; an effect with neither bursts nor rate emits one burst of 20 at its start.</summary>
    public List<ParticleBurst> bursts = new();

    /// <summary>Most particles alive at once.</summary>
    public int maxParticles = 200;

    /// <summary>Seconds each particle lives, between two values.</summary>
    public MinMax lifetime = new(0.6f, 1f);

    /// <summary>Start speed (units or reference pixels a second).</summary>
    public MinMax speed = new(3f, 5f);

    /// <summary>The middle of the emission cone, in the object's frame (up by default).</summary>
    public Vector3 direction = Vector3.UnitY;

    /// <summary>Half-angle of the emission cone in degrees: 0 a jet, 90 a half sphere, 180 every way.</summary>
    public float spread = 25f;

    /// <summary>Particles start anywhere within this radius of the object (a disc on a canvas).</summary>
    public float radius;

    /// <summary>Downward pull in units (or reference pixels) a second squared.</summary>
    public float gravity = 9.8f;

    /// <summary>Share of speed lost a second (0 none, 2 quick).</summary>
    public float drag;

    /// <summary>Start size (world units, or reference pixels on a canvas).</summary>
    public MinMax size = new(0.15f, 0.25f);

    /// <summary>Size multipliers spread evenly over a particle's life (one value holds; [1, 0] shrinks away).</summary>
    public float[] sizeOverLife = [1f];

    /// <summary>Each particle takes one of these at random.</summary>
    public Color[] startColors = [Color.white];

    /// <summary>Tint over life, keys spread evenly and multiplied with the start colour; empty leaves it. A last key of alpha 0 fades out.</summary>
    public Color[] colorOverLife = [];

    /// <summary>Start angle in degrees.</summary>
    public MinMax startRotation = new(0f, 360f);

    /// <summary>Turn in degrees a second.</summary>
    public MinMax spin = new(0f, 0f);

    public ParticleShape shape = ParticleShape.Circle;

    public ParticleSpace space = ParticleSpace.Auto;

    /// <summary>Run on real time, so the effect plays on while the game's time scale is 0.</summary>
    public bool unscaledTime;

    [NotCopied] private Particle[] _particles = [];
    [NotCopied] private int _count;
    [NotCopied] private float _elapsed;
    [NotCopied] private float _owed;
    [NotCopied] private int _nextBurst;
    [NotCopied] private bool _emitting;

    /// <summary>True from <see cref="Play"/> until the play has emitted everything and its last particle has gone, or until <see cref="Stop"/>.</summary>
    public bool isPlaying { get; private set; }

    /// <summary>How many times the effect was played since it was made (tests and run reports read it).</summary>
    public int PlayCount { get; private set; }

    /// <summary>How many particles are alive.</summary>
    public int particleCount => _count;

    /// <summary>The live particles, for drawing; valid until the next frame.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Total particles emitted since the effect was made.</summary>
    public long Emitted { get; private set; }

    /// <summary>True when the particles live on the canvas (see <see cref="ParticleSpace.Auto"/>).</summary>
    public bool IsScreenSpace => space == ParticleSpace.Screen || (space == ParticleSpace.Auto && CanvasRectAbove() is not null);

    /// <summary>Starts the effect from the beginning; particles already out live on.</summary>
    public void Play()
    {
        int cap = Math.Clamp(maxParticles, 1, 100_000);
        if (_particles.Length != cap)
        {
            var grown = new Particle[cap];
            int keep = Math.Min(_count, cap);
            Array.Copy(_particles, grown, keep);
            _particles = grown;
            _count = keep;
        }

        isPlaying = true;
        _emitting = true;
        _elapsed = 0;
        _owed = 0;
        _nextBurst = 0;
        PlayCount++;
        // What is due at time 0 leaves now, so a burst shows on the frame it was asked for.
        Emit(0f);
    }

    /// <summary>Stops emitting; what was emitted fades out on its own.</summary>
    public void Stop()
    {
        isPlaying = false;
        _emitting = false;
    }

    /// <summary>Removes every particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Moves the effect on by some seconds (the frame does this; tests call it too).</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        Age(dt);
        if (_emitting)
        {
            _elapsed += dt;
            Emit(dt);
        }

        if (isPlaying && !_emitting && _count == 0) isPlaying = false;
    }

    protected override void OnStart()
    {
        if (playOnStart) Play();
    }

    protected override void OnUpdate()
    {
        if (_count > 0 || _emitting) Simulate(unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
    }

    internal override void OnActiveChanged(bool active) => Runtime.Current.Live<ParticleSystem>().Set(this, active);

    protected override void OnDisable()
    {
        // A switched-off effect stops, and its particles go with it.
        Stop();
        _count = 0;
    }

    private void Age(float dt)
    {
        var down = new Vector3(0, -(float.IsFinite(gravity) ? gravity : 0) * dt, 0);
        float keep = drag > 0 && float.IsFinite(drag) ? MathF.Max(0, 1 - (drag * dt)) : 1f;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap the last one in and look at this slot again.
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }

            p.Velocity = (p.Velocity + down) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            Shade(ref p);
        }
    }

    private void Shade(ref Particle p)
    {
        float life = p.Lifetime > 0 ? MathEx.Clamp01(p.Age / p.Lifetime) : 1f;
        p.Size = p.StartSize * Keys(sizeOverLife, life);
        var c = p.StartColor;
        if (colorOverLife.Length > 0)
        {
            var t = ColorKeys(colorOverLife, life);
            c = new Color(c.r * t.r, c.g * t.g, c.b * t.b, c.a * t.a);
        }

        p.Color = c;
    }

    private void Emit(float dt)
    {
        float length = float.IsFinite(duration) && duration > 0 ? duration : 0f;
        bool defaultBurst = bursts.Count == 0 && !(rate > 0);

        // A loop wraps: re-arm the bursts for the next pass.
        while (loop && length > 0 && _elapsed >= length)
        {
            FireBursts(length, defaultBurst);
            _elapsed -= length;
            _nextBurst = 0;
        }

        FireBursts(_elapsed, defaultBurst);
        if (rate > 0 && float.IsFinite(rate) && dt > 0)
        {
            _owed += rate * dt;
            int n = (int)_owed;
            _owed -= n;
            Spawn(n);
        }

        if (!loop && _elapsed >= length)
        {
            FireBursts(float.MaxValue, defaultBurst);
            _emitting = false;
            if (_count == 0) isPlaying = false;
        }
    }

    private void FireBursts(float upTo, bool defaultBurst)
    {
        if (defaultBurst)
        {
            if (_nextBurst == 0) Spawn(20);
            _nextBurst = 1;
            return;
        }

        // Bursts are taken in list order; each fires once a pass when its time has come.
        while (_nextBurst < bursts.Count && bursts[_nextBurst].time <= upTo)
        {
            Spawn(Math.Max(0, bursts[_nextBurst].count));
            _nextBurst++;
        }
    }

    private void Spawn(int n)
    {
        if (n <= 0 || !IsAlive) return;
        var random = Runtime.Current.Random;
        bool screen = IsScreenSpace;
        Vector3 origin;
        Quaternion turn;
        if (screen)
        {
            var rect = CanvasRectAbove();
            var place = rect?.GetCanvasPlacement() ?? default;
            var offset = rect is not null && rect.gameObject != gameObject ? new Vector2(transform.localPosition.X, transform.localPosition.Y) : Vector2.Zero;
            origin = new Vector3(place.Center + offset, 0);
            turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, place.Rotation * MathEx.Deg2Rad);
        }
        else
        {
            origin = transform.position;
            turn = transform.rotation;
        }

        var axis = direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : Vector3.UnitY;
        axis = Vector3.Normalize(Vector3.Transform(axis, turn));
        float cone = Math.Clamp(float.IsFinite(spread) ? spread : 0f, 0f, 180f) * MathEx.Deg2Rad;
        for (int k = 0; k < n; k++)
        {
            Emitted++;
            if (_count >= _particles.Length) continue;
            ref var p = ref _particles[_count++];
            var dir = screen ? InCone2D(random, axis, cone) : InCone(random, axis, cone);
            var at = origin;
            if (radius > 0 && float.IsFinite(radius))
            {
                var r = screen ? InCone2D(random, Vector3.UnitY, MathF.PI) : InCone(random, Vector3.UnitY, MathF.PI);
                at += r * (radius * MathF.Sqrt(random.Value));
            }

            p.Position = at;
            p.Velocity = dir * speed.Pick(random);
            p.Age = 0;
            p.Lifetime = Math.Max(0.01f, lifetime.Pick(random));
            p.StartSize = Math.Max(0f, size.Pick(random));
            p.Rotation = startRotation.Pick(random);
            p.Spin = spin.Pick(random);
            p.StartColor = startColors.Length == 0 ? Color.white : startColors[random.Range(0, startColors.Length)];
            Shade(ref p);
        }
    }

    /// <summary>A unit vector within a cone of half-angle <paramref name="cone"/> around <paramref name="axis"/>, evenly over the cap.</summary>
    private static Vector3 InCone(RandomSource random, Vector3 axis, float cone)
    {
        float cosMax = MathF.Cos(cone);
        float z = 1 - (random.Value * (1 - cosMax));
        float r = MathF.Sqrt(MathF.Max(0, 1 - (z * z)));
        float phi = random.Value * MathF.Tau;
        var local = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        // Turn +z onto the axis.
        var from = Vector3.UnitZ;
        float d = Vector3.Dot(from, axis);
        if (d > 0.9999f) return local;
        if (d < -0.9999f) return new Vector3(local.X, -local.Y, -local.Z);
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(from, axis)), MathF.Acos(d));
        return Vector3.Transform(local, q);
    }

    /// <summary>A unit vector in the canvas plane within <paramref name="cone"/> radians either side of the axis.</summary>
    private static Vector3 InCone2D(RandomSource random, Vector3 axis, float cone)
    {
        float a = MathF.Atan2(axis.Y, axis.X) + (((random.Value * 2) - 1) * cone);
        return new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
    }

    private UIRect? CanvasRectAbove()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var go = t.gameObject;
            if (go.GetComponent<Canvas>() is not null) return null;
            if (go.GetComponent<UIRect>() is { } r) return r.GetComponentInParent<Canvas>() is not null ? r : null;
        }

        return null;
    }

    private static float Keys(float[] keys, float t)
    {
        if (keys.Length == 0) return 1f;
        if (keys.Length == 1) return keys[0];
        float x = t * (keys.Length - 1);
        int i = Math.Min((int)x, keys.Length - 2);
        return keys[i] + ((keys[i + 1] - keys[i]) * (x - i));
    }

    private static Color ColorKeys(Color[] keys, float t)
    {
        if (keys.Length == 1) return keys[0];
        float x = t * (keys.Length - 1);
        int i = Math.Min((int)x, keys.Length - 2);
        return Color.Lerp(keys[i], keys[i + 1], x - i);
    }
}
