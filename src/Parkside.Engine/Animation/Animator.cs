using System.Collections.Concurrent;
using System.Reflection;

namespace Parkside.Engine;

/// <summary>
/// Plays named states of an <see cref="AnimatorController"/>: time runs on the game clock
/// each frame, events fire as their moments pass (every loop), a state that does not loop
/// stops at its end or goes on to its next state. Enabling the animator (for instance when a
/// pooled object is reused) starts the default state afresh. Logic only: renderers read
/// <see cref="CurrentFrame"/>.
/// </summary>
public sealed class Animator : Behaviour
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    private AnimatorState? _state;
    private float _time;
    private bool _fresh;
    private bool _finished;
    private int _playVersion;
    private AnimatorController? _controller;

    /// <summary>The states; given to an enabled animator with nothing playing, it starts the default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            if (_state is null && IsActiveAndEnabled && value?.DefaultState is { } first) Play(first);
        }
    }

    public float Speed { get; set; } = 1f;

    public bool UseUnscaledTime { get; set; }

    public string? CurrentStateName => _state?.Name;

    public AnimatorState? CurrentState => _state;

    /// <summary>Seconds into the current state (the whole time for a looping state).</summary>
    public float StateTime => _time;

    public float NormalizedTime => _state is null ? 0f : _state.Length <= 0f ? 1f : _time / _state.Length;

    /// <summary>True when a state that does not loop has reached its end.</summary>
    public bool IsFinished => _finished;

    public string? CurrentFrame => _state?.FrameAt(_state.Loop && _state.Length > 0f ? _time % _state.Length : _time);

    /// <summary>Raised for every event after the named method (if any) ran.</summary>
    public event Action<Animator, AnimationEvent>? EventFired;

    /// <summary>Raised once when a state that does not loop reaches its end.</summary>
    public event Action<Animator, string>? StateFinished;

    public bool HasState(string name) => Controller?.Find(name) is not null;

    /// <summary>Length in seconds of a state, 0 if there is none by that name.</summary>
    public float GetStateLength(string name) => Controller?.Find(name)?.Length ?? 0f;

    public AnimatorStateInfo GetCurrentStateInfo() =>
        _state is null ? default : new AnimatorStateInfo(_state.Name, _state.Length, NormalizedTime, _state.Loop);

    /// <summary>Starts a state from <paramref name="normalizedTime"/> (restarting it if it is already playing).</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var state = Controller?.Find(stateName);
        if (state is null)
        {
            EngineLog.Warning($"{this}: no state '{stateName}'.");
            return;
        }

        _state = state;
        _time = Math.Max(0f, normalizedTime) * state.Length;
        _fresh = true;
        _finished = false;
        _playVersion++;
    }

    /// <summary>Advances by <paramref name="seconds"/> of animation time; Update does this each frame.</summary>
    public void Advance(float seconds)
    {
        if (_state is null || _finished || seconds < 0f) return;
        var state = _state;
        int version = _playVersion;
        float from = _time;
        float to = _time + seconds * state.Speed;
        float length = state.Length;

        if (!state.Loop)
        {
            float end = Math.Min(to, length);
            _time = end;
            if (!FireBetween(state, from, end, version)) return;
            if (to >= length) Finish(state, version);
            return;
        }

        if (length <= 0f)
        {
            _time = to;
            return;
        }

        // Loops: run each lap's events in order; the loop count lives in the whole part of the time.
        float lapStart = from % length;
        float remaining = to - from;
        _time = to;
        while (true)
        {
            float lapEnd = lapStart + remaining;
            if (lapEnd < length)
            {
                FireBetween(state, lapStart, lapEnd, version);
                return;
            }

            if (!FireBetween(state, lapStart, length, version)) return;
            remaining -= length - lapStart;
            lapStart = 0f;
            _fresh = true;
            if (remaining <= 0f && lapEnd == length) return;
        }
    }

    protected internal override void OnEnable()
    {
        _state = null;
        _finished = false;
        var first = Controller?.DefaultState;
        if (first is not null) Play(first);
    }

    protected internal override void Update() =>
        Advance((UseUnscaledTime ? Runtime.Clock.UnscaledDeltaTime : Runtime.Clock.DeltaTime) * Speed);

    /// <summary>Fires events in (from, to], including <paramref name="from"/> on a fresh start; false if a callback changed the state.</summary>
    private bool FireBetween(AnimatorState state, float from, float to, int version)
    {
        bool includeStart = _fresh;
        _fresh = false;
        foreach (var e in state.Events.ToArray())
        {
            bool inside = (e.Time > from || (includeStart && e.Time >= from)) && e.Time <= to;
            if (!inside) continue;
            Fire(e);
            if (version != _playVersion || !IsActiveAndEnabled) return false;
        }

        return true;
    }

    private void Finish(AnimatorState state, int version)
    {
        _finished = true;
        var handler = StateFinished;
        if (handler is not null) Runtime.Guard(this, () => handler(this, state.Name));
        if (version != _playVersion) return;
        if (state.Next is not null) Play(state.Next);
    }

    private void Fire(AnimationEvent e)
    {
        foreach (var behaviour in GameObject.Components.ToArray())
        {
            if (behaviour.IsDestroyed) continue;
            var method = Methods.GetOrAdd((behaviour.GetType(), e.FunctionName), static key => FindMethod(key.Item1, key.Item2));
            if (method is null) continue;
            var parameters = method.GetParameters();
            object?[] args = parameters.Length == 0 ? [] : [parameters[0].ParameterType.IsInstanceOfType(e) ? e : e.Parameter];
            Runtime.Guard(behaviour, () => method.Invoke(behaviour, args));
        }

        var handler = EventFired;
        if (handler is not null) Runtime.Guard(this, () => handler(this, e));
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (method.Name == name && method.GetParameters().Length <= 1) return method;
            }
        }

        return null;
    }
}
