namespace Parkside.Engine;

/// <summary>
/// A thing in the world: name, tag, layer, active flag, a place in a hierarchy and
/// <see cref="Behaviour"/> components. Objects belong to the runtime that was current when
/// they were made and to the scene that was active then (a child follows its root's scene).
/// </summary>
/// <remarks>
/// Templates (<see cref="CreateTemplate"/>) are inert originals for <see cref="Runtime.Instantiate(GameObject, Transform?)"/>:
/// never active, never found, untouched by scene loads; their components are configured
/// but not awoken.
/// </remarks>
public sealed class GameObject
{
    private readonly List<Behaviour> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;
    private Scene? _scene;

    public GameObject(string name = "GameObject")
        : this(name, Runtime.RequireCurrent(), template: false, suspended: false)
    {
    }

    public GameObject(string name, Runtime runtime)
        : this(name, runtime, template: false, suspended: false)
    {
    }

    internal GameObject(string name, Runtime runtime, bool template, bool suspended)
    {
        Name = name;
        Runtime = runtime;
        Transform = new Transform(this);
        IsTemplateRoot = template;
        Suspended = suspended;
        _scene = template ? null : runtime.Scenes.ActiveScene;
        runtime.RegisterObject(this);
        RefreshActiveState();
    }

    public Runtime Runtime { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0 to 31.");
    }

    public Transform Transform { get; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroy was asked for; it happens at the end of the frame.</summary>
    public bool IsDestroyQueued
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.GameObject.DestroyQueued) return true;
            }

            return false;
        }
    }

    internal bool DestroyQueued { get; set; }

    /// <summary>True for a template and everything under one.</summary>
    public bool IsTemplate => Transform.Root.GameObject.IsTemplateRoot;

    /// <summary>The scene the object goes with; null for templates.</summary>
    public Scene? Scene => Transform.Parent is null ? _scene : Transform.Root.GameObject._scene;

    public IReadOnlyList<Behaviour> Components => _components;

    internal bool IsTemplateRoot { get; }

    /// <summary>Held inactive while a clone is being assembled.</summary>
    internal bool Suspended { get; set; }

    /// <summary>Makes an inert original to clone from.</summary>
    public static GameObject CreateTemplate(string name, Runtime? runtime = null) =>
        new(name, runtime ?? Runtime.RequireCurrent(), template: true, suspended: false);

    public static GameObject? Find(string name) => Runtime.RequireCurrent().Find(name);

    public static GameObject? FindWithTag(string tag) => Runtime.RequireCurrent().FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.RequireCurrent().FindGameObjectsWithTag(tag);

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActiveState();
    }

    public T AddComponent<T>()
        where T : Behaviour, new() => (T)Attach(new T());

    public Behaviour AddComponent(Type type)
    {
        if (!typeof(Behaviour).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete Behaviour.", nameof(type));
        }

        return Attach((Behaviour)Activator.CreateInstance(type, nonPublic: true)!);
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (!component.IsDestroyed && component is T match) return match;
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var found = new List<T>();
        foreach (var component in _components)
        {
            if (!component.IsDestroyed && component is T match) found.Add(match);
        }

        return [.. found];
    }

    /// <summary>Depth-first, this object first; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return [.. found];
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }

        return null;
    }

    public override string ToString() => Name;

    internal Behaviour Attach(Behaviour component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"{Name} is destroyed.");
        if (component.GameObject is not null) throw new InvalidOperationException("The component already belongs to an object.");
        component.GameObject = this;
        _components.Add(component);
        if (_activeInHierarchy) Runtime.Activate(component);
        return component;
    }

    internal void RemoveComponent(Behaviour component) => _components.Remove(component);

    internal void SetScene(Scene? scene) => _scene = scene;

    internal void OnParentChanged() => RefreshActiveState();

    /// <summary>Brings the derived active state up to date and runs the enable/disable steps it implies.</summary>
    internal void RefreshActiveState()
    {
        var parent = Transform.Parent;
        bool parentActive = parent is null ? !IsTemplateRoot : parent.GameObject._activeInHierarchy;
        bool now = !IsDestroyed && !Suspended && _activeSelf && parentActive;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        foreach (var component in _components.ToArray())
        {
            if (_activeInHierarchy != now) return;
            if (now) Runtime.Activate(component);
            else Runtime.Deactivate(component);
        }

        foreach (var child in Transform.Children.ToArray())
        {
            child.GameObject.RefreshActiveState();
        }
    }

    private void CollectInChildren<T>(List<T> found, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return;
        foreach (var component in _components)
        {
            if (!component.IsDestroyed && component is T match) found.Add(match);
        }

        foreach (var child in Transform.Children)
        {
            child.GameObject.CollectInChildren(found, includeInactive);
        }
    }
}
