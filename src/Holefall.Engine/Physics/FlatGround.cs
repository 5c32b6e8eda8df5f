using System.Numerics;
using System.Runtime.CompilerServices;

namespace Holefall.Engine;

/// <summary>
/// A flat mesh seen from its facing side as a region of its plane: the loops of its boundary edges
/// (the outline and every opening), kept up to date as vertices move. A point is covered when the
/// boundary winds round it at least once, which for triangles that all face one way is exactly
/// where at least one triangle lies.
/// </summary>
/// <remarks>
/// Positions are the mesh collider's merged vertices in its own frame. The plane coordinates are
/// (x, flip·z), chosen so that the facing triangles wind counter-clockwise: the region lies to the
/// left of every boundary edge.
/// </remarks>
internal sealed class FlatGround
{
    private const float FlatTolerance = 1e-5f;
    private const float AreaTolerance = 1e-6f;

    private readonly int[] _from;
    private readonly int[] _to;
    private readonly int[] _triangles;
    private readonly int[] _adjStart;
    private readonly int[] _adjList;
    private readonly int[][] _edgesOf;
    private readonly Vector2[] _pos;
    private readonly bool[] _edgeMoved;
    private readonly int[] _loopOf;
    private readonly Loop[] _loops;

    private sealed class Loop
    {
        public int[] Edges = [];
        public Vector2 Min, Max;
        public bool Moved;
        public bool IsOpening;
        public int Stamp;
    }

    private int _stamp;

    private FlatGround(Vector2[] pos, int[] triangles, int[] from, int[] to, float height, float facing)
    {
        _pos = pos;
        _triangles = triangles;
        _from = from;
        _to = to;
        Height = height;
        Facing = facing;
        _edgeMoved = new bool[from.Length];

        // Triangles and boundary edges at each vertex, to check and refresh only what a move touches.
        int n = pos.Length;
        var counts = new int[n + 1];
        foreach (int v in triangles) counts[v + 1]++;
        for (int v = 0; v < n; v++) counts[v + 1] += counts[v];
        _adjStart = counts;
        _adjList = new int[triangles.Length];
        var fill = (int[])counts.Clone();
        for (int k = 0; k < triangles.Length; k++) _adjList[fill[triangles[k]]++] = k / 3;
        var edges = new List<int>[n];
        for (int e = 0; e < from.Length; e++)
        {
            (edges[from[e]] ??= new()).Add(e);
            (edges[to[e]] ??= new()).Add(e);
        }

        _edgesOf = edges.Select(l => l?.ToArray() ?? []).ToArray();

        // Boundary edges joined into loops: a closed loop adds nothing to the winding outside its box.
        _loopOf = new int[from.Length];
        Array.Fill(_loopOf, -1);
        var next = new Dictionary<int, int>();
        for (int e = 0; e < from.Length; e++) next.TryAdd(from[e], e);
        var loops = new List<Loop>();
        var members = new List<int>();
        for (int start = 0; start < from.Length; start++)
        {
            if (_loopOf[start] >= 0) continue;
            members.Clear();
            int e = start;
            while (e >= 0 && _loopOf[e] < 0)
            {
                _loopOf[e] = loops.Count;
                members.Add(e);
                e = next.TryGetValue(to[e], out int k) ? k : -1;
            }

            loops.Add(new Loop { Edges = members.ToArray() });
        }

        _loops = loops.ToArray();
        foreach (var loop in _loops) Refit(loop);

        // The region lies on the left of its edges, so a loop round an opening turns clockwise; but so
        // does the inner edge of a frame laid round the rest along a seam of its own vertices. Just
        // inside an opening nothing covers the plane.
        foreach (var loop in _loops)
        {
            float area = 0;
            foreach (int e in loop.Edges) area += (pos[from[e]].X * pos[to[e]].Y) - (pos[to[e]].X * pos[from[e]].Y);
            if (!(area < 0)) continue;
            int first = loop.Edges[0];
            var a = pos[from[first]];
            var b = pos[to[first]];
            var along = b - a;
            if (along.LengthSquared() <= 0) continue;
            var inside = ((a + b) * 0.5f) + (Vector2.Normalize(new Vector2(along.Y, -along.X)) * 1e-3f);
            loop.IsOpening = !Covers(inside);
            HasOpenings |= loop.IsOpening;
        }
    }

    /// <summary>Whether the region has a hole in it (a loop of its boundary inside the outline).</summary>
    public bool HasOpenings { get; private set; }

    /// <summary>Height of the plane along the frame's y axis.</summary>
    public float Height { get; }

