using Holefall.Engine;
using Holefall.Platform.Common;

namespace Holefall.Platform.Medley;

/// <summary>Global settings of the ad-mediation SDK.</summary>
public static class MedleySdk
{
    internal const string JournalName = "medley";

    private static readonly RuntimeStatic<bool> MainThreadSlot = new(false);

    /// <summary>
    /// Deliver every event on the main thread. Our SDK does its work on the main thread and always
    /// hands events to the next frame, so delivery is the same either way; the setting is recorded.
    /// </summary>
    public static bool InvokeEventsOnMainThread
    {
        get => MainThreadSlot.Value;
        set
        {
            MainThreadSlot.Value = value;
            SdkJournal.For(JournalName).Add("setting", "invoke_events_on_main_thread", new() { ["value"] = value });
        }
    }
}
