/*
 * Checks that a bad mass is refused with a message naming the object, that copies are independent
 * bodies, and that equal runs give equal results. The repeat tests drop crates on a ring ground,
 * slide its opening under them, and reduce the final poses to a string that a second run must
 * match. Those strings are compared only within one process, because HashCode is seeded anew for
 * each process.
 */
using System.Numerics;

namespace Holefall.Engine.Tests;

public sealed class RobustnessTests : PhysicsTestWorld
{
    /// <summary>
    /// Infinity is greater than 0 and NaN fails every ordering comparison, so neither is caught by
    /// a plain test for mass &lt;= 0.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_mass_that_is_not_positive_is_refused_by_name(float mass)
    {
        var rb = Crate(Vector3.Zero, "anvil").GetComponent<Rigidbody>()!;
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => rb.mass = mass);
        Assert.Equal("mass of 'anvil' must be > 0", e.Message);
        // The refused value must not be stored: the mass still reads as it did before the
        // assignment.
        Assert.Equal(1f, rb.mass);
    }

    [Fact]
    public void A_scene_with_a_zero_mass_names_the_file_and_the_field_in_the_log()
    {
        Rt.Content.AddScene("heavy", """
            {"objects":[{"name":"anvil","components":[{"type":"BoxCollider"},{"type":"Rigidbody","mass":0}]}]}
            """);
        // The runtime is set to rethrow exceptions, yet this load must return normally and leave
        // the bad field as a line in the log.
        Rt.LoadSceneNow("heavy");
        Assert.True(Rt.Log.ContainsPart("scene 'heavy': object 'anvil': Rigidbody.mass: mass of 'anvil' must be > 0"),
            string.Join("\n", Rt.Log.Lines.Select(l => l.Text)));
    }

    [Fact]
    public void Two_identical_runs_in_one_process_give_identical_poses()
    {
        Assert.Equal(RunPile(), RunPile());
    }

    [Fact]
    public void A_copy_made_by_instantiate_is_a_body_of_its_own()
    {
        Floor();
        var original = Crate(new Vector3(0, 0.5f, 0));
        var copy = GameObject.Instantiate(original);
        copy.transform.position = new Vector3(3, 2, 0);
        Seconds(2);
        Assert.InRange(copy.transform.position.Y, 0.45f, 0.55f);
        Assert.InRange(copy.transform.position.X, 2.9f, 3.1f);
        Assert.Equal(new Vector3(0, 0.5f, 0), original.transform.position, new Holefall.Tests.Vector3Near(0.01f));
        GameObject.Destroy(original);
        // The destruction has taken effect after this step. The floor counts as a body although it
        // has no Rigidbody.
        Steps(1);
        Assert.Equal(2, Rt.Physics.BodyCount); // the floor and the copy
    }

    [Fact]
    public void Deterministic_physics_keeps_resting_bodies_awake()
    {
        // Made before the scene, because Floor and Crate take no runtime argument and their
        // objects have to belong to this world.
        using var rt = new Runtime(new RuntimeOptions { DeterministicPhysics = true, RethrowExceptions = true });
        Floor();
        var rb = Crate(new Vector3(0, 0.5f, 0)).GetComponent<Rigidbody>()!;
        rt.Advance(3, Step);
        Assert.False(rb.IsSleeping());
        Assert.Equal(Jitter2.SolveMode.Deterministic, rt.Physics.Jitter.SolveMode);
    }

    [Fact]
    public void A_busy_deterministic_world_on_the_worker_threads_repeats()
    {
        // Enough awake crates for the step to go wide; the rim slides under them as the opening does.
        static (string Poses, long Wide) Run()
        {
            using var rt = new Runtime(new RuntimeOptions { DeterministicPhysics = true, MultiThreadedPhysics = true, RethrowExceptions = true });
            var ring = new RingGround(new Vector3(0, 0, -2));
            var ground = ring.Spawn();
            var crates = new List<GameObject>();
            // The count follows the threshold, with 16 to spare. Layers hold 16 crates, eight
            // along x in two rows: crate 17 starts at x = -1.8, y = 1.15, z = -1.5. The spacing of
            // 0.7 exceeds the side of 0.6, so no two overlap at the start.
            for (int i = 0; i < PhysicsWorld.MultiThreadFrom + 16; i++)
                crates.Add(Crate(new Vector3((i % 8) * 0.7f - 2.5f, 0.4f + (i / 16) * 0.75f, (i / 8 % 2) * 0.7f - 1.5f), size: 0.6f));
            for (int s = 0; s < 120; s++)
            {
                ring.PlaceRim(new Vector3(0.02f * s - 1.2f, 0, -2));
                ground.GetComponent<MeshCollider>()!.sharedMesh = ring.Mesh;
                rt.Frame(Step);
            }

            var hash = new HashCode();
            foreach (var c in crates)
            {
                hash.Add(c.transform.position);
                hash.Add(c.transform.rotation);
            }

            return ($"{hash.ToHashCode():x8} {crates[7].transform.position}", rt.Physics.WideSteps);
        }

        var first = Run();
        // Without this check, a pile stepped on a single thread would pass as well.
        Assert.True(first.Wide > 0, "the pile never stepped on the worker threads");
        Assert.Equal(first, Run());
    }

    private static string RunPile()
    {
        // Each run gets its own world and disposes of it on return, so the second starts with
        // nothing left from the first.
        using var world = new PhysicsTestWorld();
        var ring = new RingGround(new Vector3(0, 0, -2));
        var ground = ring.Spawn();
        var crates = new List<GameObject>();
        // Layers hold five crates; crate 7 starts at x = -0.2, y = 1.7, z = -0.7.
        for (int i = 0; i < 30; i++)
            crates.Add(Crate(new Vector3((i % 5) * 0.9f - 2, 0.6f + (i / 5) * 1.1f, (i % 3) * 0.3f - 1), size: 0.8f));
        for (int s = 0; s < 150; s++)
        {
            ring.PlaceRim(new Vector3(0.02f * s - 1.5f, 0, -2));
            ground.GetComponent<MeshCollider>()!.sharedMesh = ring.Mesh;
            world.Steps(1);
        }

        var hash = new HashCode();
        foreach (var c in crates)
        {
            hash.Add(c.transform.position);
            hash.Add(c.transform.rotation);
        }

        // The hash covers the exact floats of all the poses; the one readable position helps to
        // judge how far two runs drifted apart.
        return $"{hash.ToHashCode():x8} {crates[7].transform.position}";
    }
}
