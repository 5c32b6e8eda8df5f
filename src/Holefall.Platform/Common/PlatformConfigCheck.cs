/*
 * Repairs a parsed configuration in place, setting by setting, so one bad value costs only itself.
 * Each value is tested against its rule, and a failing number is reported and replaced from a
 * freshly built default configuration. Null or empty texts are replaced without a report.
 */
namespace Holefall.Platform.Common;

/// <summary>Puts back the default of every setting whose value cannot work (negative or non-finite delays, empty texts).</summary>
internal static class PlatformConfigCheck
{
    /// <summary>
    /// Needs every section and both ad units to be non-null, since it dereferences them unchecked;
    /// the parser fills them in before calling.
    /// </summary>
    public static void Repair(PlatformConfig c, Action<string> report)
    {
        // An untouched instance supplies the fallbacks, so they follow the property initialisers
        // and no second list of defaults has to be kept.
        var d = new PlatformConfig();
        var n = c.Nimbus;
        n.DependencyCheckDelay = Delay("Nimbus.DependencyCheckDelay", n.DependencyCheckDelay, d.Nimbus.DependencyCheckDelay, report);
        n.SetDefaultsDelay = Delay("Nimbus.SetDefaultsDelay", n.SetDefaultsDelay, d.Nimbus.SetDefaultsDelay, report);
        n.FetchDelay = Delay("Nimbus.FetchDelay", n.FetchDelay, d.Nimbus.FetchDelay, report);
        n.ActivateDelay = Delay("Nimbus.ActivateDelay", n.ActivateDelay, d.Nimbus.ActivateDelay, report);
        n.ThrottleWindow = Delay("Nimbus.ThrottleWindow", n.ThrottleWindow, d.Nimbus.ThrottleWindow, report);
        n.TokenDelay = Delay("Nimbus.TokenDelay", n.TokenDelay, d.Nimbus.TokenDelay, report);
        n.InboxPollInterval = Delay("Nimbus.InboxPollInterval", n.InboxPollInterval, d.Nimbus.InboxPollInterval, report);
        if (n.ThrottleLimit < 1)
        {
            // Reported before the assignment, because the message quotes the rejected value.
            report($"[Platform] {PlatformConfig.FileName}: Nimbus.ThrottleLimit must be at least 1 (was {n.ThrottleLimit}); using {d.Nimbus.ThrottleLimit}");
            n.ThrottleLimit = d.Nimbus.ThrottleLimit;
        }

        if (n.InboxMaxBytes < 1)
        {
            report($"[Platform] {PlatformConfig.FileName}: Nimbus.InboxMaxBytes must be positive (was {n.InboxMaxBytes}); using {d.Nimbus.InboxMaxBytes}");
            n.InboxMaxBytes = d.Nimbus.InboxMaxBytes;
        }

        // Null selects the installation's stored token, so an empty text is treated as no
        // override.
        if (n.Token is { Length: 0 }) n.Token = null;

        c.Corvid.InitDelay = Delay("Corvid.InitDelay", c.Corvid.InitDelay, d.Corvid.InitDelay, report);

        var m = c.Medley;
        m.InitDelay = Delay("Medley.InitDelay", m.InitDelay, d.Medley.InitDelay, report);
        m.ConsentDialogDelay = Delay("Medley.ConsentDialogDelay", m.ConsentDialogDelay, d.Medley.ConsentDialogDelay, report);
        m.CloseButtonDelay = Delay("Medley.CloseButtonDelay", m.CloseButtonDelay, d.Medley.CloseButtonDelay, report);
        m.RewardedDuration = Delay("Medley.RewardedDuration", m.RewardedDuration, d.Medley.RewardedDuration, report);
        m.RewardedCloseDelay = Delay("Medley.RewardedCloseDelay", m.RewardedCloseDelay, d.Medley.RewardedCloseDelay, report);
        m.InitError ??= d.Medley.InitError;
        Unit("Medley.Interstitial", m.Interstitial, d.Medley.Interstitial, report);
        Unit("Medley.Rewarded", m.Rewarded, d.Medley.Rewarded, report);
    }

    /// <summary>
    /// Fallbacks come from the matching unit: a rewarded load delay of -1 becomes 3, an
    /// interstitial one 2. FailedLoads is not checked, as a negative count is meaningful there.
    /// </summary>
    private static void Unit(string name, AdUnitConfig u, AdUnitConfig d, Action<string> report)
    {
        u.LoadDelay = Delay(name + ".LoadDelay", u.LoadDelay, d.LoadDelay, report);
        u.RetryDelay = Delay(name + ".RetryDelay", u.RetryDelay, d.RetryDelay, report);
        u.LoadError ??= d.LoadError;
        if (!double.IsFinite(u.Cpm) || u.Cpm < 0)
        {
            report($"[Platform] {PlatformConfig.FileName}: {name}.Cpm must be a price of 0 or more (was {u.Cpm}); using {d.Cpm}");
            u.Cpm = d.Cpm;
        }
    }

    private static double Delay(string name, double value, double fallback, Action<string> report)
    {
        // Zero passes, which matters where it has a meaning, such as turning the inbox scanner
        // off. Positive infinity would pass the sign test alone, hence the finite check. A
        // FetchDelay of -2 is reported and becomes 0.4.
        if (double.IsFinite(value) && value >= 0) return value;
        report($"[Platform] {PlatformConfig.FileName}: {name} must be 0 or more seconds (was {value}); using {fallback}");
        return fallback;
    }
}
