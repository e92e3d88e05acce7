namespace Parkside.Engine;

/// <summary>A loaded scene: a name and the root objects that go with it.</summary>
public sealed class Scene
{
    private readonly Runtime _runtime;

    internal Scene(Runtime runtime, string name, int handle)
    {
        _runtime = runtime;
        Name = name;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>Distinguishes two loads of the same scene.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; } = true;

    public Runtime Runtime => _runtime;

    public GameObject[] GetRootGameObjects() =>
        [.. _runtime.AllObjects.Where(go => go.Transform.Parent is null && go.Scene == this)];

    /// <summary>Makes an object in this scene (the scene need not be the active one).</summary>
    public GameObject CreateObject(string name)
    {
        var go = new GameObject(name, _runtime);
        go.SetScene(this);
        return go;
    }

    public override string ToString() => Name;
}
