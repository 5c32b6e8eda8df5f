using System.Numerics;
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
        Assert.Equal(0, watch.Count(Camera.main!));
        Assert.Equal(2, watch.Most);

        // A box behind the camera is not in view either.
        GameObject.Find("Middle")!.transform.position = new(0, 0, -20);
        Assert.Equal(1, watch.Count(Camera.main!));
    }

    [Fact]
    public void Leaves_out_the_flight_to_the_next_level_and_the_frames_after_it_until_a_new_scene_comes()
    {
        const string flying = """
        {"objects":[
          {"name":"Cam","tag":"MainCamera","position":[0,0,-10],"components":[{"type":"Camera","fieldOfView":50},{"type":"seeksteer","enabled":false}]},
          {"name":"Gem","layer":11,"position":[0,0,0],"components":[{"type":"MeshFilter","shape":"cube"},{"type":"MeshRenderer"},{"type":"Rigidbody","isKinematic":true}]}
        ]}
        """;
        _rt.Content.AddScene("f", flying);
        Assert.True(_rt.LoadSceneNow("f"));
        var watch = new OffscreenWatch();
        watch.Observe(_rt);
        Assert.Equal(0, watch.Most);

        // The dive: the camera goes down past the gem left on the field; near its last waypoint the flight
        // switches itself off while the next level loads, with the gem behind the camera.
        var cam = Camera.main!;
        var flight = cam.GetComponent<Holefall.Game.Gameplay.seeksteer>()!;
        flight.enabled = true;
        cam.transform.position = new(0, 0, 5);
        watch.Observe(_rt);
        flight.enabled = false;
        watch.Observe(_rt);
        Assert.Equal(0, watch.Most);

        // The next scene is watched afresh.
        Assert.True(_rt.LoadSceneNow("f"));
        Camera.main!.transform.position = new(0, 0, 5);
        watch.Observe(_rt);
        Assert.Equal(1, watch.Most);
    }

    [Fact]
    public void Agrees_with_the_camera_s_own_projection_of_each_corner_wherever_the_objects_are()
    {
        _rt.Content.AddScene("s", Scene);
        Assert.True(_rt.LoadSceneNow("s"));
        var cam = Camera.main!;
        cam.transform.position = new(0, 20, -18);
        cam.transform.rotation = MathEx.FromEuler(new(55, 10, 0));
        var watch = new OffscreenWatch();
        watch.Observe(_rt);
        GameObject.Find("Gem")!.SetActive(false);
        var boxes = new[] { "Middle", "AtTheEdge", "Fallen" }.Select(n => GameObject.Find(n)!).ToArray();
        var random = new Random(7);

        for (int round = 0; round < 300; round++)
        {
            foreach (var b in boxes) b.transform.position = new(random.NextSingle() * 30 - 15, random.NextSingle() * 6 - 0.4f, random.NextSingle() * 30 - 15);
            int expected = boxes.Count(b =>
            {
                var c = b.transform.position;
                for (int i = 0; i < 8; i++)
                {
                    var s = cam.WorldToScreenPoint(c + new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f));
                    if (s.Z <= 0 || s.X < 0 || s.X > _rt.Screen.Width || s.Y < 0 || s.Y > _rt.Screen.Height) return true;
                }

                return false;
            });

            Assert.Equal(expected, watch.Count(cam));
        }
    }
}
