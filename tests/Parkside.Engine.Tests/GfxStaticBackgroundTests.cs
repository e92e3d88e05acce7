using Microsoft.Xna.Framework;
using Parkside.Engine.Art;
using Parkside.Engine.Graphics;
using Parkside.Engine.Host;
using SkiaSharp;

namespace Parkside.Engine.Tests;

/// <summary>The kept picture of the static sprites at the back of a frame. Needs a display.</summary>
[Collection("window")]
public sealed class GfxStaticBackgroundTests : IDisposable
{
    private static readonly ArtRecipe Ground = new("test/ground", 1, 64, 64, (c, _) =>
    {
        c.Clear(new SKColor(40, 160, 60));
        using var paint = new SKPaint { Color = new SKColor(250, 240, 200), IsAntialias = true };
        c.DrawCircle(20, 30, 14, paint);
    });

    private static readonly ArtRecipe Dot = new("test/dot", 1, 64, 64, (c, _) =>
    {
        using var paint = new SKPaint { Color = new SKColor(230, 20, 20), IsAntialias = true };
        c.DrawCircle(32, 32, 30, paint);
    });

    private static readonly ArtRecipe Square = new("test/square", 1, 32, 32, (c, _) => c.Clear(new SKColor(20, 40, 230)));

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "parkside-bake-" + Guid.NewGuid().ToString("N"));
    private readonly HeadedHarness _h;
    private SpriteRenderer _ground = null!, _prop = null!, _behind = null!, _walker = null!;

    public GfxStaticBackgroundTests()
    {
        _h = HeadedHarness.Start(
            setup: host => host.Art.Add(Ground, Dot, Square),
            loaded: host =>
            {
                _ground = Add(host, "test/ground", Vector2.Zero, -100, isStatic: true);
                _ground.Size = new Vector2(12.8f, 7.2f);
                // A walker drawn before the square and under it: the square must stay on top.
                _behind = Add(host, "test/dot", new Vector2(2f, 1f), -50, isStatic: false);
                _prop = Add(host, "test/square", new Vector2(2.2f, 1f), 0, isStatic: true);
                _walker = Add(host, "test/dot", new Vector2(-3f, 0f), 10, isStatic: false);
                Add(host, "test/square", new Vector2(-2.8f, 0f), 20, isStatic: true);
            },
            options: new HostOptions { DataDirectory = _dir });
    }

    private static SpriteRenderer Add(GameHost host, string art, Vector2 at, int order, bool isStatic)
    {
        var go = new GameObject(art, host.Runtime);
        go.Transform.Position = new Vector3(at, 0);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = host.Art.Get(art);
        r.SortingOrder = order;
        r.Static = isStatic;
        return r;
    }

    private SKBitmap Shot()
    {
        var path = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".png");
        _h.Screenshot(path);
        return SKBitmap.Decode(path);
    }

    private RenderSystem Render => _h.Host.Renderer;

    [Fact]
    public void Kept_background_draws_the_same_pixels_and_follows_every_change_of_what_it_holds()
    {
        _h.Step(3);
        using var kept = Shot();
        Assert.True(Render.DrewStaticBackground);
        // Only the ground is kept: the walker drawn under the square ends what may be kept.
        Assert.Equal(1, Render.StaticBackgroundBakes);

        foreach (var r in new[] { _ground, _prop }) r.Static = false;
        using var direct = Shot();
        Assert.False(Render.DrewStaticBackground);
        Assert.Equal(direct.Bytes, kept.Bytes);
        var squareOverWalker = kept.GetPixel(640 + 220 - 5, 360 - 100);
        Assert.True(squareOverWalker.Blue > 200 && squareOverWalker.Red < 60, $"square over the walker {squareOverWalker}");
        foreach (var r in new[] { _ground, _prop }) r.Static = true;

        // With the walker in front of the square, the square is kept too.
        _behind.SortingOrder = 5;
        _h.Step(3);
        Assert.Equal(2, Render.StaticBackgroundBakes);
        Assert.True(Render.DrewStaticBackground);

        // A moved static sprite shows where it is now, in the first frame after the move and once kept again.
        _prop.Transform.Position = new Vector3(-1f, -2f, 0);
        _behind.Transform.Position = new Vector3(4f, 2f, 0);
        using var moved = Shot();
        Assert.False(Render.DrewStaticBackground);
        AssertSquareAt(moved, new Point(540, 560), wasAt: new Point(640 + 220, 260));
        _h.Step(2);
        using var movedKept = Shot();
        Assert.True(Render.DrewStaticBackground);
        Assert.Equal(moved.Bytes, movedKept.Bytes);

        // So does a change of colour, and a moving camera draws directly.
        _prop.Color = Color.White * 0.5f;
        _h.Step(3);
        using var faded = Shot();
        Assert.True(faded.GetPixel(540, 560).Blue < 200, $"faded square {faded.GetPixel(540, 560)}");
        for (int i = 1; i <= 3; i++)
        {
            Render.View = new RenderView(new Vector2(0.1f * i, 0), 3.6f);
            Render.ViewSource = () => Render.View;
            _h.Step();
            Assert.False(Render.DrewStaticBackground);
        }

        // A camera easing to a stop keeps the picture once it moves by less than a pixel's rounding.
        _h.Step(2);
        Assert.True(Render.DrewStaticBackground);
        int bakes = Render.StaticBackgroundBakes;
        Render.View = new RenderView(new Vector2(0.3f + 1e-5f, 0), 3.6f);
        _h.Step();
        Assert.True(Render.DrewStaticBackground);
        Assert.Equal(bakes, Render.StaticBackgroundBakes);
    }

    private static void AssertSquareAt(SKBitmap bmp, Point now, Point wasAt)
    {
        var here = bmp.GetPixel(now.X, now.Y);
        Assert.True(here.Blue > 200 && here.Red < 60, $"square now {here}");
        var there = bmp.GetPixel(wasAt.X, wasAt.Y);
        Assert.False(there.Blue > 200 && there.Red < 60, $"square left behind {there}");
    }

    public void Dispose()
    {
        _h.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
