/*
 * Drives the consent dialog through a simulated run: a test builds an SdkRun, adds a
 * MedleyConsentRequest to a new GameObject, steps frames, and reads the outcome from
 * MedleyConsent's static members and the scene. The request starts on a frame after its component
 * is added, so handlers are attached first and frames stepped afterwards. The answer is also kept
 * in the run's data directory, which lets a second run on the same directory answer without a
 * dialog.
 */
using Holefall.Engine;
using Holefall.Platform.Medley;
using Holefall.Platform.Tests.Common;

namespace Holefall.Platform.Tests.Medley;

public sealed class ConsentTests
{
    [Theory]
    [InlineData("ConsentAccept", ConsentStatus.Accepted)]
    [InlineData("ConsentDecline", ConsentStatus.Denied)]
    public void A_press_on_the_dialog_completes_the_request_once_on_the_next_frame(string button, ConsentStatus expected)
    {
        using var run = new SdkRun(configure: c => c.Medley.ConsentDialogDelay = 0.3);
        var request = NewRequest();
        var answers = new List<ConsentStatus>();
        int listened = 0;
        request.Completed += answers.Add;
        request.onCompleted.AddListener(() => listened++);

        run.Frame(); // the scene starts: the request goes out
        Assert.Null(GameObject.Find("ConsentAccept"));
        // 0.35 s is just past the configured 0.3 s delay, so the dialog is up while the status is
        // still Undefined.
        run.Advance(0.35);
        Assert.True(MedleyConsent.IsDialogShown);
        Assert.Equal(ConsentStatus.Undefined, MedleyConsent.Status);

        run.Press(button);
        // The press alone raises nothing; the answer is handed out by the following frame, so the
        // list is checked on both sides of it.
        Assert.Empty(answers);
        run.Frame();
        Assert.Equal([expected], answers);
        Assert.Equal(1, listened);
        Assert.Equal(expected, MedleyConsent.Status);
        Assert.True(request.IsCompleted);
        Assert.Null(GameObject.Find("ConsentAccept"));

        // Asking again on a completed request must not raise Completed a second time; three frames
        // leave room for a late duplicate.
        request.RequestNow();
        run.Frames(3);
        Assert.Single(answers);
    }

    [Fact]
    public void The_dialog_sits_above_the_game_and_takes_presses_meant_for_the_game_beneath_it()
    {
        using var run = new SdkRun(configure: c => c.Medley.ConsentDialogDelay = 0);
        var game = new GameObject("GameCanvas");
        game.AddComponent<Canvas>().sortingOrder = 10;
        var play = new GameObject("Play");
        play.transform.SetParent(game.transform, false);
        play.AddComponent<UIRect>().size = new System.Numerics.Vector2(1080, 1920);
        play.AddComponent<Image>();
        play.AddComponent<Button>();
        NewRequest();
        run.Frames(3);

        // The point is near a corner of the 1080 by 1920 Play button (half extents 540 and 960),
        // far from the middle, so the backdrop has to cover the area around the dialog too.
        var corner = Canvas.ToScreen(new System.Numerics.Vector2(-500, 900));
        Assert.Equal("MedleyConsentBackdrop", UIInput.ButtonAt(corner)?.gameObject.name);
        run.Press("ConsentAccept");
    }

    [Fact]
    public void Consent_is_asked_once_per_installation()
    {
        string dir;
        using (var first = new SdkRun())
        {
            // The path is carried out of the first run because the stored answer must outlive that
            // run's disposal.
            dir = first.DataDirectory!;
            NewRequest();
            first.RunUntil(() => MedleyConsent.IsDialogShown);
            first.Press("ConsentDecline");
            first.Frame();
        }

        using var second = new SdkRun(dir);
        Assert.Equal(ConsentStatus.Denied, MedleyConsent.Status);
        var request = NewRequest();
        ConsentStatus? answer = null;
        request.Completed += s => answer = s;
        second.Frame(); // starts the request
        Assert.Null(answer);
        second.Frame();
        Assert.Equal(ConsentStatus.Denied, answer);
        second.Advance(2);
        Assert.False(MedleyConsent.IsDialogShown);
        Assert.Null(GameObject.Find("ConsentAccept"));
    }

    [Theory]
    [InlineData("{ broken")]
    [InlineData("""{"status": "Undefined"}""")]
    [InlineData("""{"status": "Maybe"}""")]
    public void An_unreadable_answer_file_asks_again(string content)
    {
        using var run = new SdkRun();
        Directory.CreateDirectory(run.DataPath("medley"));
        File.WriteAllText(run.DataPath(MedleyConsent.StateFile), content);
        // The file is written after the run is built, so the stored answer must be loaded no
        // earlier than this read for the log line below to appear.
        Assert.Equal(ConsentStatus.Undefined, MedleyConsent.Status);
        Assert.True(run.Log.ContainsPart("asking for consent again"));
        NewRequest();
        run.RunUntil(() => MedleyConsent.IsDialogShown);
    }

    [Fact]
    public void Without_a_data_directory_the_answer_lasts_for_the_run()
    {
        using var run = new SdkRun(useDataDirectory: false);
        NewRequest();
        run.RunUntil(() => MedleyConsent.IsDialogShown);
        run.Press("ConsentAccept");
        run.Frame();
        // With no directory to write to, the status has to come from memory.
        Assert.Equal(ConsentStatus.Accepted, MedleyConsent.Status);
    }

    private static MedleyConsentRequest NewRequest() => new GameObject("Consent").AddComponent<MedleyConsentRequest>();
}
