/*
 * Checks that crates pass through the ground only at the opening, even while it moves. One test
 * loads the level rig from content, lets the suction tip a crate over the rim and then moves the
 * hole away from under it. The other builds only the ground and shifts its rim vertices by hand,
 * doing the work of Hole_mesh, while crates are thrown at it. Both move the opening between frames
 * of one fixed physics step each, so the collider has to follow it step by step.
 */
using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Gameplay;
using Holefall.Tests;

namespace Holefall.Game.Tests.Gameplay;

/// <summary>The level's ground with the real rig: what tips into the opening goes down it, wherever the hole goes next.</summary>
public sealed class GroundInPlayTests : IDisposable
{
    private readonly Runtime _rt = new(new RuntimeOptions { ContentRoot = TestPaths.Content, RethrowExceptions = true });

    public void Dispose() => _rt.Dispose();

    [Theory]
    [InlineData(0.85f, 6f)]
    [InlineData(0.85f, -6f)]
    [InlineData(0.95f, 9f)]
    [InlineData(0.75f, 4f)]
    public void A_crate_half_into_the_opening_goes_down_it_when_the_hole_moves_on(float fromCentre, float speed)
    {
        // In this raw string single braces are JSON and double ones insert a value. The invariant
        // culture keeps 0.85 from becoming "0,85", which would turn one coordinate into two.
        _rt.Content.AddScene("tip", $$"""
            {"objects": [
              { "prefab": "level_rig" },
              { "prefab": "crate", "name": "Crate", "position": [{{(fromCentre).ToString(System.Globalization.CultureInfo.InvariantCulture)}}, 0.3, 0] }
            ]}
            """);
        Assert.True(_rt.LoadSceneNow("tip"));
        // The hole sets itself to StartPosition when it starts, so that must have happened before
        // the loop below moves it.
        _rt.Advance(0.2f);
        var hole = GameObject.Find("Hole")!.transform;
        var crate = GameObject.Find("Crate")!;
        // The hole comes to the crate, then the pull tips it over the rim.
        for (int i = 1; i <= 30; i++)
        {
            // At i = 30 the hole stands exactly at the origin, with the crate's centre 0.75 to
            // 0.95 away, just inside the rim. Suction is still off, so the crate is not pulled
            // during the approach.
            hole.position = Vector3.Lerp(Hole_mesh.StartPosition, Vector3.Zero, i / 30f);
            _rt.Frame(GameClock.FixedStep);
        }

        EatTheBoxes.eatTheBoxes!.Starttoeat = true;
        // The limit of 100 frames ends the loop if the crate never tips; the check after it then
        // reports where the crate stayed.
        int frames = 0;
        while (crate.activeSelf && crate.transform.position.Y > 0.1f && frames++ < 100) _rt.Frame(GameClock.FixedStep);
        Assert.True(crate.transform.position.Y <= 0.1f, $"the crate never tipped in: {crate.transform.position}");

        // Off it goes, while the crate hangs in the opening.
        EatTheBoxes.eatTheBoxes.Starttoeat = false;
        for (int i = 0; i < 100 && crate.activeSelf; i++)
        {
            // The hole travels for 40 steps only, 4.8 units at speed 6, and then stands still for
            // up to 60 more while the crate finishes falling.
            hole.position += new Vector3(speed * GameClock.FixedStep, 0, 0) * (i < 40 ? 1 : 0);
            _rt.Frame(GameClock.FixedStep);
        }

        Assert.False(crate.activeSelf, $"the crate was not swallowed: at {crate.transform.position}, the hole at {hole.position}");
    }

