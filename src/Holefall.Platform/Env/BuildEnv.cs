using Holefall.Engine;

namespace Holefall.Platform.Env;

/// <summary>The build's environment file, the resource "env" in the content folder, read once per run.</summary>
public static class BuildEnv
{
    public const string ResourceName = "env";

    private static readonly RuntimeStatic<EnvFile?> Loaded = new(null);

    /// <summary>The environment of the current run (empty when the build has no "env").</summary>
    public static EnvFile Current
    {
        get
        {
            var env = Loaded.Value;
            if (env is null)
            {
                env = EnvFile.Parse(Runtime.Current.Content.ReadText(ResourceName));
                Loaded.Value = env;
            }

            return env;
        }
    }

    /// <summary>Replaces the environment of the current run (tests).</summary>
    public static void Use(EnvFile env) => Loaded.Value = env;

    public static bool TryParseEnvironmentVariable(string name, out bool value) => Current.TryParseEnvironmentVariable(name, out value);

    public static bool TryParseEnvironmentVariable(string name, out string value) => Current.TryParseEnvironmentVariable(name, out value);
}
