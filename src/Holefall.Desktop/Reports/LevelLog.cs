using System.Globalization;
using System.Text.Json.Nodes;
using Holefall.Engine;
using Holefall.Game.Gameplay;

namespace Holefall.Desktop;

/// <summary>
/// The levels of a run, in the order they were played: one entry each time a level scene opens,
/// with how it ended, how long its play lasted and what it swallowed. Watched once a frame.
/// </summary>
public sealed class LevelLog
{
    /// <summary>One level played.</summary>
    public sealed class Entry
    {
        public int Level { get; init; }

        /// <summary>"won", "lost" or "unfinished".</summary>
        public string Result { get; internal set; } = Unfinished;

        /// <summary>Seconds of game time from the start of play to the result (or to the level's end).</summary>
        public double Seconds { get; internal set; }

        /// <summary>Boxes swallowed.</summary>
        public int Boxes { get; internal set; }

        /// <summary>Gems swallowed.</summary>
        public int Gems { get; internal set; }

        /// <summary>The longest a box sat over the opening of the still hole without falling in, seconds (<see cref="LevelStats.Stuck"/>).</summary>
        public double Stuck { get; internal set; }

        internal double? PlayStart { get; set; }

        // Without the counter: how many of each kind were on at the start; a switched-off one was swallowed.
        internal (int Boxes, int Bombs, int Gems)? AtStart { get; set; }

        internal bool Decided => Result != Unfinished;
    }

    public const string Won = "won", Lost = "lost", Unfinished = "unfinished";

    // Levels without the counter are judged from the object counts, which are dearer to read.
    private const int FallbackEvery = 15;

    private readonly List<Entry> _entries = new();
    private Scene? _scene;

    public IReadOnlyList<Entry> Entries => _entries;

    /// <summary>The level being played now; null outside a level scene.</summary>
    public Entry? Current { get; private set; }

    /// <summary>How many levels of the run were won.</summary>
    public int WonCount { get; private set; }

    /// <summary>Looks at the game after a frame's update.</summary>
    public void Observe(Runtime rt)
    {
        var scene = rt.ActiveScene;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            Current = null;
            if (int.TryParse(scene.name, NumberStyles.None, CultureInfo.InvariantCulture, out int level))
            {
                Current = new Entry { Level = level };
                _entries.Add(Current);
            }
        }

        var entry = Current;
        if (entry is null) return;
        double now = rt.Clock.Time;
        if (LevelStats.Current is { } watched && watched.Stuck > entry.Stuck) entry.Stuck = watched.Stuck;
        if (entry.PlayStart is null && EatTheBoxes.eatTheBoxes is { } suction && suction.IsLive() && suction.Starttoeat) entry.PlayStart = now;

        var counter = deactive_boxes.DeactiveBoxes;
        bool won, lost;
        if (counter.IsLive())
        {
            entry.Boxes = counter!.ScoreCounter;
            entry.Gems = counter.GemNumber;
            won = counter.win;
            lost = counter.lose;
        }
        else
        {
            if (rt.Clock.FrameCount % FallbackEvery != 0 || LevelStats.Current is not { } stats) return;
            (won, lost) = FromCounts(entry, stats);
        }

        if (entry.Decided) return;
        entry.Seconds = entry.PlayStart is { } start ? Math.Max(0, now - start) : 0;
        if (lost) entry.Result = Lost;
        else if (won)
        {
            entry.Result = Won;
            WonCount++;
        }
    }

    private static (bool Won, bool Lost) FromCounts(Entry entry, LevelStats stats)
    {
        int boxes = 0, bombs = 0, gems = 0;
        foreach (var (tag, count) in stats.Counts)
        {
            switch (tag)
            {
                case "box":
                    boxes = count.active;
                    break;
                case "bomb":
                    bombs = count.active;
                    break;
                case "gem":
                    gems = count.active;
                    break;
            }
        }

        // Swallowed objects are switched off; one that fell off the edge of the world is still on, and was not swallowed.
        entry.AtStart ??= (boxes, bombs, gems);
        var start = entry.AtStart.Value;
        entry.Boxes = start.Boxes - boxes;
        entry.Gems = start.Gems - gems;
        return (boxes == 0 && start.Boxes > 0 && bombs == start.Bombs, bombs < start.Bombs);
    }

    /// <summary>The longest any box of the run sat over the opening of a still hole, seconds.</summary>
    public double Stuck => _entries.Count == 0 ? 0 : _entries.Max(e => e.Stuck);

    /// <summary>The entries as the run report lists them.</summary>
    public JsonArray ToJson()
    {
        var list = new JsonArray();
        foreach (var e in _entries)
        {
            list.Add(new JsonObject
            {
                ["level"] = e.Level,
                ["result"] = e.Result,
                ["seconds"] = Math.Round(e.Seconds, 2),
                ["boxes"] = e.Boxes,
                ["gems"] = e.Gems,
                ["stuck"] = Math.Round(e.Stuck, 2),
            });
        }

        return list;
    }
}
