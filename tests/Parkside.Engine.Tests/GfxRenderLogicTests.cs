/*
 * Checks sorting, screen mapping, rich text, particles and template cloning against numbers worked
 * out by hand. Tests that need game objects build their own Runtime and move time only through
 * explicit Step, RunFor or Simulate calls, so the results do not depend on a clock. The
 * sorting-layer list is static, so the sorting test must put it back before it ends. Where
 * Assert.Equal takes a whole number as its third argument, that is a count of decimal places and
 * not a tolerance.
 */
using Microsoft.Xna.Framework;
using Parkside.Engine.Graphics;

namespace Parkside.Engine.Tests;

/// <summary>Drawing logic that needs no device: order, screen maths, rich text, particles.</summary>
public class GfxRenderLogicTests
{
    [Fact]
    public void Renderers_sort_by_layer_then_order_then_enable_sequence_and_leave_when_disabled()
    {
        // Layers are listed back to front. The list is static, so the finally block resets it even
        // when an assertion fails.
        SortingLayers.Define("Background", "Default", "Front");
        try
        {
            var runtime = new Runtime();
            SpriteRenderer Make(string name, string layer, int order)
            {
                var sr = new GameObject(name, runtime).AddComponent<SpriteRenderer>();
                sr.SortingLayer = layer;
                sr.SortingOrder = order;
                return sr;
            }
            Make("front", "Front", -5);
            Make("a", "Default", 2);
            Make("bg", "Background", 100);
            Make("b", "Default", 2);
            var hidden = Make("c", "Default", 1);
            Make("unknown-layer", "Nope", 0);
            var sys = RenderSystem.For(runtime);
            // Layer outranks order: "front" comes last despite its -5 and "bg" first despite its
            // 100. The undefined layer "Nope" sorts as Default, where its order 0 puts it ahead of
            // "c" with 1. "a" and "b" tie on both keys and keep the sequence in which they were
            // enabled.
            Assert.Equal(["bg", "unknown-layer", "c", "a", "b", "front"], sys.SortedRenderers().Select(r => r.Name).ToArray());
            hidden.Enabled = false;
            Assert.DoesNotContain(hidden, sys.Renderers);
            hidden.Enabled = true;
            Assert.Contains(hidden, sys.Renderers);
            Behaviour.Destroy(hidden.GameObject);
            // One step runs before the check, so removal may be immediate or wait for the frame.
            runtime.Step(1 / 60f);
            Assert.DoesNotContain(hidden, sys.Renderers);
        }
        finally
        {
            SortingLayers.Define();
        }
    }

    /// <summary>
    /// The scale is the smaller of w/1280 and h/720, and the leftover space is split evenly. For
    /// 640x480 it is 0.5, giving a 640x360 picture with (480 - 360) / 2 = 60 above it.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1280, 1024, 0, 152, 1280, 720)]   // bars above and below
    [InlineData(2000, 720, 360, 0, 1280, 720)]    // bars left and right
    [InlineData(640, 480, 0, 60, 640, 360)]
    public void Virtual_screen_is_letterboxed_and_maps_pointer_back(int w, int h, int x, int y, int dw, int dh)
    {
        var s = VirtualScreen.For(w, h);
        Assert.Equal(new Rectangle(x, y, dw, dh), s.Destination);
        // The far corner exercises offset and scale together; an origin check alone would miss a
        // wrong scale.
        var corner = s.WindowToVirtual(new Vector2(x + dw, y + dh));
        Assert.Equal(1280, corner.X, 2);
        Assert.Equal(720, corner.Y, 2);
        Assert.Equal(new Vector2(x, y), s.VirtualToWindow(Vector2.Zero));
    }

    [Fact]
    public void View_maps_world_y_up_to_screen_y_down()
    {
        // The second argument is half the visible height in world units: 360 / 3.6 = 100 pixels
        // per unit.
        var v = new RenderView(new Vector2(10, 5), 3.6f);
        Assert.Equal(100f, v.PixelsPerUnit, 3);
        Assert.Equal(new Vector2(640, 360), v.WorldToScreen(new Vector2(10, 5)));
        // One unit right adds 100 to 640, and one unit up takes 100 from 360.
        Assert.Equal(new Vector2(740, 260), v.WorldToScreen(new Vector2(11, 6)));
        var back = v.ScreenToWorld(new Vector2(740, 260));
        Assert.Equal(11f, back.X, 3);
        Assert.Equal(6f, back.Y, 3);
    }

