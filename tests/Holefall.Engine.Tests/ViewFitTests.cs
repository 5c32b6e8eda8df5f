/*
 * Checks that ViewFit.Solve finds a camera position from which a set of world points fits a free
 * area of the screen, and that the ViewFit component keeps such a fit in a running scene. The
 * first tests call Solve directly, move a camera to the answer and project the points back through
 * Seen, in -1..1 units. The scene tests load a JSON rig, advance frames and use AssertInside to
 * compare the component's own Points with its FreeArea in pixels. They share _rt, whose screen
 * size Seen reads through Runtime.Current, so a test sets the size before it solves.
 */
using System.Numerics;

namespace Holefall.Engine.Tests;

public sealed class ViewFitTests : IDisposable
{
    private readonly Runtime _rt = new(new RuntimeOptions());

    public void Dispose() => _rt.Dispose();

    // A field as the levels have it, a tall tower at a back corner and a low crate at a front one.
    private static readonly Vector3[] Field =
    [
        .. Corners(new Vector3(-8.4f, 0, -8.4f), new Vector3(8.4f, 0.3f, 8.4f)),
        .. Corners(new Vector3(6, 0, 6), new Vector3(7.5f, 4, 7.5f)),
        .. Corners(new Vector3(-7.9f, 0, -7.9f), new Vector3(-7.3f, 0.6f, -7.3f)),
    ];

    /// <summary>
    /// The three low bits of i pick min or max for X, Y and Z, which gives the eight corners of the
    /// box. For i = 5 (binary 101) the corner is max.X, min.Y, max.Z.
    /// </summary>
    private static IEnumerable<Vector3> Corners(Vector3 min, Vector3 max)
    {
        for (int i = 0; i < 8; i++) yield return new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
    }

    /// <summary>Each point as a real camera at that place shows it, in -1..1 of the screen.</summary>
    private static List<Vector2> Seen(Camera cam, IEnumerable<Vector3> points)
    {
        // Pixels become -1..1 by dividing by the screen size, doubling and taking off one: on a
        // screen 540 wide, x = 270 gives 0 and x = 540 gives 1. Depth is checked first, because
        // the screen position of a point behind the camera says nothing about whether it is in
        // view.
        var s = Runtime.Current.Screen;
        return points.Select(p =>
        {
            var q = cam.WorldToScreenPoint(p);
            Assert.True(q.Z > 0, $"{p} is behind the camera");
            return new Vector2((q.X / s.Width * 2) - 1, (q.Y / s.Height * 2) - 1);
        }).ToList();
    }

    /// <summary>
    /// Only rotation and field of view are set here. The position is left for the caller to fill in
    /// from Solve, which takes the rotation as given and answers with a place.
    /// </summary>
    private Camera NewCamera(float pitch, float fieldOfView)
    {
        var go = new GameObject("Cam");
        go.transform.rotation = MathEx.FromEuler(new Vector3(pitch, 0, 0));
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fieldOfView;
        return cam;
    }

