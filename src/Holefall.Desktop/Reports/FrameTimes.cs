namespace Holefall.Desktop;

/// <summary>Real frame times of a run, in milliseconds, for the report.</summary>
/// <remarks>
/// Room for about nine minutes at 60 fps is made up front in one array on the pinned-object heap, where
/// it does not use up the young generation's budget (the program keeps arrays of this size off the
/// large-object heap); times past it go into blocks small enough to stay off that heap. One growing list was copied onto the large-object heap each time it
/// doubled, and a collection of every generation came with each copy in a long run.
/// </remarks>
public sealed class FrameTimes
{
    /// <summary>Times kept in the array made up front.</summary>
    public const int UpFront = 1 << 15;

    /// <summary>Times a later block holds: 64 KB, under the large-object threshold (85,000 bytes).</summary>
    public const int BlockSize = 8192;

    private readonly double[] _first = GC.AllocateArray<double>(UpFront, pinned: true);
    private readonly List<double[]> _blocks = new();
    private int _count;

    public int Count => _count;

    public void Add(double milliseconds)
    {
        if (_count < UpFront)
        {
            _first[_count++] = milliseconds;
            return;
        }

        int past = _count - UpFront, block = past / BlockSize;
        if (block == _blocks.Count) _blocks.Add(new double[BlockSize]);
        _blocks[block][past % BlockSize] = milliseconds;
        _count++;
    }

    /// <summary>Median, 99th percentile (nearest rank) and maximum; zeros with no frames.</summary>
    public (double Median, double P99, double Max) Summary()
    {
        if (_count == 0) return (0, 0, 0);
        var sorted = new double[_count];
        Array.Copy(_first, sorted, Math.Min(_count, UpFront));
        for (int i = 0, at = UpFront; at < _count; i++)
        {
            int length = Math.Min(BlockSize, _count - at);
            Array.Copy(_blocks[i], 0, sorted, at, length);
            at += length;
        }

        Array.Sort(sorted);
        int n = sorted.Length;
        double median = n % 2 == 1 ? sorted[n / 2] : (sorted[(n / 2) - 1] + sorted[n / 2]) / 2;
        double p99 = sorted[Math.Clamp((int)Math.Ceiling(0.99 * n) - 1, 0, n - 1)];
        return (median, p99, sorted[^1]);
    }
}
