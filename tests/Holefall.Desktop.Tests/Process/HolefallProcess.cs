using System.Diagnostics;
using System.Reflection;
using Holefall.Tests;

namespace Holefall.Desktop.Tests.Process;

/// <summary>Runs the built program as a child process, so a native crash cannot take the test run down.</summary>
internal static class HolefallProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>The program built with the same configuration as these tests.</summary>
    public static string Program
    {
        get
        {
            var config = typeof(HolefallProcess).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
            var dll = Path.Combine(TestPaths.Repo, "src", "Holefall.Desktop", "bin", config, "net10.0", "holefall.dll");
            Assert.True(File.Exists(dll), $"{dll} is missing: build src/Holefall.Desktop ({config}) first");
            return dll;
        }
    }

    /// <summary>
    /// Runs the program. A window run (a DISPLAY is given and no --headless) gets --fixed-step unless
    /// <paramref name="realTime"/>: every frame is then 1/60 s of game time, so frame counts and script
    /// times agree however busy the machine is, and frames are drawn as fast as it goes.
    /// </summary>
    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, int timeoutSeconds = 120, bool realTime = false)
    {
        var list = args.ToList();
        bool window = environment?.GetValueOrDefault("DISPLAY") is { Length: > 0 } && !list.Contains("--headless");
        if (window && !realTime && !list.Contains("--fixed-step")) list.Add("--fixed-step");
        args = list;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>())
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }

        using var p = System.Diagnostics.Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"holefall {string.Join(' ', args)} did not finish within {timeoutSeconds} s");
        }

        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