    [Fact]
    public void Crates_thrown_at_the_ground_round_a_moving_opening_go_through_only_the_opening()
    {
        // The level's ground and walls, the rim wandering about while crates land fast and spinning.
        var mesh = GroundMesh.Build(new GroundMesh.Settings());
        var ground = new GameObject("ground");
        var collider = ground.AddComponent<MeshCollider>();
        collider.sharedMesh = mesh;
        collider.openingDepth = 2;
        var start = new Vector3(0, 0, -7);
        var rim = new List<int>();
        var offsets = new List<Vector3>();
        var v0 = mesh.vertices;
        for (int i = 0; i < v0.Length; i++)
        {
            // Less than 1 from the opening's centre is the same rule by which Hole_mesh picks its
            // rim. Offsets are taken once from the unmoved mesh, so setting the rim anew each step
            // adds up no error.
            if (Vector3.Distance(v0[i], start) >= 1) continue;
            rim.Add(i);
            offsets.Add(v0[i] - start);
        }

        // The fixed seed repeats the same throws on each run, so a failure can be reproduced.
        var rnd = new Random(5);
        var crates = new List<GameObject>();
        var through = new List<string>();
        for (int round = 0; round < 8; round++)
        {
            foreach (var c in crates) GameObject.Destroy(c);
            crates.Clear();
            // The centre is drawn from -7 to 7 on both axes, the range the hole is held to in
            // play.
            var centre = new Vector3((rnd.NextSingle() * 14) - 7, 0, (rnd.NextSingle() * 14) - 7);
            for (int k = 0; k < 30; k++)
            {
                Vector3 p;
                // Drawn again until the crate starts at least 2.5 from the centre. The opening
                // wanders up to 0.5 on each axis, about 0.71 in all, so its rim reaches no further
                // than about 1.71 and no crate starts above it.
                do p = new Vector3((rnd.NextSingle() * 22) - 11, 0.3f + (rnd.NextSingle() * 1.5f), (rnd.NextSingle() * 22) - 11);
                while (Vector2.Distance(new(p.X, p.Z), new(centre.X, centre.Z)) < 2.5f);
                var crate = new GameObject("crate");
                crate.transform.position = p;
                crate.transform.localScale = new Vector3(0.6f);
                crate.AddComponent<BoxCollider>();
                var body = crate.AddComponent<Rigidbody>();
                body.mass = 10;
                float a = rnd.NextSingle() * MathF.Tau, speed = 2 + (rnd.NextSingle() * 4);
                body.velocity = new Vector3(MathF.Cos(a) * speed, -5, MathF.Sin(a) * speed);
                body.angularVelocity = new Vector3((rnd.NextSingle() * 10) - 5, (rnd.NextSingle() * 10) - 5, (rnd.NextSingle() * 10) - 5);
                crates.Add(crate);
            }

            // Remembers crates already measured: one that fell through properly would otherwise be
            // compared with later positions of the opening and reported wrongly.
            var crossed = new HashSet<GameObject>();
            for (int step = 0; step < 100; step++)
            {
                var hole = centre + new Vector3(MathF.Sin(step * 0.1f) * 0.5f, 0, MathF.Cos(step * 0.13f) * 0.5f);
                // The span writes into the mesh itself, so the mesh must be marked as changed and
                // handed to the collider again before the frame runs.
                var vertices = mesh.VertexSpan;
                for (int k = 0; k < rim.Count; k++) vertices[rim[k]] = hole + offsets[k];
                mesh.MarkVerticesChanged();
                collider.sharedMesh = mesh;
                _rt.Frame(GameClock.FixedStep);
                foreach (var crate in crates)
                {
                    // Where its centre first goes a crate's half height under the surface, it went through.
                    var p = crate.transform.position;
                    // Half the crate's 0.6 height plus a margin of 0.05. Add runs only for a crate
                    // below that depth and returns false from the second time on.
                    if (p.Y > -0.35f || !crossed.Add(crate)) continue;
                    // Measured from where the opening is in this step. The rim lies less than 1
                    // from its centre, so 1.2 leaves some room for crates sliding past the edge.
                    float off = Vector2.Distance(new(p.X, p.Z), new(hole.X, hole.Z));
                    if (off > 1.2f) through.Add($"at {p}, {off:F2} from the opening's centre");
                }
            }
        }

        Assert.True(through.Count == 0, string.Join("\n", through));
    }
}
