using System.Numerics;

namespace Holefall.Desktop;

/// <summary>
/// Routes for the hole over the play area, on the ground plane (world x and z): shortest paths on a
/// grid whose cells cost more the nearer they are to a bomb, and cost so much inside a bomb's keep-out
/// circle that a path only crosses one to get out of it.
/// </summary>
/// <remarks>Allocates only when it is made; one <see cref="Plan"/> is a Dijkstra search over a few hundred cells.</remarks>
public sealed class RoutePlanner
{
    /// <summary>The hole's centre stays within this distance of the origin on x and z.</summary>
    public const float HalfSize = 7f;

    /// <summary>Grid spacing, world units.</summary>
    public const float Cell = 0.5f;

    /// <summary>The hole's centre keeps at least this far from a bomb (opening, bomb and a margin).</summary>
    public float KeepOut { get; set; } = 1.7f;

    /// <summary>Cells nearer a bomb than this cost more, the nearer the more.</summary>
    public float Wary { get; set; } = 3.2f;

    private const float KeepOutCost = 60f;

    // A bomb this near the way a pulled target goes stops it (a bomb's radius and an object's half width);
    // a place that pulls through one costs as much as this more.
    private const float Jam = 0.75f, BlockedCost = 10f;
    private const float WaryCost = 4f;
    private const int MaxBombs = 64;

    // A bomb that moved less than this (squared, world units) since the cell costs were made leaves them as they are.
    private const float StillSquared = 0.02f * 0.02f;

    private readonly int _n = (int)MathF.Round(2 * HalfSize / Cell) + 1;
    private readonly float[] _cost;
    private readonly float[] _clearance;
    private readonly float[] _dist;
    private readonly int[] _from;
    private readonly PriorityQueue<int, float> _open = new();
    private readonly Vector2[] _bombFrom = new Vector2[MaxBombs];
    private readonly Vector2[] _bombTo = new Vector2[MaxBombs];
    private readonly int[] _path;
    private readonly Vector2[] _costedFrom = new Vector2[MaxBombs];
    private readonly Vector2[] _costedTo = new Vector2[MaxBombs];
    private int _bombs;
    private int _costedBombs = -1;
    private int _start = -1;
    private Vector2 _startPoint;
    private bool _searched;
    private float _searchedUpTo;

    public RoutePlanner()
    {
        int cells = _n * _n;
        _cost = new float[cells];
        _clearance = new float[cells];
        _dist = new float[cells];
        _from = new int[cells];
        _path = new int[cells];
    }

    /// <summary>Forgets the bombs.</summary>
    public void ClearBombs() => _bombs = 0;

    /// <summary>A bomb, as the stretch of ground it covers from now to where it is heading.</summary>
    public void AddBomb(Vector2 now, Vector2 heading)
    {
        if (_bombs == MaxBombs) return;
        _bombFrom[_bombs] = now;
        _bombTo[_bombs] = heading;
        _bombs++;
    }

