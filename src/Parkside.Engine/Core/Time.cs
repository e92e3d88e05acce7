namespace Parkside.Engine;

/// <summary>The current runtime's clock, for game code that reads time the usual static way.</summary>
public static class Time
{
    private static GameClock Clock => Runtime.RequireCurrent().Clock;

    /// <summary>Scaled seconds since start.</summary>
    public static float Elapsed => Clock.Time;

    public static double ElapsedAsDouble => Clock.TimeAsDouble;

    public static float DeltaTime => Clock.DeltaTime;

    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    public static float UnscaledTime => Clock.UnscaledTime;

    public static float RealtimeSinceStartup => Clock.RealtimeSinceStartup;

    public static float FixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        set => Clock.FixedDeltaTime = value;
    }

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    public static int FrameCount => Clock.FrameCount;
}
