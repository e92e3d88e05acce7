using Parkside.Engine;
using Parkside.Engine.Graphics;
using Parkside.Engine.Skeleton;
using Parkside.Engine.UI;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Client.Avatar;

using Avatar = Parkside.Protocol.Avatar;

/// <summary>
/// The avatar shown in screens: a skeletal graphic dressed from a record, with a working copy
/// for trying items on and four facing directions (left is right mirrored). The graphic is the
/// skeleton renderer on this object, or a <see cref="SkeletonWidget"/> inside a widget tree
/// (<see cref="AttachWidget"/>).
/// </summary>
public class CharacterAvatar : Behaviour
{
    public Direction direction = Direction.Front;

    /// <summary>Working copy for try-ons; the saved look is <c>userData.character.avatar</c>.</summary>
    public Avatar tempUserAvatar = new();

    public UserData? userData;

    /// <summary>The skeletal graphic; taken from this object when not set.</summary>
    public SkeletonRenderer? playerSkeleton;

    /// <summary>The graphic when the avatar is shown inside a widget tree; wins over <see cref="playerSkeleton"/>.</summary>
    public SkeletonWidget? skeletonWidget;

    /// <summary>The animation the graphic starts with (the last one set by a turn or the editor).</summary>
    public string? startingAnimation;

    public readonly Dictionary<int, string> dicSkeletonAnim;

    /// <summary>The dressing room's worn-part map, updated by <see cref="ApplyAvatarItem"/> when set.</summary>
    public Dictionary<AvatarPartType, int>? avatarPartIdWearing;

    /// <summary>Where the "not exist" line goes (the debug log by default).</summary>
    public Action<string> Log { get; set; } = text => LogUtil.debug(text);

    public CharacterAvatar()
    {
        dicSkeletonAnim = new Dictionary<int, string>
        {
            [(int)Direction.Front] = AvatarRig.Idledown,
            [(int)Direction.Right] = AvatarRig.IdleSide,
            [(int)Direction.Back] = AvatarRig.IdleUp,
            [(int)Direction.Left] = AvatarRig.IdleSide,
            [10] = AvatarRig.Rundown,
            [11] = AvatarRig.RunSide,
            [12] = AvatarRig.Runup,
            [13] = AvatarRig.RunSide,
        };
    }

    /// <summary>The saved look, or null when no user (or character) is set.</summary>
    public Avatar? SavedAvatar => userData?.character?.avatar;

    /// <summary>The graphic's rig, or null before one is found.</summary>
    public Rig? Rig => skeletonWidget is not null ? skeletonWidget.Rig : playerSkeleton?.Rig;

    public AnimationState? State => skeletonWidget is not null ? skeletonWidget.State : playerSkeleton?.State;

    protected override void Awake()
    {
        base.Awake();
        if (skeletonWidget is null) playerSkeleton ??= GetComponent<SkeletonRenderer>();
        if (playerSkeleton is not null)
        {
            playerSkeleton.Data ??= AvatarRig.Data;
            startingAnimation ??= playerSkeleton.StartingAnimation;
        }
        StartGraphic();
    }

    /// <summary>Shows this avatar in a widget (made here when none is given) and returns it for the widget tree.</summary>
    public SkeletonWidget AttachWidget(SkeletonWidget? widget = null, float pixelsPerUnit = 2f)
    {
        widget ??= new SkeletonWidget { PixelsPerUnit = pixelsPerUnit };
        widget.Data ??= AvatarRig.Data;
        skeletonWidget = widget;
        widget.FlipX = direction == Direction.Left;
        StartGraphic();
        return widget;
    }

    private void StartGraphic()
    {
        if (State is { } state && state.GetCurrent(0) is null) PlayLoop(startingAnimation ?? dicSkeletonAnim[(int)direction]);
    }

    /// <summary>Dresses the graphic from a record (clears first, re-poses after).</summary>
    public void SetSkin(Avatar avatar)
    {
        if (Rig is not { } rig) return;
        AvatarSkin.SetSkin(rig, State, avatar);
    }

    public void SetUserAvatar(int id, AvatarPartType type, bool applyChange)
    {
        var part = AvatarSkin.ForType(type);
        if (part is null) Log("___________" + AvatarEnum.ConvertToString(type) + " not exist!");
        else part.Set(tempUserAvatar, id);
        if (applyChange && userData?.character is { } character) character.avatar = tempUserAvatar;
    }

    public void RefreshAvatar(bool trueAvatar)
    {
        if (trueAvatar)
        {
            var saved = SavedAvatar;
            if (saved is null) return;
            tempUserAvatar = Copy(saved);
            SetSkin(saved);
        }
        else SetSkin(tempUserAvatar);
    }

    public void TryOnAvatarItem(int id, AvatarPartType type)
    {
        SetUserAvatar(id, type, false);
        RefreshAvatar(false);
    }

    public void ApplyAvatarItem(int id, AvatarPartType type)
    {
        SetUserAvatar(id, type, true);
        RefreshAvatar(true);
        if (avatarPartIdWearing is not null) avatarPartIdWearing[type] = id;
    }

    public void NextDirectionAnimation() => Turn(((int)direction + 1) % 4);

    public void PreDirectionAnimation() => Turn(((int)direction + 3) % 4);

    private void Turn(int to)
    {
        direction = (Direction)to;
        var s = Transform.LocalScale;
        s.X = direction == Direction.Left ? -MathF.Abs(s.X) : MathF.Abs(s.X);
        Transform.LocalScale = s;
        if (skeletonWidget is not null) skeletonWidget.FlipX = direction == Direction.Left;
        PlayLoop(dicSkeletonAnim[to]);
    }

    /// <summary>Plays <paramref name="animation"/> on track 0, looping, and (by default) makes it the starting animation.</summary>
    public void PlayLoop(string animation, bool asStarting = true)
    {
        if (asStarting)
        {
            startingAnimation = animation;
            if (playerSkeleton is not null) playerSkeleton.StartingAnimation = animation;
        }
        State?.Play(0, animation, loop: true);
    }

    public static Avatar Copy(Avatar a) =>
        new(a.sex, a.face, a.skin, a.hair, a.hairColor, a.eye, a.eyeColor, a.shirt, a.pant, a.dress, a.hat, a.glass,
            a.beard, a.earring, a.back, a.shoes);
}
