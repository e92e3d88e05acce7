/*
 * Runs one match on the client, from asking for the match data to showing the result. Start
 * listens for the match data and sends the request; when the data arrives, OnGetMatchData builds
 * the arena, seats the players and only then subscribes the in-match handlers, which look their
 * targets up in the shared dictionaries. If the request cannot be sent, a local trial with a
 * random arena starts instead and no in-match handler is added. Soft walls are held twice:
 * dicSoftWalls for walls the server may still address, _standing for walls that still stop fire.
 */
using Microsoft.Xna.Framework;
using Parkside.Client.Account;
using Parkside.Client.Net;
using Parkside.Client.Platform;
using Parkside.Client.Services;
using Parkside.Client.Settings;
using Parkside.Client.UI;
using Parkside.Client.World;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Protocol.Sapper;

namespace Parkside.Client.Modes.Sapper;

/// <summary>
/// The match scene's controller: asks for the match data, builds the arena and both figures,
/// and routes every in-match message to the figure, bomb, wall or item it names.
/// </summary>
public sealed class GameController : Singleton<GameController>
{
    public const string CannotSend = "_____________Cannot send CSGetMatchData";
    public const string CannotCreateMap = "_____________Cannot create map";

    /// <summary>
    /// The local figure. InitPlayers returns at once when it is null, so no opponent is seated
    /// either.
    /// </summary>
    public PlayerController? player;

    /// <summary>Makes the opponent's figure (the scene's template).</summary>
    public Func<PlayerController>? opponentTemplate;

    public Transform? worldMap;
    public Dictionary<long, PlayerController> dicPlayers = [];
    /// <summary>
    /// Soft walls by cell, the number the server sends as wId. WallDestroyed removes the entry as
    /// soon as the wall starts to break.
    /// </summary>
    public Dictionary<int, SoftWall> dicSoftWalls = [];
    public Dictionary<int, ItemBase> dicItems = [];
    /// <summary>
    /// Bombs by the server's id. This class only reads it: neither placing nor exploding a bomb
    /// changes it here, so that is left to the code that owns the bombs.
    /// </summary>
    public Dictionary<string, Bomb> dicBombs = new(StringComparer.Ordinal);
    public Tilemap? wallTilemap;
    /// <summary>
    /// Set when the match request could not be sent. InitPlayers then takes the first record as the
    /// local figure, whatever its account id.
    /// </summary>
    public bool IsTest;
    public int winReward = 10;
    public int loseReward = 2;

    /// <summary>Camera bounds (bottom-left, top-right) as the match data set them.</summary>
    public (Vector2 BottomLeft, Vector2 TopRight) cameraBounds;

    /// <summary>The content the arenas come from.</summary>
    public SapperContent Content { get; set; } = SapperContent.Default;

    /// <summary>The signed-in player (the store's by default).</summary>
    public Func<UserData?> OwnUser { get; set; } = static () => GameData.Instance?.UserData;

    /// <summary>
    /// Set by a death message, not by EndMatch, and not reset here. It freezes the countdown in
    /// Update.
    /// </summary>
    [NotCloned]
    private bool _endGame;

    /// <summary>
    /// Walls that still stop fire, by cell. A breaking wall is already gone from dicSoftWalls but
    /// stays here until WallGone, so fire and sliding bombs are held back in the meantime.
    /// </summary>
    [NotCloned]
    private readonly Dictionary<int, SoftWall> _standing = [];

    public bool EndGame => _endGame;

    /// <summary>Seconds the match has left by the server's word at the start, counted down here; 0 when not told.</summary>
    public float SecondsLeft => _secondsLeft;

    /// <summary>
    /// Filled only from the server's match data; the offline trial leaves it at 0, so Update has
    /// nothing to count.
    /// </summary>
    [NotCloned]
    private float _secondsLeft;

    /// <summary>
    /// Null until Build succeeds. OnGetMatchData also uses it as its guard against a second match
    /// data message.
    /// </summary>
    public SapperMapController? Arena { get; private set; }

