using Microsoft.Xna.Framework;
using Parkside.Client.Account;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Client.World;

/// <summary>
/// The room's avatars: the own one placed in the scene, the others made from the room list and
/// join broadcasts and removed on leave; movement reports and chat lines go to their avatars.
/// </summary>
public sealed class PlayerList : Behaviour
{
    public const int SceneId = 1;
    public const int EnterTimeoutSeconds = 5;

    /// <summary>How long the own avatar waits for the room list to choose a free spot before it shows itself where it stands.</summary>
    public const float RoomListWaitSeconds = 2f;

    // The selection belongs to the runtime whose avatars it names.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, System.Runtime.CompilerServices.StrongBox<GameObject?>> Selections = new();

    private static System.Runtime.CompilerServices.StrongBox<GameObject?> Selection =>
        Selections.GetValue(Runtime.RequireCurrent(), static _ => new());

    /// <summary>Makes a remote avatar at a point (the template of the scene).</summary>
    public Func<Vector3, Player>? avatarTemplate;
    public Player? myPlayer;
    public Dictionary<long, Player> dicGuest = [];
    public ChatManager? chatManager;

    /// <summary>The signed-in player (the store's by default).</summary>
    public Func<UserData?> OwnUser { get; set; } = static () => GameData.Instance?.UserData;

    /// <summary>The avatar whose menu has the selection; a change closes the old one's menu.</summary>
    public static GameObject? Selected
    {
        get => Selection.Value;
        set
        {
            var box = Selection;
            if (box.Value == value)
                return;
            var old = box.Value;
            box.Value = value;
            if (old is { IsDestroyed: false } && old.GetComponent<Player>() is { } p)
                p.OnDeselected();
        }
    }

    public long OwnAccountId => OwnUser()?.accountId ?? 0;

    /// <summary>True once the own avatar has taken its spot and told the room.</summary>
    public bool OwnPlaced { get; private set; }

    private static readonly string[] Keys =
        [DispatcherKey.ANNOUNCE, DispatcherKey.ROOM_DATA, DispatcherKey.PLAYER_MOVE, DispatcherKey.JOIN_ROOM, DispatcherKey.LEDT_ROOM, DispatcherKey.CHAT_ROOM];

    protected override void Awake()
    {
        base.Awake();
        dicGuest = [];
        var d = MessageDispatcher.Instance;
        // Only this scene's keys: the run-long store listens on the dispatcher too.
        foreach (var key in Keys)
            d.RemoveAllListeners(key);
        d.AddListener(DispatcherKey.ANNOUNCE, OnAnnounce);
        d.AddListener(DispatcherKey.ROOM_DATA, m => OnRoomData(m.Data as RoomData));
        d.AddListener(DispatcherKey.PLAYER_MOVE, m => OnMove(m.Data as SCMovement));
        d.AddListener(DispatcherKey.JOIN_ROOM, m => OnJoin(m.Data as UserData));
        d.AddListener(DispatcherKey.LEDT_ROOM, m => OnLeft(m.Data as BCLeftRoom));
        d.AddListener(DispatcherKey.CHAT_ROOM, m => OnChat(m.Data as SCChat));
        WorldNet.Request(new CSEnterScene(SceneId), EnterTimeoutSeconds, answer =>
        {
            if (!answer.success)
                return;
            // The own avatar shows itself once it knows where the others stand (the room list), so
            // it takes a free spot; it waits only so long for the list.
            WorldNet.Send(new CSRoomData());
            StartRoutine(PlaceOwnSoon(), nameof(PlaceOwnSoon));
        });
    }

    private System.Collections.IEnumerator PlaceOwnSoon()
    {
        yield return new WaitForSeconds(RoomListWaitSeconds);
        PlaceOwn();
    }

    /// <summary>
    /// Moves the own avatar to a free spot near the spawn point (unless it already walked off) and
    /// announces it to the room, once per scene; announced only after the room has us, or the
    /// server would drop it.
    /// </summary>
    public void PlaceOwn()
    {
        if (OwnPlaced || myPlayer?.playerMovement is not { } move)
            return;
        OwnPlaced = true;
        StopRoutine(nameof(PlaceOwnSoon));
        if (move.myMoveId > 0)
            return;
        var taken = dicGuest.Values.Select(g => g.playerMovement?.pos ?? g.Transform.Position2D).ToList();
        var spot = SpawnSpots.Pick(Transform.Position2D, taken, IsBlocked, OwnAccountId);
        myPlayer.Transform.Position2D = spot;
        move.AnnounceStart();
    }

    /// <summary>Something solid (a prop, a wall) where an avatar standing at <paramref name="feet"/> would be.</summary>
    private bool IsBlocked(Vector2 feet)
    {
        var own = myPlayer?.GameObject;
        foreach (var c in Runtime.Physics.OverlapCircleAll(feet + new Vector2(0, 0.12f), 0.3f))
            if (!c.IsTrigger && c.GameObject != own && c.GetComponentInParent<Player>() is null)
                return true;
        return false;
    }

    protected override void Start()
    {
        if (myPlayer is null)
            return;
        myPlayer.userData = OwnUser();
        myPlayer.isOwn = true;
        myPlayer.Initialized(false);
    }

