/*
 * Runs a player's figure in the arena: PlayerController holds its state and plays server messages,
 * PlayerMovement moves it, and CorneringAssist picks the cell to head for. Each frame the own
 * figure reads stick or keys, lets the assist choose a destination, steps toward it and sends its
 * position; a remote figure glides toward the last position passed to UpdateMovementState. Bombs,
 * items and hits go out as requests or reports, and their effects are played when the matching
 * server message is handled. Both sides share the match state in GameController, above all the
 * grid's walkable flags and dicItems.
 */
using System.Collections;
using Microsoft.Xna.Framework;
using Parkside.Client.Account;
using Parkside.Client.Platform;
using Parkside.Client.Services;
using Parkside.Client.Settings;
using Parkside.Client.Social;
using Parkside.Client.UI;
using Parkside.Client.World;
using Parkside.Engine;
using Parkside.Engine.Graphics;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Protocol.Sapper;

namespace Parkside.Client.Modes.Sapper;

/// <summary>Holds the effect shown while a figure is untouchable.</summary>
public sealed class PlayerEffectController : Behaviour
{
    public GameObject? invisible;
}

/// <summary>
/// One player figure of the arena: dressed from the player's record, placed on its start corner,
/// untouchable for a while at the start and after each hit; reports the hits it sees and plays
/// what the server answers (damage, death, bombs, items).
/// </summary>
public sealed class PlayerController : Behaviour, IExplodeObject
{
    public const float StartInvisible = 3f;
    public const float HitInvisible = 5f;

    public UserData? userData;
    public int index;
    public bool isOwn;
    /// <summary>
    /// Stamped whenever a spell of being untouchable begins; the spell's end is timed by the
    /// routine, not by this value.
    /// </summary>
    public long timeStartInvin;
    public PlayerMovement? playerMovement;
    public PlayerAnimation? playerAnimation;
    public GameObject? animDead;
    public PlayerEffectController? effects;
    public bool alive = true;
    public PlayerChat? playerChat;
    public EmojiController? emojiAnimator;
    public TextRenderer? awayText;
    /// <summary>
    /// The uuids of kept items, oldest first; the first one is used next. GetItem indexes by type
    /// without a check, so a kept type with no entry here would throw.
    /// </summary>
    public readonly Dictionary<ItemType, List<string>> dicSkillItem = new()
    {
        [ItemType.Shield] = [],
        [ItemType.BomberGloves] = [],
        [ItemType.LaserGun] = [],
    };

    [NotCloned]
    private bool _invisible;

    /// <summary>
    /// Kept so that a new spell can stop the running one; otherwise the older routine would end the
    /// newer spell early.
    /// </summary>
    [NotCloned]
    private Routine? _invisibleRoutine;

    [NotCloned]
    private float _awayLeft;

    /// <summary>
    /// Facing codes to world directions, with y pointing up: 0 down, 1 left, 2 up, 3 right.
    /// </summary>
    private static readonly Dictionary<int, Vector2> directionDics = new()
    {
        [0] = new Vector2(0, -1),
        [1] = new Vector2(-1, 0),
        [2] = new Vector2(0, 1),
        [3] = new Vector2(1, 0),
    };

    public long AccountId => userData?.accountId ?? 0;

    /// <summary>The cell under the figure's feet.</summary>
    public int FeetCell => GameController.Instance.Grid is { } g && playerMovement is { } m ? g.CellOf(m.FeetPoint.X, m.FeetPoint.Y) : -1;

    public bool IsInvisivle() => _invisible;

    protected override void Awake()
    {
        base.Awake();
        // References set before Awake are kept; the search just fills the gaps.
        playerMovement ??= GetComponent<PlayerMovement>();
        playerAnimation ??= GetComponent<PlayerAnimation>();
        playerChat ??= GetComponentInChildren<PlayerChat>(true);
        effects ??= GetComponent<PlayerEffectController>();
    }

    protected override void Start() => _invisibleRoutine = StartRoutine(IEInvisible(StartInvisible));

