using Holefall.Engine;

namespace Holefall.Game.Gameplay;

/// <summary>
/// Counts, per tag, the level's loose objects (those with a body at level start) that are still
/// active and how many have gone below the ground since the level started. The host reads it
/// through <see cref="Current"/> for its run report.
/// </summary>
public class LevelStats : Behaviour
{
    private static readonly RuntimeStatic<LevelStats?> Live = new(null);

    /// <summary>An object whose origin falls below this height has gone below the ground.</summary>
    public float belowY = -1f;

    private readonly List<Tracked> _tracked = new();

    private sealed class Tracked(GameObject obj, string tag)
    {
        public GameObject Object { get; } = obj;

        public string Tag { get; } = tag;

        public bool Below { get; set; }
    }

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
        foreach (var body in GameObject.FindObjectsOfType<Rigidbody>()) _tracked.Add(new Tracked(body.gameObject, body.gameObject.tag));
    }

    protected override void OnPhysicsStep()
    {
        foreach (var t in _tracked)
        {
            // Swallowed objects are switched off down there; their last position still tells.
            if (!t.Below && t.Object.transform.position.Y < belowY) t.Below = true;
        }
    }
}
