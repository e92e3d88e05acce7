/*
 * Checks that object pools hand released copies out again, keep preloaded ones asleep, and drop
 * pending releases and destroyed copies. A shared template carries a Pooled component whose
 * counters show how often a copy was woken, spawned and released. Tests spawn from the template,
 * despawn at once or after a delay, and compare references to tell a reused copy from a new one.
 */
using Microsoft.Xna.Framework;

namespace Parkside.Engine.Tests;

public class PoolTests
{
    private readonly Runtime _runtime = new() { ExceptionHandler = (e, _) => throw new InvalidOperationException("callback failed", e) };
    private readonly GameObject _template;

    public PoolTests()
    {
        _template = GameObject.CreateTemplate("HealthBar");
        _template.AddComponent<Pooled>();
    }

    [Fact]
    public void Spawn_reuses_released_copies_and_tells_them()
    {
        var pool = ObjectPool.Named("ItemPool");
        var first = pool.Spawn(_template, new Vector3(1, 2, 0));
        Assert.True(first.ActiveInHierarchy);
        Assert.Equal(new Vector3(1, 2, 0), first.Transform.Position);
        Assert.Equal(1, first.GetComponent<Pooled>()!.Spawned);
        pool.Despawn(first);
        Assert.False(first.ActiveSelf);
        Assert.Equal(1, first.GetComponent<Pooled>()!.Despawned);
        Assert.Equal(1, pool.IdleCount(_template));

        var second = pool.Spawn(_template, new Vector3(5, 5, 0));
        Assert.Same(first, second);
        Assert.Equal(2, second.GetComponent<Pooled>()!.Spawned);
        // The one released copy is in use again, so the pool has none idle and must create
        // another.
        var third = pool.Spawn(_template, Vector3.Zero);
        Assert.NotSame(first, third);
        Assert.Same(pool, _runtime.Pools.Get("ItemPool"));
    }

    [Fact]
    public void Preloaded_copies_do_not_wake_until_spawned()
    {
        var pool = _runtime.Pools.Get("Fire");
        pool.Register(_template, preload: 3);
        Assert.Equal(3, pool.IdleCount(_template));
        // The default search skips inactive objects, so an empty result means that neither the
        // template nor the three idle copies are awake.
        Assert.Empty(Behaviour.FindObjectsOfType<Pooled>());
        // Registering the template also lets it be spawned by its name; an unregistered name gives
        // null.
        var spawned = pool.Spawn("HealthBar", Vector3.Zero)!;
        Assert.Equal(1, spawned.GetComponent<Pooled>()!.Awakes);
        Assert.Null(pool.Spawn("Missing", Vector3.Zero));
    }

    [Fact]
    public void Delayed_release_is_cancelled_by_a_new_spawn()
    {
        var pool = _runtime.Pools.Get("ItemPool");
        var bar = pool.Spawn(_template, Vector3.Zero);
        // The release falls between the two runs: 1.0 s is before 1.111 s, and 1.2 s is after it.
        pool.Despawn(bar, 1.111f);
        _runtime.RunFor(1.0f);
        Assert.True(bar.ActiveSelf);
        _runtime.RunFor(0.2f);
        Assert.False(bar.ActiveSelf);

        var again = pool.Spawn(_template, Vector3.Zero);
        pool.Despawn(again, 0.5f);
        // The immediate release overtakes the one still pending at 0.5 s. The copy is then spawned
        // again, and the 1 s run would switch it off if the old timer were still attached to it.
        pool.Despawn(again);
        var reused = pool.Spawn(_template, Vector3.Zero);
        Assert.Same(again, reused);
        _runtime.RunFor(1f);
        Assert.True(reused.ActiveSelf);
    }

    [Fact]
    public void Pool_starts_afresh_after_its_scene_is_unloaded()
    {
        _runtime.Scenes.Register("A", _ => { });
        var pool = _runtime.Pools.Get("ItemPool");
        var bar = pool.Spawn(_template, Vector3.Zero);
        pool.Despawn(bar);
        _runtime.Scenes.LoadScene("A");
        // Loading the scene destroys the idle copy while the pool object itself lives on, so the
        // next spawn must not return that dead copy.
        Assert.True(bar.IsDestroyed);
        var fresh = pool.Spawn(_template, Vector3.Zero);
        Assert.False(fresh.IsDestroyed);
        Assert.NotSame(bar, fresh);
    }

    private sealed class Pooled : Behaviour, IPoolable
    {
        public int Spawned { get; private set; }

        public int Despawned { get; private set; }

        public int Awakes { get; private set; }

        public void OnSpawned() => Spawned++;

        public void OnDespawned() => Despawned++;

        protected internal override void Awake() => Awakes++;
    }
}
