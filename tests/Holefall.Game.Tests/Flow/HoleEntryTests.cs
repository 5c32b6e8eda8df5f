using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Foundation;

namespace Holefall.Game.Tests.Flow;

/// <summary>
/// The hole entry at a new level's start, seen through the fitted camera: an iris that opens from
/// the middle of the screen whatever the window's shape, and is gone behind the camera at the end.
/// </summary>
public sealed class HoleEntryTests : IDisposable
{
    private readonly MenuRig _rig = new(levels: [1]);

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(540, 960)]
    [InlineData(300, 960)]
    [InlineData(594, 960)]
    public void The_iris_opens_from_the_middle_of_the_screen_past_its_corners_and_ends_behind_the_camera(int width, int height)
    {
        _rig.Rt.Screen.Width = width;
        _rig.Rt.Screen.Height = height;
        _rig.Store.SetInt(StoredKeys.ShowTheHoleEnter, 1);
        _rig.Start(1);
        var cam = Camera.main!;
        var veil = _rig.Object("Veil").transform;
        var centre = new Vector2(width / 2f, height / 2f);
        float corner = centre.Length();

        // Opening and outer edge, in pixels from the screen's centre, and the iris's depth before the camera.
        (float Opening, float Outer, float Depth, Vector2 At) Seen()
        {
            var c = cam.WorldToScreenPoint(veil.position);
            var inner = cam.WorldToScreenPoint(veil.TransformPoint(new Vector3(0.25f, 0, 0)));
            var outer = cam.WorldToScreenPoint(veil.TransformPoint(new Vector3(0, 1, 0)));
            var at = new Vector2(c.X, c.Y);
            return (Vector2.Distance(new Vector2(inner.X, inner.Y), at), Vector2.Distance(new Vector2(outer.X, outer.Y), at), c.Z, at);
        }

        var start = Seen();
        Assert.True(start.Depth > 0, "the iris should start in front of the camera");
        Assert.True(start.Opening < height * 0.4f, $"the iris starts already open: an opening of {start.Opening:F0} px");
        Assert.True(start.Outer > corner, $"the iris leaves the corners uncovered at the start: {start.Outer:F0} px of {corner:F0}");

        bool opened = false;
        for (int i = 0; i < 200; i++)
        {
            var s = Seen();
            if (s.Depth <= 0.31f) break;
            Assert.True(Vector2.Distance(s.At, centre) < 2f, $"the iris drifts off the middle: {s.At} at frame {i}");
            if (i == 90) opened = s.Opening > corner;
            _rig.Rt.Frame(1f / 30f);
        }

        Assert.True(opened, "three seconds in, the opening should be past the screen's corners");
        _rig.Wait(3f);
        Assert.True(Seen().Depth < 0, "the iris should end behind the camera");
    }

    [Fact]
    public void The_interface_fades_out_once_the_camera_flies_and_stays_out_when_the_flight_stops()
    {
        _rig.Start(1);
        var road = _rig.Object("Current_lvl_txt").GetComponent<Text>()!;
        var praise = _rig.Object("Clap_txt");
        var word = praise.GetComponent<Text>()!;
        var flight = Camera.main!.GetComponent<Holefall.Game.Gameplay.seeksteer>()!;
        _rig.Wait(1f);
        Assert.Equal(1f, road.EffectiveAlpha);

        // A praise word just shown at the last box: its animation holds it up while the flight begins.
        word.text = "Amazing";
        praise.GetComponent<Animator>()!.Play("Clap");
        _rig.Wait(0.2f);
        Assert.Equal(1f, word.EffectiveAlpha, 0.01f);

        flight.enabled = true;
        _rig.Wait(0.1f);
        Assert.InRange(road.EffectiveAlpha, 0.01f, 0.99f);
        _rig.Wait(0.3f);
        Assert.Equal(0f, road.EffectiveAlpha);
        Assert.Equal(0f, word.EffectiveAlpha);

        flight.enabled = false;
        _rig.Wait(1f);
        Assert.Equal(0f, road.EffectiveAlpha);
        Assert.Equal(0f, word.EffectiveAlpha);
    }
}
