/*
 * Builds a dimmed overlay with a question panel and two buttons, each of which hands its own
 * ConsentStatus to the callback given to Show. A press neither stores the answer nor closes the
 * dialog here: MedleyConsent passes its Answer method as the callback, keeps the returned root and
 * destroys it once the answer is in.
 */
using System.Numerics;
using Holefall.Engine;
using Holefall.Platform.Common;

namespace Holefall.Platform.Medley;

/// <summary>The consent dialog drawn over the game: a short question and two buttons, "ConsentAccept" and "ConsentDecline".</summary>
internal static class ConsentDialog
{
    public const string ObjectName = "MedleyConsent";
    /// <summary>
    /// Higher than AdOverlay's 31000, so the question lies above an advertisement when both are up.
    /// </summary>
    public const int SortingOrder = 32000;

    public static GameObject Show(Action<ConsentStatus> answer)
    {
        var root = SdkUi.Overlay(ObjectName, SortingOrder, SdkUi.Rgb("#000000", 0.55f));
        var panel = SdkUi.Panel(root.transform, "ConsentPanel", Vector2.Zero, new Vector2(900, 880), SdkUi.Rgb("#FFFFFF"), roundness: 0.12f).transform;
        var ink = SdkUi.Rgb("#263238");
        SdkUi.Label(panel, "ConsentTitle", "A quick question", new Vector2(0, 320), new Vector2(800, 100), 64, ink);
        SdkUi.Label(
            panel,
            "ConsentText",
            "Ads keep Holefall free.\nMay our partners use data from this device to show you ads that fit you better?\nYou can still play either way.",
            new Vector2(0, 90),
            new Vector2(800, 330),
            42,
            ink);
        SdkUi.Button(panel, "ConsentAccept", "Sounds good", new Vector2(0, -180), new Vector2(620, 130), SdkUi.Rgb("#2E7D32"), Color.white, () => answer(ConsentStatus.Accepted));
        SdkUi.Button(panel, "ConsentDecline", "No, thanks", new Vector2(0, -340), new Vector2(620, 110), SdkUi.Rgb("#ECEFF1"), ink, () => answer(ConsentStatus.Denied));
        return root;
    }
}