    /// <summary>
    /// The rows vary the screen shape from very narrow (180 by 960, aspect 0.1875) to wider than
    /// tall (1000 by 800, aspect 1.25), so that width does not have to be the limit in each case.
    /// Slack runs over both ends, 0 and 1, and values between.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 55, 50, 0.5f)]
    [InlineData(180, 960, 55, 50, 1f)]
    [InlineData(594, 960, 50.5f, 65, 0f)]
    [InlineData(1000, 800, 40, 30, 1f)]
    [InlineData(540, 960, 75, 60, 0.3f)]
    public void Every_point_is_seen_inside_the_free_area_and_the_fit_is_tight(int width, int height, float pitch, float fov, float slack)
    {
        // The size goes in before cam.aspect is read below, so that Solve and the projection in
        // Seen work with one and the same screen shape.
        _rt.Screen.Width = width;
        _rt.Screen.Height = height;
        var cam = NewCamera(pitch, fov);
        // The area is left, bottom, right, top in -1..1 units, here 1.8 wide and 1.1 high. It is
        // off centre in height, so a solver that merely centred the points would not pass.
        var area = new Vector4(-0.9f, -0.5f, 0.9f, 0.6f);

        var at = ViewFit.Solve(cam.transform.rotation, fov, cam.aspect, area, Field, slack);

        Assert.NotNull(at);
        cam.transform.position = at.Value;
        var seen = Seen(cam, Field);
        const float eps = 1e-3f;
        foreach (var p in seen)
        {
            Assert.InRange(p.X, area.X - eps, area.Z + eps);
            Assert.InRange(p.Y, area.Y - eps, area.W + eps);
        }

        // Tight: some point touches a side of the area on the axis that binds; any nearer camera cuts something.
        float sideGap = Math.Min(seen.Min(p => p.X) - area.X, area.Z - seen.Max(p => p.X));
        // A touch at top or bottom counts only when the points also fill the area's height, 1.1,
        // to within 0.02. Slack alone can push the points against one of those edges while height
        // is still spare: slack 1 rests them on the bottom whatever is left above. A touch at the
        // sides needs no such condition.
        float heightGap = Math.Min(seen.Min(p => p.Y) - area.Y, area.W - seen.Max(p => p.Y));
        Assert.True(sideGap < 0.01f || (heightGap < 0.01f && seen.Max(p => p.Y) - seen.Min(p => p.Y) > area.W - area.Y - 0.02f),
            $"nothing touches the edge: side gap {sideGap}, height gap {heightGap}");
        // Moves 0.05 units along the view direction. If the fit is as near as it can be, at least
        // one point must now leave the area, by more than 1e-4 so that rounding cannot count as
        // leaving.
        var nearer = at.Value + (cam.transform.forward * 0.05f);
        cam.transform.position = nearer;
        var closer = Seen(cam, Field);
        Assert.Contains(closer, p => p.X < area.X - 1e-4f || p.X > area.Z + 1e-4f || p.Y < area.Y - 1e-4f || p.Y > area.W + 1e-4f);
    }

    [Fact]
    public void Slack_puts_the_spare_height_above_or_below_the_box()
    {
        var cam = NewCamera(55, 50);
        var area = new Vector4(-1, -0.5f, 1, 0.6f);

        // Slack 1 rests the lowest point on the area's bottom, -0.5, and slack 0 puts the highest
        // on its top, 0.6. The test needs a screen where width sets the distance; were height the
        // limit, nothing would be spare and both checks against 0.05 would fail.
        cam.transform.position = ViewFit.Solve(cam.transform.rotation, 50, cam.aspect, area, Field, 1f)!.Value;
        var low = Seen(cam, Field);
        cam.transform.position = ViewFit.Solve(cam.transform.rotation, 50, cam.aspect, area, Field, 0f)!.Value;
        var high = Seen(cam, Field);

        Assert.Equal(area.Y, low.Min(p => p.Y), 3);
        Assert.True(area.W - low.Max(p => p.Y) > 0.05f, "the portrait fit should leave spare height");
        Assert.Equal(area.W, high.Max(p => p.Y), 3);
        Assert.True(high.Min(p => p.Y) - area.Y > 0.05f);
    }

    [Fact]
    public void Nothing_to_fit_or_an_area_with_no_room_gives_no_position()
    {
        // Each call breaks one input and keeps the others usable, so the null has a single cause:
        // no points, an area whose left and right are both 0.5, then a field of view of 0.
        var q = Quaternion.Identity;
        Assert.Null(ViewFit.Solve(q, 50, 0.5f, new Vector4(-1, -1, 1, 1), [], 0.5f));
        Assert.Null(ViewFit.Solve(q, 50, 0.5f, new Vector4(0.5f, -1, 0.5f, 1), Field, 0.5f));
        Assert.Null(ViewFit.Solve(q, 0, 0.5f, new Vector4(-1, -1, 1, 1), Field, 0.5f));
    }

