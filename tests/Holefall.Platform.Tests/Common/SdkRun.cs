using Holefall.Engine;
using Holefall.Platform.Common;
using Holefall.Tests;

namespace Holefall.Platform.Tests.Common;

/// <summary>A headless runtime on a scratch data directory with quick, scripted SDKs.</summary>
internal sealed class SdkRun : IDisposable
{
    public const float Dt = 1f / 60f;

    public SdkRun(string? dataDirectory = null, Action<PlatformConfig>? configure = null, bool useDataDirectory = true)
    {
        DataDirectory = useDataDirectory ? dataDirectory ?? TestPaths.NewScratchDir("sdk") : null;
        Runtime = new Runtime(new RuntimeOptions { DataDirectory = DataDirectory, RethrowExceptions = true });
        Config = new PlatformConfig();
        Config.Nimbus.InboxPollInterval = 0; // tests scan the inbox themselves
        configure?.Invoke(Config);
        PlatformConfig.Use(Config);
    }

    public Runtime Runtime { get; }

    public string? DataDirectory { get; }

    public PlatformConfig Config { get; }

    public LogBook Log => Runtime.Log;

    public double Now => Runtime.Clock.RealTime;

    public void Frame() => Runtime.Frame(Dt);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void Advance(double seconds) => Runtime.Advance((float)seconds, Dt);

    /// <summary>Runs frames until the condition holds; fails after <paramref name="limitSeconds"/> of runtime time.</summary>
    public void RunUntil(Func<bool> condition, double limitSeconds = 30)
    {
        double end = Now + limitSeconds;
        while (!condition())
        {
            Assert.True(Now < end, $"condition not met within {limitSeconds} s of runtime time");
            Frame();
        }
    }

    /// <summary>Presses the active button on the named object, as the host does for a click on it.</summary>
    public void Press(string objectName)
    {
        var go = GameObject.Find(objectName);
        Assert.True(go is not null, $"no active object \"{objectName}\"");
        var rect = go!.GetComponent<UIRect>()!;
        var center = rect.GetCanvasRect().Center;
        var button = UIInput.ButtonAt(Canvas.ToScreen(center));
        Assert.True(button is not null && button.gameObject == go, $"a press on \"{objectName}\" reaches {(button is null ? "nothing" : button.gameObject.name)}");
        button!.Click();
    }

    /// <summary>The result of a task that must have ended successfully by now.</summary>
    public static T ResultOf<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, $"task is {task.Status}");
        return task.Result;
    }

    public string DataPath(string relative) => Path.Combine(DataDirectory!, relative);

    public void Dispose() => Runtime.Dispose();
}
