/*
 * Pins down when component callbacks run, from creation through frames to destruction, along with
 * lookup, error handling, posted work and shutdown. Most tests attach a Probe that writes callback
 * names to a list, step the runtime by a chosen time, and compare the list in exact order. Frames
 * of 0.005 s are used where a fixed update would only clutter the log. Destruction is queued and
 * takes effect at the end of a frame, so many tests check the state both before and after a step.
 */
namespace Parkside.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Throwing from the handler lets a failing callback surface as a test failure, with the first
    /// exception kept as the inner one. The test that expects an error replaces this handler.
    /// </summary>
    private readonly Runtime _runtime = new() { ExceptionHandler = (e, _) => throw new InvalidOperationException("callback failed", e) };

    [Fact]
    public void Lifecycle_runs_in_order_from_creation_to_destruction()
    {
        var log = new List<string>();
        var probe = Probe.On(new GameObject("a"), log);
        var second = new GameObject("b");
        var p2 = Probe.On(second, log);
        // Awake and OnEnable have run before any frame is stepped, one object at a time in
        // creation order.
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Awake", "p.OnEnable"], log);

        log.Clear();
        _runtime.Step(0.02f);
        // Each phase covers both probes before the next phase begins, and Start precedes the first
        // FixedUpdate. A step of 0.02 s is long enough for one fixed update; the 0.005 s step
        // below is not.
        Assert.Equal(["p.Start", "p.Start", "p.FixedUpdate", "p.FixedUpdate", "p.Update", "p.Update", "p.LateUpdate", "p.LateUpdate"], log);

        log.Clear();
        Behaviour.Destroy(second);
        // Destroy has only queued the object, so no callback has fired yet. The doomed object
        // still gets Update and LateUpdate in the next frame, and OnDisable and OnDestroy come
        // after them.
        Assert.Empty(log);
        _runtime.Step(0.005f);
        Assert.Equal(["p.Update", "p.Update", "p.LateUpdate", "p.LateUpdate", "p.OnDisable", "p.OnDestroy"], log);
        Assert.True(second.IsDestroyed);
        Assert.True(p2.IsDestroyed);
        Assert.False(probe.IsDestroyed);
    }

    [Fact]
    public void Inactive_object_wakes_only_when_first_activated()
    {
        var log = new List<string>();
        var parent = new GameObject("parent");
        // The parent is switched off before the child joins it, so the probe is added inside an
        // inactive hierarchy and must stay silent, even across a step.
        parent.SetActive(false);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        Probe.On(child, log);
        _runtime.Step(0.1f);
        Assert.Empty(log);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the child's own flag and stays true; ActiveInHierarchy also takes the
        // parent into account.
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable"], log);
        parent.SetActive(false);
        parent.SetActive(true);
        // Awake happens once per component, while every later switch of the parent gives an
        // OnDisable or OnEnable.
        Assert.Equal(["p.Awake", "p.OnEnable", "p.OnDisable", "p.OnEnable"], log);
    }

    [Fact]
    public void Disabled_component_waits_for_start_and_skips_updates()
    {
        var log = new List<string>();
        var go = new GameObject();
        // The object is switched off while the probe is added, because on an active object
        // OnEnable would run before Enabled could be cleared.
        go.SetActive(false);
        var probe = Probe.On(go, log);
        probe.Enabled = false;
        go.SetActive(true);
        _runtime.Step(0.005f);
        // A disabled component on an active object still gets Awake; OnEnable, Start and the
        // updates wait until it is enabled.
        Assert.Equal(["p.Awake"], log);

        probe.Enabled = true;
        _runtime.Step(0.005f);
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate"], log);
    }

    [Fact]
    public void Start_runs_before_the_first_update_of_an_object_made_during_update()
    {
        var log = new List<string>();
        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        spawner.Log = log;
        _runtime.Step(0.005f);
        // The child is made during the spawner's Update, so it wakes at once but gets no Start,
        // Update or LateUpdate in that same frame. Its Start comes in the next frame, ahead of its
        // first Update.
        Assert.Equal(["child.Awake", "child.OnEnable"], log);
        _runtime.Step(0.005f);
        Assert.Equal(["child.Awake", "child.OnEnable", "child.Start", "child.Update", "child.LateUpdate"], log);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_at_end_of_frame()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var probe = child.AddComponent<Probe>();
        Behaviour.Destroy(parent);
        Assert.False(child.IsDestroyed);
        _runtime.Step(0.005f);
        Assert.True(child.IsDestroyed);
        Assert.Contains("p.OnDestroy", probe.Log);
        // Once destroyed, the child must be gone both from lookup by name and from the runtime's
        // object list.
        Assert.Null(GameObject.Find("child"));
        Assert.DoesNotContain(child, _runtime.AllObjects);
    }

    [Fact]
    public void An_object_destroyed_before_its_first_frame_never_starts()
    {
        var log = new List<string>();
        var go = new GameObject("duplicate");
        Probe.On(go, log);
        Behaviour.Destroy(go);
        Assert.True(go.IsDestroyQueued);
        _runtime.Step(0.005f);
        // Start and the updates are missing because the object was queued for destruction before
        // its first frame. An object that has already started does get its last updates, as the
        // first test shows.
        Assert.Equal(["p.Awake", "p.OnEnable", "p.OnDisable", "p.OnDestroy"], log);
    }

    [Fact]
    public void Delayed_destroy_waits_scaled_seconds()
    {
        var go = new GameObject();
        _runtime.Destroy(go, 0.5f);
        // 0.45 s is short of the 0.5 s delay, and the further 0.1 s brings the total to 0.55 s,
        // past it.
        _runtime.RunFor(0.45f);
        Assert.False(go.IsDestroyed);
        _runtime.RunFor(0.1f);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Components_are_found_by_type_in_self_children_parents_and_world()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var hidden = new GameObject("hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.SetActive(false);
        var probe = child.AddComponent<Probe>();
        var hiddenProbe = hidden.AddComponent<Spawner>();

        Assert.Same(probe, root.GetComponentInChildren<Probe>());
        // The spawner sits on an inactive object, so the default search skips it and finding it
        // takes includeInactive.
        Assert.Null(root.GetComponentInChildren<Spawner>());
        Assert.Same(hiddenProbe, root.GetComponentInChildren<Spawner>(includeInactive: true));
        // The parent search begins at the object itself and accepts a base type, so asking for
        // Behaviour finds the child's own probe.
        Assert.Same(probe, child.GetComponentInParent<Behaviour>());
        Assert.Same(probe, Behaviour.FindObjectOfType<Probe>());
        Assert.Null(Behaviour.FindObjectOfType<Spawner>());
        Assert.Single(Behaviour.FindObjectsOfType<Spawner>(includeInactive: true));
        Assert.Equal(2, root.GetComponentsInChildren<Behaviour>(includeInactive: true).Length);
        Assert.Same(child, root.Transform.Find("child")!.GameObject);
    }

    [Fact]
    public void Exceptions_in_callbacks_are_reported_and_the_frame_goes_on()
    {
        var errors = new List<Exception>();
        _runtime.ExceptionHandler = (e, _) => errors.Add(e);
        var log = new List<string>();
        // The throwing component is created ahead of the probe, so the probe's Update in the log
        // shows that one failure does not end the phase for the rest.
        new GameObject().AddComponent<Thrower>();
        Probe.On(new GameObject(), log);
        _runtime.Step(0.005f);
        Assert.Single(errors);
        Assert.Contains("p.Update", log);
    }

    [Fact]
    public void Focus_change_reaches_active_components_once()
    {
        var log = new List<string>();
        Probe.On(new GameObject(), log);
        log.Clear();
        _runtime.SetApplicationPaused(true);
        // Repeating the current state must produce no second callback; the log holds one entry per
        // real change.
        _runtime.SetApplicationPaused(true);
        _runtime.SetApplicationPaused(false);
        Assert.Equal(["p.Pause(True)", "p.Pause(False)"], log);
    }

    [Fact]
    public void Posted_work_from_another_thread_runs_on_the_next_frame()
    {
        int ran = 0;
        var thread = new Thread(() => _runtime.Post(() => ran++));
        thread.Start();
        // Join makes sure the work has been posted before the check, so the zero shows that it
        // waits for a frame and did not run on the posting thread.
        thread.Join();
        Assert.Equal(0, ran);
        _runtime.Step(0.005f);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void A_frame_left_undrawn_is_closed_by_the_next_update_without_drawing()
    {
        var system = new CountingSystem();
        _runtime.AddSystem(system);
        var go = new GameObject("doomed");
        Behaviour.Destroy(go);
        _runtime.Update(0.01f);
        // The first frame was never rendered, so this call has to close it before opening its own.
        // Closing runs EndOfFrame and the queued destroy but no Draw, hence 0 draws and 1 end.
        _runtime.Update(0.01f);
        Assert.True(go.IsDestroyed);
        Assert.Equal((0, 1), (system.Draws, system.Ends));
        _runtime.Render();
        _runtime.Render();
        // The first Render draws and closes the second frame; the second Render finds no open
        // frame and does nothing.
        Assert.Equal((1, 2), (system.Draws, system.Ends));
        Assert.Equal(2, system.Befores);
    }

    [Fact]
    public void Shutdown_tells_components_and_destroys_everything()
    {
        var log = new List<string>();
        var keeper = new GameObject("keeper");
        // An object kept across scene loads and a template are included to show that Shutdown
        // destroys both of them as well as plain objects.
        Behaviour.DontDestroyOnLoad(keeper);
        var quitter = keeper.AddComponent<Quitter>();
        Probe.On(new GameObject("plain"), log);
        var template = GameObject.CreateTemplate("t");
        _runtime.Shutdown();
        Assert.True(quitter.Quit);
        Assert.True(_runtime.QuitRequested);
        Assert.Contains("p.OnDestroy", log);
        Assert.True(keeper.IsDestroyed && template.IsDestroyed);
        Assert.Empty(_runtime.AllObjects);
    }

    private sealed class Quitter : Behaviour
    {
        public bool Quit { get; private set; }

        protected internal override void OnApplicationQuit() => Quit = true;
    }

    private sealed class CountingSystem : FrameSystem
    {
        public int Befores { get; private set; }

        public int Draws { get; private set; }

        public int Ends { get; private set; }

        public override void BeforeUpdate(Runtime runtime) => Befores++;

        public override void Draw(Runtime runtime) => Draws++;

        public override void EndOfFrame(Runtime runtime) => Ends++;
    }

    private sealed class Spawner : Behaviour
    {
        /// <summary>
        /// Must be set before the first step, since Update passes this list on to the probe it
        /// creates.
        /// </summary>
        public List<string> Log { get; set; } = [];

        protected internal override void Update()
        {
            // Without this check a new child would appear every frame and the expected log would
            // not hold.
            if (GameObject.Find("child") is not null) return;
            Probe.On(new GameObject("child"), Log, "child");
        }
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
