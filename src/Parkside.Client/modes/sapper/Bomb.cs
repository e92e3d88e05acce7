using System.Collections;
using Microsoft.Xna.Framework;
using Parkside.Client.Net;
using Parkside.Client.Platform;
using Parkside.Client.Services;
using Parkside.Client.Settings;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Engine.Art;
using Parkside.Engine.Graphics;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Protocol.Sapper;

namespace Parkside.Client.Modes.Sapper;

/// <summary>One placed bomb: counts down (or slides after a push), explodes once, lays its fire and reports what it reached.</summary>
public sealed class Bomb : Behaviour, IExplodeObject, IBarrierObject
{
    public PlayerController? owner;
    public string bId = "";
    public double countDown = 3;
    public int power = 1;
    public int damage = 1;
    public bool moving;
    public int moveSpeed = 1;
    public Vector2 moveDirection;
    public bool isBarrier;
    public float distance;
    public float maxDistance = 6;
    public bool isOwn;
    public long timeExplode;
    public long timeStart;
    public readonly List<Point> directions = [new(0, 1), new(1, 0), new(0, -1), new(-1, 0)];

    public SpriteRenderer? body;
    public SpriteRenderer? ring;

    [NotCloned]
    private bool _exploding;

    [NotCloned]
    private readonly List<SpriteRenderer> _danger = [];

    [NotCloned]
    private readonly BlastReach _reach = new();

    [NotCloned]
    private float _preview;

    [NotCloned]
    private (int Cell, int Power, int Blocks) _shown = (-1, 0, 0);

    public bool Exploding => _exploding;

    public bool IsBarrier() => isBarrier;

    public void GetDame(string id, string iId) => Explode();

    protected override void Update()
    {
        var game = GameController.Instance;
        if (moving)
        {
            Slide(game);
            return;
        }
        if (countDown <= 0)
        {
            Explode();
            return;
        }
        if (game.CatchingUp && game.PauseSeconds > 0 && !_pauseApplied)
        {
            // Caught up after a pause: the time away counts; a bomb that would have gone off meanwhile just goes.
            _pauseApplied = true;
            countDown -= game.PauseSeconds;
            if (countDown < 0)
            {
                game.Cell(Transform.Position2D)?.Let(n => n.walkable = 1);
                game.dicBombs.Remove(bId);
                BombSpawner.Instance.Return(this);
                return;
            }
        }
        else
            _pauseApplied = false;
        countDown -= Runtime.Clock.DeltaTime;
        Look(game);
        if (!isBarrier)
            CheckLeft(game);
    }

    [NotCloned]
    private bool _pauseApplied;

    /// <summary>The fuse burns down in four steps and the spark flickers; the cells it will burn glow.</summary>
    private void Look(GameController game)
    {
        if (body is not null && UiKit.For(Runtime)?.Art is { } art)
        {
            int fuse = Math.Clamp((int)Math.Ceiling(countDown / 0.75) - 1, 0, 3);
            bool spark = (int)(Runtime.Clock.Time * 10) % 2 == 0;
            if (art.TryGet(SapperArt.Bomb(fuse, spark), out var r))
                body.Sprite = r;
            float pulse = countDown < 0.75 ? 1f + 0.08f * MathF.Sin((float)Runtime.Clock.Time * 40) : 1f;
            body.Transform.LocalScale = new Vector3(pulse, pulse, 1);
        }
        _preview -= Runtime.Clock.DeltaTime;
        if (_preview <= 0)
        {
            _preview = 0.25f;
            ShowReach(game);
        }
    }

