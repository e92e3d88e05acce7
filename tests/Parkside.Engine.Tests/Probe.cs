/*
 * Lets tests assert callback order across components by having each probe append "Label.Callback"
 * to one list. AddComponent constructs the probe itself and Awake can run before it returns, so On
 * parks the log and label in a static field and the constructor picks them up first.
 */
namespace Parkside.Engine.Tests;

/// <summary>Records its lifecycle calls into a shared log.</summary>
internal class Probe : Behaviour
{
    /// <summary>
    /// Kept per thread so that tests running in parallel cannot take each other's log.
    /// </summary>
    [ThreadStatic]
    private static (List<string> Log, string Label)? _next;

    public Probe()
    {
        if (_next is { } next)
        {
            Log = next.Log;
            Label = next.Label;
            // Used once: a probe added later without On keeps its own empty list and the label
            // "p".
            _next = null;
        }
    }

    public List<string> Log { get; set; } = [];

    public string Label { get; set; } = "p";

    /// <summary>Adds a probe that logs from its very first callback (Awake included).</summary>
    public static Probe On(GameObject go, List<string> log, string label = "p")
    {
        _next = (log, label);
        return go.AddComponent<Probe>();
    }

    protected internal override void Awake() => Log.Add($"{Label}.Awake");

    protected internal override void OnEnable() => Log.Add($"{Label}.OnEnable");

    protected internal override void Start() => Log.Add($"{Label}.Start");

    protected internal override void FixedUpdate() => Log.Add($"{Label}.FixedUpdate");

    protected internal override void Update() => Log.Add($"{Label}.Update");

    protected internal override void LateUpdate() => Log.Add($"{Label}.LateUpdate");

    protected internal override void OnDisable() => Log.Add($"{Label}.OnDisable");

    protected internal override void OnDestroy() => Log.Add($"{Label}.OnDestroy");

    protected internal override void OnApplicationPause(bool paused) => Log.Add($"{Label}.Pause({paused})");
}