    [Fact]
    public void Rich_text_colour_tags_nest_strip_and_convert_to_widget_markup()
    {
        var runs = RichText.Parse("a <color=#ff0000>red <color=blue>blue</color> red</color> b<b>!</b>", Color.White);
        // Every tag ends a run, even one that leaves the colour alone, so "!" is separate from "
        // b" though both are white.
        Assert.Equal(["a ", "red ", "blue", " red", " b", "!"], runs.Select(r => r.Text).ToArray());
        Assert.Equal([Color.White, Color.Red, Color.Blue, Color.Red, Color.White, Color.White], runs.Select(r => r.Color).ToArray());
        Assert.Equal("a red blue red b!", RichText.Strip("a <color=#ff0000>red <color=blue>blue</color> red</color> b<b>!</b>"));
        // A slash starts a command in the widget markup, so a literal one has to be doubled.
        Assert.Equal("hi /c[#00ff00]you/cd 1//2", RichText.ToMyra("hi <color=#00ff00>you</color> 1/2"));
        // Unknown colours keep the current colour; stray closers are ignored.
        Assert.Equal([Color.White], RichText.Parse("<color=#zz>x</color></color>", Color.White).Select(r => r.Color).ToArray());
        Assert.True(RichText.TryParseColor("#11223380", out var c) && c == new Color(0x11, 0x22, 0x33, 0x80));
    }

    [Fact]
    public void Particles_fall_under_gravity_die_at_their_lifetime_and_stop_emitting_after_the_duration()
    {
        var runtime = new Runtime();
        var ps = new GameObject("fx", runtime).AddComponent<ParticleSystem>();
        ps.Rate = 100;
        ps.Looping = false;
        ps.Duration = 0.5f;
        ps.LifetimeMin = ps.LifetimeMax = 1f;
        // With no starting speed, gravity alone moves the particles, which is why each must end up
        // below zero.
        ps.SpeedMin = ps.SpeedMax = 0;
        ps.Gravity = new Vector2(0, -10);
        ps.Play();
        ps.Simulate(0.25f);
        Assert.Equal(25, ps.ParticleCount);
        ps.Simulate(0.5f);
        Assert.Equal(50, ps.ParticleCount); // emission stopped at 0.5 s
        Assert.False(ps.IsEmitting);
        Assert.All(ps.Particles(), p => Assert.True(p.Position.Y < 0));
        ps.Simulate(0.3f); // the first 25 reach their 1 s life
        // The first batch counts from the start of its Simulate call, 0.25 + 0.5 + 0.3 = 1.05 s,
        // while the second is only 0.8 s old. The range leaves room for one particle of rounding.
        Assert.InRange(ps.ParticleCount, 24, 26);
        ps.Simulate(1f);
        Assert.False(ps.IsAlive);
        ps.MaxParticles = 10;
        // A burst still works after emission has ended, but the cap cuts 50 down to 10.
        ps.Burst(50);
        Assert.Equal(10, ps.ParticleCount);
    }

    [Fact]
    public void Cloned_rigs_and_emitters_get_their_own_state()
    {
        var runtime = new Runtime();
        var data = new Skeleton.SkeletonData();
        data.AddBone("root");
        data.AddSlot("hat", "root", "hat");
        var red = data.AddSkin("Red");
        red.SetAttachment(0, "hat", new Skeleton.RegionAttachment("red-hat"));
        data.AddAnimation("idle", 1f).Rotate("root", (0, 0), (1, 90));

        var template = GameObject.CreateTemplate("avatar", runtime);
        var view = template.AddComponent<SkeletonRenderer>();
        view.Data = data;
        // The skin is set on the template's own rig, and clones must show it without setting it
        // again.
        view.Rig.SetSkin(red);
        view.StartingAnimation = "idle";
        var fx = template.AddComponent<ParticleSystem>();
        fx.Rate = 50;

        var a = runtime.Instantiate(template);
        var b = runtime.Instantiate(template);
        var va = a.GetComponent<SkeletonRenderer>()!;
        var vb = b.GetComponent<SkeletonRenderer>()!;
        Assert.NotSame(va.Rig, vb.Rig);
        Assert.NotSame(va.State, vb.State);
        Assert.Equal("red-hat", va.Rig.FindSlot("hat")!.Attachment?.Name);
        runtime.RunFor(0.5f);
        Assert.Equal(45f, va.Rig.RootBone!.Rotation, 2);
        // Clearing one clone's tracks must leave the other running: 0.75 s of a 90 degree turn is
        // 67.5.
        vb.State.ClearTracks();
        runtime.RunFor(0.25f);
        Assert.Equal(67.5f, va.Rig.RootBone!.Rotation, 2);

        var fa = a.GetComponent<ParticleSystem>()!;
        var fb = b.GetComponent<ParticleSystem>()!;
        fb.Clear();
        Assert.True(fa.ParticleCount > 0);
        Assert.Equal(0, fb.ParticleCount);
        // Clear drops the live particles but keeps the settings copied from the template.
        Assert.Equal(50, fb.Rate);
    }
}
