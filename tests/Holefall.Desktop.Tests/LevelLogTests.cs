using System.Text.Json.Nodes;
using Holefall.Engine;
using Holefall.Game.Gameplay;

namespace Holefall.Desktop.Tests;

/// <summary>The report's list of levels played, fed by the counter and the suction of each level scene.</summary>
public sealed class LevelLogTests : IDisposable
{
    private const string Level = """
        { "objects": [
          { "name": "Hole", "components": [ { "type": "EatTheBoxes" } ] },
          { "name": "Counter", "components": [ { "type": "deactive_boxes" } ] } ] }
        """;

    private readonly Runtime _rt = new();
    private readonly LevelLog _log = new();

    public LevelLogTests()
    {
        ComponentTypes.Register(typeof(deactive_boxes).Assembly);
        _rt.Content.AddScene("boot", """{ "objects": [ { "name": "Loader" } ] }""");
        _rt.Content.AddScene("3", Level);
        _rt.Content.AddScene("4", """{ "objects": [ { "name": "Nothing" } ] }""");
    }

    public void Dispose() => _rt.Dispose();

    private void Open(string scene)
    {
        Assert.True(_rt.LoadSceneNow(scene));
        Frames(1);
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _rt.Frame(1f / 60f);
            _log.Observe(_rt);
        }
    }

    // The counter of the open scene, as the level publishes it.
    private static deactive_boxes Counter =>
        deactive_boxes.DeactiveBoxes.IsLive() ? deactive_boxes.DeactiveBoxes! : (deactive_boxes.DeactiveBoxes = GameObject.FindObjectOfType<deactive_boxes>()!);

    [Fact]
    public void Each_level_scene_opened_is_one_entry_in_order_with_its_result_play_time_and_catch()
    {
        Open("boot");
        Frames(30);
        Assert.Empty(_log.Entries);

        // Won: the menu takes a second before play; play lasts two seconds; what falls after the win still counts.
        Open("3");
        _ = Counter;
        Frames(60);
        EatTheBoxes.eatTheBoxes!.Starttoeat = true;
        Frames(120);
        Counter.ScoreCounter = 4;
        Counter.GemNumber = 1;
        Counter.win = true;
        Frames(60);
        Counter.ScoreCounter = 5;
        Frames(1);

        // The same level again after a retry, lost a second into play; then a level without a counter.
        Open("3");
        _ = Counter;
        EatTheBoxes.eatTheBoxes!.Starttoeat = true;
        Frames(60);
        Counter.ScoreCounter = 2;
        Counter.lose = true;
        Frames(10);
        Open("4");
        Frames(10);

        var json = JsonNode.Parse(_log.ToJson().ToJsonString())!.AsArray();
        Assert.Equal(3, json.Count);
        Assert.Equal("""{"level":3,"result":"won","seconds":2,"boxes":5,"gems":1,"stuck":0}""", Rounded(json[0]!));
        Assert.Equal("""{"level":3,"result":"lost","seconds":1,"boxes":2,"gems":0,"stuck":0}""", Rounded(json[1]!));
        Assert.Equal("""{"level":4,"result":"unfinished","seconds":0,"boxes":0,"gems":0,"stuck":0}""", Rounded(json[2]!));
        Assert.Equal(1, _log.WonCount);
    }

    [Fact]
    public void A_level_left_undecided_is_unfinished_with_the_play_time_it_had()
    {
        Open("3");
        _ = Counter;
        EatTheBoxes.eatTheBoxes!.Starttoeat = true;
        Frames(90);
        Counter.ScoreCounter = 7;
        Frames(1);

        var entry = Assert.Single(_log.Entries);
        Assert.Equal(LevelLog.Unfinished, entry.Result);
        Assert.Equal(1.5, entry.Seconds, 1);
        Assert.Equal(7, entry.Boxes);
    }

    /// <summary>The entry with its seconds to a whole number, so a frame's rounding does not matter.</summary>
    private static string Rounded(JsonNode entry)
    {
        var copy = entry.DeepClone().AsObject();
        copy["seconds"] = Math.Round((double)copy["seconds"]!);
        return copy.ToJsonString();
    }
}
