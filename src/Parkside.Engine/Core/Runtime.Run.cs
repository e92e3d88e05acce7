namespace Parkside.Engine;

/// <summary>Stepping helpers for tests and headless tools.</summary>
public sealed partial class Runtime
{
    public const float DefaultFrame = 1f / 60f;

    /// <summary>Steps frames of <paramref name="frame"/> seconds until <paramref name="condition"/> holds; false if <paramref name="maxSeconds"/> pass first.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float frame = DefaultFrame)
    {
        double elapsed = 0;
        while (!condition())
        {
            if (elapsed >= maxSeconds - 1e-6) return false;
            Step(frame);
            elapsed += frame;
        }

        return true;
    }

    /// <summary>Steps frames of <paramref name="frame"/> real seconds until <paramref name="seconds"/> have passed.</summary>
    public void RunFor(float seconds, float frame = DefaultFrame)
    {
        int frames = (int)Math.Ceiling(seconds / frame - 1e-4);
        for (int i = 0; i < frames; i++) Step(frame);
    }

    public void RunFrames(int frames, float frame = DefaultFrame)
    {
        for (int i = 0; i < frames; i++) Step(frame);
    }
}
