using System.Collections;
using Parkside.Engine;

namespace Parkside.Client.Avatar;

/// <summary>Animates the dressing-room avatar: idle for 5 s, run for 1.5 s, again; a tap runs at once.</summary>
public class CharacterAvatarEditor : Behaviour
{
    public const float IdleSeconds = 5f;
    public const float RunSeconds = 1.5f;

    public CharacterAvatar? characterAvatar;

    protected override void Awake()
    {
        base.Awake();
        characterAvatar ??= GetComponent<CharacterAvatar>();
    }

    protected override void Start()
    {
        base.Start();
        StartRoutine(Cycle());
    }

    /// <summary>Stops the running cycle and starts it afresh (turns always restart the idle wait).</summary>
    public void RefreshRunAnimation()
    {
        StopAllRoutines();
        StartRoutine(Cycle());
    }

    /// <summary>Pointer pressed on the avatar: run now, then back to the cycle.</summary>
    public void OnPointerDown()
    {
        StopAllRoutines();
        StartRoutine(RunThenCycle());
    }

    private IEnumerator Cycle()
    {
        while (true)
        {
            yield return new WaitForSeconds(IdleSeconds);
            yield return RunOnce();
        }
    }

    private IEnumerator RunThenCycle()
    {
        yield return RunOnce();
        yield return Cycle();
    }

    private IEnumerator RunOnce()
    {
        if (characterAvatar is null) yield break;
        int dir = (int)characterAvatar.direction;
        characterAvatar.PlayLoop(characterAvatar.dicSkeletonAnim[dir + 10]);
        yield return new WaitForSeconds(RunSeconds);
        characterAvatar.PlayLoop(characterAvatar.dicSkeletonAnim[(int)characterAvatar.direction], asStarting: false);
        yield return null;
    }
}
