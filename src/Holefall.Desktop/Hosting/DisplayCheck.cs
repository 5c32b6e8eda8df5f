namespace Holefall.Desktop;

/// <summary>Opening a window without a display kills the process inside the native library: look first.</summary>
public static class DisplayCheck
{
    /// <summary>Null when a window can be tried; otherwise what is missing.</summary>
    public static string? Problem(Func<string, string?> env)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))) return null;
        return "holefall: no display found (DISPLAY is not set). Run with --headless to play without a window, or start an X server.";
    }
}
