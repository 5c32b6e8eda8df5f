using Holefall.Engine;
using Holefall.Platform.Env;

namespace Holefall.Game.Foundation;

/// <summary>Writes the build's debug state and version to the log when its scene starts.</summary>
public sealed class EditorModeEnv : Behaviour
{
    public string BuildVersion = "";
    public string NumberVersion = "";
    public string ID_Text = "";

    protected override void OnCreate()
    {
        if (BuildEnv.TryParseEnvironmentVariable("DEBUG", out bool debug))
        {
            Log.Info("Debug Mode is: " + (debug ? "ON" : "OFF"));
            if (debug) BuildEnv.TryParseEnvironmentVariable("VERSION_NUMBER", out string _);
        }

        Log.Info("Version " + App.version);
    }
}
