/*
 * Plays level "0" with a counting audio service and checks that the swallow sound is heard once
 * for each box entering the hole's trigger. The constructor loads the boot scene's
 * AudioSourceManager alone, then the level, so the manager has to survive the scene change. The
 * test drags the hole with simulated touches and compares two independent counts: BoxEntries on
 * the trigger and Speaker's plays.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Holefall.Engine;
using Holefall.Game.Feedback;
using Holefall.Game.Foundation;
using Holefall.Tests;

namespace Holefall.Game.Tests.Feedback;

/// <summary>The boot scene's sound service, as it lives on into level "0" and its play.</summary>
public sealed class SoundInPlayTests : IDisposable
{
    /// <summary>
    /// Tallies plays by the source's name, so the test can ask for "Swallow" without knowing which
    /// AudioSource played it.
    /// </summary>
    private sealed class Speaker : IAudioService
    {
        public readonly Dictionary<string, int> Plays = new();

        public void Play(AudioSource source) => Plays[source.name] = Plays.GetValueOrDefault(source.name) + 1;

        public void Stop(AudioSource source) { }

        public void SetVolume(AudioSource source, float volume) { }

        public void Release(AudioSource source) { }
    }

    /// <summary>Counts the boxes that enter the trigger it sits on.</summary>
    private sealed class BoxEntries : Behaviour
    {
        public int Boxes;

        protected override void OnTriggerEnter(Collider other)
        {
            if (other.gameObject.CompareTag("box")) Boxes++;
        }
    }

    private readonly Runtime _rt = ServiceKit.NewRuntime();
    private readonly Speaker _speaker = new();

    public SoundInPlayTests()
    {
        // The service is replaced before any scene loads, so that no play can go past the counter.
        _rt.SetService<IAudioService>(_speaker);
        var boot = JsonNode.Parse(File.ReadAllText(Path.Combine(TestPaths.Content, "scenes", "boot.json")))!;
        var service = boot["objects"]!.AsArray().Single(o => (string?)o!["name"] == "AudioSourceManager")!;
        _rt.Content.AddScene("sound", $$"""{ "objects": [ {{service.ToJsonString()}} ] }""");
        Assert.True(_rt.LoadSceneNow("sound"));
        Store.SetInt(StoredKeys.SoundMode, 1);
        Assert.True(_rt.LoadSceneNow("0"), string.Join("\n", _rt.Log.Texts));
        _rt.Advance(0.5f);
    }

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void Boxes_that_drop_through_the_opening_play_the_swallow_sound_at_the_level_volume()
    {
        var sound = AudioSourceManager.GetInstance()!;
        var trigger = GameObject.Find("HoleController")!.transform.GetChild(0);
        Assert.NotNull(trigger.GetComponent<EatCool>());
        var entries = trigger.gameObject.AddComponent<BoxEntries>();
        Assert.All(sound.AS, s => Assert.Equal(0.6f, s!.volume, 3));

        GameObject.Find("Play")!.GetComponent<Button>()!.Click();
        GameObject.Find("CloseTutorial")!.GetComponent<Button>()!.Click();
        // Each drag moves the finger from y = 300 to 420 in steps of 6, one frame per step. The
        // frame without a finger then ends the touch, and half a second lets boxes fall before the
        // next drag.
        for (int drag = 0; drag < 4; drag++)
        {
            for (int i = 0; i <= 20; i++)
            {
                _rt.Input.BeginFrame();
                _rt.Input.SetFinger(0, new Vector2(270, 300 + (i * 6)));
                _rt.Input.EndFrame();
                _rt.Frame();
            }

            _rt.Input.BeginFrame();
            _rt.Input.EndFrame();
            _rt.Advance(0.5f);
        }

        var counter = Holefall.Game.Gameplay.deactive_boxes.DeactiveBoxes!;
        Assert.True(counter.ScoreCounter > 0);
        // Each box sounds once as it drops in (every box counted went through the trigger); nothing else does.
        Assert.InRange(entries.Boxes, counter.ScoreCounter, counter.ListOfBoxes.Count);
        // The score check above makes both counts at least 1, so this cannot pass as 0 equal to 0
        // when no sound played.
        Assert.Equal(entries.Boxes, _speaker.Plays.GetValueOrDefault("Swallow"));
        Assert.Equal(0, _rt.Log.ErrorCount);
    }
}
