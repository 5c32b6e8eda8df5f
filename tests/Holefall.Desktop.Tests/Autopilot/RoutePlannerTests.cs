using System.Numerics;

namespace Holefall.Desktop.Tests.Autopilot;

public sealed class RoutePlannerTests
{
    private readonly RoutePlanner _planner = new();

    /// <summary>Walks the planner's waypoints from a start to a goal, as the hole would, and returns the places passed.</summary>
    private List<Vector2> Walk(Vector2 from, Vector2 goal, int maxSteps = 200)
    {
        var passed = new List<Vector2> { from };
        var at = from;
        for (int i = 0; i < maxSteps && Vector2.Distance(at, goal) > 0.05f; i++)
        {
            _planner.Plan(at);
            var next = _planner.Waypoint(at, goal, 0.25f);
            at += Vector2.Normalize(next - at) * MathF.Min(0.25f, Vector2.Distance(next, at));
            passed.Add(at);
        }

        return passed;
    }

    [Fact]
    public void A_way_past_a_bomb_bends_round_it_and_a_clear_way_is_straight()
    {
        var from = new Vector2(0, -6);
        var goal = new Vector2(0, 6);
        _planner.Plan(from);
        Assert.Equal(goal, _planner.Waypoint(from, goal, 1.5f));
        Assert.Equal(12f, _planner.PathCost(goal), 3);

        _planner.AddBomb(Vector2.Zero, Vector2.Zero);
        var passed = Walk(from, goal);

        Assert.True(Vector2.Distance(passed[^1], goal) < 0.1f, $"stopped at {passed[^1]}");
        Assert.All(passed, p => Assert.True(Vector2.Distance(p, Vector2.Zero) >= _planner.KeepOut - 0.3f, $"passed the bomb at {p}"));
        _planner.Plan(from);
        Assert.True(_planner.PathCost(goal) > 12f);
    }

    [Fact]
    public void A_bomb_on_the_move_is_avoided_along_the_stretch_it_will_cover()
    {
        // It rolls from the left across the straight way; the stretch ahead of it is kept clear too.
        _planner.AddBomb(new Vector2(-3, 0), new Vector2(0, 0));
        Assert.False(_planner.IsSafe(new Vector2(-1.5f, 0.5f)));
        Assert.True(_planner.IsSafe(new Vector2(2, 0)));
    }

    [Theory]
    // A target beside a bomb: the hole waits on the side away from it, within reach.
    [InlineData(1.0f, 0f, 2.4f, true)]
    // A frozen target pressed against a bomb, with too little reach to stand clear: not approachable.
    [InlineData(0.6f, 0f, 0.8f, false)]
    public void A_target_by_a_bomb_is_approached_from_the_far_side_or_not_at_all(float targetX, float targetZ, float reach, bool reachable)
    {
        _planner.AddBomb(Vector2.Zero, Vector2.Zero);
        var target = new Vector2(targetX, targetZ);
        _planner.Plan(new Vector2(5, -5));

        var place = _planner.Approach(target, reach, out float cost);

        Assert.Equal(reachable, place is not null);
        if (place is not { } p) return;
        Assert.True(_planner.IsSafe(p));
        Assert.True(Vector2.Distance(p, target) <= reach + 1e-4f);
        Assert.True(p.X > target.X, $"approached from the bomb's side: {p}");
        Assert.True(float.IsFinite(cost));
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(-0.4f, 0.3f)]
    public void A_loose_target_against_a_bomb_is_pulled_from_a_side_the_bomb_is_not_on(float targetX, float targetZ)
    {
        // The hole comes from beyond the bomb: the near places would pull the target into it.
        _planner.AddBomb(Vector2.Zero, Vector2.Zero);
        var target = new Vector2(targetX, targetZ);
        _planner.Plan(new Vector2(5, 0));

        var place = _planner.Approach(target, 4.6f, out _);

        Assert.NotNull(place);
        Assert.False(_planner.PullBlocked(target, place.Value), $"pulled into the bomb from {place}");
        Assert.True(_planner.PullBlocked(target, new Vector2(3, 0)));
    }

    [Fact]
    public void A_hole_caught_near_a_bomb_is_led_out_the_short_way()
    {
        _planner.AddBomb(Vector2.Zero, Vector2.Zero);
        var from = new Vector2(0.8f, 0);
        var goal = new Vector2(0, 6);

        var passed = Walk(from, goal);

        Assert.True(Vector2.Distance(passed[^1], goal) < 0.1f);
        // It leaves on its own side rather than crossing over the bomb.
        Assert.All(passed, p => Assert.True(p.X > 0.5f || p.Y > 1.5f, $"crossed the bomb at {p}"));
    }

    [Fact]
    public void Targets_outside_the_play_area_are_approached_from_its_edge()
    {
        _planner.Plan(Vector2.Zero);
        Assert.Equal(new Vector2(7, 3), _planner.Approach(new Vector2(9, 3), 4f, out _));
        Assert.Null(_planner.Approach(new Vector2(12, 3), 4f, out _));
    }

    [Fact]
    public void On_the_way_to_one_of_two_mirrored_targets_that_one_only_gets_cheaper()
    {
        // Bombs as in a level with two blocks of towers beyond a bomb in the middle: going for one
        // block, the hole must not find the other cheaper halfway there and turn back, for ever.
        foreach (var b in new Vector2[] { new(0, 0.6f), new(-6.4f, -0.5f), new(6.4f, -0.5f), new(-3, -5), new(3, -5), new(0, 6.5f) })
            _planner.AddBomb(b, b);
        var left = new Vector2(-3.5f, 2.5f);
        var right = new Vector2(3.5f, 2.5f);
        var at = new Vector2(0.4f, -2.43f);
        float last = float.PositiveInfinity;
        var seen = new List<string>();

        for (int i = 0; i < 60 && Vector2.Distance(at, left) > 0.3f; i++)
        {
            _planner.Plan(at);
            float toLeft = _planner.PathCost(left), toRight = _planner.PathCost(right);
            seen.Add($"at ({at.X:F2}, {at.Y:F2}): left {toLeft:F2}, right {toRight:F2}");
            Assert.True(toLeft <= last + RoutePlanner.Cell, string.Join("\n", seen));
            if (at.X < -0.3f) Assert.True(toLeft < toRight, string.Join("\n", seen));
            last = toLeft;
            var next = _planner.Waypoint(at, left, 1.6f);
            at += Vector2.Normalize(next - at) * MathF.Min(0.25f, Vector2.Distance(next, at));
        }

        Assert.True(Vector2.Distance(at, left) <= 0.3f, string.Join("\n", seen));
    }
}
