/*
 * Turns an arena's authored data into scene objects and converts between world points, grid cells
 * and cell indices. ArenaBuilder.Build creates the floor, walls and map components and returns a
 * controller whose own sizes are still zero. SapperMapController.Initial must run next: it has
 * SapperMap find the "WallMap" child, index the soft walls under it and fill the node table, then
 * copies the sizes across. The classes share one numbering, index = column + width * row, with row
 * 0 at the bottom, so a change to it must be made in both PositionToIndex methods and their
 * inverses.
 */
using System.Text;
using Microsoft.Xna.Framework;
using Parkside.Client.Platform;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Engine.Art;
using Parkside.Engine.Graphics;
using Parkside.Protocol;
using Parkside.Protocol.Sapper;

namespace Parkside.Client.Modes.Sapper;

/// <summary>
/// Values start at 1, so a default-initialised WallType of 0 matches neither kind.
/// </summary>
public enum WallType
{
    Soft = 1,
    Hard = 2,
}

public interface IWallObject
{
    WallType GetWallType();
    Vector3 position();
}

public interface IBarrierObject
{
    bool IsBarrier();
}

public interface IExplodeObject
{
    void Explode();
    void GetDame(string id, string iId);
}

public interface IDamage
{
    int GetDamage();
}

/// <summary>One cell of the logical grid.</summary>
public sealed class GameMapNode(int walkable, Vector2 worldPos, int gridX, int gridY)
{
    /// <summary>
    /// 1 when the cell can be entered, 0 when a wall stood on it as CreateMap ran.
    /// </summary>
    public int walkable = walkable;
    public Vector2 worldPos = worldPos;
    public int gridX = gridX;
    public int gridY = gridY;
}

/// <summary>
/// The logical grid of the arena in play: which cell a point is in, whether it can be entered,
/// its centre and its index (the wire's wall and item id). Built from the arena's authored wall
/// list rather than a physics query: a cell is blocked exactly when a wall stands on it.
/// </summary>
public sealed class SapperMap : Behaviour
{
    public const float nodeRadius = 0.5f;
    /// <summary>
    /// Position lookups cast a world distance straight to a column or row, so they rely on a cell
    /// being exactly one unit wide; changing this value alone would put nodes and indices out of
    /// step.
    /// </summary>
    public const float nodeDiameter = 1f;

    public byte sizeX;
    public byte sizeY;
    public int[] hardWallIndex = [];
    /// <summary>
    /// Measured from the SoftWall objects by Init, which overwrites it; hardWallIndex comes from
    /// the arena data instead.
    /// </summary>
    public int[] softWallIndex = [];
    public int[] items = [];
    /// <summary>
    /// Addressed as [column, row], and empty until CreateMap has run.
    /// </summary>
    public GameMapNode[,] mapNodes = new GameMapNode[0, 0];
    public Tilemap? wallsMapTileMap;
    public Vector2 worldBottomLeft = new(-10, -7);

    /// <summary>The authored arena this grid was built from.</summary>
    public ArenaData? arena;

    public SapperGrid? Grid { get; private set; }

    /// <summary>
    /// The sizes must be set first, since both the bottom-left corner and the soft-wall indices are
    /// computed from them. If no "WallMap" child exists, it logs a warning and leaves the node
    /// table and Grid as they were.
    /// </summary>
    public void Init()
    {
        var controller = SapperMapController.Instance;
        wallsMapTileMap = controller.GetComponentsInChildren<Tilemap>(true).FirstOrDefault(t => t.GameObject.Name == "WallMap");
        if (wallsMapTileMap is null)
        {
            ClientLog.Warn("Cannot find wallMap");
            return;
        }
        var root = Transform.Position2D;
        var anchor = wallsMapTileMap.TileAnchor;
        worldBottomLeft = new Vector2(root.X - sizeX * 0.5f + anchor.X, root.Y - sizeY * 0.5f - anchor.Y);
        // Must come before CreateMap, which reads these indices to decide which cells are blocked.
        softWallIndex = [.. wallsMapTileMap.GetComponentsInChildren<SoftWall>(true).Select(w => PositionToIndex(w.Transform.Position2D))];
        CreateMap();
    }

