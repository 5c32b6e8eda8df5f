using System.Diagnostics;

namespace Holefall.Desktop.Tests.Process;

/// <summary>
/// A display for window tests: a virtual X server started here and stopped when disposed (the
/// session's own display only where Xvfb is missing).
/// </summary>
internal sealed class XvfbDisplay : IDisposable
{
    private readonly System.Diagnostics.Process? _server;

    /// <summary>
    /// Starts a screen for this test alone: windows of tests running side by side would take each
    /// other's focus (and pause each other's games). Without Xvfb the session's display is used.
    /// </summary>
    public XvfbDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing) && !XvfbInstalled())
        {
            Name = existing;
            return;
        }

        var psi = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd 1: the server picks a free display and prints its number on stdout when ready.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        try
        {
            _server = System.Diagnostics.Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Assert.Fail("The window tests need Xvfb when no display is set: install it (apt-get install xvfb) or set DISPLAY.");
        }

        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(line.Result))
        {
            Dispose();
            Assert.Fail("Xvfb started but did not report a display within 30 s");
        }

        Name = ":" + line.Result!.Trim();
    }

    private static bool XvfbInstalled() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "Xvfb")));

    /// <summary>The DISPLAY value to hand to a child process.</summary>
    public string Name { get; } = "";

    public void Dispose()
    {
        if (_server is null || _server.HasExited) return;
        _server.Kill();
        _server.WaitForExit(5000);
        _server.Dispose();
    }
}
