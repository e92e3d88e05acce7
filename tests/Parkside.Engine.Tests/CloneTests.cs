/*
 * Checks what Instantiate makes of a template or of an inactive object: a separate hierarchy whose
 * inner references point at its own parts. The tests put a Wired component on an object, clone it
 * through the runtime or through Behaviour, and compare the copy with the original. Wired records
 * whether Awake ran and what it saw at that moment, which exposes the order of copying and waking.
 */
using Microsoft.Xna.Framework;

namespace Parkside.Engine.Tests;

public class CloneTests
{
    /// <summary>
    /// A callback that fails is rethrown with its cause inside, so the test fails instead of
    /// passing unnoticed.
    /// </summary>
    private readonly Runtime _runtime = new() { ExceptionHandler = (e, _) => throw new InvalidOperationException("callback failed", e) };

    [Fact]
    public void Clone_copies_hierarchy_and_remaps_internal_references()
    {
        var outsider = new GameObject("outsider");
        var template = GameObject.CreateTemplate("Bomb");
        template.Tag = "Hazard";
        template.Layer = 8;
        // The fuse is created in the runtime and joins the template only when it is parented to it
        // on the next line.
        var fuse = new GameObject("Fuse", _runtime);
        fuse.Transform.SetParent(template.Transform);
        fuse.Transform.LocalPosition = new Vector3(0, 1, 0);
        var fuseProbe = fuse.AddComponent<Probe>();
        var bomb = template.AddComponent<Wired>();
        bomb.Power = 3;
        bomb.Own = fuseProbe;
        bomb.Child = fuse;
        bomb.Outside = outsider;
        bomb.Parts = [fuseProbe];
        bomb.Table["k"] = 1;
        Assert.False(bomb.Woken);

        var clone = _runtime.Instantiate(template, new Vector3(5, 5, 0));
        var copy = clone.GetComponent<Wired>()!;

        Assert.Equal("Bomb(Clone)", clone.Name);
        Assert.Equal(("Hazard", 8), (clone.Tag, clone.Layer));
        Assert.True(copy.Woken);
        Assert.False(bomb.Woken);
        Assert.Equal(3, copy.Power);
        var cloneFuse = clone.Transform.Find("Fuse")!.GameObject;
        Assert.Same(cloneFuse, copy.Child);
        Assert.Same(cloneFuse.GetComponent<Probe>(), copy.Own);
        Assert.Same(cloneFuse.GetComponent<Probe>(), copy.Parts[0]);
        Assert.NotSame(bomb.Parts, copy.Parts);
        // The outsider is not below the template, so the copy keeps the very same object, while
        // the list and the dictionary become new instances.
        Assert.Same(outsider, copy.Outside);
        Assert.NotSame(bomb.Table, copy.Table);
        // The clone's root is placed at (5, 5, 0) and its fuse keeps the local offset (0, 1, 0),
        // which adds up to (5, 6, 0).
        Assert.Equal(new Vector3(5, 6, 0), cloneFuse.Transform.Position);
        // Holds only when references are remapped before Awake runs; a later remap would have
        // shown Awake the template's own probe.
        Assert.Same(copy.Own, copy.SeenInAwake);
    }

    [Fact]
    public void Templates_are_never_active_nor_found()
    {
        var template = GameObject.CreateTemplate("T");
        template.AddComponent<Probe>();
        _runtime.Step(0.1f);
        Assert.False(template.ActiveInHierarchy);
        Assert.Null(GameObject.Find("T"));
        Assert.Null(Behaviour.FindObjectOfType<Probe>(includeInactive: true));
        Assert.Empty(template.GetComponent<Probe>()!.Log);
    }

    [Fact]
    public void Component_instantiate_returns_the_clone_counterpart_under_a_parent()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var template = GameObject.CreateTemplate("T");
        template.AddComponent<Probe>();
        var wired = template.AddComponent<Wired>();
        var copy = Behaviour.Instantiate(wired, parent.Transform);
        Assert.NotSame(wired, copy);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // No position is given, so the clone sits at the template's zero offset from its parent,
        // which is x = 10 in the world.
        Assert.Equal(new Vector3(10, 0, 0), copy.Transform.Position);
        Assert.Same(parent.Scene, copy.GameObject.Scene);
    }

    [Fact]
    public void Inactive_original_gives_an_inactive_clone_that_wakes_when_activated()
    {
        var template = new GameObject("T");
        // Deactivated before the component is added, so that the original does not wake; the last
        // assertion relies on it.
        template.SetActive(false);
        var wired = template.AddComponent<Wired>();
        var clone = _runtime.Instantiate(template);
        Assert.False(clone.ActiveSelf);
        Assert.False(clone.GetComponent<Wired>()!.Woken);
        clone.SetActive(true);
        Assert.True(clone.GetComponent<Wired>()!.Woken);
        Assert.False(wired.Woken);
    }

    private sealed class Wired : Behaviour
    {
        public int Power;
        public Probe? Own;
        public GameObject? Child;
        public GameObject? Outside;
        public List<Probe> Parts = [];
        public Dictionary<string, int> Table = [];

        public bool Woken { get; private set; }

        public Probe? SeenInAwake { get; private set; }

        protected internal override void Awake()
        {
            Woken = true;
            SeenInAwake = Own;
        }
    }
}
