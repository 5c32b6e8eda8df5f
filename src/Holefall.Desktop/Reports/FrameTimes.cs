namespace Holefall.Desktop;

/// <summary>Real frame times of a run, in milliseconds, for the report.</summary>
/// <remarks>
/// Kept in blocks that stay off the large-object heap, with room for about nine minutes at 60 fps made
/// up front: one growing list was copied onto the large-object heap each time it doubled, and a
/// collection of every generation came with each copy in a long run.
/// </remarks>
public sealed class FrameTimes
{
    /// <summary>Times a block holds: 64 KB, under the large-object threshold (85,000 bytes).</summary>
    public const int BlockSize = 8192;

    /// <summary>Blocks made up front.</summary>
    public const int BlocksUpFront = 4;

    private readonly List<double[]> _blocks = new(16);
    private int _count;

    public FrameTimes()
    {
        for (int i = 0; i < BlocksUpFront; i++) _blocks.Add(new double[BlockSize]);
    }

    public int Count => _count;

    public void Add(double milliseconds)
    {
        int block = _count / BlockSize;
        if (block == _blocks.Count) _blocks.Add(new double[BlockSize]);
        _blocks[block][_count % BlockSize] = milliseconds;
        _count++;
    }

    /// <summary>Median, 99th percentile (nearest rank) and maximum; zeros with no frames.</summary>
    public (double Median, double P99, double Max) Summary()
    {
        if (_count == 0) return (0, 0, 0);
        var sorted = new double[_count];
        for (int i = 0, at = 0; at < _count; i++)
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