    public void Initialized()
    {
        SetDisplayName(userData?.displayName ?? "");
        playerAnimation?.SetSkin(userData?.character?.avatar);
        var map = SapperMapController.Instance;
        // Index 0 starts top left and 1 bottom right; any other index falls back to a fixed point.
        var start = index switch
        {
            0 => map.GetFirstTopLeftPosition(),
            1 => map.GetFirstBottomRightPotition(),
            _ => new Vector2(0.5f, -0.5f),
        };
        if (playerMovement is not null)
        {
            // Both targets are set along with the transform: destination steers the own figure and
            // pos a remote one, so neither is drawn back to an older place.
            playerMovement.destination = start;
            playerMovement.pos = start;
        }
        Transform.Position = new Vector3(start, 0);
        if (isOwn && !GameController.Instance.IsTest)
            SapperNet.SendDatagram(new CSMovement(0, new Position(start.X, start.Y, 0, 0, 0)));
    }

    public void SetDisplayName(string name) => playerChat?.SetName(name);

    public IEnumerator IEInvisible(float time)
    {
        _invisible = true;
        timeStartInvin = TimeUtils.CurrentTimeMillis();
        effects?.invisible?.SetActive(true);
        yield return new WaitForSeconds(time);
        effects?.invisible?.SetActive(false);
        _invisible = false;
    }

    public void OnExplode()
    {
        // A hit during a spell neither plays the sound nor prolongs the spell.
        if (_invisible)
            return;
        if (isOwn)
            AudioManager.Instance?.Play(AudioManager.SoundName.HPLose, playOneShot: true);
        Invisible(HitInvisible);
    }

    private void Invisible(float seconds)
    {
        // Set here as well as in the routine, so the figure is untouchable from this call on,
        // whenever the routine takes its first step.
        _invisible = true;
        StopRoutine(_invisibleRoutine);
        _invisibleRoutine = StartRoutine(IEInvisible(seconds));
    }

    public void Explode()
    {
    }

    public void GetDame(string id, string iId) => Explode(id, iId);

    /// <summary>Reports a hit this client saw on this figure.</summary>
    public void Explode(string bId, string iId)
    {
        // Sends a report and changes nothing on the figure; the reaction comes through GetHurt.
        // After the match ends the own figure's hits are no longer reported, and while the
        // application is paused no hits are.
        var game = GameController.Instance;
        if ((game.EndGame && isOwn) || game.AppPaused)
            return;
        var p = Transform.Position;
        ClientSend.Send(new CSGetHurt(bId, iId, AccountId, p.X, p.Y), important: true);
    }

    public void GetHurt(SCGetHurt message) => OnExplode();

    public void PlayerDead()
    {
        alive = false;
        animDead?.SetActive(true);
        if (playerAnimation?.anim is { } rig)
            rig.GameObject.SetActive(false);
        playerAnimation?.Idle();
        if (playerMovement is not null)
            playerMovement.Enabled = false;
        effects?.invisible?.SetActive(false);
        // The chat object stays on for a dead player and just the name inside it is hidden.
        playerChat?.GameObject.SetActive(true);
        if (playerChat?.txtDisplayName is { } name)
            name.GameObject.SetActive(false);
    }

    public void ShowEmoji(byte id) => emojiAnimator?.ShowEmoji(id);

    /// <summary>The opponent's connection is away: a countdown over the empty figure.</summary>
    public void ShowAway(int seconds)
    {
        _awayLeft = seconds;
        // No countdown value equals -1, so the next Update writes the text even when a new
        // countdown starts at the number last shown.
        _awayShown = -1;
        if (awayText is not null)
            awayText.GameObject.SetActive(seconds > 0);
    }

    public bool Away => _awayLeft > 0;

    [NotCloned]
    private int _awayShown = -1;

    protected override void Update()
    {
        float dt = Runtime.Clock.DeltaTime;
        if (_awayLeft > 0 && awayText is not null)
        {
            _awayLeft = Math.Max(0, _awayLeft - dt);
            // Rounding up shows 5 from 5.0 down to just above 4.0, and the text is rebuilt just
            // when that whole number changes. The countdown runs down only if there is a text to
            // show it.
            int shown = (int)Math.Ceiling(_awayLeft);
            if (shown != _awayShown)
            {
                _awayShown = shown;
                awayText.Text = "Reconnecting… " + shown;
            }
            if (_awayLeft <= 0)
                awayText.GameObject.SetActive(false);
        }
        // An untouchable figure pulses between 0.25 and 0.85 of full colour, about three times a
        // second. One of the two branches writes the colour every frame, so a colour set elsewhere
        // on the rig does not last.
        if (_invisible && playerAnimation?.anim is { } skin)
            skin.Color = Color.White * (0.55f + 0.3f * MathF.Sin((float)Runtime.Clock.Time * 18));
        else if (playerAnimation?.anim is { } body)
            body.Color = Away ? Color.White * 0.45f : Color.White;
    }

