using System.Runtime.InteropServices;

namespace Holefall.Desktop;

/// <summary>Opening a window without a display kills the process inside the native library: look first.</summary>
public static class DisplayCheck
{
    /// <summary>Null when a window can be tried; otherwise what is missing.</summary>
    /// <param name="env">Reads an environment variable.</param>
    /// <param name="canReach">Says whether an X server answers at a display name; null skips that check.</param>
    public static string? Problem(Func<string, string?> env, Func<string, bool>? canReach = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))) return null;
        var display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "holefall: no display found (DISPLAY is not set). Run with --headless to play without a window, or start an X server.";
        if (canReach is not null && !canReach(display))
            return $"holefall: no X server answers at DISPLAY={display}. Run with --headless to play without a window, or start an X server.";
        return null;
    }

    /// <summary>Asks the X client library whether a server answers; true when the library itself is missing (raylib will say more).</summary>
    public static bool XServerAnswers(string display)
    {
        try
        {
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
