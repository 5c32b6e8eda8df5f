namespace Holefall.Desktop;

/// <summary>
/// Times in milliseconds counted in fixed bins a few percent wide, from a microsecond to many seconds:
/// a run of any length costs no memory as it goes, so keeping it never brings a collection on.
/// Quantiles are read to within a bin (about 2 %).
/// </summary>
public sealed class TimeHistogram
{
    private const double Smallest = 0.001;
    private const double Ratio = 1.02;
    private const int Bins = 1000;
    private static readonly double LogRatio = Math.Log(Ratio);

    private readonly int[] _counts = new int[Bins + 1];
    private long _count;
    private double _sum;

    public long Count => _count;

    /// <summary>Mean of the times added; 0 with none.</summary>
    public double Mean => _count == 0 ? 0 : _sum / _count;

    public void Add(double milliseconds)
    {
        if (!double.IsFinite(milliseconds) || milliseconds < 0) milliseconds = 0;
        _count++;
        _sum += milliseconds;
        int bin = milliseconds < Smallest ? 0 : Math.Min(Bins, 1 + (int)(Math.Log(milliseconds / Smallest) / LogRatio));
        _counts[bin]++;
    }

    /// <summary>The time below which a share <paramref name="q"/> of the times lie (nearest rank), as the middle of its bin; 0 with none.</summary>
    public double Quantile(double q)
    {
        if (_count == 0) return 0;
        long rank = Math.Clamp((long)Math.Ceiling(q * _count), 1, _count);
        long seen = 0;
        for (int i = 0; i <= Bins; i++)
        {
            seen += _counts[i];
            if (seen >= rank) return i == 0 ? 0 : Smallest * Math.Pow(Ratio, i - 0.5);
        }

        return Smallest * Math.Pow(Ratio, Bins);
    }
}
