using System.Diagnostics;
using Holefall.Engine;
using Holefall.Platform.Common;
using Holefall.Platform.Env;
using Holefall.Tests;

namespace Holefall.Game.Tests;

/// <summary>Shared set-up for the service tests: a fresh headless runtime and ways to drive it.</summary>
internal static class ServiceKit
{
    /// <summary>A fixed moment, so records carry a known "edt".</summary>
    public static readonly DateTime Noon = new(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>A delay that never ends within a test.</summary>
    public const double Never = 1e9;

    /// <summary>SDK stand-ins that never finish anything unless a test says so.</summary>
    public static PlatformConfig QuietSdks() => new()
    {
        Nimbus = new NimbusConfig { DependencyCheckDelay = Never, TokenDelay = Never, InboxPollInterval = 0 },
        Corvid = new CorvidConfig { InitDelay = Never },
        Medley = new MedleyConfig { InitDelay = Never, ConsentDialogDelay = Never },
    };

    /// <param name="contentRoot">The content folder; the game's own unless a test needs one of its own (levels it makes itself).</param>
    public static Runtime NewRuntime(string? dataDirectory = null, string env = "", PlatformConfig? sdks = null, string? contentRoot = null)
    {
        var rt = new Runtime(new RuntimeOptions
        {
            ContentRoot = contentRoot ?? TestPaths.Content,
            DataDirectory = dataDirectory,
            RethrowExceptions = true,
        });
        rt.Clock.UtcClock = () => Noon;
        BuildEnv.Use(EnvFile.Parse(env));
        PlatformConfig.Use(sdks ?? QuietSdks());
        return rt;
    }

    /// <summary>Loads a one-off scene made of the given objects (JSON texts) and runs its first frame.</summary>
    public static void LoadScene(this Runtime rt, params string[] objects)
    {
        var name = "test-" + Guid.NewGuid().ToString("N");
        rt.Content.AddScene(name, "{\"objects\":[" + string.Join(",", objects) + "]}");
        Assert.True(rt.LoadSceneNow(name), string.Join("\n", rt.Log.Texts));
    }

    /// <summary>
    /// Runs frames that take no game time until <paramref name="done"/> holds, so work from other
    /// threads (network answers) lands without moving any timer of the game.
    /// </summary>
    public static void PumpUntil(this Runtime rt, Func<bool> done, double realSeconds = 15)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds)
                Assert.Fail("condition not reached; log:\n" + string.Join("\n", rt.Log.Texts.TakeLast(20)));
            rt.Frame(0);
            Thread.Sleep(2);
        }
    }

    /// <summary>Moves the runtime's UTC clock.</summary>
    public static void SetUtc(this Runtime rt, DateTime utc) => rt.Clock.UtcClock = () => utc;

    public static int Count(this LogBook log, string text) => log.Texts.Count(t => t == text);
}
