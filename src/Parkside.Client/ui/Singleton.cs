using Parkside.Engine;

namespace Parkside.Client.UI;

/// <summary>
/// Base of a manager that lives in one scene. <see cref="Instance"/> finds the scene's copy,
/// or makes a bare one when the scene has none.
/// </summary>
public abstract class Singleton<T> : Behaviour
    where T : Singleton<T>, new()
{
    protected static T? _instance { get; set; }

    /// <summary>Never null: the stored copy, else the first active one found, else a new one on an empty object.</summary>
    public static T Instance
    {
        get
        {
            if (IsStale(_instance))
            {
                _instance = Runtime.RequireCurrent().FindObjectOfType<T>();
                _instance ??= new GameObject(typeof(T).Name).AddComponent<T>();
            }

            return _instance!;
        }
    }

    /// <summary>Stores this copy as the instance; a later copy replaces an earlier one.</summary>
    protected virtual void OnCreate()
    {
        _instance = (T)this;
    }

    protected override void Awake()
    {
        base.Awake();
        OnCreate();
    }

    /// <summary>Gone with its scene, or left over from another runtime (a finished test, say).</summary>
    private static bool IsStale(T? candidate) =>
        candidate is null || candidate.IsDestroyed || candidate.GameObject.IsDestroyed || candidate.Runtime != Runtime.Current;
}

/// <summary>
/// Base of a manager that lives for the whole run. The first copy made stays in charge and
/// survives scene loads; any later copy destroys its whole object as it is made.
/// </summary>
public abstract class SingletonDontDestroy<T> : Behaviour
    where T : SingletonDontDestroy<T>
{
    protected static T? instance { get; set; }

    /// <summary>The run-long copy, else the first active one found; null when there is none.</summary>
    public static T? Instance
    {
        get
        {
            if (IsStale(instance)) instance = Runtime.Current?.FindObjectOfType<T>();
            return instance;
        }
    }

    /// <summary>True on a copy that was refused because another one already runs; it is being destroyed.</summary>
    protected bool IsDuplicate { get; private set; }

    /// <summary>
    /// Keeps this copy when none is live, else destroys this copy's object. Overrides call the
    /// base first and stop when <see cref="IsDuplicate"/> is set.
    /// </summary>
    protected virtual void OnCreate()
    {
        if (!IsStale(instance) && instance != this)
        {
            IsDuplicate = true;
            Enabled = false;
            Destroy(GameObject);
            return;
        }

        instance = (T)this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void Awake()
    {
        base.Awake();
        OnCreate();
    }

    private static bool IsStale(T? candidate) =>
        candidate is null || candidate.IsDestroyed || candidate.GameObject.IsDestroyed || candidate.Runtime != Runtime.Current;
}
