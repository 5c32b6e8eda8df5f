using System.Numerics;
using Holefall.Engine;

namespace Holefall.Game.Gameplay;

/// <summary>
/// Counts, per tag, the level's loose objects (those with a body at level start) that are still
/// active and how many have gone below the ground since the level started, and how long a box sat
/// over the opening of a still hole without falling in. The host reads it through
/// <see cref="Current"/> for its run report.
/// </summary>
public class LevelStats : Behaviour
{
    private static readonly RuntimeStatic<LevelStats?> Live = new(null);

    /// <summary>An object whose origin falls below this height has gone below the ground.</summary>
    public float belowY = -1f;

    /// <summary>A hole moving slower than this, units a second, stands still: what lies over its opening should fall in.</summary>
    public const float StillSpeed = 0.25f;

    private readonly List<Tracked> _tracked = new();
    private Vector3? _holeWas;

    private sealed class Tracked(GameObject obj, Rigidbody body)
    {
        public GameObject Object { get; } = obj;

        public Rigidbody Body { get; } = body;

        public string Tag { get; } = obj.tag;

        public bool Below { get; set; }

        /// <summary>Seconds it has sat over the opening of a still hole, above the ground.</summary>
        public float Over { get; set; }
    }

    /// <summary>
    /// The longest time, in seconds of game time, that any loose box sat within the opening's radius
    /// of a still hole with its origin above the ground: what lies over the opening falls through in
    /// well under a second, so a long time here is a pile jammed over it.
    /// </summary>
    public float Stuck { get; private set; }

    /// <summary>Active count and count gone below the ground, for one tag.</summary>
    public readonly record struct TagCount(int active, int below);

    /// <summary>The counter of the current level; none before a level with one has started.</summary>
    public static LevelStats? Current => Live.Value.IsLive() ? Live.Value : null;

    /// <summary>Counts per tag, in the order the tags were first met.</summary>
    public IReadOnlyList<KeyValuePair<string, TagCount>> Counts
    {
        get
        {
            var order = new List<string>();
            var active = new Dictionary<string, int>();
            var below = new Dictionary<string, int>();
            foreach (var t in _tracked)
            {
                if (!active.ContainsKey(t.Tag))
                {
                    order.Add(t.Tag);
                    active[t.Tag] = 0;
                    below[t.Tag] = 0;
                }

                if (t.Object.IsAlive && t.Object.activeInHierarchy) active[t.Tag]++;
                if (t.Below) below[t.Tag]++;
            }

            return order.Select(tag => KeyValuePair.Create(tag, new TagCount(active[tag], below[tag]))).ToList();
        }
    }

    protected override void OnStart()
    {
        Live.Value = this;
        foreach (var body in GameObject.FindObjectsOfType<Rigidbody>()) _tracked.Add(new Tracked(body.gameObject, body));
    }

    protected override void OnPhysicsStep()
    {
        foreach (var t in _tracked)
        {
            // Swallowed objects are switched off down there; their last position still tells.
            if (!t.Below && t.Object.transform.position.Y < belowY) t.Below = true;
        }

        WatchTheOpening();
    }

    private void WatchTheOpening()
    {
        var suction = EatTheBoxes.eatTheBoxes;
        if (!suction.IsLive() || suction!.GetComponent<Hole_mesh>() is not { } opening || opening.offset.Count == 0) return;
        var hole = suction.transform.position;
        float dt = Time.fixedDeltaTime;
        bool still = _holeWas is { } was && Vector3.Distance(was, hole) <= StillSpeed * dt;
        _holeWas = hole;
        float radius = float.MaxValue;
        foreach (var o in opening.offset) radius = MathF.Min(radius, new Vector2(o.X, o.Z).Length());
        radius *= opening.Hole_size;
        foreach (var t in _tracked)
        {
            if (t.Tag != "box") continue;
            var p = t.Object.transform.position;
            bool over = still && t.Object.activeInHierarchy && !t.Body.isKinematic && p.Y > hole.Y
                && Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(hole.X, hole.Z)) < radius;
            t.Over = over ? t.Over + dt : 0;
            if (t.Over > Stuck) Stuck = t.Over;
        }
    }
}