    /// <summary>+1 when the mesh faces +y, -1 when it faces -y.</summary>
    public float Facing { get; }

    /// <summary>Maps plane coordinates back into the frame: z = flip · v.</summary>
    public float Flip => -Facing;

    public int BoundaryEdgeCount => _from.Length;

    /// <summary>
    /// The region of a flat mesh, or null when the mesh is not flat, has no facing triangle, has a
    /// triangle turned the other way, or covers any place twice along an edge.
    /// </summary>
    /// <param name="positions">Merged vertex positions in the collider's frame.</param>
    /// <param name="triangles">Triangles by merged vertex, three distinct vertices each (flat slivers included).</param>
    public static FlatGround? TryCreate(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> triangles)
    {
        if (positions.Length < 3 || triangles.Length < 3) return null;
        float y = positions[0].Y;
        foreach (var p in positions)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Z) || MathF.Abs(p.Y - y) > FlatTolerance) return null;
        }

        float facing = 0;
        for (int t = 0; t + 2 < triangles.Length && facing == 0; t += 3)
        {
            float c = CrossY(positions[triangles[t]], positions[triangles[t + 1]], positions[triangles[t + 2]]);
            if (MathF.Abs(c) > AreaTolerance) facing = MathF.Sign(c);
        }

        if (facing == 0) return null;
        float flip = -facing;
        var pos = new Vector2[positions.Length];
        for (int i = 0; i < pos.Length; i++) pos[i] = new Vector2(positions[i].X, flip * positions[i].Z);
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            if (Cross(pos[triangles[t]], pos[triangles[t + 1]], pos[triangles[t + 2]]) < -AreaTolerance) return null;
        }

        // Boundary edges: directed edges whose reverse no triangle has. Twice the same way is an overlap.
        var net = new Dictionary<(int, int), int>();
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int a = triangles[t + k], b = triangles[t + ((k + 1) % 3)];
                var key = a < b ? (a, b) : (b, a);
                net[key] = net.GetValueOrDefault(key) + (a < b ? 1 : -1);
            }
        }

        var from = new List<int>();
        var to = new List<int>();
        foreach (var ((a, b), count) in net.OrderBy(kv => kv.Key))
        {
            if (count == 0) continue;
            if (Math.Abs(count) > 1) return null;
            from.Add(count > 0 ? a : b);
            to.Add(count > 0 ? b : a);
        }

        if (from.Count == 0) return null;
        return new FlatGround(pos, triangles.ToArray(), from.ToArray(), to.ToArray(), y, facing);
    }

    private static float CrossY(Vector3 a, Vector3 b, Vector3 c) => ((b.Z - a.Z) * (c.X - a.X)) - ((b.X - a.X) * (c.Z - a.Z));

    internal static float Cross(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));

    /// <summary>
    /// Takes the new positions of the vertices in <paramref name="moved"/>; false when the mesh is no
    /// longer a flat region (a vertex left the plane or a triangle turned over).
    /// </summary>
    public bool Update(ReadOnlySpan<Vector3> positions, List<int> moved)
    {
        float flip = Flip;
        foreach (int v in moved)
        {
            var p = positions[v];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Z) || MathF.Abs(p.Y - Height) > FlatTolerance) return false;
            _pos[v] = new Vector2(p.X, flip * p.Z);
        }

        foreach (int v in moved)
        {
            for (int a = _adjStart[v]; a < _adjStart[v + 1]; a++)
            {
                int t = 3 * _adjList[a];
                if (Cross(_pos[_triangles[t]], _pos[_triangles[t + 1]], _pos[_triangles[t + 2]]) < -AreaTolerance) return false;
            }
        }

        int stamp = ++_stamp;
        foreach (int v in moved)
        {
            foreach (int e in _edgesOf[v])
            {
                if (!_edgeMoved[e])
                {
                    _edgeMoved[e] = true;
                    MovedEdgesVersion++;
                }

                var loop = _loops[_loopOf[e]];
                loop.Moved = true;
                if (loop.Stamp == stamp) continue;
                loop.Stamp = stamp;
                Refit(loop);
            }
        }

        return true;
    }

    /// <summary>Changes whenever another boundary edge moves for the first time.</summary>
    public int MovedEdgesVersion { get; private set; }

    private void Refit(Loop loop)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (int e in loop.Edges)
        {
            min = Vector2.Min(min, _pos[_from[e]]);
            max = Vector2.Max(max, _pos[_from[e]]);
            min = Vector2.Min(min, _pos[_to[e]]);
            max = Vector2.Max(max, _pos[_to[e]]);
        }

        loop.Min = min;
        loop.Max = max;
    }

    /// <summary>Boundary edge <paramref name="e"/> as it lies now, region on its left.</summary>
    public (Vector2 A, Vector2 B) Edge(int e) => (_pos[_from[e]], _pos[_to[e]]);

    /// <summary>Whether boundary edge <paramref name="e"/> has moved since the region was made.</summary>
    public bool EdgeMoved(int e) => _edgeMoved[e];

    /// <summary>Bounds of the whole region in plane coordinates.</summary>
    public (Vector2 Min, Vector2 Max) Bounds()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var loop in _loops)
        {
            min = Vector2.Min(min, loop.Min);
            max = Vector2.Max(max, loop.Max);
        }

        return (min, max);
    }

    /// <summary>Bounds of the openings in plane coordinates (empty when there is none).</summary>
    public void OpeningBounds(out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        foreach (var loop in _loops)
        {
            if (!loop.IsOpening) continue;
            min = Vector2.Min(min, loop.Min);
            max = Vector2.Max(max, loop.Max);
        }
    }

    /// <summary>Bounds of the loops with edges that have moved, in plane coordinates (empty when none has).</summary>
    public void MovingBounds(out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        foreach (var loop in _loops)
        {
            if (!loop.Moved) continue;
            min = Vector2.Min(min, loop.Min);
            max = Vector2.Max(max, loop.Max);
        }
    }

    /// <summary>Whether <paramref name="p"/> lies in one of the openings (the outline itself left out).</summary>
    public bool InOpening(Vector2 p)
    {
        foreach (var loop in _loops)
        {
            if (loop.IsOpening && Winding(loop, p) != 0) return true;
        }

        return false;
    }

    /// <summary>Whether the region covers <paramref name="p"/> (the boundary winds round it).</summary>
    public bool Covers(Vector2 p) => Winding(p) > 0;

    /// <summary>How many times the boundary winds round <paramref name="p"/>: 0 outside the region.</summary>
    public int Winding(Vector2 p)
    {
        int w = 0;
        foreach (var loop in _loops) w += Winding(loop, p);
        return w;
    }

    // How many times one loop winds round p: 0 outside its bounds. Inlined: it is asked for every contact point.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Winding(Loop loop, Vector2 p)
    {
        if (p.X > loop.Max.X || p.X < loop.Min.X || p.Y < loop.Min.Y || p.Y > loop.Max.Y) return 0;
        int w = 0;
        foreach (int e in loop.Edges)
        {
            var a = _pos[_from[e]];
            var b = _pos[_to[e]];
            if (a.Y <= p.Y)
            {
                if (b.Y > p.Y && Cross(a, b, p) > 0) w++;
            }
            else if (b.Y <= p.Y && Cross(a, b, p) < 0)
            {
                w--;
            }
        }

        return w;
    }

    /// <summary>
    /// Where the segment from <paramref name="a"/> to <paramref name="b"/> first crosses the boundary,
    /// as a fraction of the way (false when it does not).
    /// </summary>
    public bool FirstCrossing(Vector2 a, Vector2 b, out float t)
    {
        t = float.MaxValue;
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        var d = b - a;
        foreach (var loop in _loops)
        {
            if (max.X < loop.Min.X || min.X > loop.Max.X || max.Y < loop.Min.Y || min.Y > loop.Max.Y) continue;
            foreach (int e in loop.Edges)
            {
                var p = _pos[_from[e]];
                var q = _pos[_to[e]];
                var r = q - p;
                float den = (d.X * r.Y) - (d.Y * r.X);
                if (MathF.Abs(den) < 1e-12f) continue;
                var ap = p - a;
                float s = ((ap.X * r.Y) - (ap.Y * r.X)) / den;
                float u = ((ap.X * d.Y) - (ap.Y * d.X)) / den;
                if (s >= 0 && s <= 1 && u >= 0 && u <= 1 && s < t) t = s;
            }
        }

        return t <= 1;
    }

    /// <summary>Distance from <paramref name="p"/> to the nearest boundary edge.</summary>
    public float BoundaryDistance(Vector2 p)
    {
        float best = float.MaxValue;
        for (int e = 0; e < _from.Length; e++)
        {
            var q = ClosestOnSegment(p, _pos[_from[e]], _pos[_to[e]]);
            best = MathF.Min(best, Vector2.DistanceSquared(p, q));
        }

        return MathF.Sqrt(best);
    }

    internal static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        if (l2 <= 0) return a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0f, 1f);
        return a + (ab * t);
    }
}