    // ---- bombs and items ----

    public void Bomb(SCPlaceBomb message)
    {
        var game = GameController.Instance;
        if (game.CatchingUp || message.length <= 0)
        {
            ClientLog.Warn("_______________");
            return;
        }
        var at = new Vector2((float)message.x, (float)message.y);
        BombSpawner.Instance.SpawnBomb(at, this, message.length, message.id ?? "", message.ts);
        // Marks the cell as blocked, so the cornering assist will not walk into it and no other
        // bomb can be pushed there.
        if (game.Cell(at) is { } node)
            node.walkable = 0;
    }

    public void GetItem(SCTakeItem message, ItemBase item)
    {
        var type = (ItemType)message.itemType;
        var ui = SapperUI.Instance;
        // Kept items go into the inventory to be used later; the others take effect at once
        // through the player's property display.
        if (ItemValues.IsKept(type))
        {
            dicSkillItem[type].Add(item.uuId);
            if (isOwn)
            {
                AudioManager.Instance?.Play(AudioManager.SoundName.PickupItemShining, playOneShot: true);
                ui.dicSkills.GetValueOrDefault(type)?.UpdateAmount(dicSkillItem[type].Count);
            }
        }
        else
        {
            if (isOwn)
                AudioManager.Instance?.Play(AudioManager.SoundName.PickupItemShining, playOneShot: true);
            (isOwn ? ui.player : ui.opponent)?.UpdateProperties(message.itemType, message.index, message.newValue);
        }
        // Speed counts half of inGameSpeed, so each pair of shoes adds 0.25 units a second: 2.5
        // becomes 2.75.
        if (type == ItemType.SpeedShoes && playerMovement is not null)
            playerMovement.inGameSpeed += 0.5f;
        ItemSpawner.DeSpawnItem(item);
        // With the entry gone, TouchItems no longer finds an item in this cell.
        GameController.Instance.dicItems.Remove(message.index);
        FXManager.Instance.Play(FXManager.FxName.GetItem, Transform.Position);
    }

    public void UseShield()
    {
        if (GameController.Instance.CatchingUp)
            return;
        // Lasts as long as the spell after a hit, and starts afresh if one is already running.
        Invisible(HitInvisible);
    }

    public void UseBomberGloves(SCUseItem message)
    {
        var game = GameController.Instance;
        if (game.CatchingUp || !directionDics.TryGetValue(message.d, out var d))
            return;
        var fx = ItemPool.Instance.Take("glove", new Vector3(Transform.Position2D + d * 0.5f, 0), () =>
        {
            var o = new GameObject("glove", Runtime);
            ArenaBuilder.Sprite(o, UiKit.For(Runtime)?.Art, SapperArt.Glove, 1_500_000);
            var f = o.AddComponent<FloatingFx>();
            f.life = 0.583f;
            f.rise = 0;
            return o;
        });
        fx.GetComponent<FloatingFx>()!.Play(message.d switch { 3 => "PushBombRight", 1 => "PushBombLeft", 2 => "PushBombUp", _ => "PushBombDown" });
        // The cell in front of the position in the message: (3.5, -2.5) facing 3 gives (4.5,
        // -2.5). The glove has already been shown by now, so it plays even when no resting bomb is
        // there to push.
        var next = new Vector2((float)message.x, (float)message.y) + d;
        if (game.BombAt(next) is not { } bomb || bomb.moving)
            return;
        playerMovement?.PushBomb(bomb, message.d);
        ClientLog.Info("Use bomber gloves");
    }

