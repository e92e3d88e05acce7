/*
 * Holds the state of one routine: its stack of nested iterators and the wait it is in.
 * RoutineScheduler writes both and uses them to decide when to advance it.
 */
using System.Collections;

namespace Parkside.Engine;

/// <summary>Handle of a running routine; yield it from another routine to wait for it.</summary>
public sealed class Routine
{
    /// <summary>
    /// The innermost iterator is on top; when it ends it is popped and its caller continues.
    /// </summary>
    internal readonly Stack<IEnumerator> Frames = new();

    internal Routine(Behaviour? owner, string? name, RoutineScheduler scheduler)
    {
        Owner = owner;
        Name = name;
        Scheduler = scheduler;
    }

    public Behaviour? Owner { get; }

    public string? Name { get; }

    public bool IsRunning { get; internal set; }

    /// <summary>Finished by itself (false when stopped or failed).</summary>
    public bool Completed { get; internal set; }

    internal RoutineScheduler Scheduler { get; }

    internal WaitKind Kind { get; set; }

    internal int ReadyFrame { get; set; }

    /// <summary>
    /// Measured on the scaled or the real-time clock, depending on Kind.
    /// </summary>
    internal double ResumeAt { get; set; }

    internal Func<bool>? Condition { get; set; }

    internal bool ConditionExpected { get; set; }

    internal Routine? Awaited { get; set; }

    public void Stop() => Scheduler.Stop(this);

    internal enum WaitKind
    {
        None,
        NextFrame,
        ScaledSeconds,
        RealSeconds,
        EndOfFrame,
        FixedStep,
        Condition,
        Routine,
    }
}
