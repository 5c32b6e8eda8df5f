using Holefall.Engine;

namespace Holefall.Desktop.Tests;

public sealed class OffscreenWatchTests : IDisposable
{
    private readonly Runtime _rt = new(new RuntimeOptions { RethrowExceptions = true });

    public void Dispose() => _rt.Dispose();

    // A camera looking straight down the z axis from 10 units back: at the origin's depth the 540×960
    // screen shows about ±2.6 across and ±4.7 up and down.
    private const string Scene = """
    {"objects":[
      {"name":"Cam","tag":"MainCamera","position":[0,0,-10],"components":[{"type":"Camera","fieldOfView":50}]},
      {"name":"Middle","tag":"box","position":[0,0,0],"components":[{"type":"MeshFilter","shape":"cube"},{"type":"MeshRenderer"},{"type":"Rigidbody","isKinematic":true}]},
      {"name":"AtTheEdge","tag":"box","position":[2.4,2,0],"components":[{"type":"MeshFilter","shape":"cube"},{"type":"MeshRenderer"},{"type":"Rigidbody","isKinematic":true}]},
      {"name":"Gem","layer":11,"position":[-4,0,0],"components":[{"type":"MeshFilter","shape":"cube"},{"type":"MeshRenderer"},{"type":"Rigidbody","isKinematic":true}]},
      {"name":"Bomb","tag":"bomb","layer":12,"position":[9,0,0],"components":[{"type":"MeshFilter","shape":"cube"},{"type":"MeshRenderer"},{"type":"Rigidbody","isKinematic":true}]},
      {"name":"Fallen","tag":"box","position":[0,-3,0],"components":[{"type":"MeshFilter","shape":"cube"},{"type":"MeshRenderer"},{"type":"Rigidbody","isKinematic":true}]}
    ]}
    """;

    [Fact]
    public void Counts_boxes_and_gems_not_wholly_on_screen_and_keeps_the_most_of_any_frame()
    {
        _rt.Content.AddScene("s", Scene);
        Assert.True(_rt.LoadSceneNow("s"));
        var watch = new OffscreenWatch();

        // The box whose centre is on screen but whose side is cut counts; so does the gem beyond the edge.
        // The bomb is neither box nor gem, and the box below the ground has gone into the opening.
        watch.Observe(_rt);
        Assert.Equal(2, watch.Most);

        // Back in view, and the gem swallowed: none now, but the run's worst frame stays.
        GameObject.Find("AtTheEdge")!.transform.position = new(1, 1, 0);
        GameObject.Find("Gem")!.SetActive(false);
        watch.Observe(_rt);
        Assert.Equal(0, watch.Count(Camera.main!, _rt.Screen.Width, _rt.Screen.Height));
        Assert.Equal(2, watch.Most);

        // A box behind the camera is not in view either.
        GameObject.Find("Middle")!.transform.position = new(0, 0, -20);
        Assert.Equal(1, watch.Count(Camera.main!, _rt.Screen.Width, _rt.Screen.Height));
    }
}
