using System.Collections.Concurrent;

namespace Parkside.Engine;

/// <summary>
/// The world: objects, the clock, routines, scenes, input, physics and the frame order.
/// One frame (<see cref="Step"/>): posted work → clock → input → BeforeUpdate systems →
/// Start → physics steps (FixedUpdate, simulation, contacts, AfterFixedStep systems) → Start
/// → Update → routines → scene loads → tweens → LateUpdate → AfterLateUpdate systems →
/// Draw systems → end-of-frame routines → EndOfFrame systems → deferred destroys.
/// </summary>
/// <remarks>
/// A new runtime makes itself <see cref="Current"/> (per async flow, so parallel tests each
/// see their own); <see cref="Step"/> does too.
/// </remarks>
public sealed partial class Runtime
{
    private static readonly AsyncLocal<Runtime?> CurrentRuntime = new();

    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<FrameSystem> _systems = [];
    private FrameSystem[]? _systemSnapshot;
    private bool _frameOpen;

    /// <summary>True between a frame's update and its draw: <see cref="Render"/> will draw it.</summary>
    internal bool FrameOpen => _frameOpen;

    public Runtime()
    {
        Clock = new GameClock();
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Input = new InputState();
        Physics = new PhysicsWorld(this);
        Tweens = new TweenRunner(this);
        Pools = new PoolRegistry(this);
        Current = this;
    }

    public static Runtime? Current
    {
        get => CurrentRuntime.Value;
        set => CurrentRuntime.Value = value;
    }

    public GameClock Clock { get; }

    public SceneManager Scenes { get; }

    public RoutineScheduler Routines { get; }

    public InputState Input { get; }

    public PhysicsWorld Physics { get; }

    public TweenRunner Tweens { get; }

    public PoolRegistry Pools { get; }

    public IReadOnlyList<FrameSystem> Systems => _systems;

    /// <summary>Receives exceptions thrown by game callbacks; by default they are logged and the frame goes on.</summary>
    public Action<Exception, object?> ExceptionHandler { get; set; } =
        (exception, source) => EngineLog.Error($"{source}: {exception}");

    /// <summary>Set by <see cref="Quit"/>; the host closes its window when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    public bool ApplicationPaused { get; private set; }

    public static Runtime RequireCurrent() =>
        Current ?? throw new InvalidOperationException("No runtime is current; create a Runtime first.");

    /// <summary>Queues work from any thread; it runs on the main loop at the start of the next frame.</summary>
    public void Post(Action work) => _posted.Enqueue(work);

    public void AddSystem(FrameSystem system)
    {
        _systems.Add(system);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        _systemSnapshot = null;
    }

    public void RemoveSystem(FrameSystem system)
    {
        if (_systems.Remove(system)) _systemSnapshot = null;
    }

    public T? GetSystem<T>()
        where T : FrameSystem
    {
        foreach (var system in _systems)
        {
            if (system is T match) return match;
        }

        return null;
    }

    /// <summary>One whole frame of <paramref name="seconds"/> real seconds.</summary>
    public void Step(float seconds)
    {
        Update(seconds);
        Render();
    }

    /// <summary>The logic part of a frame, up to and including the AfterLateUpdate systems.</summary>
    public void Update(float seconds)
    {
        if (_frameOpen) FinishFrame();
        Current = this;
        _frameOpen = true;
        DrainPosted();
        Clock.BeginFrame(seconds);
        Input.BeginFrame(this);
        ForEachSystem(static (s, r) => s.BeforeUpdate(r));
        RunStarts();
        while (Clock.TryBeginFixedStep())
        {
            try
            {
                ForEachLive(Phase.FixedUpdate);
                Physics.Step(Clock.FixedDeltaTime);
            }
            finally
            {
                Clock.InFixedStep = false;
            }

            Routines.ResumeAfterFixedStep();
            ForEachSystem(static (s, r) => s.AfterFixedStep(r));
        }

        RunStarts();
        ForEachLive(Phase.Update);
        Routines.ResumeAfterUpdate();
        Scenes.ProcessLoads();
        Tweens.Update();
        ForEachLive(Phase.LateUpdate);
        ForEachSystem(static (s, r) => s.AfterLateUpdate(r));
    }

    /// <summary>The drawing and closing part of a frame; the window host calls it from its draw step.</summary>
    public void Render()
    {
        if (!_frameOpen) return;
        ForEachSystem(static (s, r) => s.Draw(r));
        FinishFrame();
    }

    /// <summary>Closes a frame without drawing it (a host that skipped its draw step).</summary>
    private void FinishFrame()
    {
        _frameOpen = false;
        Routines.ResumeAtEndOfFrame();
        ForEachSystem(static (s, r) => s.EndOfFrame(r));
        ProcessDestroys();
    }

    /// <summary>Tells every active component that the application lost (true) or regained (false) focus.</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (ApplicationPaused == paused) return;
        ApplicationPaused = paused;
        foreach (var behaviour in _live.ToArray())
        {
            if (!behaviour.IsActiveAndEnabled) continue;
            try
            {
                behaviour.OnApplicationPause(paused);
            }
            catch (Exception exception)
            {
                ExceptionHandler(exception, behaviour);
            }
        }
    }

    /// <summary>Asks the host to close; components hear OnApplicationQuit once.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        foreach (var behaviour in _live.ToArray())
        {
            if (!behaviour.IsActiveAndEnabled) continue;
            try
            {
                behaviour.OnApplicationQuit();
            }
            catch (Exception exception)
            {
                ExceptionHandler(exception, behaviour);
            }
        }
    }

    /// <summary>Ends the run: OnApplicationQuit, then every object (run-long ones and templates too) is destroyed now.</summary>
    public void Shutdown()
    {
        Quit();
        foreach (var go in _objects.ToArray())
        {
            if (go.Transform.Parent is null) DestroyObjectNow(go);
        }

        Routines.StopEverything();
        Tweens.KillAll();
        Compact();
    }

    private void DrainPosted()
    {
        int count = _posted.Count;
        while (count-- > 0 && _posted.TryDequeue(out var work))
        {
            try
            {
                work();
            }
            catch (Exception exception)
            {
                ExceptionHandler(exception, "posted work");
            }
        }
    }

    private void ForEachSystem(Action<FrameSystem, Runtime> call)
    {
        // A copy taken only when the list changes: systems added or removed mid-pass take effect next pass.
        var systems = _systemSnapshot ??= _systems.ToArray();
        foreach (var system in systems)
        {
            try
            {
                call(system, this);
            }
            catch (Exception exception)
            {
                ExceptionHandler(exception, system);
            }
        }
    }
}