    private void ShowReach(GameController game)
    {
        if (game.Grid is not { } grid)
            return;
        // The preview stays as it is until the bomb moves, its power changes or a wall goes.
        int cell = grid.CellOf(Transform.Position.X, Transform.Position.Y);
        var shown = (cell, power, game.FireBlocksVersion);
        if (shown == _shown)
            return;
        _shown = shown;
        BlastRules.Reach(grid, cell, power, game.FireBlock, _reach);
        var art = UiKit.For(Runtime)?.Art;
        while (_danger.Count < _reach.Pieces.Count)
        {
            var go = new GameObject("Danger", Runtime);
            go.Transform.SetParent(Transform, false);
            var mark = ArenaBuilder.Sprite(go, art, SapperArt.Danger, -900_000);
            // Drawn just above the hard walls and changed only when the reach does, so the marks
            // join the kept picture of the arena instead of being blended every frame.
            mark.Static = true;
            _danger.Add(mark);
        }
        for (int i = 0; i < _danger.Count; i++)
        {
            bool on = i < _reach.Pieces.Count;
            _danger[i].GameObject.SetActive(on);
            if (!on)
                continue;
            var (x, y) = grid.Centre(_reach.Pieces[i].Cell);
            _danger[i].Transform.Position = new Vector3((float)x, (float)y, 0);
        }
    }

    /// <summary>The bomb becomes an obstacle once the figure that placed it (or the other one) has stepped off it.</summary>
    private void CheckLeft(GameController game)
    {
        var cell = game.Grid?.CellOf(Transform.Position.X, Transform.Position.Y) ?? -1;
        bool anyoneOn = false;
        foreach (var p in game.dicPlayers.Values)
            if (p.alive && p.FeetCell == cell)
                anyoneOn = true;
        if (!anyoneOn)
            isBarrier = true;
    }

    private void Slide(GameController game)
    {
        var n = moveDirection == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(moveDirection);
        var here = Transform.Position2D;
        if (game.Grid is { } grid)
        {
            int next = grid.CellOf(here.X + n.X * 0.55f, here.Y + n.Y * 0.55f);
            int cell = grid.CellOf(here.X, here.Y);
            if (next != cell && game.BlockForBomb(next, this) != CellBlock.Open)
            {
                var (x, y) = grid.Centre(cell);
                Transform.Position = new Vector3((float)x, (float)y, 0);
                Explode();
                return;
            }
        }
        float step = Runtime.Clock.DeltaTime * moveSpeed * 5;
        Transform.Position = new Vector3(here + n * step, 0);
        distance += step;
        if (distance >= maxDistance)
            Explode();
    }

    public Vector2 ExplodePosition()
    {
        var game = GameController.Instance;
        if (game.Grid is not { } grid)
            return Transform.Position2D;
        var (x, y) = grid.Centre(grid.CellOf(Transform.Position.X, Transform.Position.Y));
        return new Vector2((float)x, (float)y);
    }

    public void Explode()
    {
        if (_exploding)
            return;
        _exploding = true;
        var game = GameController.Instance;
        game.dicBombs.Remove(bId);
        var at = ExplodePosition();
        Transform.Position = new Vector3(at, 0);
        AudioManager.Instance?.Play(AudioManager.SoundName.BombExplode, playOneShot: true);
        ClientSend.Send(new CSBombExplode(bId), important: true);
        if (timeExplode == 0)
            timeExplode = TimeUtils.CurrentTimeMillis();
        if (game.Grid is { } grid)
        {
            int cell = grid.CellOf(at.X, at.Y);
            BlastRules.Reach(grid, cell, power, game.FireBlock, _reach);
            _shown = (-1, 0, 0);
            foreach (var piece in _reach.Pieces)
                SpawnFire(grid, piece);
            foreach (var wall in _reach.SoftWalls)
                if (game.StandingWall(wall) is { } soft)
                    soft.GetDame(bId, "");
        }
        SetWalkableAtPosition(1, at);
        BombSpawner.Instance.Return(this);
    }

    /// <summary>Made ready to be placed again: a fight places and explodes bombs all the time, so they are kept, not remade.</summary>
    internal void ResetForReuse()
    {
        _exploding = false;
        _preview = 0;
        _shown = (-1, 0, 0);
        _pauseApplied = false;
        moving = false;
        moveDirection = Vector2.Zero;
        distance = 0;
        isBarrier = false;
        timeExplode = 0;
        countDown = 3;
        foreach (var marker in _danger)
            marker.GameObject.SetActive(false);
    }

    private void SpawnFire(SapperGrid grid, FirePiece piece)
    {
        var (x, y) = grid.Centre(piece.Cell);
        if (ObjectPooler.Instance.SpawnFromPool(ObjectPooler.FireTag, new Vector3((float)x, (float)y, 0)) is not { } go || go.GetComponent<Fire>() is not { } fire)
            return;
        fire.bId = bId;
        fire.timeExplode = timeExplode;
        fire.SetAnimation(piece.Type);
    }