    protected override void OnDestroy()
    {
        foreach (var key in Keys)
            MessageDispatcher.Instance.RemoveAllListeners(key);
        Selected = null;
        base.OnDestroy();
    }

    public Player? GetPlayer(long accountId) => dicGuest.GetValueOrDefault(accountId);

    public void OnRoomData(RoomData? room)
    {
        foreach (var user in room?.users ?? [])
        {
            if (user.accountId == OwnAccountId || dicGuest.ContainsKey(user.accountId))
                continue;
            var at = user.position is { } p ? new Vector3((float)p.x, (float)p.y, 0) : Vector3.Zero;
            var guest = Make(user, at);
            if (guest is null)
                continue;
            guest.playerAnimation?.SetFaceDirection(user.position?.f ?? 0);
        }
        PlaceOwn();
    }

    public void OnJoin(UserData? user)
    {
        if (user is null || user.accountId == OwnAccountId || dicGuest.ContainsKey(user.accountId))
            return;
        var guest = Make(user, Transform.Position);
        guest?.Transform.SetParent(Transform);
    }

    public void OnLeft(BCLeftRoom? left)
    {
        if (left is null || !dicGuest.Remove(left.accountId, out var guest))
            return;
        if (Selected == guest.GameObject)
            Selected = null;
        Destroy(guest.GameObject);
    }

    public void OnMove(SCMovement? move)
    {
        if (move is not null && dicGuest.TryGetValue(move.a, out var guest))
            guest.playerMovement?.UpdateMovementState(move.s, move.p);
    }

    public void OnChat(SCChat? chat)
    {
        if (chat is null)
            return;
        if (chat.a == OwnAccountId)
            myPlayer?.playerChat?.OnShow(chat.t ?? "");
        else if (dicGuest.TryGetValue(chat.a, out var guest))
            guest.playerChat?.OnShow(chat.t ?? "");
        (chatManager ?? FindObjectOfType<ChatManager>())?.AddNewChat(chat.a, chat.t ?? "");
    }

    private static void OnAnnounce(DispatcherMessage m) => Services.Announcement.Instance?.OnGetSC(m);

    private Player? Make(UserData user, Vector3 at)
    {
        if (avatarTemplate is null)
            return null;
        var guest = avatarTemplate(at);
        guest.userData = user;
        if (guest.playerMovement is { } move)
        {
            move.pos = new Vector2(at.X, at.Y);
            move.smoothingRange = WorldMath.DefaultSmoothingRange;
        }
        guest.Initialized(true);
        dicGuest[user.accountId] = guest;
        return guest;
    }

    /// <summary>After everyone moved this frame: crowded name tags stack instead of covering each other.</summary>
    // Kept across frames: the tags are laid out every frame.
    private readonly List<PlayerChat> _chats = [];
    private (Vector2 Centre, Vector2 Size)[] _tags = [];
    private (Vector2 Centre, Vector2 Size)[] _placed = [];
    private float[] _offsets = [];
    private int[] _order = [];

    protected override void LateUpdate()
    {
        var chats = _chats;
        chats.Clear();
        if (myPlayer?.playerChat is { } mine)
            chats.Add(mine);
        foreach (var guest in dicGuest.Values)
            if (guest.playerChat is { } c)
                chats.Add(c);
        int n = chats.Count;
        if (_tags.Length < n)
        {
            int size = Math.Max(n, _tags.Length * 2);
            _tags = new (Vector2, Vector2)[size];
            _placed = new (Vector2, Vector2)[size];
            _offsets = new float[size];
            _order = new int[size];
        }
        for (int i = 0; i < n; i++)
            _tags[i] = (chats[i].Transform.Position2D + new Vector2(0, PlayerChat.NameTagY), chats[i].NameTagSize);
        TagLayout.Layout(_tags.AsSpan(0, n), _offsets, _order, _placed);
        for (int i = 0; i < n; i++)
            chats[i].NameTagDrop = -_offsets[i];
        chats.Clear();
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        if (!input.GetMouseButtonDown(0) || Runtime.MainCamera is not { } camera)
            return;
        if (UiKit.For(Runtime)?.Host.IsPointerOverUI == true || FindObjectOfType<Joystick>() is { IsHeld: true })
            return;
        Tap(camera.ScreenToWorldPoint(input.MousePosition).ToVector2());
    }

    /// <summary>A tap at a world point: a menu button, else an avatar, else it clears the selection.</summary>
    public void Tap(Vector2 world)
    {
        foreach (var guest in dicGuest.Values)
            if (guest.playerOptions is { } menu && menu.HitButton(world) is var b and >= 0)
            {
                menu.Press(b);
                return;
            }
        foreach (var guest in dicGuest.Values)
        {
            var feet = guest.Transform.Position2D;
            if (world.X > feet.X - 0.35f && world.X < feet.X + 0.35f && world.Y > feet.Y - 0.1f && world.Y < feet.Y + 1.1f)
            {
                guest.OnTouched();
                return;
            }
        }
        if (myPlayer is not null)
        {
            var feet = myPlayer.Transform.Position2D;
            if (world.X > feet.X - 0.35f && world.X < feet.X + 0.35f && world.Y > feet.Y - 0.1f && world.Y < feet.Y + 1.1f)
            {
                myPlayer.OnTouched();
                return;
            }
        }
        Selected = null;
    }
}
