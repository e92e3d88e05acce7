namespace Parkside.Engine;

/// <summary>
/// A piece of the frame that is not a component (window host, UI, audio, renderers).
/// Systems run in ascending <see cref="Order"/> at fixed points of <see cref="Runtime.Step"/>.
/// </summary>
public abstract class FrameSystem
{
    public virtual int Order => 0;

    /// <summary>Start of a frame, after the clock and input are read, before any update.</summary>
    public virtual void BeforeUpdate(Runtime runtime)
    {
    }

    /// <summary>After each physics step.</summary>
    public virtual void AfterFixedStep(Runtime runtime)
    {
    }

    /// <summary>After LateUpdate: the world is final for this frame.</summary>
    public virtual void AfterLateUpdate(Runtime runtime)
    {
    }

    /// <summary>Drawing; headless runtimes call it too, with nothing to draw on.</summary>
    public virtual void Draw(Runtime runtime)
    {
    }

    /// <summary>Last step of a frame, after end-of-frame routines and before deferred destroys.</summary>
    public virtual void EndOfFrame(Runtime runtime)
    {
    }
}
