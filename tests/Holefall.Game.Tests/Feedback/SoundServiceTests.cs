/*
 * Checks AudioSourceManager on a bare runtime: source volumes, playing by slot number, and the
 * timing of vibration bursts. A VibrationCounter stands in for the motor, and the stored sound and
 * vibration modes act as the player's switches. The vibration tests follow two flags: isVibration
 * is true while a burst is open, and VibrationStop is true when no cool-down blocks the motor. The
 * last tests cover the swallow trigger, its copy on the hole controller, and the rendered sound
 * clips.
 */
using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Feedback;
using Holefall.Game.Foundation;
using Holefall.Game.Gameplay;
using Holefall.Game.Tests.Gameplay;

namespace Holefall.Game.Tests.Feedback;

public sealed class SoundServiceTests : IDisposable
{
    private readonly Runtime _rt = ServiceKit.NewRuntime();
    private readonly VibrationCounter _motor = new();
    private readonly AudioSourceManager _sound;

    public SoundServiceTests()
    {
        _rt.SetService<IVibrationService>(_motor);
        // Vibration is switched on for all tests here; the one about the switch turns it off again
        // itself.
        Store.SetInt(StoredKeys.VibrationMode, 1);
        _sound = new GameObject("AudioSourceManager").AddComponent<AudioSourceManager>();
        _sound.AS = Sources(4);
        _rt.Frame(1 / 60f);
    }

    public void Dispose() => _rt.Dispose();

    private static AudioSource?[] Sources(int n) =>
        Enumerable.Range(0, n).Select(i =>
        {
            var s = new GameObject("Source" + i).AddComponent<AudioSource>();
            // Clips last a full second, so a source started within a test still reports isPlaying
            // when it is checked.
            s.clip = new AudioClip { name = "clip" + i, duration = 1f };
            return (AudioSource?)s;
        }).ToArray();

    /// <summary>
    /// Three sources play at 1, while a fourth brings all of them, itself included, down to 0.6.
    /// With the switch at 0 the volume is 0 however many there are.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 1f)]
    [InlineData(3, 0, 0f)]
    [InlineData(4, 1, 0.6f)]
    [InlineData(4, 0, 0f)]
    // An edited save: anything but 0 is "on" (as the options show it), never louder than on.
    [InlineData(4, 7, 0.6f)]
    [InlineData(3, -1, 1f)]
    public void Every_source_gets_the_volume_of_the_sound_switch_less_a_cut_when_there_is_a_fourth(int sources, int soundMode, float volume)
    {
        _sound.AS = Sources(sources);
        Store.SetInt(StoredKeys.SoundMode, soundMode);
        _sound.SetSound();
        Assert.All(_sound.AS, s => Assert.Equal(volume, s!.volume, 4));
    }

    [Fact]
    public void A_fourth_slot_whose_source_is_gone_lowers_nothing()
    {
        // The array keeps its length of four, but after the frame its last source is destroyed.
        // The cut therefore depends on a live source in the slot, and the other three stay at 1.
        GameObject.Destroy(_sound.AS[3]!.gameObject);
        _rt.Frame(1 / 60f);
        Store.SetInt(StoredKeys.SoundMode, 1);
        _sound.SetSound();
        Assert.All(_sound.AS.Take(3), s => Assert.Equal(1f, s!.volume));
    }

    [Fact]
    public void Switching_sound_off_silences_a_playing_clip_without_stopping_it()
    {
        Store.SetInt(StoredKeys.SoundMode, 1);
        _sound.SetSound();
        _sound.PlayClip(2);
        Store.SetInt(StoredKeys.SoundMode, 0);
        // Muting goes through the volume alone, so the clip keeps its place and can be heard again
        // when the switch returns.
        _sound.SetSound();
        Assert.True(_sound.AS[2]!.isPlaying);
        Assert.Equal(0f, _sound.AS[2]!.volume);
    }

