/*
 * Checks how JSON settings for the SDKs become a PlatformConfig and what happens to values that
 * cannot be used. One path goes through a Runtime, which reads the file in its data directory and
 * publishes the outcome as PlatformConfig.Current; the other calls PlatformConfigFile.Parse
 * directly and collects its reports in a list. Expected defaults are taken from a freshly made
 * config object, so changing a default does not break these tests. Current is shared static state,
 * and the last test checks that a new Runtime does not inherit it from the one before.
 */
using Holefall.Engine;
using Holefall.Platform.Common;
using Holefall.Platform.Medley;
using Holefall.Platform.Nimbus;
using Holefall.Tests;

namespace Holefall.Platform.Tests.Common;

public sealed class PlatformConfigTests
{
    [Fact]
    public void A_file_in_the_data_directory_sets_the_sdks_of_a_manual_run()
    {
        var dir = TestPaths.NewScratchDir("cfg");
        // The file has to exist before the Runtime is made, because Current is read right after
        // construction, with no frame in between. The text holds a comment and a trailing comma on
        // purpose; the zero error count below shows that both are accepted.
        File.WriteAllText(Path.Combine(dir, PlatformConfig.FileName), """
            {
              // comments are allowed
              "nimbus": { "dependencyStatus": "UnavailableMissing", "fetchOutcome": "Error" },
              "medley": { "initDelay": 0.25, "rewarded": { "cpm": 2.5, "priceAccuracy": "Floor", "failedLoads": -1 } },
            }
            """);
        using var rt = new Runtime(new RuntimeOptions { DataDirectory = dir });
        var c = PlatformConfig.Current;
        Assert.Equal(DependencyStatus.UnavailableMissing, c.Nimbus.DependencyStatus);
        Assert.Equal(FetchOutcome.Error, c.Nimbus.FetchOutcome);
        Assert.Equal(0.25, c.Medley.InitDelay);
        Assert.Equal(2.5, c.Medley.Rewarded.Cpm);
        Assert.Equal(PriceAccuracy.Floor, c.Medley.Rewarded.PriceAccuracy);
        Assert.Equal(-1, c.Medley.Rewarded.FailedLoads);
        // The file gives "rewarded" but not "interstitial", so the section left out must keep its
        // defaults while its sibling changes.
        Assert.Equal(new MedleyConfig().Interstitial.LoadDelay, c.Medley.Interstitial.LoadDelay);
        Assert.Equal(0, rt.Log.ErrorCount);
    }