    /// <summary>
    /// Rebuilds every node from the two index arrays, so any change made to a node's walkable value
    /// since the last call is lost.
    /// </summary>
    public void CreateMap()
    {
        mapNodes = new GameMapNode[sizeX, sizeY];
        // A set makes the test for each cell a single lookup, and an index listed twice does no
        // harm.
        var blocked = new HashSet<int>(hardWallIndex.Concat(softWallIndex));
        for (int gx = 0; gx < sizeX; gx++)
            for (int gy = 0; gy < sizeY; gy++)
            {
                // Adding the radius moves from the cell's corner to its centre: with the bottom
                // left at (-5, -4), cell (3, 2) gets (-1.5, -1.5).
                var centre = worldBottomLeft + new Vector2(gx * nodeDiameter + nodeRadius, gy * nodeDiameter + nodeRadius);
                mapNodes[gx, gy] = new GameMapNode(blocked.Contains(gx + sizeX * gy) ? 0 : 1, centre, gx, gy);
            }
        Grid = new SapperGrid(sizeX, sizeY, arena?.WallOffset.X ?? 0, arena?.WallOffset.Y ?? 0);
    }

    /// <summary>
    /// A point outside the arena yields the nearest edge cell instead of null. Needs a filled node
    /// table.
    /// </summary>
    public GameMapNode NodeFromPosition(Vector2 position)
    {
        int gx = Math.Clamp((int)(position.X - worldBottomLeft.X), 0, sizeX - 1);
        int gy = Math.Clamp((int)(position.Y - worldBottomLeft.Y), 0, sizeY - 1);
        return mapNodes[gx, gy];
    }

    /// <summary>
    /// Expects a point inside the arena, as nothing is clamped here. On a 10 by 8 map centred at
    /// zero, (-1.5, -1.5) is 3.5 right of and 2.5 above the origin corner, giving 3 + 10 * 2 = 23.
    /// Returns -1 while either size is zero.
    /// </summary>
    public int PositionToIndex(Vector2 position)
    {
        if (sizeX * sizeY == 0)
        {
            ClientLog.Warn("Map not initialized");
            return -1;
        }
        var origin = Transform.Position2D - new Vector2(sizeX * 0.5f, sizeY * 0.5f);
        return (int)(position.X - origin.X) + sizeX * (int)(position.Y - origin.Y);
    }

    /// <summary>
    /// Undoes the index formula: with width 10, index 23 is column 23 % 10 = 3 and row 23 / 10 = 2.
    /// Out-of-range indices, including the -1 from PositionToIndex, give null.
    /// </summary>
    public GameMapNode? Node(int index) =>
        index < 0 || index >= sizeX * sizeY ? null : mapNodes[index % sizeX, index / sizeX];
}

/// <summary>The arena in play: its sizes, tile maps and grid; the reference corners.</summary>
public sealed class SapperMapController : Singleton<SapperMapController>
{
    public int mapId;
    public Tilemap? wallTilemap;
    public Tilemap? itemTilemap;
    /// <summary>
    /// Zero until Initial copies it from the map; until then PositionToIndex returns -1 and the
    /// corner methods return zero.
    /// </summary>
    public int sizeX;
    public int sizeY;
    public SapperMap? map;
    /// <summary>
    /// Steps to the four side neighbours as (column, row), clockwise from the row above; diagonals
    /// are left out.
    /// </summary>
    public readonly List<Point> directions = [new(0, 1), new(1, 0), new(0, -1), new(-1, 0)];

    public void Initial()
    {
        // Build has already assigned the map, so the component search is a fallback for a
        // controller set up another way.
        map ??= GetComponent<SapperMap>();
        if (map is null)
            return;
        map.Init();
        sizeX = map.sizeX;
        sizeY = map.sizeY;
    }

