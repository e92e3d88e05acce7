namespace Parkside.Engine;

/// <summary>
/// Scenes built by code factories registered by name. Loading replaces the active scene:
/// every object of the old scene is destroyed, run-long objects (and templates) stay.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, Action<Scene>> _factories = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> _pending = [];
    private int _nextHandle = 2;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        RunLongScene = new Scene(runtime, "DontDestroyOnLoad", 0);
        ActiveScene = new Scene(runtime, string.Empty, 1);
    }

    public Scene ActiveScene { get; private set; }

    public string ActiveSceneName => ActiveScene.Name;

    /// <summary>Home of the objects kept across loads.</summary>
    public Scene RunLongScene { get; }

    /// <summary>Raised after a scene was built and made active.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised after the old scene's objects were destroyed, before the new one is built.</summary>
    public event Action<Scene>? SceneUnloaded;

    public IEnumerable<string> RegisteredScenes => _factories.Keys;

    /// <summary>Registers (or replaces) the code that builds a scene into the given empty scene.</summary>
    public void Register(string name, Action<Scene> build) => _factories[name] = build;

    public void Register(string name, ISceneFactory factory) => _factories[name] = factory.Build;

    public bool IsRegistered(string name) => _factories.ContainsKey(name);

    /// <summary>Starts a load that completes on the next frame at the earliest.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        if (!_factories.ContainsKey(name)) throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        var operation = new SceneLoadOperation(name, _runtime.Clock.FrameCount);
        _pending.Add(operation);
        return operation;
    }

    /// <summary>Switches now: the old scene goes, the new one is built before this returns.</summary>
    public Scene LoadScene(string name)
    {
        if (!_factories.TryGetValue(name, out var build)) throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        return Switch(name, build);
    }

    /// <summary>Runs in the frame after Update: one waiting load per frame completes.</summary>
    internal void ProcessLoads()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var operation = _pending[i];
            if (operation.RequestedFrame >= _runtime.Clock.FrameCount) continue;
            if (!operation.AllowSceneActivation)
            {
                operation.Progress = 0.9f;
                continue;
            }

            _pending.RemoveAt(i);
            var scene = Switch(operation.SceneName, _factories[operation.SceneName]);
            operation.Finish(scene, _runtime);
            return;
        }
    }

    private Scene Switch(string name, Action<Scene> build)
    {
        var old = ActiveScene;

        // OnDestroy may make objects in the old scene; they go too.
        for (int pass = 0; pass < 8; pass++)
        {
            var roots = old.GetRootGameObjects();
            if (roots.Length == 0) break;
            foreach (var root in roots) _runtime.DestroyObjectNow(root);
        }

        old.IsLoaded = false;
        var handler = SceneUnloaded;
        if (handler is not null) _runtime.Guard(this, () => handler(old));

        var scene = new Scene(_runtime, name, _nextHandle++);
        ActiveScene = scene;
        _runtime.Guard(name, () => build(scene));
        var loaded = SceneLoaded;
        if (loaded is not null) _runtime.Guard(this, () => loaded(scene));
        return scene;
    }
}
