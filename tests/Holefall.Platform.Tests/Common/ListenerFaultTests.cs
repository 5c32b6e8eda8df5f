/*
 * Runs both simulated SDKs for one second with a throwing listener registered ahead of a recording
 * one on each event, then checks the recorders and the log. A plain multicast delegate call stops
 * at the first exception, so the recorders fill only if a failure is caught for each listener
 * separately.
 */
using Holefall.Platform.Medley;
using Holefall.Platform.Nimbus;

namespace Holefall.Platform.Tests.Common;

/// <summary>An SDK event with a listener that throws still reaches the listeners after it.</summary>
public sealed class ListenerFaultTests
{
    [Fact]
    public void A_throwing_listener_of_an_ad_event_or_a_token_does_not_stop_the_others()
    {
        using var run = new SdkRun(configure: c =>
        {
            // All of these end well within the single second advanced below.
            c.Medley.InitDelay = 0.1;
            c.Medley.Interstitial.LoadDelay = 0.1;
            c.Medley.Rewarded.LoadDelay = 0.1;
            c.Nimbus.TokenDelay = 0.1;
        });
        var settings = new Holefall.Engine.GameObject("MedleySettings").AddComponent<MedleySettings>();
        MedleySdk.InvokeEventsOnMainThread = true;
        var manager = MedleyManagerBuilder.FromSettings(settings, settings.managerIds[0]).Build();
        var loaded = new List<AdType>();
        manager.AdLoaded += _ => throw new InvalidOperationException("broken listener");
        manager.AdLoaded += loaded.Add;
        var tokens = new List<string>();
        NimbusMessaging.TokenReceived += (_, _) => throw new InvalidOperationException("broken listener");
        NimbusMessaging.TokenReceived += (_, e) => tokens.Add(e.Token);

        run.Advance(1);

        // Sorted first, so the test does not depend on which ad type loads first.
        Assert.Equal([AdType.Interstitial, AdType.Rewarded], loaded.Order());
        Assert.Single(tokens);
        // Two ad loads and one token each hit a throwing listener once: 2 + 1 = 3.
        Assert.Equal(3, run.Log.Lines.Count(l => l.Text.Contains("a listener failed: InvalidOperationException: broken listener")));
    }
}
