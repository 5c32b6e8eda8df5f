/*
 * Checks the lifetime rules of Singleton through a small Counter subclass: creation on first
 * request, removal of duplicates, survival across scene loads, refusal after quit, and replacement
 * after destruction. State shows whether the same instance lived on, and SetUps shows how often
 * its own set-up ran. Destruction and scene loads are given frames to take effect before their
 * results are checked.
 */
using Holefall.Engine;
using Utility;

namespace Holefall.Game.Tests.Foundation;

public sealed class SingletonTests : IDisposable
{
    /// <summary>
    /// Exceptions are rethrown so that a failure inside a component fails the test instead of only
    /// being logged.
    /// </summary>
    private readonly Runtime _rt = new(new RuntimeOptions { RethrowExceptions = true });

    public void Dispose() => _rt.Dispose();

    public sealed class Counter : Singleton<Counter>
    {
        public int State;
        public int SetUps;

        protected override void OnCreate()
        {
            base.OnCreate();
            // The duplicate check comes after the base call and before any set-up of its own; a
            // subclass that skipped it would do its work a second time on an object about to be
            // removed.
            if (IsDuplicate) return;
            SetUps++;
        }
    }

    [Fact]
    public void First_call_creates_one_object_named_after_the_class_and_later_calls_return_it()
    {
        var a = Counter.GetInstance()!;
        var b = Counter.GetInstance()!;
        Assert.Same(a, b);
        Assert.Equal("Counter", a.gameObject.name);
        Assert.Single(GameObject.FindObjectsOfType<Counter>());
        Assert.Equal(1, a.SetUps);
    }

    [Fact]
    public void A_duplicate_loses_its_whole_object_and_skips_its_own_set_up()
    {
        var live = Counter.GetInstance()!;
        live.State = 5;
        var other = new GameObject("Second");
        var extra = other.AddComponent<Counter>();
        var sibling = new GameObject("Child");
        // The child is attached to show that the whole object goes, children included, and not
        // just the extra component.
        sibling.transform.SetParent(other.transform);

        Assert.Equal(0, extra.SetUps);
        _rt.Frame();
        Assert.False(other.IsAlive);
        Assert.False(sibling.IsAlive);
        Assert.Same(live, Counter.GetInstance());
        Assert.Equal(5, live.State);
    }

    [Fact]
    public void The_service_survives_scene_loads_with_its_state()
    {
        _rt.Content.AddScene("a", """{"objects":[{"name":"Svc","components":[{"type":"Counter","State":3}]}]}""");
        // The two scenes carry different State values, so reading 3 after the second load proves
        // that the first scene's service was kept.
        _rt.Content.AddScene("b", """{"objects":[{"name":"Svc2","components":[{"type":"Counter","State":9}]}]}""");
        _rt.LoadSceneNow("a");
        var svc = Counter.GetInstance()!;
        Assert.Equal(3, svc.State);

        SceneManager.LoadScene("b");
        _rt.Frame();
        _rt.Frame();
        Assert.True(svc.IsAlive);
        Assert.Same(svc, Counter.GetInstance());
        Assert.Equal(3, svc.State);
        Assert.Null(GameObject.Find("Svc2")); // the scene's second copy removed its own object
    }

    [Fact]
    public void After_quit_none_is_handed_out_and_nothing_is_created()
    {
        var live = Counter.GetInstance()!;
        _rt.Quit();
        // The live object still exists after quitting, yet the request returns null, so callers
        // must handle null during shutdown.
        Assert.Null(Counter.GetInstance());
        Assert.True(live.IsAlive);
        Assert.Single(GameObject.FindObjectsOfType<Counter>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_destroyed_instance_is_replaced_by_another_active_one_or_a_new_one(bool spareActivated)
    {
        var first = Counter.GetInstance()!;
        var spareObject = new GameObject("Spare");
        // Switched off before the component is added, so the spare is not treated as a duplicate
        // while the first instance is alive.
        spareObject.SetActive(false);
        var spare = spareObject.AddComponent<Counter>();
        GameObject.Destroy(first.gameObject);
        _rt.Frame();
        if (spareActivated) spareObject.SetActive(true);

        var second = Counter.GetInstance()!;

        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
        if (spareActivated) Assert.Same(spare, second);
        else Assert.Equal(nameof(Counter), second.gameObject.name);
        // The search leaves out inactive objects: with the spare still off, only the newly created
        // instance is counted.
        Assert.Single(GameObject.FindObjectsOfType<Counter>());
    }

    [Fact]
    public void A_fresh_runtime_starts_without_an_instance()
    {
        var old = Counter.GetInstance()!;
        old.State = 8;
        // The second runtime starts while the first is still undisposed, so the old instance with
        // State 8 is alive but must not leak into the new one.
        using var rt2 = new Runtime();
        var fresh = Counter.GetInstance()!;
        Assert.NotSame(old, fresh);
        Assert.Equal(0, fresh.State);
    }
}
