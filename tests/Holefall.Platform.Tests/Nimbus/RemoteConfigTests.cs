/*
 * Covers the life of a remote config value: defaults are set, a fetch brings server values in, and
 * ActivateAsync makes them readable through GetValue. Server values come from a JSON file in the
 * run's data directory or from the run's configuration. Fetches take simulated time, so tests step
 * the run until the task completes before checking Info or activating. The remaining tests cover
 * throttling, failed fetches, bad server files and the parsing of booleans.
 */
using Holefall.Platform.Common;
using Holefall.Platform.Nimbus;
using Holefall.Platform.Tests.Common;

namespace Holefall.Platform.Tests.Nimbus;

public sealed class RemoteConfigTests
{
    /// <summary>
    /// All three defaults are false, so a true reading in a test can only have come from the
    /// server.
    /// </summary>
    private static readonly Dictionary<string, object> Defaults = new()
    {
        ["end_level"] = false,
        ["once_every_15"] = false,
        ["once_every_30"] = false,
    };

    /// <summary>
    /// Looked up on each use instead of being stored, so no test holds on to an instance from an
    /// earlier run.
    /// </summary>
    private static NimbusRemoteConfig Rc => NimbusRemoteConfig.DefaultInstance;

    [Fact]
    public void Defaults_answer_until_fetched_values_are_activated()
    {
        using var run = new SdkRun();
        WriteServer(run, """{"once_every_15": "true", "greeting": "hi"}""");
        var defaults = Rc.SetDefaultsAsync(Defaults);
        // No frame has run since SetDefaultsAsync, so defaults must be readable before its task is
        // awaited.
        Assert.False(Rc.GetValue("once_every_15").BooleanValue);
        Assert.Equal(ValueSource.DefaultValue, Rc.GetValue("once_every_15").Source);
        // A key with neither a default nor a server value still returns a value object, marked as
        // StaticValue.
        Assert.Equal(ValueSource.StaticValue, Rc.GetValue("unknown").Source);

        var fetch = Rc.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Pending, Rc.Info.LastFetchStatus);
        run.RunUntil(() => fetch.IsCompleted);
        Assert.True(defaults.IsCompletedSuccessfully);
        Assert.True(fetch.IsCompletedSuccessfully);
        Assert.Equal(LastFetchStatus.Success, Rc.Info.LastFetchStatus);
        Assert.Equal(run.Runtime.Clock.UtcNow, Rc.Info.FetchTime, TimeSpan.FromSeconds(1));
        Assert.False(Rc.GetValue("once_every_15").BooleanValue); // fetched, not active yet

