using Microsoft.Xna.Framework;

namespace Parkside.Engine.Graphics;

/// <summary>
/// A component that draws in the frame's sprite pass, ordered by sorting layer, then
/// <see cref="SortingOrder"/>, then the order in which renderers were enabled.
/// </summary>
public abstract class Renderer : Behaviour
{
    public string SortingLayer { get; set; } = SortingLayers.Default;
    public int SortingOrder { get; set; }
    public Color Color { get; set; } = Color.White;
    public RenderSpace Space { get; set; } = RenderSpace.World;

    /// <summary>Hides without disabling (the component still updates).</summary>
    public bool Visible { get; set; } = true;

    [NotCloned]
    internal long EnableSequence;

    // Engine hooks rather than OnEnable/OnDisable, so a subclass that forgets base calls still draws.
    internal override void EngineEnable() => RenderSystem.For(Runtime).Register(this);

    internal override void EngineDisable() => RenderSystem.For(Runtime).Unregister(this);

    public abstract void Draw(RenderContext context);

    /// <summary>The object's position on the plane.</summary>
    protected Vector2 Position2D => new(Transform.Position.X, Transform.Position.Y);
}

/// <summary>Named layers drawn in the order they were defined; unknown names sort with the default.</summary>
public static class SortingLayers
{
    public const string Default = "Default";
    private static readonly List<string> Order = [Default];
    private static readonly object Gate = new();

    /// <summary>Sets the layer order, back to front (the default layer is kept where listed, or first).</summary>
    public static void Define(params string[] backToFront)
    {
        ArgumentNullException.ThrowIfNull(backToFront);
        lock (Gate)
        {
            Order.Clear();
            if (!backToFront.Contains(Default)) Order.Add(Default);
            Order.AddRange(backToFront.Distinct());
            _snapshot = null;
        }
    }

    public static int IndexOf(string layer)
    {
        lock (Gate)
        {
            int i = Order.IndexOf(layer);
            return i >= 0 ? i : Order.IndexOf(Default);
        }
    }

    /// <summary>The layer names back to front; the same list object until the order changes.</summary>
    public static IReadOnlyList<string> All
    {
        get
        {
            lock (Gate) return _snapshot ??= Order.ToArray();
        }
    }

    private static string[]? _snapshot;
}
