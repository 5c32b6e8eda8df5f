/*
 * Runs GameHost headless in the test process and judges it by its exit code, error text and JSON
 * report. The Run helper writes a small scene and an input script to a scratch folder, parses a
 * command line that points at them, runs the host and reads the report. Inside the game,
 * InputRecorder copies clicks, keys, touches and pauses into the store. The report includes that
 * store, so the tests can see what reached the game.
 */
using System.Text.Json.Nodes;
using Holefall.Engine;
using Holefall.Tests;

namespace Holefall.Desktop.Tests;

/// <summary>Writes what the player did into the store, where the run report shows it.</summary>
public sealed class InputRecorder : Behaviour
{
    protected override void OnStart()
    {
        // The button is looked up by name, so the scene must hold an object "Play" with a Button.
        // The count is read back from the store at each click.
        GameObject.Find("Play")!.GetComponent<Button>()!.onClick.AddListener(() => Store.SetInt("clicks", Store.GetInt("clicks") + 1));
    }

    protected override void OnUpdate()
    {
        // Each key overwrites the one before, so the store ends with the last key pressed.
        foreach (var key in Runtime.Current.Input.KeysPressed) Store.SetString("key", key);
        // Only a finger that goes down in this frame is recorded, as index@x,y; moving or lifting
        // it leaves the entry alone.
        foreach (var f in Runtime.Current.Input.Fingers)
        {
            if (f.Down) Store.SetString("down", $"{f.Index}@{f.ScreenPosition.X},{f.ScreenPosition.Y}");
        }
    }

    protected override void OnPause(bool paused) => Store.SetInt("paused", paused ? 1 : 0);
}

/// <summary>The whole host loop, headless, in this process.</summary>
public sealed class HostRunTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each test has its own content, save data and
    /// report.
    /// </summary>
    private readonly string _dir = TestPaths.NewScratchDir("host");

    /// <summary>
    /// The names "Play" and "Recorder" matter: scripts press "Play", and the recorder finds it by
    /// that name.
    /// </summary>
    private const string Scene = """
        { "objects": [
          { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "Play", "position": [0, -600, 0], "components": [
              { "type": "UIRect", "size": [400, 160] }, { "type": "Image" }, { "type": "Button" } ] } ] },
          { "name": "Recorder", "components": [ { "type": "InputRecorder" } ] } ] }
        """;

    // A boot scene for the content, when a test wants one.
    private string? _boot;

    /// <summary>
    /// Builds the content, runs the host to its end and returns what it left behind. The report is
    /// null if the host wrote none, so tests check the exit code first where they want the error
    /// text in the failure message.
    /// </summary>
    private (int Code, JsonNode? Report, string Errors) Run(string script, params string[] extra)
    {
        var content = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "scenes", "5.json"), Scene);
        // Without a boot text no boot scene file is written; a test that needs one has to set
        // _boot before calling Run.
        if (_boot is { } boot) File.WriteAllText(Path.Combine(content, "scenes", "boot.json"), boot);
        var scriptFile = Path.Combine(_dir, "in.txt");
        File.WriteAllText(scriptFile, script);
        var report = Path.Combine(_dir, "r.json");
        var errors = new StringWriter();
        var parsed = HostCommandLine.Parse([
            "--headless", "--level", "5", "--content", content, "--data-dir", Path.Combine(_dir, "data"),
            "--input", scriptFile, "--report", report, .. extra,
        ]);
        int code = new GameHost(parsed.Options!, TextWriter.Null, errors).Run();
        return (code, File.Exists(report) ? JsonNode.Parse(File.ReadAllText(report)) : null, errors.ToString());
    }

    [Fact]
    public void A_scripted_press_clicks_the_button_and_keys_and_focus_reach_the_game()
    {
        var (code, report, errors) = Run("0.1 press Play\n0.5 key escape\n0.6 pause\n", "--frames", "45");
        Assert.True(code == 0, errors);
        var store = report!["store"]!;
        Assert.Equal(1, (int)store["clicks"]!);
        Assert.Equal("Escape", (string)store["key"]!);
        Assert.Equal(1, (int)store["paused"]!);
        // The button's centre: 600 reference pixels below the middle of 540×960 is y (up) 180.
        Assert.Equal("0@270,180", (string)store["down"]!);
        Assert.Equal(45, (int)report["frames"]!);
        Assert.Equal("5", (string)report["scene"]!);
    }

    [Fact]
    public void Positions_in_the_script_map_from_the_top_left_reference_space_to_the_screen()
    {
        // The script counts from the top left in a space 1080 wide, while the screen is 540×960
        // with y upwards. So (1080, 0), the top right corner, becomes (540, 960).
        var (_, report, _) = Run("0 down 1080 0\n0.2 up\n", "--frames", "20");
        Assert.Equal("0@540,960", (string)report!["store"]!["down"]!);
    }

    [Fact]
    public void A_press_on_a_missing_button_is_an_error_in_the_log_and_the_run_goes_on()
    {
        // The failing press comes first, so the click counted from the second one proves that the
        // script went on.
        var (code, report, _) = Run("0.1 press Nowhere\n0.2 press Play\n", "--frames", "20");
        Assert.Equal(0, code);
        Assert.Equal(1, (int)report!["store"]!["clicks"]!);
        Assert.Equal(1, (int)report["log"]!["error"]!);
        // The message itself is pinned by the script player's tests; here it must reach the report as an error naming the line and the object.
        Assert.Contains(report["log"]!["last"]!.AsArray().Select(l => (string)l!), l => l.StartsWith("[error] Input script line 1:", StringComparison.Ordinal) && l.Contains("'Nowhere'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_asked_for_is_stored_as_reached_and_opened_through_the_boot_scene()
    {
        // This boot scene holds nothing but the component that opens the player's level, so
        // reaching scene 5 depends on --level having been stored as lvl_num.
        _boot = """{ "objects": [ { "name": "Forward", "components": [ { "type": "Load_player_Scene" } ] } ] }""";

        var (code, report, errors) = Run("", "--frames", "10");

        Assert.True(code == 0, errors);
        Assert.Equal("5", (string)report!["scene"]!);
        Assert.Equal(5, (int)report["store"]!["lvl_num"]!);
        var level = Assert.Single(report["levels"]!.AsArray());
        Assert.Equal(5, (int)level!["level"]!);
        // Ten frames end the run before the level is decided, and the report still lists it.
        Assert.Equal("unfinished", (string)level["result"]!);
    }

    [Fact]
    public void A_missing_content_folder_is_a_usage_error()
    {
        // The host is built directly here because Run would create the content folder. Parsing
        // accepts the path; it is the host's own Run that returns code 2.
        var errors = new StringWriter();
        var parsed = HostCommandLine.Parse(["--headless", "--content", Path.Combine(_dir, "nothing-here")]);
        Assert.Equal(2, new GameHost(parsed.Options!, TextWriter.Null, errors).Run());
        Assert.Contains("does not exist", errors.ToString());
    }
}