    public int PositionToIndex(Vector2 position)
    {
        if (sizeX * sizeY == 0)
        {
            ClientLog.Warn("Map not initialized");
            return -1;
        }
        var origin = Transform.Position2D - new Vector2(sizeX * 0.5f, sizeY * 0.5f);
        return (int)(position.X - origin.X) + sizeX * (int)(position.Y - origin.Y);
    }

    /// <summary>
    /// Returns the lower-left corner of the cell, not its centre: on a 10 by 8 arena centred at
    /// zero, index 23 gives (-2, -2). Without a wallTilemap the centre is taken as the world
    /// origin. An invalid index logs a warning and gives zero.
    /// </summary>
    public Vector2 IndexToPosition(int index)
    {
        if (index < 0 || index >= sizeX * sizeY)
        {
            ClientLog.Warn("Invalid index!");
            return Vector2.Zero;
        }
        var wallPos = wallTilemap?.Transform.Position2D ?? Vector2.Zero;
        return new Vector2(wallPos.X - sizeX * 0.5f + index % sizeX, wallPos.Y - sizeY * 0.5f + index / sizeX);
    }

    /// <summary>
    /// Also writes each wall's index field as it goes. If two walls share a cell, the later one
    /// keeps the dictionary entry.
    /// </summary>
    public Dictionary<int, SoftWall> GetSoftWallsObject()
    {
        var walls = new Dictionary<int, SoftWall>();
        foreach (var wall in GetComponentsInChildren<SoftWall>())
        {
            wall.index = PositionToIndex(wall.Transform.Position2D);
            walls[wall.index] = wall;
        }
        return walls;
    }

    /// <summary>
    /// Creates nothing: it reveals the item already registered in GameController under that cell's
    /// index, and does nothing when there is none.
    /// </summary>
    public void SpawnItemAt(Vector3 position)
    {
        int key = PositionToIndex(new Vector2(position.X, position.Y));
        if (GameController.Instance.dicItems.TryGetValue(key, out var item) && item.spriteRenderer is not null)
            item.spriteRenderer.Visible = true;
    }

    /// <summary>
    /// On a 10 by 8 arena this is index 62, column 2 of row 6, the second row from the top.
    /// </summary>
    public Vector2 GetFirstTopLeftPosition() => Corner(sizeX * (sizeY - 2) + 2);

    /// <summary>
    /// On a 10 by 8 arena this is index 19, column 9 of row 1, the second row from the bottom.
    /// </summary>
    public Vector2 GetFirstBottomRightPotition() => Corner(2 * sizeX - 1);

    public Vector2 GetFirstBottomLeftPosition() => Corner(sizeX + 2);

    public Vector2 GetFirstTopRightPosition() => Corner(sizeX * (sizeY - 1) - 1);

    /// <summary>
    /// Checks the sizes first so that a call before Initial gives zero without logging an invalid
    /// index.
    /// </summary>
    private Vector2 Corner(int index) => sizeX == 0 || sizeY == 0 ? Vector2.Zero : IndexToPosition(index);
}

/// <summary>The running match: its id, the two players and the arena.</summary>
public sealed class SapperMatchData : Singleton<SapperMatchData>
{
    public string matchId = "";
    public List<UserData> players = [];
    public int mapId;

    /// <summary>
    /// Keeps the caller's list itself, so later changes to that list show up here too.
    /// </summary>
    public void Set(string matchId, List<UserData> players, int mapId)
    {
        this.matchId = matchId;
        this.players = players;
        this.mapId = mapId;
    }
}

/// <summary>A wall that nothing breaks.</summary>
public sealed class HardWall : Behaviour, IWallObject, IBarrierObject
{
    public WallType GetWallType() => WallType.Hard;

    public Vector3 position() => Transform.Position;

    public bool IsBarrier() => true;
}

