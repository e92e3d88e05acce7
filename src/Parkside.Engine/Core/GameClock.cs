namespace Parkside.Engine;

/// <summary>
/// The game clock of one runtime. Scaled time drives updates, routines and physics; real
/// time is whatever the host (or a test) says has passed.
/// </summary>
public sealed class GameClock
{
    private float _timeScale = 1f;
    private float _deltaTime;
    private double _nextFixedTime;

    /// <summary>Seconds of scaled time since start (the sum of scaled frame times).</summary>
    public double TimeAsDouble { get; private set; }

    public float Time => (float)TimeAsDouble;

    /// <summary>Scaled seconds of this frame; inside a physics step, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _deltaTime;

    /// <summary>Real seconds of this frame, neither scaled nor capped.</summary>
    public float UnscaledDeltaTime { get; private set; }

    public double UnscaledTimeAsDouble { get; private set; }

    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    public double RealtimeSinceStartupAsDouble => UnscaledTimeAsDouble;

    public float RealtimeSinceStartup => (float)UnscaledTimeAsDouble;

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled time at the start of the current (or last) physics step.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Longest frame the game time advances by; a long hitch does not become a huge jump.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Physics steps in one frame beyond which the backlog is dropped.</summary>
    public int MaximumFixedStepsPerFrame { get; set; } = 64;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0f && !float.IsNaN(value) ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    internal int FixedStepsThisFrame { get; private set; }

    internal void BeginFrame(float realSeconds)
    {
        if (realSeconds < 0f || float.IsNaN(realSeconds)) realSeconds = 0f;
        FrameCount++;
        UnscaledDeltaTime = realSeconds;
        UnscaledTimeAsDouble += realSeconds;
        _deltaTime = Math.Min(realSeconds, MaximumDeltaTime) * _timeScale;
        TimeAsDouble += _deltaTime;
        FixedStepsThisFrame = 0;
    }

    /// <summary>True while another physics step fits in the time that passed.</summary>
    internal bool TryBeginFixedStep()
    {
        if (FixedDeltaTime <= 0f) return false;
        if (_nextFixedTime + FixedDeltaTime > TimeAsDouble + 1e-7) return false;
        if (FixedStepsThisFrame >= MaximumFixedStepsPerFrame)
        {
            _nextFixedTime = TimeAsDouble;
            return false;
        }

        FixedStepsThisFrame++;
        _nextFixedTime += FixedDeltaTime;
        FixedTime = _nextFixedTime;
        InFixedStep = true;
        return true;
    }
}
