/*
 * Drives a ring of five buttons through one open and close cycle. OnClick toggles it, and
 * PlayerList.Tap passes world points to HitButton and the resulting index to Press. The coroutines
 * Opening and Closing move the flags isOpening, isOn and isClosing along, while Update places and
 * scales the buttons from _state and _stateTime. The open menu's avatar is also
 * PlayerList.Selected, so selecting another avatar deselects this one. Awake must run first,
 * because it fills the action table and makes the menu.
 */
using System.Collections;
using Microsoft.Xna.Framework;
using Parkside.Client.Account;
using Parkside.Client.Net;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Engine.Graphics;
using Parkside.Protocol;

namespace Parkside.Client.World;

/// <summary>
/// The circular menu of another player's avatar: info, challenge, react, add friend, message.
/// It opens with "OnShow", closes with "OnClose", and closes by itself 10 s after it opened.
/// </summary>
public sealed class PlayerOptions : Behaviour
{
    public const string ComingSoon = "Coming soon!";
    public const string WaitingAccept = "Waiting for player accept!";
    public const string OnShowState = "OnShow";
    public const string OnCloseState = "OnClose";
    public const float AutoCloseSeconds = 10f;
    public const float ButtonRadius = 0.34f;

    public UserData? userData;
    public bool isOpening;
    public bool isClosing;
    public bool isOn;
    public GameObject? menu;
    public GameObject? player;
    public Popup<UserInfo> infoPopup = new();

    /// <summary>Lengths of the menu's two animations (scene data).</summary>
    public float showLength = 0.8f;
    public float closeLength = 0.3f;

    public readonly Action[] buttons = new Action[5];
    public const int bInfo = 0, bChallenge = 1, bReact = 2, bAddFriend = 3, bMessage = 4;

    /// <summary>
    /// Filled by BuildMenu in icon order, so an index here is also an index into the action table.
    /// </summary>
    [NotCloned]
    private readonly List<Transform> _buttons = [];

    private string? _state;
    private float _stateTime;

    /// <summary>The animator state playing (null when idle), for the scale of the ring.</summary>
    public string? CurrentState => _state;

    public bool MenuShown => menu is { ActiveSelf: true };

    protected override void Awake()
    {
        base.Awake();
        buttons[bInfo] = ShowInfo;
        buttons[bChallenge] = () => Notices.Current.OnShowToast(ComingSoon);
        buttons[bReact] = () => Notices.Current.OnShowToast(ComingSoon);
        buttons[bAddFriend] = AddFriend;
        buttons[bMessage] = () => Notices.Current.OnShowToast(ComingSoon);
        player ??= Transform.Parent?.GameObject ?? GameObject;
        if (menu is null)
            BuildMenu();
        menu!.SetActive(false);
    }

    public void OnClick()
    {
        // A click during either animation is dropped, so a cycle is not reversed halfway.
        if (isOpening || isClosing)
            return;
        if (MenuShown)
            StartClosing();
        else
            StartRoutine(Opening(), nameof(Opening));
    }

    /// <summary>Presses button <paramref name="index"/>; buttons work only while the menu is on.</summary>
    public void Press(int index)
    {
        if (isOn)
            buttons[index]();
    }

    /// <summary>The button under a world point while the menu is on, or −1.</summary>
    public int HitButton(Vector2 world)
    {
        if (!isOn)
            return -1;
        // On the fully open ring neighbouring centres are 2 × 0.78 × sin 36° ≈ 0.92 apart, more
        // than two radii (0.68), so one button at most matches; on a shrinking ring the lowest
        // index wins.
        for (int i = 0; i < _buttons.Count; i++)
            if (Vector2.Distance(_buttons[i].Position2D, world) <= ButtonRadius)
                return i;
        return -1;
    }

    public void StartClosing()
    {
        if (menu is null)
            return;
        StartRoutine(Closing(), nameof(Closing));
    }

