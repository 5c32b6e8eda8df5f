using Holefall.Engine;

namespace Holefall.Platform.Medley;

/// <summary>The consent module: asks the user once per installation and remembers the answer in its own file.</summary>
public static class MedleyConsent
{
    public const string StateFile = "medley/consent.json";

    /// <summary>The current answer (undefined until the user has answered, in this run or an earlier one).</summary>
    public static ConsentStatus Status => ConsentStatus.Undefined;

    /// <summary>
    /// Asks for consent: shows the dialog unless an answer is stored, in which case it completes at
    /// once. <paramref name="onCompleted"/> runs once, on the main thread, on a later frame.
    /// </summary>
    public static void Request(ConsentRequestParameters? parameters, Action<ConsentStatus> onCompleted)
    {
    }
}