    public void UseGunLaser(SCUseItem message)
    {
        var game = GameController.Instance;
        if (!directionDics.TryGetValue(message.d, out var u) || game.Grid is not { } grid)
            return;
        var start = new Vector2((float)message.x, (float)message.y) + u * 0.2f;
        string uuid = dicSkillItem[ItemType.LaserGun].FirstOrDefault() ?? message.uuId ?? "";
        // Yields the cells the beam passes through and, in barrier, the cell that stopped it, or a
        // negative number if nothing did.
        var cells = BlastRules.Laser(grid, grid.CellOf(message.x, message.y), ((int)u.X, (int)u.Y), game.BlockForFire, out int barrier);
        // The shooter is left out. Each living player whose feet are in the beam is reported with
        // an empty bomb id and the laser's uuid.
        foreach (var player in game.dicPlayers.Values)
            if (player != this && player.alive && cells.Contains(player.FeetCell))
                player.GetDame("", uuid);
        var end = start;
        if (barrier >= 0)
        {
            // A standing wall takes the hit before a bomb in the same cell does.
            if (game.StandingWall(barrier) is { } wall)
                wall.GetDame("", uuid);
            else if (game.BombAtCell(barrier) is { } bomb)
                bomb.GetDame("", uuid);
            var (bx, by) = grid.Centre(barrier);
            // The beam stops at the barrier's near face: firing right at a cell centred on x 6.5,
            // it ends at 6.0. With no barrier it runs to the far edge of the last cell instead.
            end = new Vector2((float)bx, (float)by) - u * 0.5f;
        }
        else if (cells.Count > 1)
        {
            var (lx, ly) = grid.Centre(cells[^1]);
            end = new Vector2((float)lx, (float)ly) + u * 0.5f;
        }
        // Close to a barrier the end can fall behind the start: from x 5.9 facing right the start
        // is 6.1, but the face is at 6.0. The beam then shrinks to length 0, which Laser draws as
        // a start and an end.
        if (Vector2.Dot(end - start, u) <= 0)
            end = start;
        var beam = ItemPool.Instance.Take("laser", new Vector3((float)message.x, (float)message.y, 0), () =>
        {
            var o = new GameObject("laser", Runtime);
            o.AddComponent<Laser>();
            return o;
        });
        beam.GetComponent<Laser>()!.OnSpawn(start, end, u);
    }
}

/// <summary>
/// The Sapper figure's movement: the own figure heads from cell centre to cell centre with the
/// cornering assist and reports every moving frame by datagram (and once on stopping); a remote
/// figure glides to the last relayed position.
/// </summary>
public sealed class PlayerMovement : Behaviour
{
    public Joystick? joystick;
    public PlayerController? playerController;
    public float collisionColliderRadius = 0.5f;
    public float baseSpeed = 2.5f;
    public float inGameSpeed;
    /// <summary>
    /// One object refilled every frame, which is why SetMovement clears dX and dY first; otherwise
    /// a released key would keep the figure walking.
    /// </summary>
    public Position position = new();
    public int myMoveId;
    public int instanceMoveId;
    public Vector2 lastDirection;
    /// <summary>
    /// The last step taken. It is still set in the first frame without input, which lets a single
    /// stop message through.
    /// </summary>
    public Vector2 directionMove;
    public Vector2 pos;
    public Vector2 dir;
    public int fd;
    public Vector2 instanceDirection;
    public Vector2 checkPoint;

    /// <summary>
    /// Feet below the figure's point: standing on a cell centre + 0.15 puts them 0.1 below the
    /// centre, the one band where the assist's probes (0.41 down, 0.61 up) both reach the next cell.
    /// </summary>
    public float underBody = 0.5f;

    public GameMapNode? currentNode;
    public GameMapNode? checkNodeX;
    public GameMapNode? checkNodeY;
    public Vector2 dirInt;
    public Vector2 destination;
    /// <summary>
    /// Ordered by latest press, newest last; PCControl lets the last held key in the list win.
    /// </summary>
    public List<CustomInput.Keys> listInput = [CustomInput.Keys.LeftKey, CustomInput.Keys.DownKey, CustomInput.Keys.RightKey, CustomInput.Keys.UpKey];

    /// <summary>Reads a key (held, or pressed this frame); the keyboard unless a test replaces it.</summary>
    public Func<int, bool> KeyHeld { get; set; } = code => Runtime.Current!.Input.GetKey(code);

    public Func<int, bool> KeyDown { get; set; } = code => Runtime.Current!.Input.GetKeyDown(code);

    /// <summary>
    /// Uuids already asked for. TouchItems runs every frame, and this set keeps it to one request
    /// per item.
    /// </summary>
    [NotCloned]
    private readonly HashSet<string> _asked = new(StringComparer.Ordinal);

    public Vector2 FeetPoint => new(Transform.Position.X, Transform.Position.Y - underBody * collisionColliderRadius);

    public float Speed => baseSpeed + inGameSpeed * 0.5f;

