namespace Parkside.Engine;

/// <summary>A scene load in progress; it completes on a later frame.</summary>
public sealed class SceneLoadOperation
{
    private Action<SceneLoadOperation>? _completed;

    internal SceneLoadOperation(string sceneName, int requestedFrame)
    {
        SceneName = sceneName;
        RequestedFrame = requestedFrame;
    }

    public string SceneName { get; }

    public bool IsDone { get; private set; }

    /// <summary>0 when asked, 0.9 when ready but held by <see cref="AllowSceneActivation"/>, 1 when done.</summary>
    public float Progress { get; internal set; }

    /// <summary>False holds the switch after loading until it is set back to true.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>The loaded scene, once done.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Runs when the load completes (at once if it already has).</summary>
    public event Action<SceneLoadOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }

        remove => _completed -= value;
    }

    internal int RequestedFrame { get; }

    internal void Finish(Scene scene, Runtime runtime)
    {
        Scene = scene;
        Progress = 1f;
        IsDone = true;
        var callbacks = _completed;
        _completed = null;
        if (callbacks is not null) runtime.Guard(this, () => callbacks(this));
    }
}
