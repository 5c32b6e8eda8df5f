using System.Text.Json.Nodes;
using Holefall.Engine;
using Holefall.Platform.Common;

namespace Holefall.Platform.Medley;

/// <summary>The consent module: asks the user once per installation and remembers the answer in its own file.</summary>
public static class MedleyConsent
{
    public const string StateFile = "medley/consent.json";

    private static readonly RuntimeStatic<ConsentState?> Slot = new(null);

    /// <summary>The current answer (undefined until the user has answered, in this run or an earlier one).</summary>
    public static ConsentStatus Status => State.Status;

    /// <summary>The dialog is on screen.</summary>
    public static bool IsDialogShown => State.Dialog.IsLive();

    private static ConsentState State => Slot.GetOrCreate(static () => new ConsentState(LoadStored()));

    /// <summary>
    /// Asks for consent: shows the dialog unless an answer is stored, in which case it completes at
    /// once. <paramref name="onCompleted"/> runs once, on the main thread, on a later frame. A request
    /// made while the dialog is up waits for the same answer.
    /// </summary>
    public static void Request(ConsentRequestParameters? parameters, Action<ConsentStatus> onCompleted)
    {
        ArgumentNullException.ThrowIfNull(onCompleted);
        var s = State;
        var journal = SdkJournal.For(MedleySdk.JournalName);
        journal.Add("consent", "request", new JsonObject { ["stored"] = s.Status.ToString(), ["underAge"] = parameters?.underAgeOfConsent ?? false });
        if (s.Status != ConsentStatus.Undefined)
        {
            var status = s.Status;
            Runtime.Current.MainThread.Post(() => onCompleted(status));
            return;
        }

        s.Waiting.Add(onCompleted);
        if (s.Asking) return;
        s.Asking = true;
        PlatformServices.Scheduler.After(PlatformConfig.Current.Medley.ConsentDialogDelay, () => s.Dialog = ConsentDialog.Show(Answer));
    }

    /// <summary>The user's answer: stored, dialog closed, every waiting request completed on the next frame.</summary>
    internal static void Answer(ConsentStatus status)
    {
        var s = State;
        if (s.Status != ConsentStatus.Undefined) return; // a second press in the same frame
        s.Status = status;
        s.Asking = false;
        if (s.Dialog.IsLive()) GameObject.Destroy(s.Dialog);
        s.Dialog = null;
        Store(status);
        SdkJournal.For(MedleySdk.JournalName).Add("consent", "answer", new JsonObject { ["status"] = status.ToString() });
        var waiting = s.Waiting.ToArray();
        s.Waiting.Clear();
        Runtime.Current.MainThread.Post(() =>
        {
            foreach (var w in waiting) w(status);
        });
    }

    private static ConsentStatus LoadStored()
    {
        var rt = Runtime.Current;
        if (rt.Options.DataDirectory is not { } dir) return ConsentStatus.Undefined;
        var path = Path.Combine(dir, StateFile);
        if (!File.Exists(path)) return ConsentStatus.Undefined;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject o && o["status"] is JsonValue v
                && v.TryGetValue<string>(out var text) && Enum.TryParse<ConsentStatus>(text, out var status)
                && status is ConsentStatus.Accepted or ConsentStatus.Denied)
            {
                return status;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            rt.Log.Write(LogLevel.Error, $"[Medley] {StateFile} could not be read ({e.Message}); asking for consent again");
            return ConsentStatus.Undefined;
        }

        rt.Log.Write(LogLevel.Error, $"[Medley] {StateFile} holds no valid answer; asking for consent again");
        return ConsentStatus.Undefined;
    }

    private static void Store(ConsentStatus status)
    {
        var rt = Runtime.Current;
        if (rt.Options.DataDirectory is not { } dir) return;
        var path = Path.Combine(dir, StateFile);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, new JsonObject { ["status"] = status.ToString(), ["answeredUtc"] = rt.Clock.UtcNow.ToString("O") }.ToJsonString());
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rt.Log.Write(LogLevel.Error, $"[Medley] could not store the consent answer ({e.Message}); it will be asked again next run");
        }
    }

    private sealed class ConsentState(ConsentStatus status)
    {
        public ConsentStatus Status = status;
        public bool Asking;
        public GameObject? Dialog;
        public readonly List<Action<ConsentStatus>> Waiting = new();
    }
}