    // The rig as a level has it: the fitted camera, a crate on the field, scenery beyond it, and an object placed for the camera's view.
    private const string Scene = """
    {"objects":[
      {"name":"Cam","position":[0,17,-15],"rotation":[55,0,0],"components":[
        {"type":"Camera","fieldOfView":50},
        {"type":"ViewFit","boxMin":[-8.4,0,-8.4],"boxMax":[8.4,0.3,8.4],"topBand":400,"bottomBand":400,"slack":1}]},
      {"name":"Veil","position":[0,10,-9],"components":[{"type":"KeepWithCamera"}]},
      {"name":"Tower","position":[7,3,7],"scale":[1,6,1],"components":[{"type":"MeshFilter","shape":"cube"},{"type":"MeshRenderer"}]},
      {"name":"FarHouse","position":[0,2,20],"scale":[4,4,4],"components":[{"type":"MeshFilter","shape":"cube"},{"type":"MeshRenderer"}]}
    ]}
    """;

    [Fact]
    public void In_a_scene_the_camera_fits_at_start_follows_a_new_screen_shape_and_leaves_a_flight_alone()
    {
        _rt.Content.AddScene("s", Scene);
        Assert.True(_rt.LoadSceneNow("s"));
        // One frame must run before anything is measured, since the component fits the camera as
        // the scene runs.
        _rt.Advance(1f / 60f);
        var cam = GameObject.Find("Cam")!.GetComponent<Camera>()!;
        var fit = cam.GetComponent<ViewFit>()!;
        var veil = GameObject.Find("Veil")!.transform;

        // The tower top is among the points kept in view; the house beyond the field is not.
        Assert.Contains(fit.Points, p => p.Y > 5.9f && p.X > 6.4f);
        Assert.DoesNotContain(fit.Points, p => p.Z > 9);
        AssertInside(cam, fit);
        // The offset written in the scene is (0, -7, 6). The camera has left its written place by
        // now, so the veil keeps this offset only if it was moved by the same amount.
        Assert.Equal(new Vector3(0, 10, -9) - new Vector3(0, 17, -15), veil.position - cam.transform.position, new Vec3Comparer());

        // A narrower window: the camera backs off, and what was placed for its view comes along.
        var before = cam.transform.position;
        _rt.Screen.Width = 300;
        _rt.Advance(1f / 60f);
        Assert.True(Vector3.Distance(before, cam.transform.position) > 1, "the camera should have moved for the narrow screen");
        AssertInside(cam, fit);
        Assert.Equal(new Vector3(0, 10, -9) - new Vector3(0, 17, -15), veil.position - cam.transform.position, new Vec3Comparer());

        // Flown away (the dive into the hole): a new screen shape no longer moves it.
        var flown = cam.transform.position + new Vector3(0, -10, 8);
        // The move is made from outside the component, and the width changes after it. The
        // comparison below is exact, without tolerance, so even a tiny correction by the fit would
        // fail.
        cam.transform.position = flown;
        _rt.Screen.Width = 540;
        _rt.Advance(1f / 60f);
        Assert.Equal(flown, cam.transform.position);
    }

    // The same rig with a menu whose bands are wider than play's.
    private const string MenuScene = """
    {"objects":[
      {"name":"Cam","position":[0,17,-15],"rotation":[55,0,0],"components":[
        {"type":"Camera","fieldOfView":50},
        {"type":"ViewFit","boxMin":[-8.4,0,-8.4],"boxMax":[8.4,0.3,8.4],"topBand":680,"bottomBand":450,"slack":0.5,
         "menu":{"ref":"Menu"},"playTopBand":400,"playBottomBand":40,"playSlack":0.8,"glideSeconds":0.5}]},
      {"name":"Menu"},
      {"name":"Veil","position":[0,10,-9],"components":[{"type":"KeepWithCamera"}]},
      {"name":"Tower","position":[7,3,7],"scale":[1,6,1],"components":[{"type":"MeshFilter","shape":"cube"},{"type":"MeshRenderer"}]}
    ]}
    """;