    public void SetWalkableAtPosition(int walkable, Vector2 position)
    {
        if (GameController.Instance.Cell(position) is { } node)
            node.walkable = walkable;
    }
}

internal static class NodeExtensions
{
    public static void Let(this GameMapNode node, Action<GameMapNode> act) => act(node);
}

/// <summary>Creates bombs at cell centres and keeps them in the match's bomb table.</summary>
public sealed class BombSpawner : Singleton<BombSpawner>
{
    public readonly List<Point> directions = [new(0, 1), new(1, 0), new(0, -1), new(-1, 0)];

    public Bomb SpawnBomb(Vector2 position, PlayerController owner, int power, string bId, long timeStart)
    {
        var game = GameController.Instance;
        var at = position;
        if (game.Grid is { } grid)
        {
            var (x, y) = grid.Centre(grid.CellOf(position.X, position.Y));
            at = new Vector2((float)x, (float)y);
        }
        AudioManager.Instance?.Play(AudioManager.SoundName.BombSpawn, playOneShot: true);
        var art = UiKit.For(Runtime)?.Art;
        while (_idle.TryPop(out var kept))
        {
            if (kept.GameObject.IsDestroyed)
                continue;
            kept.ResetForReuse();
            kept.GameObject.Transform.Position = new Vector3(at, 0);
            Place(kept, art, at, owner, power, bId, timeStart);
            return kept;
        }
        var go = new GameObject("Bomb(Clone)", Runtime);
        go.SetActive(false);
        go.Transform.Position = new Vector3(at, 0);
        var ringGo = new GameObject("Ring", Runtime);
        ringGo.Transform.SetParent(go.Transform, false);
        var ring = ArenaBuilder.Sprite(ringGo, art, owner.isOwn ? SapperArt.RingOwn : SapperArt.RingOther, ArenaBuilder.SortOf(at.Y) - 1);
        var bodyGo = new GameObject("Body", Runtime);
        bodyGo.Transform.SetParent(go.Transform, false);
        var body = ArenaBuilder.Sprite(bodyGo, art, SapperArt.Bomb(3, true), ArenaBuilder.SortOf(at.Y));
        var bomb = go.AddComponent<Bomb>();
        bomb.body = body;
        bomb.ring = ring;
        Place(bomb, art, at, owner, power, bId, timeStart);
        return bomb;
    }

    private readonly Stack<Bomb> _idle = new();

    private static void Place(Bomb bomb, ArtLibrary? art, Vector2 at, PlayerController owner, int power, string bId, long timeStart)
    {
        bomb.bId = bId;
        bomb.power = power;
        bomb.owner = owner;
        bomb.timeStart = timeStart;
        bomb.isOwn = owner.isOwn;
        if (bomb.ring is { } ring)
        {
            if (art is not null && art.TryGet(owner.isOwn ? SapperArt.RingOwn : SapperArt.RingOther, out var region))
                ring.Sprite = region;
            ring.SortingOrder = ArenaBuilder.SortOf(at.Y) - 1;
        }
        if (bomb.body is { } body)
        {
            if (art is not null && art.TryGet(SapperArt.Bomb(3, true), out var region))
                body.Sprite = region;
            body.SortingOrder = ArenaBuilder.SortOf(at.Y);
            body.Transform.LocalScale = Vector3.One;
        }
        bomb.GameObject.SetActive(true);
        GameController.Instance.dicBombs[bId] = bomb;
    }

    /// <summary>Takes back a bomb that has gone off, to be placed again later.</summary>
    public void Return(Bomb bomb)
    {
        bomb.GameObject.SetActive(false);
        _idle.Push(bomb);
    }
}

/// <summary>A ring of ready objects per tag; a spawn takes the oldest, which may still be burning.</summary>
public sealed class ObjectPooler : Singleton<ObjectPooler>
{
    public const string FireTag = "Fire";

    public sealed record Pool(string tag, Func<Runtime, GameObject> template, int size);

