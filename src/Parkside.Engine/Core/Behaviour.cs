using System.Collections;
using Microsoft.Xna.Framework;

namespace Parkside.Engine;

/// <summary>
/// A component with the object lifecycle. Order for one component: <see cref="Awake"/> (when
/// its object is first active) → <see cref="OnEnable"/> → <see cref="Start"/> (before its first
/// frame update) → <see cref="FixedUpdate"/> each physics step, <see cref="Update"/> each frame,
/// <see cref="LateUpdate"/> after each frame's updates → <see cref="OnDisable"/> → <see cref="OnDestroy"/>.
/// Turning <see cref="Enabled"/> off pauses the updates; deactivating or destroying the object
/// also stops the component's routines.
/// </summary>
public abstract class Behaviour
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public Runtime Runtime => GameObject.Runtime;

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject is null || !Awoken || !GameObject.ActiveInHierarchy) return;
            if (value) Runtime.Enable(this);
            else Runtime.Disable(this, stopRoutines: false);
        }
    }

    /// <summary>True between OnEnable and OnDisable.</summary>
    public bool IsActiveAndEnabled { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool StartQueued { get; set; }

    internal bool DestroyQueued { get; set; }

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component)
        where T : class => GameObject.TryGetComponent(out component);

    public T[] GetComponents<T>()
        where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => GameObject.GetComponentInParent<T>();

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>
    /// Runs <paramref name="routine"/> at once up to its first wait, then on the main loop.
    /// On an inactive object nothing runs and the returned handle is already finished.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine, string? name = null) => Runtime.Routines.Start(routine, this, name);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine of this component started under <paramref name="name"/>.</summary>
    public void StopRoutine(string name) => Runtime.Routines.StopNamed(this, name);

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    public static void Destroy(GameObject? target, float delay = 0f) => target?.Runtime.Destroy(target, delay);

    public static void Destroy(Behaviour? target, float delay = 0f) => target?.Runtime.Destroy(target, delay);

    public static GameObject Instantiate(GameObject template, Transform? parent = null) => template.Runtime.Instantiate(template, parent);

    public static GameObject Instantiate(GameObject template, Vector3 position, float rotation = 0f, Transform? parent = null) =>
        template.Runtime.Instantiate(template, position, rotation, parent);

    public static T Instantiate<T>(T template, Transform? parent = null)
        where T : Behaviour => template.Runtime.Instantiate(template, parent);

    public static T Instantiate<T>(T template, Vector3 position, float rotation = 0f, Transform? parent = null)
        where T : Behaviour => template.Runtime.Instantiate(template, position, rotation, parent);

    public static void DontDestroyOnLoad(GameObject target) => target.Runtime.DontDestroyOnLoad(target);

    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class => Runtime.RequireCurrent().FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : class => Runtime.RequireCurrent().FindObjectsOfType<T>(includeInactive);

    public override string ToString() => GameObject is null ? GetType().Name : $"{GameObject.Name} ({GetType().Name})";

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>True when the application loses focus or goes to the background, false when it is back.</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected internal virtual void OnCollisionStay(Collision collision)
    {
    }

    protected internal virtual void OnCollisionExit(Collision collision)
    {
    }

    /// <summary>Called on a fresh clone after its fields were copied and before it wakes; deep-copy what must not be shared here.</summary>
    protected internal virtual void OnCloned(Behaviour original)
    {
    }

    /// <summary>Engine components register with their systems here, around the game's OnEnable/OnDisable.</summary>
    internal virtual void EngineEnable()
    {
    }

    internal virtual void EngineDisable()
    {
    }
}
