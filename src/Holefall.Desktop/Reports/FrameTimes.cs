namespace Holefall.Desktop;

/// <summary>Real frame times of a run, in milliseconds, for the report.</summary>
public sealed class FrameTimes
{
    // Room for several minutes of frames up front, so the list does not grow during play.
    private readonly List<double> _ms = new(1 << 15);

    public int Count => _ms.Count;

    public void Add(double milliseconds) => _ms.Add(milliseconds);

    /// <summary>Median, 99th percentile (nearest rank) and maximum; zeros with no frames.</summary>
    public (double Median, double P99, double Max) Summary()
    {
        if (_ms.Count == 0) return (0, 0, 0);
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        int n = sorted.Length;
        double median = n % 2 == 1 ? sorted[n / 2] : (sorted[(n / 2) - 1] + sorted[n / 2]) / 2;
        double p99 = sorted[Math.Clamp((int)Math.Ceiling(0.99 * n) - 1, 0, n - 1)];
        return (median, p99, sorted[^1]);
    }
}
