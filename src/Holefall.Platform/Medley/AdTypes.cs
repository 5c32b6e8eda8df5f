namespace Holefall.Platform.Medley;

/// <summary>Kinds of advertisement; the names are what the SDK reports.</summary>
public enum AdType
{
    Banner,
    Interstitial,
    Rewarded,
}

/// <summary>How sure the SDK is of an impression's price.</summary>
public enum PriceAccuracy
{
    Floor,
    Bid,
    Undisclosed,
}

/// <summary>The user's answer to the consent request.</summary>
public enum ConsentStatus
{
    Undefined = 0,
    Accepted = 1,
    Denied = 2,
}

/// <summary>What an opening impression earned.</summary>
public sealed record ImpressionData(AdType AdType, PriceAccuracy PriceAccuracy, double Cpm, string Network = "medley-mock");