    protected override void Awake()
    {
        base.Awake();
        playerController ??= GetComponent<PlayerController>();
        // A remote figure glides toward pos, so it must start at the figure's own place or the
        // figure would drift away before its first message.
        pos = Transform.Position2D;
    }

    protected override void Update()
    {
        if (playerController is null)
            return;
        if (!playerController.isOwn)
        {
            RemoteStep(Runtime.Clock.DeltaTime);
            return;
        }
        var game = GameController.Instance;
        if (game.EndGame || game.CatchingUp || !playerController.alive)
            return;
        SetMovement();
        PressItem();
    }

    public void SetMovement()
    {
        var anim = playerController!.playerAnimation;
        checkPoint = FeetPoint;
        // Taken before the step, so the position and facing sent are those at the start of the
        // frame, together with the direction now chosen.
        var noted = Transform.Position2D;
        position.dX = 0;
        position.dY = 0;
        MobileControl();
        int face = anim?.FacingCode() ?? 0;
        position.x = noted.X;
        position.y = noted.Y;
        position.f = face;
        var step = new Vector2((float)position.dX, (float)position.dY);
        SmartMove(step, destination);
        if (step != Vector2.Zero)
        {
            directionMove = step;
            anim?.Walk(step);
            anim?.RememberDirection(step);
            SendMovementState(position);
        }
        else
        {
            // Sent before directionMove is cleared, because SendMovementState is silent once it is
            // zero. The receiver thus gets one message with a zero direction, and later idle
            // frames send nothing.
            SendMovementState(position);
            directionMove = Vector2.Zero;
            anim?.Idle();
        }
        if (KeyDown(CustomInput.keyDic[CustomInput.Keys.BombKey]))
            PlaceBomb();
        TouchItems();
    }

    public void MobileControl()
    {
        var stick = joystick is null ? Vector2.Zero : joystick.Direction;
        if (stick == Vector2.Zero)
        {
            PCControl();
            return;
        }
        // The stronger axis wins and a tie goes to the vertical: (0.5, 0.5) means up. The assist
        // below may replace this choice.
        if (Math.Abs(stick.X) > Math.Abs(stick.Y))
            (position.dX, position.dY) = (Math.Sign(stick.X), 0);
        else if (stick.Y > 0)
            (position.dX, position.dY) = (0, 1);
        else if (stick.Y < 0)
            (position.dX, position.dY) = (0, -1);
        SmartProMoveToDestination(stick);
    }

    private static readonly CustomInput.Keys[] WalkKeys = [CustomInput.Keys.DownKey, CustomInput.Keys.UpKey, CustomInput.Keys.LeftKey, CustomInput.Keys.RightKey];

    public void PCControl()
    {
        foreach (var key in WalkKeys)
            if (KeyDown(CustomInput.keyDic[key]))
            {
                listInput.Remove(key);
                listInput.Add(key);
            }
        // Later keys overwrite earlier ones. With Left held, pressing Up gives (0, 1), and letting
        // Up go returns to (-1, 0).
        foreach (var key in listInput)
        {
            if (!KeyHeld(CustomInput.keyDic[key]))
                continue;
            var v = key switch
            {
                CustomInput.Keys.LeftKey => (-1, 0),
                CustomInput.Keys.RightKey => (1, 0),
                CustomInput.Keys.UpKey => (0, 1),
                _ => (0, -1),
            };
            (position.dX, position.dY) = v;
        }
        // The assist gets both axes at once, so with two keys held it can turn into whichever cell
        // is free.
        int h = CustomInput.GetAxisRaw("Horizontal", KeyHeld), vAxis = CustomInput.GetAxisRaw("Vertical", KeyHeld);
        SmartProMoveToDestination(new Vector2(h, vAxis));
    }

    /// <summary>The cornering assist: heads for the centre of a free cell ahead, or re-centres on its own cell.</summary>
    // One delegate per arena rather than one per frame a key is held.
    [NotCloned]
    private SapperMap? _nodesOf;

    [NotCloned]
    private Func<Vector2, GameMapNode>? _nodeAt;

