/*
 * Runs the whole host in a real window and checks what appears on screen and how input travels.
 * HeadedHarness.Start calls setup, where art is queued, and then loaded, where objects and UI are
 * built; after that the test steps frames, sends mouse and keyboard input and reads screenshots
 * back as pixels. Windows are 1280 by 720 with 100 px to a world unit, which is where the sampled
 * coordinates come from. The last tests need no window: they cover the missing-display error,
 * command-line options and the choice of frame cap.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Parkside.Engine.Art;
using Parkside.Engine.Graphics;
using Parkside.Engine.Host;
using Parkside.Engine.Skeleton;
using SkiaSharp;

namespace Parkside.Engine.Tests;

/// <summary>
/// The class is empty because it only carries the attribute. Test classes marked with this
/// collection name run one after another and not beside other collections, so two windows are not
/// open at once.
/// </summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection
{
}

/// <summary>Needs a display (./test starts Xvfb).</summary>
[Collection("window")]
public sealed class GfxHostTests
{
    /// <summary>
    /// A red disc here and a solid blue square below let a single sampled pixel tell which drawing
    /// it came from.
    /// </summary>
    private static readonly ArtRecipe Dot = new ArtRecipe("test/dot", 1, 64, 64, (c, r) =>
    {
        using var paint = new SKPaint { Color = new SKColor(230, 20, 20), IsAntialias = true };
        c.DrawCircle(32, 32, 30, paint);
    });

    private static readonly ArtRecipe Square = new ArtRecipe("test/square", 1, 32, 32, (c, r) => c.Clear(new SKColor(20, 40, 230)));

    /// <summary>
    /// Builds new data on each call, so the arm in the world and the one in the UI share only the
    /// square's texture region. A parent bone is added before its child, and the slot before the
    /// attachment that refers to it by index 0.
    /// </summary>
    private static SkeletonData ArmData(GameHost host)
    {
        var data = new SkeletonData("arm");
        data.AddBone("root");
        // Turning the bone by 90 degrees makes its x axis point up, so the attachment's X of 100
        // becomes height.
        data.AddBone("arm", "root", rotation: 90);
        data.AddSlot("hand", "arm", "hand");
        // 100 rig units along the arm (straight up), drawn 40×40 units.
        data.DefaultSkin.SetAttachment(0, "hand", new RegionAttachment("hand")
        {
            X = 100,
            Width = 40,
            Height = 40,
            Region = host.Art.Get("test/square"),
        });
        // Both keys hold the angle 0, so the animation plays while the hand stays put, and the
        // pixel checks do not depend on the time of the shot.
        data.AddAnimation("swing", 1f).Rotate("arm", (0, 0), (1, 0));
        return data;
    }

    private static SkeletonRenderer AddArm(GameHost host)
    {
        var data = ArmData(host);
        var go = new GameObject("arm", host.Runtime);
        go.Transform.Position = new Vector3(0f, 0f, 0f);
        var sk = go.AddComponent<SkeletonRenderer>();
        // The data has to be there first, because the animation is started by a name that ArmData
        // defines.
        sk.Data = data;
        sk.State.SetAnimation(0, "swing", true);
        return sk;
    }

    [Fact]
    public void Harness_draws_a_sprite_and_a_themed_button_that_takes_clicks_and_text_through_canvas_order()
    {
        var dir = Path.Combine(Path.GetTempPath(), "parkside-gfx-" + Guid.NewGuid().ToString("N"));
        int clicks = 0;
        // These locals are filled inside the loaded callback and used once Start has returned,
        // hence the null-forgiving marks further down.
        Button? button = null;
        TextBox? field = null;
        UI.UICanvas? overlay = null;
        UI.Joystick? stick = null;
        TextRenderer? label = null;
        // The recipes are queued in setup so that Art.Get can find them by name in loaded.
        using var h = HeadedHarness.Start(
            setup: host => host.Art.Add(Dot, Square),
            loaded: host =>
            {
                var go = new GameObject("dot", host.Runtime);
                go.Transform.Position = new Vector3(-3f, 0f, 0f); // 300 px left of centre
                var sprite = go.AddComponent<SpriteRenderer>();
                sprite.Sprite = host.Art.Get("test/dot");
                AddArm(host);
                label = new GameObject("label", host.Runtime).AddComponent<TextRenderer>();
                label.Transform.Position = new Vector3(0f, -2f, 0f);
                label.Text = "<color=#ff0000>red</color> and plain";
                label.FontSize = 28;
                var sparks = new GameObject("sparks", host.Runtime).AddComponent<ParticleSystem>();
                sparks.Transform.Position = new Vector3(3f, -2.5f, 0f);
                sparks.Gravity = new Vector2(0, -3);

                var canvas = host.UI.AddCanvas("base", 0);
                button = host.Theme.MakeButton("Press me", () => clicks++);
                button.HorizontalAlignment = HorizontalAlignment.Left;
                button.VerticalAlignment = VerticalAlignment.Top;
                // Left, top and size put the button over x 800 to 1040 and y 320 to 400, with its
                // centre at (920, 360), the point clicked below.
                button.Left = 800;
                button.Top = 320;
                button.Width = 240;
                button.Height = 80;
                canvas.Add(button);
                field = host.Theme.MakeTextBox("name");
                field.HorizontalAlignment = HorizontalAlignment.Left;
                field.VerticalAlignment = VerticalAlignment.Top;
                field.Left = 800;
                field.Top = 480;
                canvas.Add(field);
                // The same rig inside the UI, mirrored: its hand 100 px above the widget's bottom centre.
                var rigView = canvas.Add(new UI.SkeletonWidget { Data = ArmData(host), FlipX = true, Left = 100, Top = 450, Width = 200, Height = 200 });
                rigView.State.SetAnimation(0, "swing", true);
                stick = canvas.Add(new UI.Joystick { Left = 1100, Top = 540 });
                // Order 10 puts this canvas above the base canvas at 0. It starts empty, so that
                // clicks passing through it can be tested first.
                overlay = host.UI.AddCanvas("overlay", 10);
            },
            options: new HostOptions { DataDirectory = dir });
        try
        {
            h.Step(3);
            var shot = Path.Combine(dir, "shot.png");
            h.Screenshot(shot);
            using (var bmp = SKBitmap.Decode(shot))
            {
                Assert.Equal((1280, 720), (bmp.Width, bmp.Height));
                // Three units left of the centre is 640 - 300 = 340, the middle of the disc.
                var dot = bmp.GetPixel(340, 360);
                Assert.True(dot.Red > 200 && dot.Green < 60 && dot.Blue < 60, $"sprite pixel {dot}");
                var sky = bmp.GetPixel(60, 60);
                Assert.Equal(new SKColor(0x8E, 0xD1, 0xF2), sky);
                // Inside the button, left of its label: the primary green of the theme.
                var face = bmp.GetPixel(820, 360);
                Assert.True(face.Green > face.Red + 40 && face.Green > face.Blue, $"button pixel {face}");
                // The rig's hand: one unit above the centre (100 rig units at 0.01), 40 px wide.
                var hand = bmp.GetPixel(640, 260);
                Assert.True(hand.Blue > 200 && hand.Red < 60, $"skeleton pixel {hand}");
                // The hand reaches 20 px to each side of x = 640, so 25 px away the background
                // must show; a hand drawn too large would fail here.
                Assert.Equal(sky, bmp.GetPixel(640 + 25, 260));
                // The widget spans x 100 to 300 and ends at y = 650, so its bottom centre is (200,
                // 650) and the hand is 100 px higher.
                var widgetHand = bmp.GetPixel(200, 550);
                Assert.True(widgetHand.Blue > 200 && widgetHand.Red < 60, $"widget skeleton pixel {widgetHand}");
                Assert.True(RedPixelsAroundLabel(bmp) > 0, "the red run of the label");
            }

            // New text is laid out again, not drawn from the last frame's lines.
            label!.Text = "all plain now";
            h.Step();
            h.Screenshot(shot);
            using (var bmp = SKBitmap.Decode(shot))
            {
                // The new text has no colour tag, so any red left would come from the old layout.
                Assert.Equal(0, RedPixelsAroundLabel(bmp));
            }

            // The empty overlay above lets the click through to the button below; game input
            // sees the same pointer in virtual pixels.
            h.MoveMouse(new Vector2(920, 360));
            Assert.Equal(new Vector2(920, 360), h.Runtime.Input.MousePosition);
            Assert.True(h.UI.IsPointerOverUI);
            h.MoveMouse(new Vector2(60, 60));
            Assert.False(h.UI.IsPointerOverUI); // empty canvas areas leave the world clickable
            h.Click(new Vector2(920, 360));
            Assert.Equal(1, clicks);

            // A panel on the higher canvas takes the pointer first.
            var blocker = h.Host.Theme.MakePanel(400, 200);
            blocker.HorizontalAlignment = HorizontalAlignment.Left;
            blocker.VerticalAlignment = VerticalAlignment.Top;
            blocker.Left = 760;
            blocker.Top = 280;
            overlay!.Add(blocker);
            h.Step();
            h.Click(new Vector2(920, 360));
            // The panel covers x 760 to 1160 and y 280 to 480, button included, so the count must
            // stay at 1.
            Assert.Equal(1, clicks);
            // Hiding the canvas takes its panel out of the way before the text box is clicked.
            overlay.Visible = false;
            h.Step();

            // Bounds are relative to the widget itself, so its Left of 800 and Top of 480 are
            // added to get a screen position.
            h.Click(new Vector2(field!.Bounds.Center.X + 800, 480 + field.Bounds.Height / 2));
            // The click has to select the field first, since the typed text goes to the selected
            // widget.
            Assert.Same(field, h.UI.Selected);
            h.Type("Ana 7");
            Assert.Equal("Ana 7", field.Text);
            h.Host.TypeChar('x');
            h.Step();
            // The game's input string holds just the character sent before this step, not the
            // earlier text.
            Assert.Equal("x", h.Runtime.Input.InputString);

            // The stick follows a drag, past its own edge too, and centres on release.
            var centre = new Vector2(1180, 620);
            h.MoveMouse(centre);
            h.MouseDown();
            h.MoveMouse(centre + new Vector2(0, -24));
            // 24 px gives half deflection, so full travel is 48 px. Screen y grows downward, yet
            // dragging up gives a positive value.
            Assert.Equal(new Vector2(0, 0.5f), stick!.Value);
            h.MoveMouse(centre + new Vector2(-500, 0));
            // 500 px is far past full travel, so the value stops at -1, and the stick keeps
            // following although the pointer has left it.
            Assert.Equal(-1f, stick.Horizontal, 4);
            Assert.Equal(0f, stick.Vertical, 4);
            h.MouseUp();
            Assert.Equal(Vector2.Zero, stick.Value);

            Assert.True(Clipboard.SetText("0xAbC ünï"));
            // The text mixes letter case and accented letters, so a loss of either on the way
            // through the clipboard shows.
            Assert.Equal("0xAbC ünï", Clipboard.GetText());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // The label sits two units below the centre: 200 px under the middle of the screen.
    private static int RedPixelsAroundLabel(SKBitmap bmp)
    {
        int red = 0;
        // Searches 320 by 40 pixels around (640, 560), since the exact place of the red word
        // depends on the font's measures.
        for (int y = 540; y < 580; y++)
        {
            for (int x = 480; x < 800; x++)
            {
                var p = bmp.GetPixel(x, y);
                // The limits leave room for softened glyph edges but exclude white text and the
                // light blue background.
                if (p.Red > 180 && p.Green < 80 && p.Blue < 80) red++;
            }
        }
        return red;
    }

    [Fact]
    public void Windows_opened_one_after_another_in_one_process_each_draw_and_take_clicks()
    {
        // The using declaration sits inside the loop, so the first window is closed before the
        // second opens. Anything static that still pointed at the first window's graphics device
        // would break the second round.
        for (int round = 0; round < 2; round++)
        {
            int clicks = 0, reports = 0;
            using var h = HeadedHarness.Start(setup: host => host.Art.ProgressChanged += _ => reports++, loaded: host =>
            {
                var b = host.Theme.MakeButton("OK", () => clicks++);
                b.Width = 200;
                b.Height = 60;
                b.HorizontalAlignment = HorizontalAlignment.Center;
                b.VerticalAlignment = VerticalAlignment.Center;
                host.UI.AddCanvas("ui").Add(b);
            });
            h.Click(new Vector2(640, 360));
            Assert.Equal(1, clicks);
            // The scene holds only UI, so the world renderer must report no draws.
            Assert.Equal(0, h.Host.Renderer.LastDrawCount);
            // Start-up art reports each drawing; the second window finds all of it in the cache.
            var progress = h.Host.Art.Progress;
            // This test has queued no art of its own yet, so the total comes from what the host
            // loads at start-up.
            Assert.True(progress.IsComplete && progress.Total > 10, $"{progress}");
            Assert.True(reports >= progress.Total, $"{reports} reports for {progress.Total}");
            // Neither round sets a data folder, so both use the same default cache, and the second
            // finds there what the first has stored.
            if (round == 1) Assert.Equal(0, progress.Rendered);

            // Art a scene queues later loads between frames and says when it is usable.
            bool ready = false;
            // The callback asks the library itself, so ready turns true only if the picture can be
            // used by the time the callback runs.
            h.Host.Art.Add([Square], () => ready = h.Host.Art.Contains("test/square"));
            Assert.True(h.StepUntil(() => ready, maxFrames: 30));

            // A drawing still streaming in is needed now: asking for it loads the rest at once.
            h.Host.Art.Add([new ArtRecipe("test/late", 1, 16, 16, (c, _) => c.Clear(SKColors.Green))]);
            // Asking with TryGet for a name that was not queued returns false and does not force
            // the pending art to load, as the next line shows.
            Assert.False(h.Host.Art.TryGet("test/never-queued", out _));
            Assert.True(h.Host.Art.IsLoading);
            Assert.Equal(16, h.Host.Art.Get("test/late").Width);
            Assert.False(h.Host.Art.IsLoading);
        }
    }

    [Fact]
    public void Missing_display_is_reported_in_one_clear_line()
    {
        // The lookup of environment variables is passed in as a function, so a missing display can
        // be simulated without changing the process; null means not set.
        var e = Assert.Throws<NoDisplayException>(() => NoDisplayException.ThrowIfNoDisplay(_ => null));
        Assert.Equal("No display: set DISPLAY or start Xvfb (Xvfb :99 & export DISPLAY=:99)", e.Message);
        NoDisplayException.ThrowIfNoDisplay(name => name == "DISPLAY" ? ":99" : null);
    }

    /// <summary>
    /// The host takes its own flags with their values and hands back the others in their order.
    /// Without --after the delay is 3 seconds, and --after is accepted without a screenshot path.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--screenshot", "/tmp/a.png" }, "/tmp/a.png", 3.0, new string[0])]
    [InlineData(new[] { "--server", "x", "--screenshot", "s.png", "--after", "0.5" }, "s.png", 0.5, new[] { "--server", "x" })]
    [InlineData(new[] { "--after", "10" }, null, 10.0, new string[0])]
    public void Host_options_read_the_screenshot_flags_and_leave_the_rest(string[] args, string? path, double after, string[] rest)
    {
        var o = HostOptions.Parse(args, out var others);
        Assert.Equal(path, o.ScreenshotPath);
        Assert.Equal(after, o.ScreenshotAfterSeconds);
        Assert.Equal(rest, others);
    }

    /// <summary>
    /// Covers a flag with no value, a flag followed by another flag where its value belongs, text
    /// in place of a number, and negative numbers.
    /// </summary>
    [Theory]
    [InlineData("--screenshot")]
    [InlineData("--screenshot", "--after", "2")]
    [InlineData("--after", "soon")]
    [InlineData("--after", "-1")]
    [InlineData("--max-fps", "fast")]
    [InlineData("--max-fps", "-5")]
    public void Host_options_reject_bad_values(params string[] args) =>
        Assert.Throws<ArgumentException>(() => HostOptions.Parse(args, out _));

    /// <summary>
    /// On a software renderer the cap is the smaller of the refresh rate and 60, so 144 becomes 60
    /// but 30 stays. An unknown rate of 0 gives 60 with any renderer name, null included.
    /// </summary>
    [Theory]
    [InlineData(60, "llvmpipe (LLVM 15.0.6, 256 bits)", 60)]
    [InlineData(144, "llvmpipe (LLVM 15.0.6, 256 bits)", 60)]
    [InlineData(30, "softpipe", 30)]
    [InlineData(144, "AMD Radeon RX 6600", 144)]
    [InlineData(0, "NVIDIA GeForce", 60)]
    [InlineData(0, null, 60)]
    public void Frame_cap_follows_the_display_but_stays_at_60_on_software_gl(int refresh, string? renderer, int cap) =>
        Assert.Equal(cap, DisplayRate.Choose(refresh, renderer));

    [Fact]
    public void Frame_cap_follows_the_display_unless_set()
    {
        // Null means that the flag was absent and the display decides, while an explicit 0 is kept
        // as 0, so callers must not treat the two alike.
        Assert.Null(HostOptions.Parse([], out _).MaxFramesPerSecond);
        Assert.Equal(0, HostOptions.Parse(["--max-fps", "0"], out _).MaxFramesPerSecond);
        Assert.Equal(90, HostOptions.Parse(["--max-fps", "90"], out _).MaxFramesPerSecond);
    }
}