        var activate = Rc.ActivateAsync();
        Assert.True(Rc.GetValue("once_every_15").BooleanValue); // readable right after activation starts
        Assert.Equal(ValueSource.RemoteValue, Rc.GetValue("once_every_15").Source);
        Assert.Equal("hi", Rc.GetValue("greeting").StringValue);
        // The server did not send end_level, so activation must leave its default in force.
        Assert.False(Rc.GetValue("end_level").BooleanValue);
        run.Frame();
        Assert.True(SdkRun.ResultOf(activate));
        Assert.False(Rc.ActivateAsync() is { IsCompleted: true, Result: true }); // nothing new to activate
    }

    [Fact]
    public void A_configured_activation_delay_keeps_the_old_values_until_it_ends()
    {
        using var run = new SdkRun(configure: c =>
        {
            c.Nimbus.ActivateDelay = 0.5;
            c.Nimbus.ServerValues = new() { ["end_level"] = "true" };
        });
        Rc.SetDefaultsAsync(Defaults);
        var fetch = Rc.FetchAsync(TimeSpan.Zero);
        run.RunUntil(() => fetch.IsCompleted);
        var activate = Rc.ActivateAsync();
        // With a delay configured, starting the activation is not enough: the default stays
        // readable until the task ends.
        Assert.False(Rc.GetValue("end_level").BooleanValue);
        run.RunUntil(() => activate.IsCompleted);
        Assert.True(Rc.GetValue("end_level").BooleanValue);
    }

    [Fact]
    public void A_throttle_limit_of_zero_throttles_the_first_fetch_for_a_whole_window()
    {
        using var run = new SdkRun(configure: c =>
        {
            c.Nimbus.ThrottleLimit = 0;
            c.Nimbus.ThrottleWindow = 600;
        });
        var start = new DateTime(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        // The frozen clock gives an exact expected end: 12:00:00 plus 600 s is 12:10:00. No
        // earlier fetch exists to count from, so the window starts at the refused one.
        run.Runtime.Clock.UtcClock = () => start;
        var fetch = Rc.FetchAsync(TimeSpan.Zero);
        run.RunUntil(() => fetch.IsCompleted);
        Assert.True(fetch.IsFaulted);
        Assert.Equal(FetchFailureReason.Throttled, Rc.Info.LastFetchFailureReason);
        Assert.Equal(start.AddSeconds(600), Rc.Info.ThrottledEndTime, TimeSpan.FromSeconds(1));
    }

    [Fact]
    public void Fetching_too_often_is_throttled_until_the_oldest_fetch_leaves_the_window()
    {
        using var run = new SdkRun(configure: c =>
        {
            c.Nimbus.ThrottleLimit = 5;
            c.Nimbus.ThrottleWindow = 3600;
            c.Nimbus.FetchDelay = 0.1;
        });
        run.Runtime.Clock.UtcClock = () => new DateTime(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        // TimeSpan.Zero accepts no cached result, so these five fetches all count and fill the
        // limit of 5. Waiting for each keeps them from overlapping.
        for (int i = 0; i < 5; i++)
        {
            var ok = Rc.FetchAsync(TimeSpan.Zero);
            run.RunUntil(() => ok.IsCompleted);
            Assert.True(ok.IsCompletedSuccessfully, $"fetch {i + 1}");
        }

        // The first fetch went out at the start of the run, so the run's present time is its age.
        double firstFetchAge = run.Now;
        var throttled = Rc.FetchAsync(TimeSpan.Zero);
        run.RunUntil(() => throttled.IsCompleted);
        Assert.True(throttled.IsFaulted);
        Assert.Equal(LastFetchStatus.Failure, Rc.Info.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Throttled, Rc.Info.LastFetchFailureReason);
        // The block ends when the first fetch becomes 3600 s old, not 3600 s from now. If the five
        // fetches took 0.5 s together, the end is 12:59:59.5, within the tolerance of one second.
        var expectedEnd = new DateTime(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc).AddSeconds(3600 - firstFetchAge);
        Assert.Equal(expectedEnd, Rc.Info.ThrottledEndTime, TimeSpan.FromSeconds(1));

        // A fetch served from the cache does not reach the server and is not throttled.
        var cached = Rc.FetchAsync(TimeSpan.FromHours(12));
        run.Frame();
        Assert.True(cached.IsCompletedSuccessfully);
        // A cached answer also replaces the Failure status left by the throttled fetch.
        Assert.Equal(LastFetchStatus.Success, Rc.Info.LastFetchStatus);
    }

    /// <summary>
    /// The two outcomes differ in how the task ends, faulted or cancelled, while Info reports
    /// Failure with reason Error for both.
    /// </summary>
    [Theory]
    [InlineData(FetchOutcome.Error, false)]
    [InlineData(FetchOutcome.Cancelled, true)]
    public void A_failed_fetch_ends_the_task_as_failed_and_keeps_the_active_values(FetchOutcome outcome, bool cancelled)
    {
        using var run = new SdkRun(configure: c =>
        {
            c.Nimbus.FetchOutcome = outcome;
            c.Nimbus.ServerValues = new() { ["end_level"] = "true" };
        });
        Rc.SetDefaultsAsync(Defaults);
        var fetch = Rc.FetchAsync(TimeSpan.Zero);
        run.RunUntil(() => fetch.IsCompleted);
        Assert.Equal(cancelled, fetch.IsCanceled);
        Assert.Equal(!cancelled, fetch.IsFaulted);
        Assert.Equal(LastFetchStatus.Failure, Rc.Info.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Error, Rc.Info.LastFetchFailureReason);
        // The configured server value is true, so activating after the failure would expose it if
        // the failed fetch had kept anything.
        Rc.ActivateAsync();
        Assert.False(Rc.GetValue("end_level").BooleanValue);
    }

    /// <summary>
    /// The default of once_every_30 is false, so true in the last column means the file's value was
    /// accepted. A JSON boolean, the text "yes" and the number 1 all count as true. A file that
    /// cannot be parsed or is not an object is dropped whole, while an unusable value is dropped
    /// alone.
    /// </summary>
    public static TheoryData<string?, string?, bool> ServerFiles => new()
    {
        // file text (null: no file), expected error log part (null: none), once_every_30 afterwards
        { null, null, false },
        { """{"once_every_30": true}""", null, true },
        { """{"once_every_30": "yes"}""", null, true },
        { """{"once_every_30": 1}""", null, true },
        { "{ definitely not json", "could not be read", false },
        { """["once_every_30"]""", "must be one object", false },
        { """{"once_every_30": "maybe", "end_level": true}""", "\"once_every_30\" is not a boolean", false },
        { """{"once_every_30": {"value": true}}""", "is not a text, number or boolean", false },
    };

    [Theory]
    [MemberData(nameof(ServerFiles))]
    public void Bad_server_files_are_logged_their_values_ignored_and_the_fetch_still_succeeds(string? file, string? error, bool expected)
    {
        using var run = new SdkRun();
        // For the null row no file is written: a missing server file is an ordinary case that must
        // log no error.
        if (file is not null) WriteServer(run, file);
        Rc.SetDefaultsAsync(Defaults);
        var fetch = Rc.FetchAsync(TimeSpan.Zero);
        run.RunUntil(() => fetch.IsCompleted);
        Rc.ActivateAsync();

        Assert.True(fetch.IsCompletedSuccessfully);
        Assert.Equal(LastFetchStatus.Success, Rc.Info.LastFetchStatus);
        Assert.Equal(expected, Rc.GetValue("once_every_30").BooleanValue);
        if (error is null) Assert.Equal(0, run.Log.ErrorCount);
        else Assert.Contains(run.Log.Lines, l => l.Level == Engine.LogLevel.Error && l.Text.Contains(error, StringComparison.Ordinal) && l.Text.Contains("[Nimbus]", StringComparison.Ordinal));
        if (file?.Contains("end_level", StringComparison.Ordinal) == true) Assert.True(Rc.GetValue("end_level").BooleanValue); // good values beside a bad one still count
    }

    [Fact]
    public void An_oversized_server_file_is_not_read()
    {
        using var run = new SdkRun();
        // The padding alone has as many characters as the limit has bytes, so the JSON around it
        // takes the file over. The end_level entry is valid and would read as true if the file
        // were used.
        WriteServer(run, "{\"end_level\": \"true\", \"pad\": \"" + new string('x', NimbusRemoteConfig.MaxServerFileBytes) + "\"}");
        Rc.SetDefaultsAsync(Defaults);
        var fetch = Rc.FetchAsync(TimeSpan.Zero);
        run.RunUntil(() => fetch.IsCompleted);
        Rc.ActivateAsync();
        Assert.False(Rc.GetValue("end_level").BooleanValue);
        Assert.True(run.Log.ContainsPart("is larger than"));
    }

    [Theory]
    [InlineData("true", true, true)]
    [InlineData("TRUE", true, true)]
    [InlineData(" yes ", true, true)]
    [InlineData("1", true, true)]
    [InlineData("on", true, true)]
    [InlineData("false", true, false)]
    [InlineData("No", true, false)]
    [InlineData("0", true, false)]
    [InlineData("", false, false)]
    [InlineData("2", false, false)]
    [InlineData("truthy", false, false)]
    public void Booleans_parse_the_usual_spellings(string text, bool parses, bool value)
    {
        // Case and surrounding blanks are ignored, as "TRUE" and " yes " show. Text that does not
        // parse, such as "2", must also set the out value to false.
        Assert.Equal(parses, ConfigValue.TryParseBoolean(text, out var v));
        Assert.Equal(value, v);
    }

    /// <summary>
    /// Puts the server's answer where a fetch reads it, creating the directory first because a new
    /// run may lack it. Call it before FetchAsync.
    /// </summary>
    private static void WriteServer(SdkRun run, string text)
    {
        var path = run.DataPath(NimbusRemoteConfig.ServerFile);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
