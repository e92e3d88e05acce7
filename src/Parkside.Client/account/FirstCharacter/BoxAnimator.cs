using Parkside.Engine.Skeleton;

namespace Parkside.Client.Account.FirstCharacter;

/// <summary>The box's rig and animation state, stepped by its popup; with a window they are the skeleton widget's own.</summary>
public sealed class BoxAnimator
{
    public BoxAnimator(SkeletonData data)
        : this(new Rig(data), new AnimationState(data))
    {
    }

    public BoxAnimator(Rig rig, AnimationState state)
    {
        Rig = rig;
        State = state;
    }

    public Rig Rig { get; }
    public AnimationState State { get; }

    /// <summary>Advances the animations (firing their events) and poses the rig.</summary>
    public void Advance(float seconds)
    {
        State.Update(Math.Max(0, seconds));
        State.Apply(Rig);
        Rig.UpdateWorldTransform();
    }
}