    /// <summary>Distance from a point to the nearest bomb's stretch; infinity without bombs.</summary>
    public float Clearance(Vector2 p)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i < _bombs; i++) best = MathF.Min(best, SegmentDistance(p, _bombFrom[i], _bombTo[i]));
        return best;
    }

    /// <summary>True when the hole may stand at a point: inside the play area and out of every keep-out circle.</summary>
    public bool IsSafe(Vector2 p) => Clearance(p) >= KeepOut;

    /// <summary>Extra cost of lingering at a point: 0 away from bombs, rising towards the keep-out circle.</summary>
    public float Wariness(Vector2 p) => WarinessAt(Clearance(p));

    /// <summary>
    /// Costs of every cell for the current bombs, from a start point. Path costs are searched on the
    /// first question that needs them: a straight way that passes no bomb is simply its length.
    /// </summary>
    public void Plan(Vector2 start)
    {
        bool same = SameBombsAsCosted();
        if (!same)
        {
            // Only cells near a bomb cost more than 1; their clearance is exact, the others' is "far enough".
            Array.Fill(_clearance, float.PositiveInfinity);
            Array.Fill(_cost, 1f);
            for (int b = 0; b < _bombs; b++)
            {
                var lo = Vector2.Min(_bombFrom[b], _bombTo[b]) - new Vector2(Wary);
                var hi = Vector2.Max(_bombFrom[b], _bombTo[b]) + new Vector2(Wary);
                for (int z = Index(lo.Y); z <= Index(hi.Y); z++)
                {
                    for (int x = Index(lo.X); x <= Index(hi.X); x++)
                    {
                        int i = (z * _n) + x;
                        float c = MathF.Min(_clearance[i], SegmentDistance(CellCentre(i), _bombFrom[b], _bombTo[b]));
                        _clearance[i] = c;
                        _cost[i] = 1f + (c < KeepOut ? KeepOutCost : WarinessAt(c));
                    }
                }
            }

            _costedBombs = _bombs;
            Array.Copy(_bombFrom, _costedFrom, _bombs);
            Array.Copy(_bombTo, _costedTo, _bombs);
        }

        // A search from the same cell over the same costs still holds (the hole waiting at a target).
        int cell = CellOf(start);
        _searched = _searched && same && cell == _start;
        Limit = float.PositiveInfinity;
        _startPoint = start;
        _start = cell;
    }

    /// <summary>
    /// Cost of getting from the planned start to a point: the straight way's length when it passes no
    /// bomb's wary circle, else the cost of the searched path, the way <see cref="Waypoint"/> leads.
    /// </summary>
    /// <remarks>
    /// Near a bomb the cost is the searched path's even where the straight way would do: priced by
    /// the straight way, a target would cost more the nearer the hole came to it (the straight way
    /// skirts the bomb, dearer than the search's wider way round), and the hole would turn for
    /// another target and back, for ever.
    /// </remarks>
    public float PathCost(Vector2 p)
    {
        if (_start < 0) return float.PositiveInfinity;
        if (StraightClear(_startPoint, p)) return Vector2.Distance(_startPoint, p);
        Search();
        float d = _dist[CellOf(p)];
        return d <= Limit ? d : float.PositiveInfinity;
    }

    /// <summary>True when every cell on the straight way between two points is clear of the bombs' wary circles.</summary>
    public bool StraightClear(Vector2 a, Vector2 b)
    {
        float len = Vector2.Distance(a, b);
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (Cell * 0.5f)));
        for (int i = 0; i <= steps; i++)
        {
            if (_clearance[CellOf(Vector2.Lerp(a, b, i / (float)steps))] < Wary) return false;
        }

        return true;
    }

    // Bombs mostly lie still: the cell costs of the last ones serve while none has moved noticeably.
    private bool SameBombsAsCosted()
    {
        if (_costedBombs != _bombs) return false;
        for (int i = 0; i < _bombs; i++)
        {
            if (Vector2.DistanceSquared(_bombFrom[i], _costedFrom[i]) > StillSquared || Vector2.DistanceSquared(_bombTo[i], _costedTo[i]) > StillSquared) return false;
        }

        return true;
    }

    /// <summary>
    /// Path costs above this are not wanted (nothing that far can beat what the caller has): the search
    /// stops there, and <see cref="PathCost"/> and <see cref="Approach"/> treat such places as out of
    /// reach. Infinite after each <see cref="Plan"/>; lower it as better targets are found.
    /// </summary>
    public float Limit { get; set; } = float.PositiveInfinity;

    private void Search() => Search(Limit);

    private void Search(float upTo)
    {
        if (_searched && upTo <= _searchedUpTo) return;
        _searched = true;
        _searchedUpTo = upTo;
        Array.Fill(_dist, float.PositiveInfinity);
        Array.Fill(_from, -1);
        _dist[_start] = 0;
        _open.Clear();
        _open.Enqueue(_start, 0);
        while (_open.TryDequeue(out int cell, out float d))
        {
            if (d > _dist[cell]) continue;
            if (d > upTo) break;
            int cx = cell % _n, cz = cell / _n;
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    if ((dx | dz) == 0) continue;
                    int x = cx + dx, z = cz + dz;
                    if ((uint)x >= (uint)_n || (uint)z >= (uint)_n) continue;
                    int next = (z * _n) + x;
                    float step = (dx != 0 && dz != 0 ? 1.41421356f : 1f) * Cell * 0.5f * (_cost[cell] + _cost[next]);
                    float nd = d + step;
                    if (nd >= _dist[next]) continue;
                    _dist[next] = nd;
                    _from[next] = cell;
                    _open.Enqueue(next, nd);
                }
            }
        }
    }

    /// <summary>
    /// The best place for the hole to go for a target: the target itself when it is safe, else the safe
    /// cell within <paramref name="reach"/> of it that is cheapest to get to and to stay at. Null when
    /// no safe place is within reach. <paramref name="cost"/> is what getting there and waiting costs.
    /// </summary>
    public Vector2? Approach(Vector2 target, float reach, out float cost)
    {
        cost = float.PositiveInfinity;
        var t = Clamp(target);
        Vector2? best = null;
        float off = Vector2.Distance(t, target);
        if (off <= reach && IsSafe(t))
        {
            // Standing on the target beats any place beside it: a nearer place saves less way than it loses pull.
            cost = PathCost(t) + (3 * Wariness(t)) + off;
            return t;
        }

        // Places beside a target that sits by a bomb: their costs come from one search.
        Search();
        int cx = Index(target.X), cz = Index(target.Y);
        int r = (int)MathF.Ceiling(reach / Cell);
        for (int z = Math.Max(0, cz - r); z <= Math.Min(_n - 1, cz + r); z++)
        {
            for (int x = Math.Max(0, cx - r); x <= Math.Min(_n - 1, cx + r); x++)
            {
                int cell = (z * _n) + x;
                var p = CellCentre(cell);
                float away = Vector2.Distance(p, target);
                if (away > reach || _clearance[cell] < KeepOut) continue;
                // Being near the target matters more than a short trip: it is what pulls it in.
                if (_dist[cell] > Limit) continue;
                float c = _dist[cell] + (3 * WarinessAt(_clearance[cell])) + (2 * away);
                // The pull drags the target straight at the hole: from behind a bomb it only presses it
                // against the bomb, for ever.
                if (PullBlocked(target, p)) c += BlockedCost;
                if (c >= cost) continue;
                cost = c;
                best = p;
            }
        }

        return best;
    }

    /// <summary>Whether a bomb lies in the way of a target pulled from <paramref name="target"/> towards <paramref name="hole"/>.</summary>
    public bool PullBlocked(Vector2 target, Vector2 hole)
    {
        for (int i = 0; i < _bombs; i++)
        {
            var b = _bombFrom[i];
            if (Vector2.Dot(b - target, hole - target) <= 0) continue;
            if (SegmentDistance(b, target, hole) < Jam) return true;
        }

        return false;
    }

    /// <summary>
    /// Where to head for now on the way to a goal: the point <paramref name="lookahead"/> along the planned
    /// path, or the goal itself when it is nearer than that.
    /// </summary>
    public Vector2 Waypoint(Vector2 from, Vector2 goal, float lookahead)
    {
        if (_start < 0 || StraightClear(from, goal)) return goal;
        int cell = CellOf(goal);
        // The search that found the goal reached it; only a goal never searched for needs a new one.
        if (!_searched || _dist[cell] > _searchedUpTo) Search(float.PositiveInfinity);
        int count = 0;
        while (cell >= 0 && cell != _start && count < _path.Length)
        {
            _path[count++] = cell;
            cell = _from[cell];
        }

        if (cell != _start) return goal; // not reachable from the start: head straight
        // _path runs from the goal back to the start; walk it forwards from the hole.
        var last = from;
        float left = lookahead;
        for (int i = count - 1; i >= 1; i--)
        {
            var p = CellCentre(_path[i]);
            float seg = Vector2.Distance(last, p);
            if (seg >= left) return last + ((p - last) * (left / seg));
            left -= seg;
            last = p;
        }

        return goal;
    }

    /// <summary>A point moved inside the play area.</summary>
    public static Vector2 Clamp(Vector2 p) => new(Math.Clamp(p.X, -HalfSize, HalfSize), Math.Clamp(p.Y, -HalfSize, HalfSize));

    private float WarinessAt(float clearance) =>
        clearance >= Wary ? 0f : WaryCost * (Wary - clearance) / (Wary - KeepOut);

    private int Index(float v) => Math.Clamp((int)MathF.Round((v + HalfSize) / Cell), 0, _n - 1);

    private int CellOf(Vector2 p) => (Index(p.Y) * _n) + Index(p.X);

    private Vector2 CellCentre(int cell) => new(((cell % _n) * Cell) - HalfSize, ((cell / _n) * Cell) - HalfSize);

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-8f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
        return Vector2.Distance(p, a + (ab * t));
    }
}
