namespace Holefall.Engine.Tests;

/// <summary>What keeps a frame's cost flat: the step cap and lookups that do not allocate.</summary>
public sealed class FrameBudgetTests
{
    private sealed class StepCounter : Behaviour
    {
        public int Steps;

        protected override void OnPhysicsStep() => Steps++;
    }

    /// <summary>
    /// Taking a step of 0.02, two frames of 0.05 run 2 steps and carry 0.01 over, so the second has
    /// 0.06 to spend and runs 3. With a cap of 1, a 0.1 frame runs one step and drops four, and the
    /// 1/60 frame after it is too short for another.
    /// </summary>
    [Theory]
    // Frame lengths, then the steps each frame may run and the steps it must run.
    [InlineData(new[] { 0.1f, 1f / 60 }, 1, new[] { 1, 0 })]
    [InlineData(new[] { 0.1f, 0.02f, 0.02f }, 1, new[] { 1, 1, 1 })]
    [InlineData(new[] { 0.25f, 0.02f }, 2, new[] { 2, 1 })]
    [InlineData(new[] { 0.05f, 0.05f }, 8, new[] { 2, 3 })]
    public void A_slow_frame_runs_at_most_the_cap_and_the_next_frame_owes_nothing_for_it(float[] frames, int cap, int[] expected)
    {
        using var rt = new Runtime(new RuntimeOptions { MaxPhysicsStepsPerFrame = cap });
        var counter = new GameObject("counter").AddComponent<StepCounter>();
        // A frame of no length lets the new component settle before the clock is read as the
        // baseline.
        rt.Frame(0);
        var steps = new List<int>();
        long dropped = 0;
        double time = rt.Clock.Time;
        foreach (var dt in frames)
        {
            int before = counter.Steps;
            rt.Frame(dt);
            steps.Add(counter.Steps - before);
            dropped = rt.Clock.DroppedPhysicsSteps;
        }

        Assert.Equal(expected, steps);
        // The game's clock ran only as far as physics did; what was dropped is counted.
        Assert.Equal((counter.Steps * GameClock.FixedStep) + rt.Clock.FixedAccumulator, rt.Clock.Time - time, 4);
        Assert.Equal(counter.Steps, rt.Clock.PhysicsSteps);
        // The small addition keeps a float sum just under a whole number of steps from being cut
        // down to one fewer.
        int owed = (int)(frames.Sum() / GameClock.FixedStep + 1e-4);
        Assert.Equal(owed - counter.Steps, dropped);
    }

    [Fact]
    public void Lookups_and_walks_over_components_and_children_allocate_nothing()
    {
        using var rt = new Runtime();
        var root = new GameObject("root");
        for (int i = 0; i < 50; i++)
        {
            var go = new GameObject($"box {i}");
            go.transform.SetParent(root.transform);
            go.AddComponent<BoxCollider>();
            go.AddComponent<MeshRenderer>();
        }

        var light = new GameObject("light").AddComponent<Light>();
        var renderers = new List<MeshRenderer>();
        var colliders = new List<Collider>();
        int seen = 0;
        void Walk()
        {
            renderers.Clear();
            colliders.Clear();
            GameObject.FindObjectsOfType(renderers);
            root.GetComponentsInChildren(colliders);
            seen = 0;
            foreach (var child in root.transform.children)
            {
                foreach (var c in child.gameObject.components) seen++;
            }

            Assert.Same(light, GameObject.FindObjectOfType<Light>());
            Assert.NotNull(root.GetComponentInChildren<MeshRenderer>());
        }

        // Once to fill the lists and views, then measured. The least of a few walks: the runtime itself may
        // allocate on this thread now and then (a method compiled again mid-walk), which is no cost of the walk.
        Walk();
        long allocated = long.MaxValue;
        for (int i = 0; i < 5 && allocated > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Walk();
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(50, renderers.Count);
        Assert.Equal(50, colliders.Count);
        Assert.Equal(150, seen);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(typeof(MeshRenderer))]
    [InlineData(typeof(ParticleSystem))]
    public void The_live_lists_follow_components_as_they_come_and_go_in_the_order_they_were_made(Type kind)
    {
        using var rt = new Runtime();
        var r = Enumerable.Range(0, 4).Select(i => (Behaviour)new GameObject($"r{i}").AddComponent(kind)).ToArray();
        IReadOnlyList<Behaviour> Live() => kind == typeof(MeshRenderer) ? rt.Live<MeshRenderer>().Items : rt.Live<ParticleSystem>().Items;
        string Names() => string.Join(",", Live().Select(x => x.name));
        Assert.Equal("r0,r1,r2,r3", Names());

        // Three ways to leave the list: disabled, inactive and destroyed. The destroyed one needs
        // the following frame, as destruction waits for its end.
        r[1].enabled = false;
        r[2].gameObject.SetActive(false);
        GameObject.Destroy(r[3].gameObject);
        rt.Frame(0);
        Assert.Equal("r0", Names());

        // Back on, each returns to its place among the others.
        r[2].gameObject.SetActive(true);
        // Switched on after r2 on purpose: a list that merely appended would now read r0,r2,r1.
        r[1].enabled = true;
        var late = new GameObject("late").AddComponent(kind);
        Assert.Equal("r0,r1,r2,late", Names());
        Assert.Same(late, Live()[3]);
    }
}
