/*
 * Sets the two singleton base classes against each other. Singleton belongs to a scene: Instance
 * finds or makes a copy, and the newest copy wins. SingletonDontDestroy moves to the run-long
 * scene and survives scene loads, the first live copy wins, and Instance returns null when there
 * is none. The tests change scenes and step the runtime to show when copies are replaced or
 * destroyed.
 */
using Parkside.Client.UI;
using Parkside.Engine;

namespace Parkside.Client.Tests;

public sealed class UiSingletonTests
{
    private readonly Runtime _runtime = new() { ExceptionHandler = (e, _) => throw new InvalidOperationException("callback failed", e) };

    public UiSingletonTests()
    {
        _runtime.Scenes.Register("A", _ => { });
        _runtime.Scenes.Register("B", _ => { });
        _runtime.Scenes.LoadScene("A");
    }

    private sealed class SceneManagerProbe : Singleton<SceneManagerProbe>
    {
        /// <summary>
        /// Reads the stored field directly, without the search and creation that Instance performs.
        /// </summary>
        public static SceneManagerProbe? Stored => _instance;
    }

    private sealed class RunLong : SingletonDontDestroy<RunLong>
    {
        public int Updates;
        public int Created;
        public bool Refused;

        protected override void OnCreate()
        {
            base.OnCreate();
            // Read after base.OnCreate has run, and copied to a field so that a test can still see
            // the refusal after the object is destroyed.
            Refused = IsDuplicate;
            if (IsDuplicate) return;
            Created++;
        }

        protected override void Update() => Updates++;
    }

    /// <summary>
    /// Has its own type because the static instance is kept per type argument, so no other test can
    /// have filled it.
    /// </summary>
    private sealed class NeverMade : SingletonDontDestroy<NeverMade>
    {
    }

    [Fact]
    public void Singleton_Instance_makes_a_bare_instance_when_the_scene_has_none()
    {
        var made = SceneManagerProbe.Instance;

        Assert.NotNull(made);
        Assert.Equal(nameof(SceneManagerProbe), made.GameObject.Name);
        Assert.Single(made.GameObject.Components);
        Assert.Equal("A", made.GameObject.Scene!.Name);
        Assert.Same(made, SceneManagerProbe.Instance);
        Assert.Single(_runtime.FindObjectsOfType<SceneManagerProbe>());
    }

    [Fact]
    public void Singleton_Instance_finds_the_scene_copy_and_a_later_copy_takes_over()
    {
        var placed = new GameObject("placed").AddComponent<SceneManagerProbe>();
        Assert.Same(placed, SceneManagerProbe.Instance);

        // Adding the component is enough to take over, with no step between. The older copy stays
        // alive but is no longer returned.
        var later = new GameObject("later").AddComponent<SceneManagerProbe>();
        Assert.Same(later, SceneManagerProbe.Instance);
        Assert.False(placed.IsDestroyed);
    }

    [Fact]
    public void Singleton_of_an_unloaded_scene_is_replaced_by_the_next_scene_copy()
    {
        var first = SceneManagerProbe.Instance;
        _runtime.Scenes.LoadScene("B");
        Assert.True(first.IsDestroyed);
        // Unloading a scene does not clear the static field, so Instance has to notice that the
        // stored copy is destroyed before returning it.
        Assert.Same(first, SceneManagerProbe.Stored);

        var second = SceneManagerProbe.Instance;
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
        Assert.Equal("B", second.GameObject.Scene!.Name);
    }

    [Fact]
    public void A_second_run_long_copy_is_destroyed_on_creation_and_the_first_keeps_working()
    {
        var first = new GameObject("first").AddComponent<RunLong>();
        _runtime.Step(0.02f);

        var secondObject = new GameObject("second");
        // A bystander on the same object, which shows that the whole object is destroyed and not
        // only the duplicate component.
        var extra = secondObject.AddComponent<Marker>();
        var second = secondObject.AddComponent<RunLong>();
        // The refusal is known as soon as the component is added, but the object is only seen to
        // be gone after the next step. Code in a duplicate must therefore check IsDuplicate
        // itself.
        Assert.True(second.Refused);
        Assert.Same(first, RunLong.Instance);

        _runtime.Step(0.02f);
        Assert.True(secondObject.IsDestroyed);
        Assert.True(extra.IsDestroyed);
        Assert.Equal(0, second.Updates);

        _runtime.Scenes.LoadScene("B");
        _runtime.Step(0.02f);
        Assert.False(first.IsDestroyed);
        Assert.Same(first, RunLong.Instance);
        // One update for each of the three steps: before the second copy, while that copy is
        // removed, and after scene B loads.
        Assert.Equal(3, first.Updates);
        Assert.Equal(1, first.Created);
        Assert.Same(_runtime.Scenes.RunLongScene, first.GameObject.Scene);
    }

    [Fact]
    public void Run_long_Instance_never_makes_one()
    {
        Assert.Null(NeverMade.Instance);
        Assert.Empty(_runtime.FindObjectsOfType<NeverMade>(includeInactive: true));
    }

    [Fact]
    public void Run_long_copy_made_after_the_first_was_destroyed_takes_charge()
    {
        var first = new GameObject("first").AddComponent<RunLong>();
        // Destroyed at once, with no step needed. A dead first copy must not count as the holder,
        // or each later copy would be refused.
        _runtime.DestroyImmediate(first.GameObject);

        var next = new GameObject("next").AddComponent<RunLong>();
        Assert.False(next.Refused);
        Assert.Same(next, RunLong.Instance);
    }

    private sealed class Marker : Behaviour
    {
    }
}