    public SapperMap? Map => Arena?.map;

    public SapperGrid? Grid => Map?.Grid;

    public long OwnAccountId => OwnUser()?.accountId ?? 0;

    public bool AppPaused => NetMonobehavior.Instance?.appIsPause ?? false;

    /// <summary>The resume catch-up is in force: input held, placements and uses dropped, no hit reports.</summary>
    public bool CatchingUp => NetMonobehavior.Instance is { } host && (host.appIsPause || host.timePause > 0);

    public float PauseSeconds => NetMonobehavior.Instance?.timePause ?? 0;

    /// <summary>
    /// The keys Start clears before this controller subscribes. The handlers are lambdas whose
    /// references are not kept, so this clearing is what drops those of an earlier match; a key
    /// newly handled in OnGetMatchData belongs here too.
    /// </summary>
    private static readonly string[] Keys =
    [
        GameDispatcherKey.GET_MATCH_DATA, GameDispatcherKey.PLAYER_MOVE, GameDispatcherKey.PLAYER_PLACE_BOMB, GameDispatcherKey.BOMB_EXPLODE,
        GameDispatcherKey.PLAYER_DEATH, GameDispatcherKey.END_MATCH, GameDispatcherKey.WALL_DESTROYED, GameDispatcherKey.WALL_GET_DAME,
        GameDispatcherKey.TAKE_ITEM, GameDispatcherKey.USE_ITEM, GameDispatcherKey.PLAYER_GET_HURT, GameDispatcherKey.USE_EMOJI,
        GameDispatcherKey.PLAYER_UPDATE_STATE,
    ];

    protected override void OnCreate()
    {
        base.OnCreate();
        if (AudioManager.Instance is { } audio)
        {
            audio.StopAllSound();
            audio.Play(AudioManager.SoundName.BG_Battle, continuePlay: true);
        }
        TopUI.Instance?.DisableCurrency();
    }

    protected override void Start()
    {
        var d = MessageDispatcher.Instance;
        // Only the match's keys: the run-long store listens on the dispatcher too.
        foreach (var key in Keys)
            d.RemoveAllListeners(key);
        // Subscribed before the request goes out, so that the answer cannot arrive unheard. The
        // other keys wait until the arena exists.
        d.AddListener(GameDispatcherKey.GET_MATCH_DATA, m => OnGetMatchData(m.Data as SCGetSapperMatchData));
        if (!TrySend(new CSGetSapperMatchData("")))
        {
            ClientLog.Warn(CannotSend);
            IsTest = true;
            // The trial needs one player record: the signed-in user, else the record already on
            // the figure, else a fresh one named "You".
            var me = OwnUser() ?? player?.userData ?? new UserData { displayName = "You" };
            // The upper bound of Next is exclusive, so with 5 arenas the index runs from 0 to 4.
            // The list must hold at least one arena.
            var trial = new SCGetSapperMatchData { matchId = "0", players = [me], mapId = Content.Arenas[new Random().Next(Content.Arenas.Count)].Id };
            OnGetMatchDataDirect(trial);
        }
    }

    protected override void Update()
    {
        // Clamped at 0: with 0.01 s left and a frame of 0.016 s the result is 0, not a negative
        // time.
        if (_secondsLeft > 0 && !_endGame)
            _secondsLeft = Math.Max(0, _secondsLeft - Runtime.Clock.DeltaTime);
    }

    /// <summary>
    /// Returns false only when there is no active session or the send throws
    /// InvalidOperationException; any other exception reaches the caller. An Outbox, when set,
    /// replaces the network send and counts as success.
    /// </summary>
    private static bool TrySend(CSMessage message)
    {
        if (ClientSend.Outbox is { } outbox)
        {
            outbox(message, null);
            return true;
        }
        try
        {
            message.Send(false);
            return true;
        }
        catch (Exception e) when (e is NoActiveSessionException or InvalidOperationException)
        {
            ClientLog.Warn(e.Message);
            return false;
        }
    }

