using System.Numerics;

namespace Holefall.Desktop;

/// <summary>
/// How a player's hands play: how late they react, how far the aim wanders, how fast the finger goes,
/// how often it stops, how often a bomb is misjudged, and how much of the hole's pull it trusts
/// (<see cref="Reach"/>: a new player drives over a crate rather than past it). Expert hands are the autopilot's own: exact
/// and at once.
/// </summary>
/// <remarks>
/// Casual hands are fitted to a level 0 played by hand: 36.6 s to clear it, with four crates still
/// against the kerbs after 27 s. Ten casual plays of level 0 take 27-34 s (median 29), expert 15 s:
/// a slower finger alone adds little, as the hole's glide, not the finger, sets the pace.
/// </remarks>
public sealed record HandSkill(
    string Name,
    float ReactionSeconds,
    float AimNoise,
    float FingerSpeed,
    float PauseEvery,
    float PauseMin,
    float PauseMax,
    float StartDelay,
    float BombMisjudged,
    float Reach = 1)
{
    /// <summary>Today's autopilot: reacts at once, steers exactly, as fast as the glide allows.</summary>
    public static readonly HandSkill Expert = new("expert", 0, 0, 0.9f, 0, 0, 0, 0, 0);

    /// <summary>Someone who plays often: a quarter second late, a little off, now and then a short stop.</summary>
    public static readonly HandSkill Steady = new("steady", 0.25f, 0.35f, 0.5f, 8f, 0.3f, 0.9f, 0.6f, 0.015f, 0.8f);

    /// <summary>A new player: slow to react, a wandering aim, a slower finger, pauses to look, and a bomb taken for a crate now and then.</summary>
    public static readonly HandSkill Casual = new("casual", 0.5f, 0.7f, 0.25f, 4f, 0.6f, 2f, 1.5f, 0.04f, 0.6f);

    public static readonly IReadOnlyList<HandSkill> All = [Casual, Steady, Expert];

    public static HandSkill? Named(string name) => All.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));
}

/// <summary>
/// Turns the autopilot's exact aim into a person's: the aim it acts on is the one of a reaction time
/// ago, with a slowly wandering error; the finger stops now and then. Deterministic for its seed.
/// </summary>
public sealed class Hands
{
    // How long the aim's error takes to wander to a new value, seconds.
    private const float NoiseTime = 0.8f;

    private readonly Random _random;
    private readonly Queue<(double Time, Vector2 Aim)> _seen = new();
    private Vector2 _noise;
    private Vector2 _acted;
    private bool _hasActed;
    private double _nextPause = double.NaN;
    private double _pausedUntil = double.NegativeInfinity;
    private double _startsAt = double.NaN;

    public Hands(HandSkill skill, int seed)
    {
        Skill = skill;
        _random = new Random(seed);
    }

    public HandSkill Skill { get; }

    /// <summary>Exact hands: nothing to add, and no random numbers drawn.</summary>
    public bool Exact => Skill.ReactionSeconds <= 0 && Skill.AimNoise <= 0 && Skill.PauseEvery <= 0 && Skill.StartDelay <= 0 && Skill.BombMisjudged <= 0;

    /// <summary>A new level: the player looks before moving, and has no aim yet.</summary>
    public void NewLevel()
    {
        _seen.Clear();
        _hasActed = false;
        _noise = Vector2.Zero;
        _startsAt = double.NaN;
        _nextPause = double.NaN;
        _pausedUntil = double.NegativeInfinity;
    }

    /// <summary>Whether this bomb is taken for harmless for the level: drawn once a bomb.</summary>
    public bool MisjudgesBomb() => Skill.BombMisjudged > 0 && _random.NextDouble() < Skill.BombMisjudged;

    /// <summary>True while the finger rests: the first look at a level, and a player's pauses.</summary>
    public bool Resting(double now)
    {
        if (double.IsNaN(_startsAt)) _startsAt = now + Skill.StartDelay;
        if (now < _startsAt) return true;
        if (Skill.PauseEvery <= 0) return false;
        if (double.IsNaN(_nextPause)) _nextPause = now + Exponential(Skill.PauseEvery);
        if (now < _pausedUntil) return true;
        if (now >= _nextPause)
        {
            _pausedUntil = now + Skill.PauseMin + (_random.NextDouble() * (Skill.PauseMax - Skill.PauseMin));
            _nextPause = _pausedUntil + Exponential(Skill.PauseEvery);
            return true;
        }

        return false;
    }

    /// <summary>The aim the hand acts on now, given the exact aim of this frame.</summary>
    /// <param name="care">How much of the skill's aim error there is, 0 to 1: less beside a bomb it has seen, where a player steers carefully.</param>
    public Vector2 Aim(Vector2 exact, double now, float dt, float care = 1)
    {
        if (Exact) return exact;
        _seen.Enqueue((now, exact));
        while (_seen.Count > 0 && _seen.Peek().Time <= now - Skill.ReactionSeconds)
        {
            _acted = _seen.Dequeue().Aim;
            _hasActed = true;
        }

        // Nothing seen long enough ago yet (the level has just begun): the first aim seen.
        var aim = _hasActed ? _acted : _seen.Peek().Aim;

        if (Skill.AimNoise > 0)
        {
            // A slowly wandering error with the skill's spread.
            float k = Math.Min(dt / NoiseTime, 1f);
            float kick = Skill.AimNoise * MathF.Sqrt(2 * k);
            _noise += (-_noise * k) + (new Vector2(Gauss(), Gauss()) * kick);
            aim += _noise * Math.Clamp(care, 0, 1);
        }

        return aim;
    }

    private double Exponential(float mean) => -mean * Math.Log(1 - _random.NextDouble());

    private float Gauss()
    {
        double u = 1 - _random.NextDouble(), v = _random.NextDouble();
        return (float)(Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(2 * Math.PI * v));
    }
}
