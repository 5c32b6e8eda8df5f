/*
 * Plays particle effects described in scene JSON and checks how many particles exist, where they
 * are and how they move. Effect builds a one-effect scene around the given fields, loads it and
 * returns the component; the tests then call Play and move time on with the runtime's Advance or
 * the effect's own Simulate. particleCount is what lives now, while Emitted is a running total
 * that deaths do not lower.
 */
using System.Numerics;

namespace Holefall.Engine.Tests;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly Runtime _rt = new(new RuntimeOptions { Seed = 7 });

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Any non-null canvasChild selects the canvas scene, where the effect sits on a UIRect below a
    /// Canvas. A failed load fails the test with the log as its message.
    /// </summary>
    private ParticleSystem Effect(string fields, string? canvasChild = null)
    {
        var scene = canvasChild is null
            ? $$"""{"objects":[{"name":"Fx","position":[1,2,3],"components":[{"type":"ParticleSystem",{{fields}}}]}]}"""
            : $$"""{"objects":[{"name":"Canvas","components":[{"type":"Canvas"}],"children":[{"name":"Fx","position":[100,-200,0],"components":[{"type":"UIRect"},{"type":"ParticleSystem",{{fields}}}]}]}]}""";
        _rt.Content.AddScene("s", scene);
        Assert.True(_rt.LoadSceneNow("s"), string.Join("\n", _rt.Log.Texts));
        return GameObject.Find("Fx")!.GetComponent<ParticleSystem>()!;
    }

    [Fact]
    public void Bursts_emit_their_counts_at_their_times_and_particles_die_at_the_end_of_their_lifetime()
    {
        var fx = Effect("""
            "duration": 0.5, "bursts": [{"time": 0, "count": 30}, {"time": 0.4, "count": 10}],
            "lifetime": [0.5, 1], "speed": [2, 4], "spread": 40, "gravity": 9.8, "sizeOverLife": [1, 0], "colorOverLife": ["white", "#FFFFFF00"]
            """);
        Assert.False(fx.isPlaying);
        fx.Play();
        // The first burst shows on the frame it was asked for.
        Assert.Equal(30, fx.particleCount);
        Assert.True(fx.isPlaying);
        foreach (var p in fx.Particles) Assert.Equal(new Vector3(1, 2, 3), p.Position);

        // At 0.3 only the first burst is out; at 0.45 the second has joined it, and none has died
        // because the shortest lifetime is 0.5.
        _rt.Advance(0.3f);
        Assert.Equal(30, fx.particleCount);
        _rt.Advance(0.15f);
        Assert.Equal(40, fx.particleCount);
        foreach (var p in fx.Particles)
        {
            Assert.InRange(p.Age, 0f, p.Lifetime);
            Assert.InRange(p.Lifetime, 0.5f, 1f);
            // Size and opacity shrink over life.
            Assert.True(p.Size <= p.StartSize && p.Color.a <= 1f);
        }

        // Brings the time to 1.9, past 1.4, when the last particle of the 0.4 burst can still be
        // alive.
        _rt.Advance(0.4f + 1.05f);
        Assert.Equal(0, fx.particleCount);
        Assert.False(fx.isPlaying);
        Assert.Equal((1, 40L), (fx.PlayCount, fx.Emitted));
    }

    [Fact]
    public void A_steady_rate_emits_its_count_a_second_and_a_full_buffer_drops_the_rest()
    {
        var fx = Effect("""
            "duration": 1, "rate": 120, "lifetime": 5, "maxParticles": 90
            """);
        fx.Play();
        _rt.Advance(1f);
        // Emitted also counts particles the full buffer had no room for: about 120 here against 90
        // alive. One either way allows for frame rounding.
        Assert.InRange(fx.Emitted, 119, 121);
        Assert.Equal(90, fx.particleCount);
        Assert.True(fx.isPlaying, "still playing while particles live");
        // Stop ends playing at once, though particles with a lifetime of 5 remain; the next second
        // must emit nothing.
        fx.Stop();
        Assert.False(fx.isPlaying);
        _rt.Advance(1f);
        Assert.InRange(fx.Emitted, 119, 121);
    }

    [Fact]
    public void Motion_follows_speed_spread_and_gravity_and_the_same_seed_gives_the_same_particles()
    {
        // Reseeding and clearing give both runs the same start, and Simulate moves the effect by
        // itself without running frames.
        Vector3[] Run()
        {
            _rt.Random.Reseed(11);
            var fx = GameObject.Find("Fx")!.GetComponent<ParticleSystem>()!;
            fx.Clear();
            fx.Play();
            fx.Simulate(0.5f);
            return fx.Particles.ToArray().Select(p => p.Velocity).ToArray();
        }

        Effect("""
            "bursts": [{"time": 0, "count": 50}], "lifetime": 2, "speed": 5, "spread": 30, "gravity": 10, "direction": [0, 1, 0]
            """);
        var a = Run();
        var b = Run();
        Assert.Equal(a, b);
        foreach (var v in a)
        {
            // Launched at 5 inside a 30° cone about up, then half a second of gravity.
            var launch = v + new Vector3(0, 5, 0);
            // Gravity of 10 over half a second took 5 off the upward speed; with that added back,
            // the launch speed must be 5.
            Assert.Equal(5f, launch.Length(), 2);
            Assert.True(launch.Y >= 5f * MathF.Cos(30 * MathEx.Deg2Rad) - 0.01f, $"launch {launch} outside the cone");
        }

        // Without this, particles all launched in one direction would pass the cone check too.
        Assert.True(a.Select(v => v.X).Distinct().Count() > 40, "directions should differ");
    }

    [Fact]
    public void On_a_canvas_particles_live_in_reference_pixels_at_the_element()
    {
        // With no speed or gravity the particles stay put, so position and size can be compared
        // exactly.
        var fx = Effect("""
            "bursts": [{"time": 0, "count": 5}], "speed": 0, "gravity": 0, "size": 40
            """, canvasChild: "Fx");
        Assert.True(fx.IsScreenSpace);
        fx.Play();
        foreach (var p in fx.Particles) Assert.Equal((new Vector3(100, -200, 0), 40f), (p.Position, p.Size));
    }

    [Fact]
    public void Looping_replays_its_bursts_each_pass_and_a_copy_has_its_own_particles()
    {
        var fx = Effect("""
            "loop": true, "duration": 0.5, "bursts": [{"time": 0.1, "count": 4}], "lifetime": 10
            """);
        fx.Play();
        _rt.Advance(1.2f);
        // Passes of 0.5 fire at 0.1, 0.6 and 1.1, so three bursts of 4 are out by 1.2, and a
        // lifetime of 10 keeps them alive.
        Assert.Equal(12, fx.particleCount);

        var copy = GameObject.Instantiate(fx.gameObject).GetComponent<ParticleSystem>()!;
        Assert.Equal(0, copy.particleCount);
        copy.Play();
        // Takes the copy past its burst at 0.1, but the first effect only to 1.4, short of its
        // next burst at 1.6.
        _rt.Advance(0.2f);
        Assert.Equal(4, copy.particleCount);
        Assert.Equal(12, fx.particleCount);
    }
}