    public void OnGetMatchData(SCGetSapperMatchData? message)
    {
        // A repeated message is ignored once an arena stands. After a failed Build the arena is
        // still null, so a later message can try again.
        if (message is null || Arena is not null)
            return;
        if (!Build(message, worldMap))
            return;
        _secondsLeft = Math.Max(0, message.secondsLeft);
        var size = new Vector2(Arena!.sizeX, Arena.sizeY);
        // Half the arena size, rounded up, plus a margin of 3 on the left and top and 4 on the
        // right and bottom. An arena of 13 by 11 gives (-10, -10) to (11, 9).
        cameraBounds = (new Vector2(-MathF.Ceiling(size.X * 0.5f) - 3, -MathF.Ceiling(size.Y * 0.5f) - 4), new Vector2(MathF.Ceiling(size.X * 0.5f) + 4, MathF.Ceiling(size.Y * 0.5f) + 3));
        InitPlayers(message.players ?? []);
        var d = MessageDispatcher.Instance;
        // These handlers need the walls and figures made above. A payload of another type becomes
        // null through "as", which each handler answers by doing nothing.
        d.AddListener(GameDispatcherKey.PLAYER_MOVE, m => PlayerMove(m.Data as SCMovement));
        d.AddListener(GameDispatcherKey.PLAYER_PLACE_BOMB, m => PlaceBomb(m.Data as SCPlaceBomb));
        d.AddListener(GameDispatcherKey.BOMB_EXPLODE, m => BombExplode(m.Data as SCBombExplode));
        d.AddListener(GameDispatcherKey.PLAYER_DEATH, m => PlayerDead(m.Data as SCPlayerDeath));
        d.AddListener(GameDispatcherKey.END_MATCH, m => EndMatch(m.Data as SCSapperEndMatch));
        d.AddListener(GameDispatcherKey.WALL_DESTROYED, m => WallDestroyed(m.Data as SCWallDestroyed));
        d.AddListener(GameDispatcherKey.WALL_GET_DAME, m => WallGetDame(m.Data as SCWallGetDamage));
        d.AddListener(GameDispatcherKey.TAKE_ITEM, m => OnGetItem(m.Data as SCTakeItem));
        d.AddListener(GameDispatcherKey.USE_ITEM, m => OnUseItem(m.Data as SCUseItem));
        d.AddListener(GameDispatcherKey.PLAYER_GET_HURT, m => OnGetHurt(m.Data as SCGetHurt));
        d.AddListener(GameDispatcherKey.USE_EMOJI, m => ShowEmoji(m.Data as SCUseEmoji));
        d.AddListener(GameDispatcherKey.PLAYER_UPDATE_STATE, m => UpdateState(m.Data as BCSapperUpdateState));
        Notices.Current.DisableFullScreen();
    }

    /// <summary>The offline trial: the arena with the local figure alone, nothing asked of a server.</summary>
    public void OnGetMatchDataDirect(SCGetSapperMatchData record)
    {
        if (!Build(record, null))
        {
            ClientLog.Warn(CannotCreateMap);
            // An unknown map id falls back to the first arena, keeping the same match id and
            // players.
            var first = new SCGetSapperMatchData { matchId = record.matchId, players = record.players, mapId = Content.Arenas[0].Id };
            Build(first, null);
        }
        var size = new Vector2(Arena!.sizeX, Arena.sizeY);
        // Unlike the server path, the margin is 4 on every side: 13 by 11 gives (-11, -10) to (11,
        // 10).
        cameraBounds = (new Vector2(-MathF.Ceiling(size.X * 0.5f) - 4, -MathF.Ceiling(size.Y * 0.5f) - 4), new Vector2(MathF.Ceiling(size.X * 0.5f) + 4, MathF.Ceiling(size.Y * 0.5f) + 4));
        InitPlayers(record.players ?? []);
        Notices.Current.DisableFullScreen();
    }