    public List<Pool> pools = [];
    public Dictionary<string, Queue<GameObject>> poolDictionary = new(StringComparer.Ordinal);

    public void Fill()
    {
        foreach (var pool in pools)
        {
            var queue = new Queue<GameObject>();
            for (int i = 0; i < pool.size; i++)
            {
                var go = pool.template(Runtime);
                go.Transform.SetParent(Transform, false);
                go.SetActive(false);
                queue.Enqueue(go);
            }
            poolDictionary[pool.tag] = queue;
        }
    }

    public GameObject? SpawnFromPool(string tag, Vector3 position)
    {
        if (!poolDictionary.TryGetValue(tag, out var queue) || queue.Count == 0)
        {
            ClientLog.Warn("Pool with tag: " + tag + " doesn't exist.");
            return null;
        }
        var go = queue.Dequeue();
        go.SetActive(true);
        go.Transform.Position = position;
        if (go.GetComponent<IObjectSpawner>() is { } spawner && !spawner.SpawnNow())
            StartRoutine(spawner.StartSpawn());
        queue.Enqueue(go);
        return go;
    }
}

public interface IObjectSpawner
{
    IEnumerator StartSpawn();
    IEnumerator SpawnerDestroy();

    /// <summary>
    /// Does what <see cref="StartSpawn"/> does at once, without a routine, when the spawner can;
    /// false to have the pooler run the routine. A blast takes a dozen pieces at a time.
    /// </summary>
    bool SpawnNow() => false;
}

/// <summary>One square of flame. It burns (touches figures and bombs) for <see cref="countdown"/>, then fades.</summary>
public sealed class Fire : Behaviour, IObjectSpawner, IDamage
{
    /// <summary>How long the flame stays on screen after it stops burning, so a blast can be seen.</summary>
    public const float FadeSeconds = 0.42f;

    public static readonly IReadOnlyDictionary<int, string> fireType = new Dictionary<int, string>
    {
        [0] = "Center",
        [1] = "Right",
        [2] = "Right End",
        [3] = "Up",
        [4] = "Up End",
        [5] = "Left",
        [6] = "Left End",
        [7] = "Down",
        [8] = "Down End",
    };

    public string bId = "";
    public long timeExplode;
    public bool active;
    public float countdown = 0.06f;
    public SpriteRenderer? sprite;

    /// <summary>The state last played, by its name in <see cref="fireType"/>.</summary>
    public string State { get; private set; } = "";

    [NotCloned]
    private int _cell = -1;

    [NotCloned]
    private readonly HashSet<object> _touched = [];

    [NotCloned]
    private float _age;

    public int GetDamage() => 1;

    public IEnumerator StartSpawn()
    {
        Spawned();
        yield return null;
    }

    public bool SpawnNow()
    {
        Spawned();
        return true;
    }

    private void Spawned()
    {
        active = true;
        _touched.Clear();
        _age = 0;
        _timed = false;
        _cell = GameController.Instance.Grid?.CellOf(Transform.Position.X, Transform.Position.Y) ?? -1;
    }

    public void SetAnimation(int type)
    {
        if (!fireType.TryGetValue(type, out var state))
        {
            ClientLog.Warn(type + " doesn't exist!");
            return;
        }
        State = state;
        if (sprite is not null && UiKit.For(Runtime)?.Art is { } art && art.TryGet(SapperArt.Fire(type), out var r))
            sprite.Sprite = r;
        if (sprite is not null)
            sprite.Color = Color.White;
        // Burns out and fades in Update, timed from here: a routine per piece of every blast would be garbage.
        _age = 0;
        _timed = true;
    }

    /// <summary>The same burn and fade as a routine, for a piece driven from outside the pool.</summary>
    public IEnumerator SpawnerDestroy()
    {
        _timed = false;
        yield return new WaitForSeconds(countdown);
        active = false;
        yield return new WaitForSeconds(FadeSeconds);
        GameObject.SetActive(false);
    }

    /// <summary>Set by <see cref="SetAnimation"/>: Update puts the flame out after <see cref="countdown"/> and hides it after the fade.</summary>
    [NotCloned]
    private bool _timed;

