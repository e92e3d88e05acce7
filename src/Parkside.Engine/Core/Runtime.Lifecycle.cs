/*
 * Moves components through their lifecycle, using flags on each component and two lists. Activate
 * wakes a component once and passes it to Enable, which queues its first Start; RunStarts drains
 * that queue, and ForEachLive then includes the component in update passes. Disable takes it out
 * of those passes without removing it from the live list. Lifecycle callbacks go through Call,
 * which hands exceptions to ExceptionHandler.
 */
namespace Parkside.Engine;

/// <summary>The component lifecycle: waking, enabling, starting, updating, disabling.</summary>
public sealed partial class Runtime
{
    private readonly List<Behaviour> _live = [];
    /// <summary>
    /// StartQueued mirrors membership, so a component disabled and enabled again before its Start
    /// is not queued twice.
    /// </summary>
    private readonly List<Behaviour> _startQueue = [];

    private enum Phase
    {
        Awake,
        OnEnable,
        Start,
        FixedUpdate,
        Update,
        LateUpdate,
        OnDisable,
        OnDestroy,
    }

    /// <summary>Components that have woken and are not destroyed, in waking order.</summary>
    internal IReadOnlyList<Behaviour> LiveBehaviours => _live;

    internal void Activate(Behaviour behaviour)
    {
        if (behaviour.IsDestroyed) return;
        if (!behaviour.Awoken)
        {
            // Set before Awake runs, so activation triggered from inside Awake cannot wake the
            // component again.
            behaviour.Awoken = true;
            _live.Add(behaviour);
            Call(behaviour, Phase.Awake);
        }

        // Checked after Awake, which may have disabled the component or deactivated its object.
        if (behaviour.Enabled && behaviour.GameObject.ActiveInHierarchy) Enable(behaviour);
    }

    internal void Deactivate(Behaviour behaviour) => Disable(behaviour, stopRoutines: true);

    internal void Enable(Behaviour behaviour)
    {
        if (behaviour.IsActiveAndEnabled || behaviour.IsDestroyed) return;
        // The flag changes before the callbacks, so a nested Enable returns at once. Disable does
        // the same in reverse and tears down in mirrored order.
        behaviour.IsActiveAndEnabled = true;
        behaviour.EngineEnable();
        Call(behaviour, Phase.OnEnable);
        if (!behaviour.Started && !behaviour.StartQueued)
        {
            behaviour.StartQueued = true;
            _startQueue.Add(behaviour);
        }
    }

    internal void Disable(Behaviour behaviour, bool stopRoutines)
    {
        // Comes before the early return, so routines of an already disabled component also stop
        // when its object is deactivated.
        if (stopRoutines) Routines.StopAll(behaviour);
        if (!behaviour.IsActiveAndEnabled) return;
        behaviour.IsActiveAndEnabled = false;
        Call(behaviour, Phase.OnDisable);
        behaviour.EngineDisable();
    }

    private void RunStarts()
    {
        // Starts may create objects whose starts join the queue; they run in the same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var behaviour = _startQueue[i];
            // Cleared even if the component is skipped below, so one that is inactive now can
            // queue again when next enabled.
            behaviour.StartQueued = false;
            if (behaviour.Started || !behaviour.IsActiveAndEnabled) continue;

            // A doomed component never starts (a discarded duplicate singleton, say).
            if (behaviour.DestroyQueued || behaviour.GameObject.IsDestroyQueued) continue;
            // Set before the call: a Start that throws is not retried, and the component still
            // receives updates.
            behaviour.Started = true;
            Call(behaviour, Phase.Start);
        }

        _startQueue.Clear();
    }

    private void ForEachLive(Phase phase)
    {
        // Components woken during the pass wait for the next one: with 5 live, an Update that adds
        // 2 still ends the loop at index 4. Those destroyed meanwhile are skipped because Disable
        // cleared their active flag.
        int count = _live.Count;
        for (int i = 0; i < count && i < _live.Count; i++)
        {
            var behaviour = _live[i];
            if (behaviour.Started && behaviour.IsActiveAndEnabled) Call(behaviour, phase);
        }
    }

    private void Call(Behaviour behaviour, Phase phase)
    {
        try
        {
            switch (phase)
            {
                case Phase.Awake: behaviour.Awake(); break;
                case Phase.OnEnable: behaviour.OnEnable(); break;
                case Phase.Start: behaviour.Start(); break;
                case Phase.FixedUpdate: behaviour.FixedUpdate(); break;
                case Phase.Update: behaviour.Update(); break;
                case Phase.LateUpdate: behaviour.LateUpdate(); break;
                case Phase.OnDisable: behaviour.OnDisable(); break;
                case Phase.OnDestroy: behaviour.OnDestroy(); break;
            }
        }
        catch (Exception exception)
        {
            // Unless the handler itself throws, the caller carries on, so a failed Awake is still
            // followed by OnEnable.
            ExceptionHandler(exception, behaviour);
        }
    }

    /// <summary>Runs a game callback, routing its exception to <see cref="ExceptionHandler"/>.</summary>
    internal void Guard(object? source, Action call)
    {
        // Serves callbacks that have no Phase, such as OnCloned.
        try
        {
            call();
        }
        catch (Exception exception)
        {
            ExceptionHandler(exception, source);
        }
    }
}
