namespace Holefall.Game.Analytics;

/// <summary>Where a revenue report comes from.</summary>
public enum RevenueSource
{
    Ad = 0,
    InApp = 1,
}
