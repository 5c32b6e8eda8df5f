/*
 * Loads level "0" in a fresh runtime and checks how its counter, camera flight and camera fit
 * behave in the running scene. The flight tests enable seeksteer and step 150 frames, judging the
 * camera's path against the kerb and the opening. For the picture itself, Seen casts a grid of
 * rays and uses RayBox to tell kerb from opening. The fit tests set a screen size, let time pass,
 * then project the points of ViewFit to the screen and compare them with the rectangles of the
 * menus and the HUD.
 */
using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Flow;
using Holefall.Game.Gameplay;

namespace Holefall.Game.Tests.Gameplay;

/// <summary>The world side of the level rig, as level "0" places it.</summary>
public sealed class LevelRigTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a changed screen size or a
    /// started flight never carries over to the next one.
    /// </summary>
    private readonly Runtime _rt = ServiceKit.NewRuntime();

    public LevelRigTests()
    {
        Assert.True(_rt.LoadSceneNow("0"), string.Join("\n", _rt.Log.Texts));
        _rt.Advance(0.2f);
    }

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void The_counter_rides_the_hole_with_every_burst_and_the_camera_shaker_it_needs()
    {
        var counter = deactive_boxes.DeactiveBoxes!;
        Assert.Same(GameObject.Find("Hole")!.transform, counter.transform.parent);
        Assert.NotNull(counter.GetComponent<BoxCollider>());
        var bursts = new[]
        {
            counter.BlendTheBoxesEffectbox, counter.BlendTheBoxesEffectBomb, counter.BlendTheBoxesEffectDiamond, counter.DiamondEffect,
            counter.Clap_effect_1, counter.Clap_effect_2, counter.Clap_effChild_1, counter.Clap_effChild_2,
        };
        Assert.All(bursts, b => Assert.True(b.IsLive()));
        // Catches two fields wired to the same burst, which the liveness check alone would pass.
        Assert.Equal(8, bursts.Distinct().Count());
        Assert.True(counter._cameraShake.IsLive() && counter._cameraShake!.canUpdate);
        Assert.Same(Camera.main!.gameObject, counter._cameraShake.gameObject);
        // The counter must have listed every active object tagged "box", no more and no fewer.
        Assert.Equal(GameObject.FindGameObjectsWithTag("box").Length, counter.ListOfBoxes.Count);
        Assert.Equal(0, _rt.Log.ErrorCount);
    }

    [Fact]
    public void The_camera_flight_between_levels_dives_into_the_hole_clear_of_the_kerb_and_reaches_the_dark_as_the_wait_ends()
    {
        var cam = Camera.main!.transform;
        var flight = cam.GetComponent<seeksteer>()!;
        Assert.False(flight.enabled);
        // While the flight is disabled the camera must hold its fitted place exactly; a second of
        // frames shows that nothing else moves it.
        var fitted = cam.position;
        _rt.Advance(1f);
        Assert.Equal(fitted, cam.position);

        flight.enabled = true;
        var path = new List<Vector3>();
        // 150 frames of 1/60 s make the 2.5 s of the wait, so path[119] is the camera after two
        // seconds.
        for (int i = 0; i < 150; i++)
        {
            _rt.Frame(1 / 60f);
            path.Add(cam.position);
        }

        // At the end of the 2.5 s wait it is in the opening, below the ground, looking down into the dark.
        var end = cam.position;
        Assert.InRange(end.Y, -1f, 0f);
        // The opening is centred on (0, -7) with a radius of 0.8, so height is left out and only
        // the distance across the ground counts.
        Assert.True(Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(0, -7)) < 0.8f, $"ends at {end}, outside the opening");
        Assert.True(cam.forward.Y < -0.85f, $"looks along {cam.forward}");
        // Not long in the dark: two seconds in it is still above the ground.
        Assert.True(path[119].Y > 0.3f, $"in the dark too soon: {path[119]} at 2 s");
        for (int i = 1; i < path.Count; i++)
        {
            // A smooth dive: only ever down, never a jump.
            Assert.True(path[i].Y <= path[i - 1].Y + 1e-4f, $"rises at frame {i}: {path[i - 1]} to {path[i]}");
            Assert.True(Vector3.Distance(path[i], path[i - 1]) < 1f, $"jumps at frame {i}: {path[i - 1]} to {path[i]}");
            // Never up against the near kerb (its top at 0.3, from z -8.4 to -7.9), which would fill the picture.
            var p = path[i];
            // Clamping each coordinate to the kerb's box gives the point of the box nearest the
            // camera. A camera at (0, 2, -8) gives (0, 0.3, -8), a distance of 1.7.
            var nearest = new Vector3(Math.Clamp(p.X, -8.4f, 8.4f), Math.Clamp(p.Y, 0, 0.3f), Math.Clamp(p.Z, -8.4f, -7.9f));
            Assert.True(Vector3.Distance(p, nearest) > 0.6f, $"brushes the kerb at frame {i}: {p}");
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(300, 960)]
    [InlineData(594, 960)]
    public void The_dive_keeps_the_hole_in_the_middle_and_the_kerb_out_of_the_picture_once_the_hole_fills_it(int width, int height)
    {
        // The size is set before time advances, so frames have run at the new size before the
        // flight starts from there.
        _rt.Screen.Width = width;
        _rt.Screen.Height = height;
        _rt.Advance(0.1f);
        var cam = Camera.main!;
        cam.GetComponent<seeksteer>()!.enabled = true;
        var hole = new Vector3(0, 0, -7);
        int seenWide = 0;
        for (int i = 0; i < 150; i++)
        {
            _rt.Frame(1 / 60f);
            var p = cam.transform.position;
            // From here down the camera is almost in the opening, and shares measured on the
            // ground plane say little.
            if (p.Y < 0.5f) break;
            var (kerb, pit) = Seen(cam, width, height);
            // Once the first turn is made, and while the ground round the opening is still in view.
            if (i >= 40 && p.Y > 1.5f)
            {
                // Screen points are in pixels; divided by the screen size they are shares, and the
                // hole must stay within 5 % of the middle on both axes.
                var s = cam.WorldToScreenPoint(hole);
                Assert.True(MathF.Abs((s.X / width) - 0.5f) < 0.05f && MathF.Abs((s.Y / height) - 0.5f) < 0.05f,
                    $"the hole is drawn at {s.X / width:F2}, {s.Y / height:F2} of the screen at frame {i}, camera at {p}");
            }

            // The kerb may show while the opening is still small; only frames where the opening
            // fills at least 40 % of the picture are held to the rule.
            if (pit < 0.4f) continue;
            seenWide++;
            Assert.True(kerb == 0, $"the kerb fills {kerb:P0} of the picture at frame {i} (the opening {pit:P0}), camera at {p}");
        }

        // Without this a flight that never filled the picture with the opening would pass, as the
        // kerb check would never have run.
        Assert.True(seenWide >= 5, $"the opening filled 40 % of the picture in only {seenWide} frames above the ground");
    }

    // Shares of the picture showing the near kerb and the opening, from rays through a grid of the screen.
    private static (float Kerb, float Pit) Seen(Camera cam, int width, int height)
    {
        int kerb = 0, pit = 0, n = 0;
        for (int y = 0; y < 96; y++)
        {
            for (int x = 0; x < 54; x++, n++)
            {
                // The half steps aim each ray at the middle of its grid cell: on a 540 wide screen
                // a cell is 10 pixels and the first ray goes through x = 5.
                var (o, d) = cam.ScreenPointToRay(new Vector2((x + 0.5f) * width / 54f, (y + 0.5f) * height / 96f));
                // Distance along the ray to the plane y = 0. From a height of 10 with d.Y = -0.5
                // it is 20; a level or rising ray never gets there and takes MaxValue.
                float ground = d.Y < 0 ? -o.Y / d.Y : float.MaxValue;
                // The kerb counts only when the ray meets it before the ground. A miss returns
                // MaxValue, which is never less than ground, so a ray into the sky counts for
                // neither but still adds to n.
                if (RayBox(o, d, new Vector3(-8.4f, 0, -8.4f), new Vector3(8.4f, 0.3f, -7.9f)) < ground) kerb++;
                else if (ground < float.MaxValue && Vector2.Distance(new Vector2(o.X + (d.X * ground), o.Z + (d.Z * ground)), new Vector2(0, -7)) < 0.8f) pit++;
            }
        }

        return (kerb / (float)n, pit / (float)n);
    }

    /// <summary>
    /// Distance along the ray to where it enters the box, 0 when it starts inside, or MaxValue on a
    /// miss. It narrows the stretch from near to far by the box's extent on one axis after another;
    /// the ray hits if something is left after all three.
    /// </summary>
    private static float RayBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max)
    {
        // Starting near at 0 rules out boxes behind the ray, whose far end comes out negative.
        float near = 0, far = float.MaxValue;
        for (int a = 0; a < 3; a++)
        {
            float oa = o[a], da = d[a];
            // A ray parallel to this pair of faces would divide by almost zero. It misses if it
            // starts outside them; otherwise this axis sets no limit.
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < min[a] || oa > max[a]) return float.MaxValue;
                continue;
            }

            float t0 = (min[a] - oa) / da, t1 = (max[a] - oa) / da;
            // Min and Max sort the two crossings, as a negative direction meets the max face
            // first. Falling straight down from 10 onto a kerb from 0 to 0.3 gives 10 and 9.7, so
            // near becomes 9.7 and far 10.
            near = Math.Max(near, Math.Min(t0, t1));
            far = Math.Min(far, Math.Max(t0, t1));
            if (near > far) return float.MaxValue;
        }

        return near;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(300, 960)]
    [InlineData(594, 960)]
    [InlineData(1000, 960)]
    public void The_fitted_camera_keeps_the_field_and_what_stands_on_it_clear_of_the_menus_and_the_hud(int width, int height)
    {
        _rt.Screen.Width = width;
        _rt.Screen.Height = height;
        _rt.Advance(0.1f);
        var cam = Camera.main!;
        var fit = cam.GetComponent<ViewFit>()!;
        // The kerbs and the level's crates, cones and trees among the points kept in view.
        Assert.True(fit.Points.Count > 8 * 20, $"only {fit.Points.Count} points fitted");

        string[] overlays = ["Title", "Hint", "HintPlate", "RankStrip", "Play", "Shop", "Score", "LevelRoad", "GemCounter", "Options"];
        foreach (var name in overlays)
        {
            var (c, size, _) = GameObject.Find(name)!.GetComponent<UIRect>()!.GetCanvasRect();
            // The rectangle comes as centre and size in canvas units, so its two opposite corners
            // are converted to pixels before the comparison with projected points.
            var min = Canvas.ToScreen(c - (size / 2));
            var max = Canvas.ToScreen(c + (size / 2));
            foreach (var p in fit.Points)
            {
                var s = cam.WorldToScreenPoint(p);
                Assert.True(s.X >= 0 && s.X <= width && s.Y >= 0 && s.Y <= height, $"{p} is off the {width}x{height} screen at {s}");
                // The comparisons are strict: a point drawn exactly on an overlay's border is not
                // under it.
                bool under = s.X > min.X && s.X < max.X && s.Y > min.Y && s.Y < max.Y;
                Assert.False(under, $"{p} is drawn at {s} under {name} ({min} to {max}) on a {width}x{height} screen");
            }
        }
    }

    /// <summary>
    /// The last value is the largest share of the height that may stay empty below the field: 0.12
    /// of 960 is about 115 pixels, and the narrow screen is allowed 0.2, or 192.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.12f)]
    [InlineData(594, 960, 0.12f)]
    [InlineData(300, 960, 0.2f)]
    public void In_play_the_camera_moves_the_field_down_to_the_bottom_and_keeps_it_clear_of_the_hud(int width, int height, float below)
    {
        _rt.Screen.Width = width;
        _rt.Screen.Height = height;
        _rt.Advance(0.1f);
        var cam = Camera.main!;
        var fit = cam.GetComponent<ViewFit>()!;
        // Play starts the change of view, and the second after it gives the camera time to arrive
        // before anything is measured.
        Menu_Score_Manager.MenuManager!.Play();
        _rt.Advance(1f);
        // The start menu may be gone or merely inactive; both count as closed.
        Assert.False(GameObject.Find("StartMenu")?.activeInHierarchy ?? false);

        string[] hud = ["Score", "LevelRoad", "GemCounter", "Home", "ProgressBar"];
        float lowest = float.MaxValue;
        foreach (var p in fit.Points)
        {
            var s = cam.WorldToScreenPoint(p);
            Assert.True(s.X >= 0 && s.X <= width && s.Y >= 0 && s.Y <= height, $"{p} is off the {width}x{height} screen at {s}");
            lowest = Math.Min(lowest, s.Y);
            foreach (var name in hud)
            {
                var (c, size, _) = GameObject.Find(name)!.GetComponent<UIRect>()!.GetCanvasRect();
                var min = Canvas.ToScreen(c - (size / 2));
                var max = Canvas.ToScreen(c + (size / 2));
                bool under = s.X > min.X && s.X < max.X && s.Y > min.Y && s.Y < max.Y;
                Assert.False(under, $"{p} is drawn at {s} under {name} ({min} to {max}) on a {width}x{height} screen");
            }
        }

        // The empty ground below the near kerb: a quarter of a 9:16 screen under the start menu's framing.
        Assert.True(lowest < height * below, $"the field ends {lowest / height:P0} of the height above the screen's bottom");
    }
}
