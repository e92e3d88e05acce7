/*
 * Checks how the scene manager swaps scenes: when a load takes effect, what survives it and how
 * activation can be held back. Two builders are registered by name for each test, and loads are
 * requested either at once with LoadScene or through an operation that later frames advance. The
 * two components at the end act from inside callbacks, where the timing of a load or of a teardown
 * matters.
 */
namespace Parkside.Engine.Tests;

public class SceneTests
{
    private readonly Runtime _runtime = new() { ExceptionHandler = (e, _) => throw new InvalidOperationException("callback failed", e) };

    public SceneTests()
    {
        _runtime.Scenes.Register("City", scene => scene.CreateObject("fountain"));
        // Uses a plain constructor instead of scene.CreateObject; the object must still land in
        // the scene being built, as the first test checks.
        _runtime.Scenes.Register("Park", scene => new GameObject("bench"));
    }

    [Fact]
    public void Async_load_completes_on_a_later_frame_and_replaces_the_old_scene()
    {
        _runtime.Scenes.LoadScene("City");
        var fountain = GameObject.Find("fountain")!;
        var keeper = new GameObject("keeper");
        // The keeper is exempted explicitly, while a template survives without any such call.
        Behaviour.DontDestroyOnLoad(keeper);
        var template = GameObject.CreateTemplate("template");
        int completions = 0;

        var operation = _runtime.Scenes.LoadSceneAsync("Park");
        operation.Completed += _ => completions++;
        Assert.False(operation.IsDone);
        Assert.Equal("City", _runtime.Scenes.ActiveSceneName);

        _runtime.Step(0.01f);
        Assert.True(operation.IsDone);
        Assert.Equal(1f, operation.Progress);
        Assert.Equal(1, completions);
        Assert.Equal("Park", _runtime.Scenes.ActiveSceneName);
        Assert.True(fountain.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.False(template.IsDestroyed);
        Assert.NotNull(GameObject.Find("bench"));
        Assert.Same(_runtime.Scenes.ActiveScene, GameObject.Find("bench")!.Scene);

        // Subscribing after completion runs the handler immediately, so late subscribers are not
        // left waiting.
        operation.Completed += _ => completions++;
        Assert.Equal(2, completions);
    }

    [Fact]
    public void Load_requested_during_a_frame_is_not_done_in_that_frame()
    {
        var loader = new GameObject("loader").AddComponent<LoadOnUpdate>();
        _runtime.Step(0.01f);
        Assert.NotNull(loader.Operation);
        Assert.False(loader.Operation!.IsDone);
        _runtime.Step(0.01f);
        Assert.True(loader.Operation.IsDone);
        // The loader belonged to the replaced scene and was destroyed with it, yet its Operation
        // property can still be read.
        Assert.True(loader.IsDestroyed);
    }

    [Fact]
    public void Held_activation_waits_at_ninety_percent()
    {
        var operation = _runtime.Scenes.LoadSceneAsync("City");
        // Must be set before the first step, which would otherwise finish the load. Progress then
        // stays at 0.9 however many frames pass.
        operation.AllowSceneActivation = false;
        _runtime.RunFrames(3);
        Assert.False(operation.IsDone);
        Assert.Equal(0.9f, operation.Progress);
        operation.AllowSceneActivation = true;
        _runtime.Step(0.01f);
        Assert.True(operation.IsDone);
        Assert.Equal("City", operation.Scene!.Name);
    }

    [Fact]
    public void Objects_made_while_the_old_scene_is_torn_down_go_with_it()
    {
        _runtime.Scenes.LoadScene("City");
        new GameObject("spawner").AddComponent<SpawnOnDestroy>();
        _runtime.Scenes.LoadScene("Park");
        // The debris is created during the teardown of City and must not leak into Park.
        Assert.Null(_runtime.AllObjects.FirstOrDefault(o => o.Name == "debris"));
    }

    [Fact]
    public void Unknown_scene_is_refused()
    {
        Assert.Throws<ArgumentException>(() => _runtime.Scenes.LoadSceneAsync("Nowhere"));
    }

    private sealed class SpawnOnDestroy : Behaviour
    {
        protected internal override void OnDestroy() => new GameObject("debris", Runtime);
    }

    private sealed class LoadOnUpdate : Behaviour
    {
        public SceneLoadOperation? Operation { get; private set; }

        /// <summary>
        /// The null check starts one load only, in the first Update.
        /// </summary>
        protected internal override void Update() => Operation ??= Runtime.Scenes.LoadSceneAsync("Park");
    }
}