    public void SmartProMoveToDestination(Vector2 dir)
    {
        if (dir == Vector2.Zero || GameController.Instance.Map is not { } map || map.mapNodes.Length == 0)
            return;
        var feet = FeetPoint;
        if (!ReferenceEquals(_nodesOf, map))
        {
            _nodesOf = map;
            _nodeAt = map.NodeFromPosition;
        }
        var choice = CorneringAssist.Choose(dir, feet, _nodeAt!);
        currentNode = choice.Current;
        checkNodeX = choice.X ?? checkNodeX;
        checkNodeY = choice.Y ?? checkNodeY;
        destination = choice.Destination;
        // With no step chosen the direction from the input stands, so a figure against a wall
        // still faces and walks that way while it re-centres on its cell.
        if (choice.Step is { } s)
            (position.dX, position.dY) = (s.X, s.Y);
    }

    public void SmartMove(Vector2 direction, Vector2 destination)
    {
        if (direction == Vector2.Zero)
            return;
        // Figures stand 0.15 above the cell centre, which places the feet 0.1 below it, as the
        // assist's probes expect.
        var target = destination + new Vector2(0, 0.15f);
        var here = Transform.Position2D;
        float step = Runtime.Clock.DeltaTime * Speed;
        var delta = target - here;
        // Landing on the target when it is within reach prevents overshoot, and also keeps a zero
        // vector from being normalized. At speed 2.5 and 0.016 s a step is 0.04.
        var next = delta.Length() <= step ? target : here + Vector2.Normalize(delta) * step;
        Transform.Position = new Vector3(next, 0);
    }

    public void SendMovementState(Position p)
    {
        if (directionMove == Vector2.Zero)
            return;
        SapperNet.SendDatagram(new CSMovement(myMoveId, p));
        myMoveId++;
    }

    public void UpdateMovementState(int step, Position? p)
    {
        // Drops messages that arrive late: after step 12, step 11 is ignored. Step 0 is accepted
        // at any time and restarts the numbering.
        if (p is null || (step != 0 && step < instanceMoveId))
            return;
        pos = new Vector2((float)p.x, (float)p.y);
        dir = new Vector2((float)p.dX, (float)p.dY);
        instanceMoveId = step;
    }

    public void RemoteStep(float dt)
    {
        var here = Transform.Position2D;
        var gap = pos - here;
        float d2 = gap.LengthSquared();
        // Below a distance of 0.00001 the figure counts as arrived, which also avoids dividing by
        // zero further down.
        if (d2 >= 1e-10f)
        {
            float distance = MathF.Sqrt(d2);
            if (distance > 1)
                Transform.Position = new Vector3(pos, 0);
            else
            {
                // The distance adds to the speed, so a figure that lags catches up: 0.5 behind
                // without shoes, it moves at 3.0 instead of 2.5. More than 1 behind, it jumps.
                float step = dt * (baseSpeed + distance + inGameSpeed * 0.5f);
                Transform.Position = new Vector3(step >= distance ? pos : here + gap / distance * step, 0);
            }
            if (dir == Vector2.Zero)
            {
                SetAnimation(Vector2.Zero);
                return;
            }
        }
        instanceDirection = dir;
        // Reached even when the figure stands on its target, so it keeps walking on the spot until
        // a message with a zero direction arrives.
        SetAnimation(dir);
    }

    public void SetAnimation(Vector2 direction)
    {
        var anim = playerController?.playerAnimation;
        if (direction == Vector2.Zero)
        {
            anim?.Idle();
            return;
        }
        anim?.Walk(direction);
        // Tiny directions do not change the remembered facing.
        if (Math.Abs(direction.X) > 0.05f || Math.Abs(direction.Y) > 0.05f)
            anim?.RememberDirection(direction);
    }

    public void PlaceBomb()
    {
        var game = GameController.Instance;
        var at = Transform.Position2D;
        // A cell that already holds a bomb is not asked for again. The bomb itself appears when
        // the server's answer reaches PlayerController.Bomb.
        if (game.BombAt(FeetPoint) is not null)
            return;
        ClientSend.Send(new CSPlaceBomb(at.X, at.Y - 0.1f), important: true);
    }

    public void PressItem()
    {
        // Refreshed after the step, since the assist updates it before the figure moves and skips
        // it without input; SendUse sends this cell's position.
        if (GameController.Instance.Map is { } map && map.mapNodes.Length > 0)
            currentNode = map.NodeFromPosition(FeetPoint);
        Use(CustomInput.Keys.PushBombKey, ItemType.BomberGloves);
        Use(CustomInput.Keys.ShieldKey, ItemType.Shield);
        Use(CustomInput.Keys.LaserGunKey, ItemType.LaserGun);
    }