/// <summary>The authoring aid's report of an arena: its size and soft-wall indices, logged once.</summary>
public sealed class CreateMapData : Behaviour
{
    public byte sizeX;
    public byte sizeY;
    public int[] softWallsIndex = [];

    /// <summary>Where the one line goes (the debug log by default).</summary>
    public Action<string> Log { get; set; } = ClientLog.Info;

    /// <summary>
    /// Needs the map's sizes but not its Init, because PositionToIndex works from the sizes and the
    /// transform alone.
    /// </summary>
    protected override void Start()
    {
        var map = GetComponent<SapperMap>();
        if (map is null)
            return;
        sizeX = map.sizeX;
        sizeY = map.sizeY;
        softWallsIndex = [.. GetComponentsInChildren<SoftWall>(true).Select(w => map.PositionToIndex(w.Transform.Position2D))];
        Log(Describe(softWallsIndex, sizeX, sizeY));
    }

    /// <summary>"{" + indices joined by ", " + "}", then the sizes and the count; no walls gives "{" alone.</summary>
    public static string Describe(int[] indices, int sizeX, int sizeY)
    {
        var text = new StringBuilder("{");
        for (int i = 0; i < indices.Length; i++)
        {
            text.Append(indices[i]);
            text.Append(i == indices.Length - 1 ? "}" : ", ");
        }
        text.Append(", sizeX: ").Append(sizeX).Append(", sizeY: ").Append(sizeY).Append(", Length: length: ").Append(indices.Length);
        return text.ToString();
    }
}

