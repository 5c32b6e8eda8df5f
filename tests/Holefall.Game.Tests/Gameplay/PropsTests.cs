/*
 * Checks three scene behaviours in a running engine: departed, whose car drives off during play
 * and whose end sets off a blast, DestroyMyself and Circle_rotate. Each test builds its objects by
 * hand, lets simulated time pass through Seconds or through single frames, and then reads
 * positions, parents and flags. The objects live in the runtime held by _rt, so it has to exist
 * before a test creates its first object, and it is disposed when the test ends.
 */
using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Gameplay;

namespace Holefall.Game.Tests.Gameplay;

public sealed class PropsTests : IDisposable
{
    private readonly Runtime _rt = ServiceKit.NewRuntime();

    public void Dispose() => _rt.Dispose();

    private void Seconds(float s) => _rt.Advance(s, GameClock.FixedStep);

    /// <summary>
    /// Play has not begun when this returns: a test sets Starttoeat itself at the moment it wants
    /// play to start.
    /// </summary>
    private EatTheBoxes Suction()
    {
        new GameObject("Mouth");
        return new GameObject("Hole").AddComponent<EatTheBoxes>();
    }

    /// <summary>
    /// The prop stands at z = 30, away from the paths the drive tests take from the origin, so
    /// those drives do not end in an arrival.
    /// </summary>
    private (departed Prop, Transform Car) Car(Vector3 at, float yaw = 0)
    {
        var car = new GameObject("Car");
        car.transform.position = at;
        car.transform.rotation = MathEx.FromEuler(new Vector3(0, yaw, 0));
        var prop = new GameObject("Garage");
        prop.transform.position = new Vector3(0, 0, 30);
        var d = prop.AddComponent<departed>();
        d.car = car.transform;
        return (d, car.transform);
    }

    /// <summary>
    /// The second runs through menu time too. After 0.5 s of menu it is only just used up when the
    /// 0.5 s of play ends, so the car still stands at 0. After 3 s it is long over, and the car
    /// covers 2.5 units in 0.5 s, which is 5 units a second.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(3f, 2.5f)]
    public void A_car_waits_for_play_and_drives_once_a_second_has_passed_since_its_first_frame(float menuSeconds, float drivenInHalfASecond)
    {
        var suction = Suction();
        var (_, car) = Car(Vector3.Zero);
        Seconds(menuSeconds);
        Assert.Equal(Vector3.Zero, car.position);

        suction.Starttoeat = true;
        Seconds(0.5f);
        Assert.Equal(drivenInHalfASecond, car.position.X, 1);
    }

    /// <summary>
    /// Three seconds is well past the one-second wait, so only the missing suction field can be
    /// holding the car.
    /// </summary>
    [Fact]
    public void A_car_never_drives_without_a_live_suction_field()
    {
        var (_, car) = Car(Vector3.Zero);
        Seconds(3f);
        Assert.Equal(Vector3.Zero, car.position);
    }

    /// <summary>
    /// The car's right already contains its yaw, and stepping in its own frame applies the yaw
    /// again. At 45 degrees the total is 90, which turns +X into -Z; at 90 the total is 180, which
    /// gives -X.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(90f, -1f, 0f)]
    [InlineData(45f, 0f, -1f)]
    public void The_car_steps_along_its_right_taken_in_its_own_frame_so_a_turned_car_turns_twice(float yaw, float x, float z)
    {
        Suction().Starttoeat = true;
        var (_, car) = Car(Vector3.Zero, yaw);
        Seconds(2f);
        // A car that never moved would normalise to NaN, and the comparison below would then fail
        // rather than pass by accident.
        var dir = Vector3.Normalize(car.position);
        Assert.True(Vector3.Distance(new Vector3(x, 0, z), dir) < 1e-3f, $"drove towards {dir}");
    }

    [Fact]
    public void A_car_timer_starts_once_even_while_the_game_stands_still()
    {
        Car(Vector3.Zero);
        Time.timeScale = 0;
        // Ten seconds of frames at time scale 0 keep the one-second wait pending. A count of 1
        // shows that later frames did not start another timer.
        for (int i = 0; i < 600; i++) _rt.Frame(1 / 60f);
        Assert.Equal(1, _rt.Routines.Count);
    }

    public enum Trigger
    {
        SwitchedOff,
        ComponentDisabled,
        CarArrives,
    }