    private bool Build(SCGetSapperMatchData message, Transform? parent)
    {
        // Stored before the arena is looked up, so the match data is replaced even when Build then
        // returns false.
        SapperMatchData.Instance.Set(message.matchId ?? "", message.players ?? [], message.mapId);
        if (Content.Arena(message.mapId) is not { } arena)
        {
            ClientLog.Warn("No arena " + message.mapId + "; the match cannot start");
            return false;
        }
        Arena = ArenaBuilder.Build(Runtime, arena, parent);
        // The tilemaps are found by child position, 2 for walls and 3 for items, so the order in
        // which ArenaBuilder adds its children must not change.
        Arena.wallTilemap = Arena.Transform.GetChild(2).GameObject.GetComponent<Tilemap>();
        Arena.itemTilemap = Arena.Transform.GetChild(3).GameObject.GetComponent<Tilemap>();
        Arena.Initial();
        wallTilemap = Arena.wallTilemap;
        dicSoftWalls = Arena.GetSoftWallsObject();
        // A separate copy rather than the same dictionary: removing a wall from dicSoftWalls must
        // not open its cell to fire.
        _standing.Clear();
        foreach (var (cell, wall) in dicSoftWalls)
            _standing[cell] = wall;
        FireBlocksVersion++;
        return true;
    }

    public void InitPlayers(List<UserData> players)
    {
        if (player is null)
            return;
        // Provisional: the loop replaces it with the match's own record when one fits the local
        // player.
        player.userData = OwnUser();
        long me = OwnAccountId;
        var ui = SapperUI.Instance;
        for (int i = 0; i < players.Count; i++)
        {
            var record = players[i];
            // In the trial the first record counts as the local player even if its account id
            // differs from OwnAccountId.
            if (record.accountId == me || (IsTest && i == 0))
            {
                player.userData = record;
                player.index = i;
                player.isOwn = true;
                // Called after the record, index and ownership are set, in both branches, so that
                // set-up can read them.
                player.Initialized();
                dicPlayers[record.accountId] = player;
                ui.player?.Init(record);
                ui.Register(record.accountId, ui.player);
            }
            else if (opponentTemplate is not null)
            {
                // Without a template no figure is made, and later messages naming that account
                // find nothing in dicPlayers.
                var other = opponentTemplate();
                other.userData = record;
                other.isOwn = false;
                other.index = i;
                // A negative account id marks a bot.
                other.GameObject.Tag = record.accountId < 0 ? "bot" : "Player";
                other.Initialized();
                dicPlayers[record.accountId] = other;
                ui.opponent?.Init(record);
                ui.Register(record.accountId, ui.opponent);
            }
        }
    }

    // ---- grid look-ups standing in for physics queries ----

    public GameMapNode? Cell(Vector2 position) => Map is { } map && map.mapNodes.Length > 0 ? map.NodeFromPosition(position) : null;

    /// <summary><see cref="BlockForFire"/> as one delegate, so a reach worked out each frame makes none.</summary>
    public Func<int, CellBlock> FireBlock => _fireBlock ??= BlockForFire;

    /// <summary>Changes whenever what stops fire changes (a wall gone, a new arena): a kept reach is stale.</summary>
    public int FireBlocksVersion { get; private set; }

    [NotCloned]
    private Func<int, CellBlock>? _fireBlock;

    /// <summary>What stops fire in a cell: hard walls, and soft walls still standing (even while they break).</summary>
    public CellBlock BlockForFire(int cell)
    {
        // Hard walls are tested first. Without a map, only the standing soft walls can block.
        if (Map?.arena is { } arena && arena.IsHard(cell))
            return CellBlock.Hard;
        return _standing.ContainsKey(cell) ? CellBlock.Soft : CellBlock.Open;
    }

    /// <summary>What stops a sliding bomb: any wall or another bomb.</summary>
    public CellBlock BlockForBomb(int cell, Bomb self)
    {
        var block = BlockForFire(cell);
        if (block != CellBlock.Open)
            return block;
        // The sliding bomb may be the one found in its own cell, so it is excluded; otherwise it
        // would block itself.
        return BombAtCell(cell) is { } other && other != self ? CellBlock.Bomb : CellBlock.Open;
    }