    protected override void Update()
    {
        if (_state is null || menu is null)
            return;
        _stateTime += Runtime.Clock.DeltaTime;
        // Opening rises from 0 to 1 over showLength − 0.5, which is 0.3 s by default, so k is 0.5
        // after 0.15 s; closing falls from 1 to 0 over closeLength. showLength has to stay above
        // 0.5 for the ratio to rise.
        float k = _state == OnShowState ? Math.Min(1f, _stateTime / (showLength - 0.5f)) : 1f - Math.Min(1f, _stateTime / closeLength);
        float s = _state == OnShowState ? Easing.Evaluate(Ease.OutBack, k) : k;
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            var at = Slot(i) * s;
            b.LocalPosition = new Vector3(at, 0);
            b.LocalScale = new Vector3(Math.Max(0.01f, s), Math.Max(0.01f, s), 1);
        }
    }

    protected override void OnDisable()
    {
        StopAllRoutines();
        menu?.SetActive(false);
        // The coroutines that would clear these flags were just stopped; a leftover isOpening or
        // isClosing would make OnClick ignore every later click.
        isOpening = isClosing = isOn = false;
        _state = null;
        base.OnDisable();
    }

    private IEnumerator Opening()
    {
        menu!.SetActive(true);
        Play(OnShowState);
        isOpening = true;
        yield return new WaitForSeconds(Math.Max(0f, showLength - 0.5f));
        isOpening = false;
        isOn = true;
        // Selecting only now closes the previously selected avatar's menu once this one is usable.
        PlayerList.Selected = player;
        yield return new WaitForSeconds(AutoCloseSeconds);
        // The wait starts after the opening animation, so with the defaults this runs about 10.3 s
        // after the click.
        if (MenuShown && !isOpening && !isClosing)
            StartClosing();
    }

    private IEnumerator Closing()
    {
        yield return new WaitForEndOfFrame();
        // Ends the pending auto-close of Opening, which could otherwise act on a later cycle.
        StopRoutine(nameof(Opening));
        Play(OnCloseState);
        isClosing = true;
        yield return new WaitForSeconds(closeLength);
        menu!.SetActive(false);
        isClosing = false;
        isOn = false;
        _state = null;
        // The check keeps a selection that has already moved to another avatar.
        if (PlayerList.Selected == player)
            PlayerList.Selected = null;
        StopAllRoutines();
    }

    private void Play(string state)
    {
        _state = state;
        _stateTime = 0;
    }

    private void ShowInfo()
    {
        infoPopup.PopupBase.Show(userData);
    }

    private void AddFriend()
    {
        Notices.Current.OnShowToast(WaitingAccept);
        if (userData is not null)
            WorldNet.Send(new CSAddFriendRequest(userData.accountId));
    }

    private static Vector2 Slot(int i)
    {
        // Five steps of 72° counterclockwise from the top: slot 0 is at (0, 1.33), slot 1 at about
        // (−0.74, 0.79).
        float a = MathHelper.ToRadians(90 + i * 72);
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.78f + new Vector2(0, 0.55f);
    }

    private void BuildMenu()
    {
        menu = new GameObject("OptionsMenu");
        menu.Transform.SetParent(Transform, false);
        var art = UiKit.For(Runtime)?.Art;
        // The order of MenuIcons decides which action a button runs, so it has to match the index
        // constants. A button without art still gets a transform and can be hit.
        for (int i = 0; i < WorldArt.MenuIcons.Length; i++)
        {
            var b = new GameObject("b" + WorldArt.MenuIcons[i]);
            b.Transform.SetParent(menu.Transform, false);
            b.Transform.LocalPosition = new Vector3(Slot(i), 0);
            var r = b.AddComponent<SpriteRenderer>();
            r.Size = new Vector2(0.66f, 0.66f);
            r.SortingOrder = 870000 + i;
            if (art is not null && art.TryGet(WorldArt.MenuButton(WorldArt.MenuIcons[i]), out var region))
                r.Sprite = region;
            _buttons.Add(b.Transform);
        }
    }
}
