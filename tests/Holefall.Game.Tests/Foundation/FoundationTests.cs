/*
 * Checks the base services the game relies on: the names of the stored settings, the debug and
 * version lines logged by EditorModeEnv, and the environment values read from the content folder.
 * The logging test supplies its own environment text through BuildEnv, while the last test reads
 * what the content root provides.
 */
using Holefall.Engine;
using Holefall.Game.Foundation;
using Holefall.Platform.Env;

namespace Holefall.Game.Tests.Foundation;

public sealed class FoundationTests
{
    [Fact]
    public void The_catalogue_holds_nineteen_distinct_keys_spelled_as_stored()
    {
        // Ordinal comparison keeps spellings apart, so FirstLounch and FirstLaunch count as two
        // keys. Saved values are found by these exact names, and correcting a spelling would
        // orphan them.
        Assert.Equal(19, StoredKeys.All.Distinct(StringComparer.Ordinal).Count());
        Assert.Contains("chr_unlcok_1", StoredKeys.All);
        Assert.Contains("chr_unlcok_6", StoredKeys.All);
        Assert.Contains("FirstLounch", StoredKeys.All);
        Assert.Contains("FirstLaunch", StoredKeys.All);
        // Skin 6 is the last valid number, so 7 must throw rather than produce a new key.
        Assert.Throws<ArgumentOutOfRangeException>(() => StoredKeys.SkinUnlocked(7));
    }

    [Theory]
    [InlineData("DEBUG=true", new[] { "Debug Mode is: ON", "Version 2.4.1" })]
    [InlineData("DEBUG=False", new[] { "Debug Mode is: OFF", "Version 2.4.1" })]
    [InlineData("DEBUG=\"true\"\nVERSION_NUMBER=17", new[] { "Debug Mode is: ON", "Version 2.4.1" })]
    [InlineData("VERSION_NUMBER=17", new[] { "Version 2.4.1" })]
    [InlineData("DEBUG=maybe", new[] { "Version 2.4.1" })]
    public void EditorModeEnv_logs_the_debug_state_and_version(string env, string[] expected)
    {
        using var rt = new Runtime(new RuntimeOptions { AppVersion = "2.4.1" });
        // The values must be in place before the component is added, because its lines are
        // expected without running a frame. DEBUG=maybe parses as neither state and logs no debug
        // line; VERSION_NUMBER=17 does not replace the runtime's own version.
        BuildEnv.Use(EnvFile.Parse(env));
        new GameObject("Env").AddComponent<EditorModeEnv>();
        Assert.Equal(expected, rt.Log.Texts);
    }

    [Fact]
    public void The_shipped_env_resource_reads_as_a_release_build()
    {
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = Holefall.Tests.TestPaths.Content });
        Assert.True(BuildEnv.TryParseEnvironmentVariable("DEBUG", out bool debug));
        Assert.False(debug);
        Assert.True(BuildEnv.TryParseEnvironmentVariable("VERSION_NUMBER", out string number));
        Assert.NotEmpty(number);
    }
}
