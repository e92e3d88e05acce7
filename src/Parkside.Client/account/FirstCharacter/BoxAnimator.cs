using Parkside.Engine.Skeleton;

namespace Parkside.Client.Account.FirstCharacter;

/// <summary>The box's rig and animation state, stepped by its popup; drawn by a <see cref="RigView"/> when there is a window.</summary>
public sealed class BoxAnimator
{
    public BoxAnimator(SkeletonData data)
    {
        Rig = new Rig(data);
        State = new AnimationState(data);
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