    /// <summary>
    /// Three ways to end the prop must lead to the same blast, so the checks after the switch are
    /// shared.
    /// </summary>
    [Theory]
    [InlineData(Trigger.SwitchedOff)]
    [InlineData(Trigger.ComponentDisabled)]
    [InlineData(Trigger.CarArrives)]
    public void The_blast_frees_every_box_in_the_scene_pushes_those_near_and_switches_the_car_off(Trigger trigger)
    {
        var suction = Suction();
        var stack = new GameObject("Stack");
        GameObject Box(Vector3 at)
        {
            var b = new GameObject("Box") { tag = "box" };
            b.transform.SetParent(stack.transform);
            b.transform.position = at;
            b.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
            // Saved free, so the suction's level start freezes it.
            b.AddComponent<Rigidbody>().useGravity = false;
            return b;
        }

        var prop = new GameObject("Garage");
        prop.AddComponent<BoxCollider>();
        var near = Box(new Vector3(1.5f, 0, 0));
        var farOff = Box(new Vector3(0, 0, 25));
        var car = new GameObject("Car");
        car.transform.position = new Vector3(-3, 0, 0);
        car.AddComponent<BoxCollider>();
        car.AddComponent<Rigidbody>().useGravity = false;
        var d = prop.AddComponent<departed>();
        d.car = car.transform;
        Seconds(0.1f);
        // The boxes must be frozen at this point, or finding them free after the blast would prove
        // nothing.
        Assert.True(near.GetComponent<Rigidbody>()!.isKinematic);

        switch (trigger)
        {
            case Trigger.SwitchedOff: prop.SetActive(false); break;
            case Trigger.ComponentDisabled: d.enabled = false; break;
            case Trigger.CarArrives:
                suction.Starttoeat = true;
                // With the 0.1 s above, 1.7 s have passed, so the car has up to 0.7 s to drive. At
                // 5 units a second that is 3.5 units, enough to cover the 3 units to the prop.
                Seconds(1.6f);
                break;
        }

        Assert.False(d.Active);
        Assert.True(d.move);
        Assert.False(car.activeSelf);
        foreach (var box in new[] { near, farOff })
        {
            Assert.Null(box.transform.parent);
            Assert.False(box.GetComponent<Rigidbody>()!.isKinematic);
        }

        Seconds(0.1f);
        Assert.True(near.GetComponent<Rigidbody>()!.velocity.X > 0.01f, "the near box should be blown away from the prop");
        // The far box is freed like the near one, but at 25 units it gets no push, and without
        // gravity its velocity stays exactly zero.
        Assert.Equal(Vector3.Zero, farOff.GetComponent<Rigidbody>()!.velocity);

        // At most once.
        near.transform.SetParent(stack.transform);
        if (!prop.activeSelf) prop.SetActive(true);
        d.enabled = true;
        prop.SetActive(false);
        Assert.Same(stack.transform, near.transform.parent);
    }

    [Fact]
    public void A_prop_destroyed_with_its_level_is_not_switched_off_and_does_not_blast()
    {
        Suction();
        var box = new GameObject("Box") { tag = "box" };
        var stack = new GameObject("Stack");
        box.transform.SetParent(stack.transform);
        box.AddComponent<BoxCollider>();
        box.AddComponent<Rigidbody>().isKinematic = true;
        var car = new GameObject("Car");
        var prop = new GameObject("Garage");
        prop.AddComponent<departed>().car = car.transform;
        Seconds(0.1f);

        // Destruction takes effect in the frame below. The box keeping its parent and the car
        // staying on show that this end is told apart from a switch-off.
        GameObject.Destroy(prop);
        _rt.Frame(1 / 60f);
        Assert.False(prop.IsAlive);
        Assert.Same(stack.transform, box.transform.parent);
        Assert.True(car.activeSelf);
    }

    /// <summary>
    /// The hidden case lets two seconds pass before showing the object; a timer that ran while
    /// hidden would switch it off before the 0.9 s check.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_object_switches_itself_off_one_second_after_it_is_first_shown(bool shownAtStart)
    {
        var go = new GameObject("Puff");
        if (!shownAtStart) go.SetActive(false);
        go.AddComponent<DestroyMyself>();
        if (!shownAtStart)
        {
            Seconds(2f);
            go.SetActive(true);
        }

        Seconds(0.9f);
        Assert.True(go.activeSelf);
        Seconds(0.2f);
        Assert.False(go.activeSelf);
        Assert.True(go.IsAlive);
    }

    [Fact]
    public void An_upright_object_spins_about_its_vertical_at_its_speed()
    {
        var go = new GameObject("Windmill");
        go.AddComponent<Circle_rotate>().Speed = 90;
        _rt.Advance(1f, 1 / 50f);
        var expected = Vector3.Transform(Vector3.UnitZ, MathEx.FromEuler(new Vector3(0, 90, 0)));
        // One step turns 90 / 50 = 1.8 degrees, which moves the forward tip by about 0.031. The
        // tolerance of 0.03 therefore does not forgive a whole missed or extra step.
        Assert.True(Vector3.Distance(expected, go.transform.forward) < 0.03f, $"forward {go.transform.forward}");
        Assert.True(Vector3.Distance(Vector3.UnitY, go.transform.up) < 1e-4f);
    }
}