    /// <summary>
    /// Also returns a wall that is already breaking; null when the cell has none.
    /// </summary>
    public SoftWall? StandingWall(int cell) => _standing.GetValueOrDefault(cell);

    public void WallGone(SoftWall wall)
    {
        // Acts only if this very wall is the one recorded for its cell. A second call, or a wall
        // from a replaced arena, changes nothing and leaves the version alone.
        if (_standing.GetValueOrDefault(wall.index) == wall && _standing.Remove(wall.index))
            FireBlocksVersion++;
    }

    public Bomb? BombAtCell(int cell)
    {
        if (Grid is not { } grid)
            return null;
        // Compares current positions rather than stored cells, so a sliding bomb counts for the
        // cell it is over now.
        foreach (var b in dicBombs.Values)
            if (grid.CellOf(b.Transform.Position.X, b.Transform.Position.Y) == cell)
                return b;
        return null;
    }

    public Bomb? BombAt(Vector2 position) => Grid is { } grid ? BombAtCell(grid.CellOf(position.X, position.Y)) : null;

    // ---- handlers ----

    public void PlayerMove(SCMovement? message)
    {
        // Moves of the own account are dropped, so the server's echo does not steer the local
        // figure.
        if (message is null || message.a == OwnAccountId)
            return;
        if (dicPlayers.TryGetValue(message.a, out var figure))
            figure.playerMovement?.UpdateMovementState(message.s, message.p);
    }

    public void PlaceBomb(SCPlaceBomb? message)
    {
        if (message is not null && dicPlayers.TryGetValue(message.aId, out var figure))
            figure.Bomb(message);
    }

    public void BombExplode(SCBombExplode? message)
    {
        if (message?.id is { } id && dicBombs.TryGetValue(id, out var bomb))
            bomb.Explode();
    }

    public void PlayerDead(SCPlayerDeath? message)
    {
        if (message is null)
            return;
        if (dicPlayers.TryGetValue(message.aId, out var figure))
            figure.PlayerDead();
        // Set even when the dead player's figure is unknown, so the clock stops either way.
        _endGame = true;
    }

    public void EndMatch(SCSapperEndMatch? message)
    {
        if (message is null)
            return;
        bool isWin = message.winnerId == OwnAccountId;
        if (isWin && dicPlayers.TryGetValue(message.winnerId, out var winner))
            winner.playerMovement?.SetAnimation(Vector2.Zero);
        // Updates the signed-in user's record, not the match's copy. The rating is overwritten
        // with the server's new value, whereas the reward is added.
        if (OwnUser() is { } me)
        {
            me.elo = message.newELO;
            // The server has credited the reward already; the top bar shown with the result says so.
            if (me.currency is { } purse && message.qrx > 0)
                purse.qrx += message.qrx;
        }
        // A winner id of 0 means a draw.
        SapperUI.Instance.ShowPopupEndGame(isWin, message.oldELO, message.newELO, message.qrx, draw: message.winnerId == 0);
    }

    public void WallDestroyed(SCWallDestroyed? message)
    {
        if (message is null)
            return;
        bool known = dicSoftWalls.TryGetValue(message.wId, out var wall);
        ClientLog.Info("Wall destroyed " + message.wId + (known ? "" : " (unknown)"));
        if (!known || wall is null)
            return;
        wall.Explode();
        // Item 0 means the wall hid nothing. The wall's break time is passed along with the item,
        // and wId serves as the item's index.
        if (message.item != 0)
            ItemSpawner.Instance.SpawnItem(wall.Transform.Position, message.item, message.wId, message.iId ?? "", wall.timeDestroyAnim);
        // From here on damage messages for this wall are ignored, while _standing keeps its cell
        // blocked until WallGone.
        dicSoftWalls.Remove(message.wId);
    }

