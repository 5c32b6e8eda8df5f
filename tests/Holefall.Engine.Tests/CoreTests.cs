/*
 * Checks small engine pieces that do not depend on one another: runtime-bound statics, noise, the
 * ease curve, seeded random and Euler conversion. The tests that touch RuntimeStatic or Rng first
 * create a Runtime, since the values behind those static calls belong to it, and dispose it before
 * the next one starts.
 */
namespace Holefall.Engine.Tests;

public sealed class CoreTests
{
    private static readonly RuntimeStatic<int> Counter = new(0);

    [Fact]
    public void Class_wide_fields_start_clean_in_every_new_runtime()
    {
        using (new Runtime())
        {
            Counter.Value = 41;
            Assert.Equal(41, Counter.Value);
        }

        using (new Runtime()) Assert.Equal(0, Counter.Value);
    }

    [Fact]
    public void Perlin_noise_stays_within_zero_and_one()
    {
        // Each starts at the opposite end of the range, so the samples pull them apart.
        float min = 1, max = 0;
        for (float x = -50; x < 50; x += 0.37f)
        {
            for (float y = -50; y < 50; y += 0.41f)
            {
                float n = Noise.Perlin(x, y);
                min = Math.Min(min, n);
                max = Math.Max(max, n);
            }
        }

        // The inner bounds make the noise use its range; a constant 0.5 would fail.
        Assert.InRange(min, 0f, 0.2f);
        Assert.InRange(max, 0.8f, 1f);
        Assert.Equal(Noise.Perlin(3.3f, 1.1f), Noise.Perlin(3.3f, 1.1f));
    }

    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(0.25f, 0.84375f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(3f, 0f)]
    public void Ease_in_out_curve_is_the_smooth_step_and_holds_its_ends(float t, float expected)
    {
        // Falls from 1 to 0 as 1 - (3t² - 2t³): at 0.25 that is 1 - (0.1875 - 0.03125) = 0.84375.
        var curve = AnimationCurve.EaseInOut(0, 1, 1, 0);
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Fact]
    public void Seeded_random_repeats_differs_by_seed_and_covers_its_range()
    {
        static int[] Draw(int seed)
        {
            using var rt = new Runtime(new RuntimeOptions { Seed = seed });
            // ToArray makes the draws here, while the runtime holding the seed is still alive.
            return Enumerable.Range(0, 600).Select(_ => Rng.Range(1, 31)).ToArray();
        }

        var seven = Draw(7);
        Assert.Equal(seven, Draw(7));
        Assert.NotEqual(seven, Draw(8));
        // Every whole number from 1 to 30 comes up; the upper bound never does.
        Assert.Equal(Enumerable.Range(1, 30), seven.Distinct().Order());

        using var rt = new Runtime(new RuntimeOptions { Seed = 7 });
        var floats = Enumerable.Range(0, 600).Select(_ => Rng.Range(-2f, 3f)).ToArray();
        Assert.All(floats, v => Assert.InRange(v, -2f, 3f));
        Assert.True(floats.Min() < -1.9f && floats.Max() > 2.9f, $"floats span {floats.Min()}..{floats.Max()}");
        // An empty range gives back its lower bound.
        Assert.Equal(4, Rng.Range(4, 4));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 10f)]
    [InlineData(350f, 200f, 90f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var e = MathEx.ToEuler(MathEx.FromEuler(new(x, y, z)));
        var q1 = MathEx.FromEuler(new(x, y, z));
        var q2 = MathEx.FromEuler(e);
        // Different angles can describe one rotation, so the rotations are compared; q and -q are
        // the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(q1, q2)) > 0.99999f, $"{e}");
    }
}
