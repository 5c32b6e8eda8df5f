namespace Holefall.Platform.Metrics;

/// <summary>A purchase receipt attached to a revenue record; every part may be absent.</summary>
public sealed class MetricsReceipt
{
    public string? Data { get; set; }

    public string? Signature { get; set; }

    public string? TransactionId { get; set; }
}

/// <summary>A revenue record: a decimal price in a currency, with optional details.</summary>
public sealed class MetricsRevenue(decimal price, string currency)
{
    public decimal Price { get; } = price;

    public string Currency { get; } = currency ?? throw new ArgumentNullException(nameof(currency));

    public string? ProductId { get; set; }

    public MetricsReceipt? Receipt { get; set; }

    public int? Quantity { get; set; }

    /// <summary>The price as a double, where the sender has one besides the decimal.</summary>
    public double? PriceDouble { get; set; }

    public string? Payload { get; set; }
}
