namespace Holefall.Desktop;

/// <summary>Per-frame figures of a run (real frame times in milliseconds, bytes, draw calls), summed up for the report.</summary>
/// <remarks>
/// The first <see cref="Exact"/> figures (about nine minutes at 60 fps) are kept in one array made up
/// front on the pinned-object heap, and a run that short is summed up exactly. Every figure is also
/// counted in fixed bins half a percent wide, and past the array only the bins grow: a run of any
/// length costs no more memory (every frame kept grew the game by about 41 bytes a frame over a long
/// headless run). Then the median and the 99th percentile are read to within a bin, and the maximum
/// stays exact.
/// </remarks>
public sealed class FrameTimes
{
    /// <summary>Figures kept one by one, and summed up exactly while the run has no more.</summary>
    public const int Exact = 1 << 15;

    // Bins from a thousandth to ten thousand million (milliseconds, bytes and draw calls all fit); bin 0 holds everything below.
    private const double Smallest = 0.001;
    private const double Ratio = 1.01;
    private const int Bins = 3010;
    private static readonly double LogRatio = Math.Log(Ratio);

    private readonly double[] _first = GC.AllocateArray<double>(Exact, pinned: true);
    private readonly long[] _bins = new long[Bins + 1];
    private long _count;
    private double _min = double.PositiveInfinity;
    private double _max = double.NegativeInfinity;

    public long Count => _count;

    public void Add(double value)
    {
        if (double.IsNaN(value)) value = 0;
        if (_count < Exact) _first[_count] = value;
        _count++;
        _min = Math.Min(_min, value);
        _max = Math.Max(_max, value);
        _bins[Bin(value)]++;
    }

    /// <summary>Median, 99th percentile (nearest rank) and maximum; zeros with no frames.</summary>
    public (double Median, double P99, double Max) Summary()
    {
        if (_count == 0) return (0, 0, 0);
        if (_count <= Exact)
        {
            int n = (int)_count;
            var sorted = _first.AsSpan(0, n).ToArray();
            Array.Sort(sorted);
            double median = n % 2 == 1 ? sorted[n / 2] : (sorted[(n / 2) - 1] + sorted[n / 2]) / 2;
            double p99 = sorted[Math.Clamp((int)Math.Ceiling(0.99 * n) - 1, 0, n - 1)];
            return (median, p99, sorted[^1]);
        }

        return (Quantile(0.5), Quantile(0.99), _max);
    }

    private static int Bin(double value) =>
        value < Smallest ? 0 : (int)Math.Min(Bins, 1 + Math.Floor(Math.Log(value / Smallest) / LogRatio));

    // The figure of the given rank as the middle of its bin, never outside what was seen.
    private double Quantile(double q)
    {
        long rank = Math.Clamp((long)Math.Ceiling(q * _count), 1, _count);
        long seen = 0;
        for (int i = 0; i <= Bins; i++)
        {
            seen += _bins[i];
            if (seen < rank) continue;
            double middle = i == 0 ? 0 : Smallest * Math.Pow(Ratio, i - 0.5);
            return Math.Clamp(middle, _min, _max);
        }

        return _max;
    }
}
