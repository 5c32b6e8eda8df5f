namespace Holefall.Engine;

/// <summary>The application's identity and life state, as the game reads it.</summary>
public static class App
{
    /// <summary>The installed package's identifier; empty when unknown.</summary>
    public static string identifier => Runtime.Current.Options.AppIdentifier;

    /// <summary>The installed package's version; empty when unknown.</summary>
    public static string version => Runtime.Current.Options.AppVersion;

    /// <summary>True once quitting has begun.</summary>
    public static bool isQuitting => Runtime.Current.IsQuitting;

    /// <summary>Asks the host to quit at the end of the frame.</summary>
    public static void Quit() => Runtime.Current.RequestQuit();
}

/// <summary>Size and density of the screen the game is shown on.</summary>
public sealed class ScreenInfo
{
    /// <summary>Width in pixels.</summary>
    public int Width { get; set; } = 540;

    /// <summary>Height in pixels.</summary>
    public int Height { get; set; } = 960;

    /// <summary>Dots per inch; 0 when the screen does not say.</summary>
    public float Dpi { get; set; }
}

/// <summary>The screen of the current runtime.</summary>
public static class Screen
{
    public static int width => Runtime.Current.Screen.Width;

    public static int height => Runtime.Current.Screen.Height;

    public static float dpi => Runtime.Current.Screen.Dpi;
}
