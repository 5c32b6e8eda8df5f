namespace Holefall.Platform.Tally;

/// <summary>An attribution event, made from the event token set up for it.</summary>
public sealed class TallyEvent(string eventToken)
{
    public string EventToken { get; } = eventToken ?? "";

    /// <summary>Revenue amount, when set.</summary>
    public double? Revenue { get; private set; }

    public string? Currency { get; private set; }

    /// <summary>Sets the revenue of the event.</summary>
    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }
}