    public void WallGetDame(SCWallGetDamage? message)
    {
        if (message is null || !dicSoftWalls.TryGetValue(message.wId, out var wall))
            return;
        var at = wall.Transform.Position;
        wall.ShowDamage(message.hp, message.maxHp);
        if (message.c == 1)
            HudPieces.WallCrit(Runtime, at + new Vector3(0, 0.2f, 0)).OnSpawn();
        // No bar is shown for the hit that brings the wall to 0.
        if (message.hp > 0)
            HudPieces.WallBar(Runtime, at + new Vector3(0, 0.5f, 0)).OnShow(message.hp, message.maxHp);
    }

    public void OnGetItem(SCTakeItem? message)
    {
        if (message is null)
            return;
        bool known = dicItems.TryGetValue(message.index, out var item);
        ClientLog.Info("Take item " + message.index + (known ? "" : " (unknown)"));
        if (known && item is not null && dicPlayers.TryGetValue(message.accountId, out var figure))
            figure.GetItem(message, item);
    }

    public void OnUseItem(SCUseItem? message)
    {
        if (message is null || !dicPlayers.TryGetValue(message.aId, out var figure))
            return;
        var type = (ItemType)message.type;
        // A type without a case has no effect on the figure, but the held item below is still used
        // up.
        switch (type)
        {
            case ItemType.Shield:
                figure.UseShield();
                break;
            case ItemType.BomberGloves:
                figure.UseBomberGloves(message);
                break;
            case ItemType.LaserGun:
                figure.UseGunLaser(message);
                break;
        }
        if (figure.dicSkillItem.TryGetValue(type, out var held))
        {
            held.Remove(message.uuId ?? "");
            // Only the own account has its skill button updated, with the count left after the
            // removal.
            if (message.aId == OwnAccountId)
                SapperUI.Instance.dicSkills.GetValueOrDefault(type)?.UpdateAmount(held.Count);
        }
    }

    public void OnGetHurt(SCGetHurt? message)
    {
        if (message is null || !dicPlayers.TryGetValue(message.id, out var figure))
            return;
        var ui = SapperUI.Instance;
        if (message.c == 1)
            ui.PlayAnimCritBanner();
        var panel = ui.dicPlayerProperties.GetValueOrDefault(message.id);
        // Read before SetHealth below overwrites it: a bar at 100 and a message hp of 70 give
        // "-30". Without a bar the message's hp stands in, and the difference is 0.
        int shown = panel?.healthBar?.Value ?? message.hp;
        var at = figure.Transform.Position + new Vector3(0, 1.5f, 0);
        // Over a figure on the top row the number would rise off the screen: it stays over the border.
        if (Grid is { } grid)
            at.Y = Math.Min(at.Y, (float)-grid.Bottom - 0.9f);
        var popup = HudPieces.DamageNumber(Runtime, at);
        popup.Crit(message.c == 1);
        if (popup.text is not null)
            popup.text.Text = "-" + (shown - message.hp);
        popup.OnSpawn();
        panel?.healthBar?.SetHealth(message.hp, false, false);
        figure.GetHurt(message);
    }

    public void ShowEmoji(SCUseEmoji? message)
    {
        if (message is null)
            return;
        if (dicPlayers.TryGetValue(message.accountId, out var figure))
            figure.ShowEmoji(message.id);
        // The board is told only own or not own, and is updated even when the figure is unknown.
        SapperUI.Instance.ShowEmojiOnBoard(message.accountId == OwnAccountId, message.id);
    }

    /// <summary>The server tells whether a player's connection is away (and for how long the seat waits).</summary>
    public void UpdateState(BCSapperUpdateState? message)
    {
        if (message?.properties is not { } p || !dicPlayers.TryGetValue(message.accountId, out var figure) || figure.isOwn)
            return;
        // 0 means the player is present, so an absent one gets at least 1: away with 0 seat
        // seconds shows 1, away with 30 shows 30.
        figure.ShowAway(p.invisible ? Math.Max(1, p.seatSeconds) : 0);
    }
}