    protected override void Update()
    {
        _age += Runtime.Clock.DeltaTime;
        if (sprite is not null)
        {
            float a = Math.Clamp(1 - (_age - countdown) / FadeSeconds, 0, 1);
            sprite.Color = Color.White * a;
        }
        // Touched before the time is checked: the frame in which the burn ends still burns, as a wait would.
        if (active)
            Touch();
        if (_timed && _age >= countdown)
        {
            active = false;
            if (_age >= countdown + FadeSeconds)
            {
                _timed = false;
                GameObject.SetActive(false);
            }
        }
    }

    /// <summary>A figure or bomb in the burning cell: a hit to report, or the next bomb of a chain.</summary>
    private void Touch()
    {
        var game = GameController.Instance;
        foreach (var player in game.dicPlayers.Values)
        {
            if (!player.alive || player.FeetCell != _cell || !_touched.Add(player))
                continue;
            if (player.IsInvisivle() && (timeExplode == 0 || player.timeStartInvin - timeExplode < 5000))
                continue;
            player.Explode(bId, "");
        }
        // Collected first: an explosion takes its bomb out of the table. The list is reused, as every flame looks each frame.
        Chain.Clear();
        foreach (var bomb in game.dicBombs.Values)
            if (!bomb.Exploding && bomb.timeStart < timeExplode && game.Grid?.CellOf(bomb.Transform.Position.X, bomb.Transform.Position.Y) == _cell)
                Chain.Add(bomb);
        foreach (var bomb in Chain)
            bomb.Explode();
    }

    [ThreadStatic]
    private static List<Bomb>? _chain;

    private static List<Bomb> Chain => _chain ??= [];
}

/// <summary>A breakable wall: reports every blast that reaches it; breaks when the server says so.</summary>
public sealed class SoftWall : Behaviour, IExplodeObject, IWallObject, IBarrierObject
{
    public int index;
    public WallType type = WallType.Soft;
    public int boxType;
    public FXManager.FxName fxType = FXManager.FxName.BrickExplode;
    public SpriteRenderer? spriteRenderer;
    public float timeDestroyAnim = 0.5f;

    [NotCloned]
    private bool _exploded;

    public bool Broken => _exploded;

    /// <summary>The cracks over the wall, shown once it has lost health.</summary>
    public SpriteRenderer? cracks;

    /// <summary>Shows how hurt the wall is after its health bar has faded: the lower the health, the darker the cracks.</summary>
    public void ShowDamage(int hp, int maxHp)
    {
        if (cracks is null || maxHp <= 0)
            return;
        float lost = 1 - Math.Clamp(hp / (float)maxHp, 0, 1);
        cracks.Visible = lost > 0;
        cracks.Color = Color.White * (0.45f + 0.55f * lost);
    }

    public WallType GetWallType() => WallType.Soft;

    public Vector3 position() => Transform.Position;

    public bool IsBarrier() => true;

    public void GetDame(string bId, string iId) => ClientSend.Send(new CSWallGetDamage(bId, index, iId), important: true);

    public void Explode()
    {
        ClientLog.Info("Wall " + index + (_exploded ? " already breaking" : " breaks"));
        if (!_exploded)
            StartRoutine(IEExplode());
    }

    public IEnumerator IEExplode()
    {
        _exploded = true;
        if (cracks is not null)
            cracks.Visible = false;
        // The wall cracks and sinks for 0.4 s before it bursts.
        for (float t = 0; t < 0.4f; t += Runtime.Clock.DeltaTime)
        {
            if (spriteRenderer is not null)
            {
                float k = 1 - t / 0.4f;
                spriteRenderer.Transform.LocalScale = new Vector3(0.6f + 0.4f * k, 0.6f + 0.4f * k, 1);
                spriteRenderer.Color = Color.White * (0.3f + 0.7f * k);
            }
            yield return null;
        }
        if (spriteRenderer is not null)
            spriteRenderer.Visible = false;
        FXManager.Instance.Play(fxType, Transform.Position);
        var game = GameController.Instance;
        game.Cell(Transform.Position2D)?.Let(n => n.walkable = 1);
        SapperMapController.Instance.SpawnItemAt(Transform.Position);
        game.WallGone(this);
        Destroy(GameObject);
    }
}
