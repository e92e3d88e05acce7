/*
 * Covers the conversions between coordinate spaces: tilemap cells to world, world to screen, and a
 * camera that follows a target within limits. Objects are placed at known positions and results
 * are compared with values worked out by hand; the follow test also steps the runtime, because the
 * camera moves only as frames run.
 */
using Microsoft.Xna.Framework;

namespace Parkside.Engine.Tests;

public class WorldTests
{
    private readonly Runtime _runtime = new() { ExceptionHandler = (e, _) => throw new InvalidOperationException("callback failed", e) };

    [Theory]
    [InlineData(0.2f, 0.7f, 0, 0)]
    [InlineData(-0.2f, 0.7f, -1, 0)]
    [InlineData(3.99f, -0.01f, 3, -1)]
    [InlineData(-7.5f, -5.5f, -8, -6)]
    public void World_to_cell_floors_in_the_map_frame(float x, float y, int cx, int cy)
    {
        var map = new GameObject("map").AddComponent<Tilemap>();
        // Cells are found by flooring, not truncating: -0.2 falls in cell -1, where truncation
        // would give 0 and make cell 0 twice as wide.
        Assert.Equal(new Point(cx, cy), map.WorldToCell(new Vector2(x, y)));
    }

    [Fact]
    public void Cell_positions_follow_the_map_position_scale_and_anchor()
    {
        var go = new GameObject("map");
        go.Transform.Position = new Vector3(-10, -7, 0);
        var map = go.AddComponent<Tilemap>();
        map.CellSize = new Vector2(1, 1);
        map.TileAnchor = new Vector2(0.5f, 0f);
        // Cell (2, 3) has its corner at (-10 + 2, -7 + 3). The centre adds half a cell on both
        // axes, the anchor (0.5, 0) on x only.
        Assert.Equal(new Vector3(-8, -4, 0), map.CellToWorld(new Point(2, 3)));
        Assert.Equal(new Vector3(-7.5f, -3.5f, 0), map.GetCellCenterWorld(new Point(2, 3)));
        Assert.Equal(new Vector3(-7.5f, -4f, 0), map.GetTileAnchorWorld(new Point(2, 3)));
        Assert.Equal(new Point(2, 3), map.WorldToCell(map.GetCellCenterWorld(new Point(2, 3))));

        go.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal(new Vector3(-9.75f, -6.75f, 0), map.GetCellCenterWorld(Point.Zero));
        // The scale halves each cell: the offset (1.6, 0.6) divided by 0.5 is (3.2, 1.2), which
        // floors to (3, 1).
        Assert.Equal(new Point(3, 1), map.WorldToCell(new Vector2(-8.4f, -6.4f)));
    }

    [Fact]
    public void Tiles_are_set_cleared_bounded_and_cloned()
    {
        var template = GameObject.CreateTemplate("arena");
        var map = template.AddComponent<Tilemap>();
        var wall = new Tile("wall", "brick");
        var changes = new List<Point>();
        map.TileChanged += changes.Add;
        map.SetTile(new Point(-1, 2), wall);
        map.SetTile(new Point(3, 0), wall);
        map.SetTile(new Point(3, 0), wall);
        map.SetTile(new Point(5, 5), null);
        // Only real changes raise the event: setting the same tile again or clearing an empty cell
        // adds nothing.
        Assert.Equal([new Point(-1, 2), new Point(3, 0)], changes);
        // The upper corner is exclusive: the highest used x is 3 and the highest y is 2, giving
        // (4, 3).
        Assert.Equal((new Point(-1, 0), new Point(4, 3)), map.CellBounds);

        var copy = _runtime.Instantiate(template).GetComponent<Tilemap>()!;
        Assert.Same(wall, copy.GetTile(new Point(3, 0)));
        copy.SetTile(new Point(3, 0), null);
        // The clone shares the tile object but has its own cells, so clearing one there leaves the
        // template untouched.
        Assert.True(map.HasTile(new Point(3, 0)));
        Assert.Equal(1, copy.TileCount);
    }

    [Fact]
    public void Camera_maps_world_and_screen_both_ways()
    {
        var go = new GameObject("cam") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(2, 1, -10);
        var camera = go.AddComponent<Camera>();
        camera.OrthographicSize = 3.6f;
        // The size is half the visible height, so a 720 pixel high screen shows 7.2 units at 100
        // pixels each.
        Assert.Equal(100f, camera.PixelsPerUnit, 3);
        Assert.Equal(new Vector2(640, 360), camera.WorldToScreenPoint(new Vector2(2, 1)));
        // One unit right adds 100 pixels; two units up subtract 200, since screen y grows
        // downwards.
        Assert.Equal(new Vector2(740, 160), camera.WorldToScreenPoint(new Vector2(3, 3)));
        var back = camera.ScreenToWorldPoint(new Vector2(740, 160));
        Assert.Equal(3f, back.X, 4);
        Assert.Equal(3f, back.Y, 4);
        var viaMatrix = Vector2.Transform(new Vector2(3, 3), camera.WorldToScreenMatrix);
        Assert.Equal(740f, viaMatrix.X, 3);
        Assert.Equal(160f, viaMatrix.Y, 3);
        Assert.Equal(new Bounds(new Vector2(2, 1), new Vector2(12.8f, 7.2f)), camera.VisibleWorld);
        Assert.Same(camera, Camera.Main);
        go.SetActive(false);
        // An inactive camera is not found, even though its tag is unchanged.
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Camera_follow_snaps_to_the_target_inside_limits()
    {
        var target = new GameObject("target");
        var cam = new GameObject("cam");
        var camera = cam.AddComponent<Camera>();
        var follow = cam.AddComponent<CameraFollow>();
        follow.Target = target.Transform;
        follow.Offset = new Vector2(0, 1);
        follow.Limits = Bounds.FromMinMax(new Vector2(-10, -10), new Vector2(10, 10));
        target.Transform.Position = new Vector3(1, 2, 0);
        _runtime.Step(0.02f);
        Assert.Equal(new Vector2(1, 3), cam.Transform.Position2D);
        target.Transform.Position = new Vector3(100, 0, 0);
        _runtime.Step(0.02f);
        // The limits hold the edges of the view, not its centre: the camera stops half a view
        // width short of 10.
        Assert.Equal(10f - camera.VisibleWorld.Extents.X, cam.Transform.Position.X, 4);
    }
}