    /// <summary>
    /// Each row is a file's text and a part of the report it must cause. An empty second text means
    /// that no report may come at all: a null section quietly becomes the default one.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "{ not json", "is not valid" },
        { """{"medley": {"rewarded": {"priceAccuracy": "Sometimes"}}}""", "is not valid" },
        { """{"nimbus": {"fetchDelay": "soon"}}""", "is not valid" },
        { """{"medley": {"initDelay": -3}}""", "Medley.InitDelay must be 0 or more seconds" },
        { """{"medley": {"interstitial": {"cpm": -1}}}""", "Medley.Interstitial.Cpm must be a price of 0 or more" },
        { """{"nimbus": {"throttleLimit": 0}}""", "Nimbus.ThrottleLimit must be at least 1" },
        { """{"medley": {"interstitial": null}}""", "" },
        { """{"medley": {"interstitial": {"loadError": "\ud800"}}}""", "Medley.Interstitial.LoadError is not valid" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_values_are_logged_and_replaced_by_defaults(string json, string expectedLog)
    {
        var reports = new List<string>();
        var c = PlatformConfigFile.Parse(json, reports.Add);
        var d = new PlatformConfig();

        // The same five values are compared for each row, though a row spoils at most a few of
        // them, so a fault in one section that disturbs another shows up as well.
        Assert.Equal(d.Medley.InitDelay, c.Medley.InitDelay);
        Assert.Equal(d.Medley.Interstitial.Cpm, c.Medley.Interstitial.Cpm);
        Assert.Equal(d.Medley.Rewarded.PriceAccuracy, c.Medley.Rewarded.PriceAccuracy);
        Assert.Equal(d.Nimbus.ThrottleLimit, c.Nimbus.ThrottleLimit);
        Assert.Equal(d.Nimbus.FetchDelay, c.Nimbus.FetchDelay);
        // One report must hold both the reason and the file name, so that the log line tells a
        // reader which file to correct.
        if (expectedLog.Length == 0) Assert.Empty(reports);
        else Assert.Contains(reports, r => r.Contains(expectedLog, StringComparison.Ordinal) && r.Contains(PlatformConfig.FileName, StringComparison.Ordinal));
    }

    [Fact]
    public void Each_bad_value_falls_back_alone_and_the_good_ones_around_it_are_kept()
    {
        var reports = new List<string>();
        // Four things are wrong here: a text for a delay, an unknown accuracy name, a number where
        // the interstitial section belongs and an array where the corvid section belongs. The good
        // values sit beside them in the same objects.
        var c = PlatformConfigFile.Parse("""
            {
              "nimbus": { "fetchDelay": "soon", "throttleLimit": 7, "serverValues": { "end_level": "12" } },
              "medley": { "rewarded": { "priceAccuracy": "Sometimes", "cpm": 2.5 }, "initDelay": 0.25, "interstitial": 3 },
              "corvid": [1]
            }
            """, reports.Add);
        var d = new PlatformConfig();

        // 7 and "12" come from the same section as the bad fetchDelay, so they show that one bad
        // value does not discard its whole section.
        Assert.Equal((d.Nimbus.FetchDelay, 7, "12"), (c.Nimbus.FetchDelay, c.Nimbus.ThrottleLimit, c.Nimbus.ServerValues!["end_level"]));
        Assert.Equal((d.Medley.Rewarded.PriceAccuracy, 2.5, 0.25), (c.Medley.Rewarded.PriceAccuracy, c.Medley.Rewarded.Cpm, c.Medley.InitDelay));
        Assert.Equal(d.Medley.Interstitial.Cpm, c.Medley.Interstitial.Cpm);
        Assert.Equal(d.Corvid.InitDelay, c.Corvid.InitDelay);
        // One report for each of the four faults; a higher count would mean that a fault is
        // reported twice or that a good value is refused.
        Assert.Equal(4, reports.Count);
        Assert.All(reports, r => Assert.Contains(PlatformConfig.FileName, r, StringComparison.Ordinal));
        Assert.Contains(reports, r => r.Contains("Nimbus.FetchDelay", StringComparison.Ordinal));
        Assert.Contains(reports, r => r.Contains("Medley.Rewarded.PriceAccuracy", StringComparison.Ordinal));
        Assert.Contains(reports, r => r.Contains("Medley.Interstitial", StringComparison.Ordinal));
        Assert.Contains(reports, r => r.Contains("Corvid", StringComparison.Ordinal));
    }

    [Fact]
    public void A_name_given_twice_is_read_as_before_the_last_one_winning()
    {
        var reports = new List<string>();
        var c = PlatformConfigFile.Parse("""{"medley": {"initDelay": 0.5, "InitDelay": 0.75}, "Medley": {"closeButtonDelay": 1}}""", reports.Add);
        // Names match whatever their case, and the later "Medley" object replaces the earlier one
        // instead of merging with it. So InitDelay is back at its default, neither 0.5 nor 0.75,
        // and only CloseButtonDelay is set.
        Assert.Equal((new MedleyConfig().InitDelay, 1.0), (c.Medley.InitDelay, c.Medley.CloseButtonDelay));
        Assert.Empty(reports);
    }

    [Fact]
    public void Each_runtime_starts_with_its_own_configuration()
    {
        // SdkRun installs its config after making its Runtime; done the other way round, the new
        // Runtime would put its own config in place of the 9.
        using (var run = new SdkRun(configure: c => c.Medley.InitDelay = 9))
        {
            Assert.Equal(9, PlatformConfig.Current.Medley.InitDelay);
        }

        // This Runtime is given no config and follows a disposed one, so a 9 seen here would have
        // leaked through the static Current.
        using var fresh = new Runtime();
        Assert.Equal(new MedleyConfig().InitDelay, PlatformConfig.Current.Medley.InitDelay);
    }
}