    /// <summary>
    /// With four slots, -1 and 4 lie just outside the range 0 to 3 and log an error; 1 is a valid
    /// slot that holds null and must pass without one.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(4, true)]
    [InlineData(1, false)]
    public void Playing_outside_the_slots_is_a_logged_error_and_an_empty_slot_is_silence(int number, bool error)
    {
        _sound.AS = new AudioSource?[4];
        _sound.PlayClip(number);
        Assert.Equal(error, _rt.Log.ContainsPart($"no sound source {number}"));
        Assert.Equal(error ? 1 : 0, _rt.Log.ErrorCount);
    }

    /// <summary>
    /// Returns only the vibrations that fall within this span, at one frame per 1/60 s, so a full
    /// 0.2 s burst gives about 12.
    /// </summary>
    private int VibrateFor(float seconds)
    {
        int before = _motor.Count;
        _rt.Advance(seconds, 1 / 60f);
        return _motor.Count - before;
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void With_vibration_switched_off_nothing_vibrates_and_the_flags_stay(float time)
    {
        Store.SetInt(StoredKeys.VibrationMode, 0);
        _sound.Vibrations(time);
        Assert.Equal((false, true), (_sound.isVibration, _sound.VibrationStop));
        Assert.Equal(0, VibrateFor(1.5f));
    }

    [Fact]
    public void A_request_vibrates_every_frame_for_a_fifth_of_a_second_then_cools_down_for_the_rest_of_the_second()
    {
        _sound.Vibrations(2);
        // 0.2 s at 60 frames a second is 12 vibrations; one either way allows for rounding at the
        // ends. The next checks reach 0.95 s, still blocked, and 1.05 s, free again.
        Assert.InRange(VibrateFor(0.2f), 11, 13);
        Assert.Equal((false, false), (_sound.isVibration, _sound.VibrationStop));
        Assert.Equal(0, VibrateFor(0.75f));
        _rt.Advance(0.1f, 1 / 60f);
        Assert.True(_sound.VibrationStop);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    [InlineData(2f, true)]
    public void During_a_cool_down_only_a_positive_time_opens_a_burst_and_it_vibrates_once_the_cool_down_is_over(float time, bool opens)
    {
        _sound.Vibrations(2);
        // Half a second in, the burst has ended at 0.2 s and the cool-down still has half a second
        // to go.
        _rt.Advance(0.5f, 1 / 60f);
        Assert.False(_sound.VibrationStop);

        _sound.Vibrations(time);
        Assert.Equal(opens, _sound.isVibration);
        // The new burst lasts to 0.7 s and the cool-down to 1.0 s: the two never overlap here.
        Assert.Equal(0, VibrateFor(0.6f));
    }

    [Fact]
    public void Two_requests_within_a_burst_open_two_bursts_that_interleave_through_the_two_flags()
    {
        _sound.Vibrations(2);
        int first = VibrateFor(0.1f);
        _sound.Vibrations(2);
        // The first burst's end clears the shared flag at 0.2 s and its cool-down blocks the rest.
        int second = VibrateFor(0.2f);
        // The second request at 0.1 s adds no vibrating time: both together give the 12 or so
        // frames of a single burst.
        Assert.InRange(first + second, 11, 13);
        Assert.Equal(0, VibrateFor(0.65f));
        Assert.False(_sound.VibrationStop);
        // The first cool-down lifts the block at 1.0 s, while the second still runs to 1.1 s.
        _rt.Advance(0.1f, 1 / 60f);
        Assert.True(_sound.VibrationStop);
    }

    [Fact]
    public void Bursts_and_cool_downs_count_real_time_so_a_stopped_game_still_ends_them()
    {
        // With game time stopped, timers that counted it would never finish. The 1.1 s of real
        // time below pass both the burst's end at 0.2 s and the cool-down's at 1.0 s.
        Time.timeScale = 0;
        _sound.Vibrations(2);
        _rt.Advance(1.1f, 1 / 60f);
        Assert.Equal((false, true), (_sound.isVibration, _sound.VibrationStop));
        Assert.InRange(_motor.Count, 11, 13);
    }

    [Theory]
    [InlineData("box", true)]
    [InlineData("bomb", false)]
    [InlineData("gem", false)]
    public void The_swallow_trigger_plays_the_swallow_sound_for_a_box_only(string tag, bool sounds)
    {
        var trigger = new GameObject("Saund");
        var box = trigger.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2, 0.5f, 2);
        trigger.AddComponent<EatCool>();

        var thing = new GameObject("Thing") { tag = tag };
        // Starts above the trigger at the origin and has to fall more than 4 units within the
        // second to end below -1.
        thing.transform.position = new Vector3(0, 3, 0);
        thing.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.4f, 0.4f);
        thing.AddComponent<Rigidbody>();
        _rt.Advance(1f, GameClock.FixedStep);

        // Without this check, silence for a bomb or a gem could just mean that the body never
        // reached the trigger.
        Assert.True(thing.transform.position.Y < -1, "the body should have fallen through the trigger");
        Assert.Equal(sounds, _sound.AS[0]!.isPlaying);
    }