/// <summary>Makes an arena object from its authored data, with the children the match expects in their order.</summary>
public static class ArenaBuilder
{
    public static SapperMapController Build(Runtime runtime, ArenaData arena, Transform? parent)
    {
        var art = UiKit.For(runtime)?.Art;
        var root = new GameObject("Arena-" + arena.Id, runtime);
        // Stays inactive while children and fields are filled in, so anything that runs on
        // activation finds the map, sizes and hard walls already set.
        root.SetActive(false);
        root.Transform.SetParent(parent, false);
        var floor = Child(root, "Floor");
        var decor = Child(root, "Frame");
        // SapperMap.Init looks this child up by name, so the two strings must match.
        var wallsGo = Child(root, "WallMap");
        wallsGo.Transform.LocalPosition = new Vector3((float)arena.WallOffset.X, (float)arena.WallOffset.Y, 0);
        var walls = wallsGo.AddComponent<Tilemap>();
        walls.TileAnchor = Vector2.Zero;
        var itemsGo = Child(root, "ItemMap");
        itemsGo.Transform.LocalPosition = wallsGo.Transform.LocalPosition;
        itemsGo.AddComponent<Tilemap>().TileAnchor = Vector2.Zero;

        var grid = new SapperGrid(arena);
        // The floor and its rim never change in a match: one picture drawn once beats a draw per tile.
        string baked = SapperArt.ArenaFloor(arena.FloorPicture, arena.SizeX, arena.SizeY);
        // Decides between one whole picture and separate tiles plus a rim; a missing art library
        // also takes the second path.
        bool bakedFloor = art is not null && art.TryGet(baked, out _);
        if (bakedFloor)
        {
            var whole = Child(floor, "Floor");
            whole.Transform.Position = Vector3.Zero;
            var (w, h) = SapperArt.ArenaFloorPixels(arena.SizeX, arena.SizeY);
            var floorSprite = Sprite(whole, art, baked, FloorOrder);
            // Dividing pixels by the pixels per cell gives the size in world units.
            floorSprite.Size = new Vector2(w / (float)SapperArt.Cell, h / (float)SapperArt.Cell);
            floorSprite.Static = true;
        }
        for (int i = 0; i < arena.CellCount; i++)
        {
            var (x, y) = grid.Centre(i);
            var (col, row) = grid.ColumnRow(i);
            var at = new Vector3((float)x, (float)y, 0);
            if (!bakedFloor)
            {
                var tile = Child(floor, "Tile");
                tile.Transform.Position = at;
                // The parity of column plus row alternates two tile pictures like a chessboard:
                // cell (3, 2) uses 1, cell (4, 2) uses 0.
                Sprite(tile, art, SapperArt.Floor(arena.FloorPicture, (col + row) % 2), FloorOrder).Static = true;
            }
            // Hard is tested first, so a cell marked both ways gets a hard wall alone.
            if (arena.IsHard(i))
            {
                var hard = Child(wallsGo, "HardWall");
                // Set in world space because WallMap already carries the arena's offset, which a
                // local position would add again.
                hard.Transform.Position = at;
                hard.AddComponent<HardWall>();
                Sprite(hard, art, SapperArt.Hard(arena.HardPicture), HardWallOrder).Static = true;
            }
            else if (arena.SoftAt(i) is { } variant)
            {
                var soft = Child(wallsGo, "SoftWall");
                soft.Transform.Position = at;
                var wall = soft.AddComponent<SoftWall>();
                // An effect name not listed here falls back to the plain brick explosion.
                wall.fxType = variant.Effect switch
                {
                    "Brick1Explode" => FXManager.FxName.Brick1Explode,
                    "TreeExplode" => FXManager.FxName.TreeExplode,
                    _ => FXManager.FxName.BrickExplode,
                };
                wall.spriteRenderer = Sprite(soft, art, SapperArt.Soft(variant.Picture), SortOf(at.Y));
                var cracks = Child(soft, "Cracks");
                // One step above its own wall, yet still behind a wall one row lower, whose order
                // is 100 higher.
                wall.cracks = Sprite(cracks, art, SapperArt.Cracks, SortOf(at.Y) + 1);
                wall.cracks.Visible = false;
            }
        }
        // A wooden rim around the arena (part of the baked floor when there is one).
        if (!bakedFloor)
        {
            var rim = Child(decor, "Rim");
            rim.Transform.Position = Vector3.Zero;
            // Ordered behind the floor tiles, so they cover its middle and the border shows around
            // them.
            var r = Sprite(rim, art, SapperArt.Frame, FloorOrder - 100_000);
            r.Static = true;
            r.Size = new Vector2(arena.SizeX + 2 * SapperArt.RimCells, arena.SizeY + 2 * SapperArt.RimCells);
            r.SliceBorder = SapperArt.RimSlice;
        }

        var map = root.AddComponent<SapperMap>();
        map.arena = arena;
        // Arena sides must fit in a byte, so 255 is the largest usable value.
        map.sizeX = (byte)arena.SizeX;
        map.sizeY = (byte)arena.SizeY;
        map.hardWallIndex = [.. arena.HardWalls];
        map.items = [];
        var controller = root.AddComponent<SapperMapController>();
        controller.mapId = arena.Id;
        controller.map = map;
        root.SetActive(true);
        return controller;
    }

    /// <summary>
    /// Far below anything SortOf yields for an arena, where a height of 10 gives just -1000.
    /// </summary>
    public const int FloorOrder = -1_000_000;

    /// <summary>
    /// Hard walls lie under everything that moves (danger marks, bombs, fire, figures), next to the
    /// floor: with it they make the still back of the frame that is drawn once and kept.
    /// </summary>
    public const int HardWallOrder = -950_000;

    /// <summary>Things lower on the screen draw in front.</summary>
    public static int SortOf(float y) => (int)(-y * 100f);

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, parent.Runtime);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    internal static SpriteRenderer Sprite(GameObject go, ArtLibrary? art, string name, int order)
    {
        var r = go.AddComponent<SpriteRenderer>();
        // A missing library or picture leaves the sprite null, but the renderer is still created
        // and returned, so callers can set its fields without a check.
        r.Sprite = art is not null && art.TryGet(name, out var region) ? region : null;
        r.PixelsPerUnit = SapperArt.Cell;
        r.SortingOrder = order;
        return r;
    }
}