    [Fact]
    public void The_camera_glides_to_the_bands_of_play_when_the_menu_goes_and_back_when_it_returns()
    {
        _rt.Content.AddScene("m", MenuScene);
        Assert.True(_rt.LoadSceneNow("m"));
        _rt.Advance(1f / 60f);
        var cam = GameObject.Find("Cam")!.GetComponent<Camera>()!;
        var fit = cam.GetComponent<ViewFit>()!;
        var menu = GameObject.Find("Menu")!;
        var veil = GameObject.Find("Veil")!.transform;
        var offset = veil.position - cam.transform.position;
        AssertInside(cam, fit);
        var atMenu = cam.transform.position;

        // Play: the free area grows down to the bottom; the camera moves there over half a second, never jumping.
        menu.SetActive(false);
        // 45 frames of 1/60 s make 0.75 s, which covers the 0.5 s glide (30 frames) and leaves
        // some frames at rest. The veil's offset is compared in each frame, so lagging one frame
        // behind the camera would fail too.
        var path = new List<Vector3>();
        for (int i = 0; i < 45; i++)
        {
            _rt.Frame(1f / 60f);
            path.Add(cam.transform.position);
            Assert.Equal(offset, veil.position - cam.transform.position, new Vec3Comparer());
        }

        var atPlay = cam.transform.position;
        // The average move per frame is the whole distance over 30 frames; the factor 1.6 leaves
        // room for a glide that speeds up and slows down. For a distance of 3 the average is 0.1
        // and the limit 0.16.
        float step = Vector3.Distance(atMenu, atPlay) / 30f * 1.6f;
        Assert.True(Vector3.Distance(atMenu, atPlay) > 0.5f, "the camera should have moved for play's bands");
        Assert.True(Vector3.Distance(path[10], atMenu) > 0.05f && Vector3.Distance(path[10], atPlay) > 0.05f, "the camera should still be on its way a sixth of a second in");
        for (int i = 1; i < path.Count; i++)
            Assert.True(Vector3.Distance(path[i], path[i - 1]) <= step, $"jumps at frame {i}: {path[i - 1]} to {path[i]}");
        // With 45 entries, path[^15] is index 30, the 31st frame, just past the half second. The
        // camera must have arrived by then, not merely by the end of the loop.
        Assert.Equal(atPlay, path[^15], new Vec3Comparer());
        AssertInside(cam, fit);
        var (_, bottom, _, top) = fit.FreeArea();
        Assert.True(bottom < 40 && top > 700, $"play's free area should reach from {bottom} to {top}");

        // Home: back to the menu's place.
        menu.SetActive(true);
        // One second in steps of 1/60 s is twice the glide time, so the camera has come to rest
        // before it is compared with its first place.
        _rt.Advance(1f, 1f / 60f);
        Assert.Equal(atMenu, cam.transform.position, new Vec3Comparer());
        AssertInside(cam, fit);
    }

    /// <summary>
    /// Works in screen pixels, unlike Seen, and allows half a pixel for rounding. It looks at the
    /// points the component itself gathered, so tests that care which objects those include check
    /// Points separately.
    /// </summary>
    private static void AssertInside(Camera cam, ViewFit fit)
    {
        var (left, bottom, right, top) = fit.FreeArea();
        foreach (var p in fit.Points)
        {
            var s = cam.WorldToScreenPoint(p);
            Assert.InRange(s.X, left - 0.5f, right + 0.5f);
            Assert.InRange(s.Y, bottom - 0.5f, top + 0.5f);
        }
    }

    private sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Equality within a tolerance has no matching hash by value: two vectors that count as
        /// equal could hash differently. One constant for each vector keeps the rule that equal
        /// items share a hash.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