    private void Use(CustomInput.Keys key, ItemType type)
    {
        if (!KeyDown(CustomInput.keyDic[key]))
            return;
        SendUse(type);
    }

    /// <summary>Asks to use a kept item from the cell under the feet, facing the way the figure looks.</summary>
    public void SendUse(ItemType type)
    {
        var held = playerController!.dicSkillItem[type];
        // Without a held item of this type or a known cell, no request is sent.
        if (held.Count == 0 || currentNode is null)
            return;
        int face = playerController.playerAnimation?.FacingCode() ?? 0;
        ClientLog.Info("Use " + type + " " + held[0]);
        ClientSend.Send(new CSUseItem((int)type, currentNode.worldPos.X, currentNode.worldPos.Y, face, held[0]), important: true);
    }

    public void PushBomb(Bomb bomb, int d)
    {
        var game = GameController.Instance;
        if (SapperGrid.FacingVector(d) is not { } v || bomb.moving)
            return;
        var u = new Vector2(v.X, v.Y);
        var beyond = bomb.ExplodePosition() + u;
        // The cell beyond must exist and be free; the edge of the map, a wall or another bomb
        // stops the push before anything changes.
        if (game.Cell(beyond) is not { walkable: 1 })
            return;
        AudioManager.Instance?.Play(AudioManager.SoundName.PushBomb, playOneShot: true);
        bomb.moving = true;
        bomb.moveDirection = u;
        bomb.isBarrier = false;
        // Frees the cell that Bomb had blocked, as the bomb is leaving it.
        game.Cell(bomb.ExplodePosition())?.Let(n => n.walkable = 1);
    }

    /// <summary>The own figure standing on a shown item asks for it, once.</summary>
    private void TouchItems()
    {
        var game = GameController.Instance;
        int cell = playerController!.FeetCell;
        // The uuid is recorded last, after the item is known to be shown. Recorded earlier, an
        // item touched while still hidden would never be asked for.
        if (game.dicItems.TryGetValue(cell, out var item) && item.Shown && _asked.Add(item.uuId))
            ClientSend.Send(new CSTakeItem(item.uuId), important: true);
    }
}

/// <summary>The rule of the cornering assist, apart from the figure so it can be checked directly.</summary>
public static class CorneringAssist
{
    /// <summary>
    /// Step is null when no wanted neighbour is free; Destination is then the centre of the current
    /// cell.
    /// </summary>
    public readonly record struct Choice(GameMapNode Current, GameMapNode? X, GameMapNode? Y, Vector2 Destination, Point? Step);

    public static Choice Choose(Vector2 dir, Vector2 feet, Func<Vector2, GameMapNode> nodeAt)
    {
        float a = Math.Abs(dir.X), b = Math.Abs(dir.Y);
        int sx = Math.Sign(dir.X), sy = Math.Sign(dir.Y);
        var current = nodeAt(feet);
        // An axis counts from 0.2, or above 0.1 if the other is nearly still. (0.15, 0.02) asks
        // for x; (0.15, 0.1) asks for neither and re-centres.
        bool wantX = a >= 0.2f || (a > 0.1f && b < 0.05f);
        bool wantY = b >= 0.2f || (b > 0.1f && a < 0.05f);
        // From the middle of a cell this reaches 0.026 into the neighbour, so the figure reacts
        // just before it crosses the border.
        var x = wantX ? nodeAt(feet + new Vector2(sx * 0.526f, 0)) : null;
        var y = wantY ? nodeAt(feet + new Vector2(0, sy * 0.51f + 0.1f)) : null;
        bool okX = x is { walkable: 1 }, okY = y is { walkable: 1 };
        // With both ways free the stronger axis wins, and a tie, as with two keys held, goes
        // horizontal. If one way is blocked the free one is taken, which carries the figure round
        // corners.
        if (wantX && wantY && okX && okY)
            return a < b ? Vertical() : Horizontal();
        if (wantX && okX)
            return Horizontal();
        if (wantY && okY)
            return Vertical();
        return new Choice(current, x, y, current.worldPos, null);

        // Called just when okX holds, so x is not null here; the same goes for okY and y.
        Choice Horizontal() => new(current, x, y, x!.worldPos, new Point(sx, 0));
        Choice Vertical() => new(current, x, y, y!.worldPos, new Point(0, sy));
    }
}