    [Fact]
    public void Each_level_start_puts_a_copy_of_the_hole_sound_on_the_hole_controller()
    {
        var template = new GameObject("Saund");
        template.transform.SetParent(_sound.transform);
        // The template's position and turn differ from the controller's, so the checks can tell
        // which the copy took: it stands at the controller's position but with no world rotation,
        // neither the template's 45 degrees nor the controller's 90.
        template.transform.position = new Vector3(0, -200, 0);
        template.transform.rotation = MathEx.FromEuler(new Vector3(0, 45, 0));
        template.AddComponent<EatCool>();
        _sound.Saund = template;

        var controller = new GameObject("HoleController");
        controller.transform.position = new Vector3(3, 0, 2);
        controller.transform.rotation = MathEx.FromEuler(new Vector3(0, 90, 0));
        // Adding Hole_mesh and running a frame is what sets off the copying, so the controller has
        // to be in place before it.
        new GameObject("Hole").AddComponent<Hole_mesh>();
        _rt.Frame(1 / 60f);

        Assert.Equal(1, controller.transform.childCount);
        var copy = controller.transform.GetChild(0);
        Assert.NotSame(template, copy.gameObject);
        Assert.NotNull(copy.GetComponent<EatCool>());
        Assert.True(Vector3.Distance(controller.transform.position, copy.position) < 1e-5f);
        // The absolute dot product is close to 1 for either sign of the identity quaternion, as
        // both mean no rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, copy.rotation)) > 0.99999f);
        Assert.Equal(new Vector3(0, -200, 0), template.transform.position);
    }

    [Theory]
    [InlineData("swallow", 0.3f)]
    [InlineData("bomb", 1f)]
    [InlineData("win", 2f)]
    [InlineData("music", 10f)]
    public void The_game_sounds_render_short_unclipped_and_open_and_close_on_silence(string name, float longest)
    {
        // The clip is named in scene data and loaded from there, so the test renders the sound
        // that the name resolves to in the game's content.
        _rt.Content.AddScene("sfx", $$"""{ "objects": [ { "name": "sfx", "components": [ { "type": "AudioSource", "clip": "{{name}}" } ] } ] }""");
        Assert.True(_rt.LoadSceneNow("sfx"), string.Join("\n", _rt.Log.Texts));
        var clip = GameObject.Find("sfx")!.GetComponent<AudioSource>()!.clip!;
        Assert.InRange(clip.Length, 0.05f, longest);
        var samples = clip.Render(22050);
        // The peak must reach 0.1 to be heard and stay below 1, where samples would clip.
        Assert.InRange(samples.Max(MathF.Abs), 0.1f, 0.99f);
        // A loop that starts or ends loud clicks at every turn.
        Assert.True(MathF.Abs(samples[0]) < 0.02f && MathF.Abs(samples[^1]) < 0.02f);
    }
}
