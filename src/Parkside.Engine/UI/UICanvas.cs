using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;

namespace Parkside.Engine.UI;

/// <summary>
/// A root layer of UI covering the virtual screen. Canvases with a higher
/// <see cref="SortingOrder"/> draw above and take the pointer first; empty parts of a canvas
/// let input through to the canvases below.
/// </summary>
public sealed class UICanvas
{
    private readonly UIHost _host;
    private int _sortingOrder;

    internal UICanvas(UIHost host, string name, int sortingOrder)
    {
        _host = host;
        Name = name;
        _sortingOrder = sortingOrder;
        Root = new CanvasPanel { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
    }

    public string Name { get; }
    public Panel Root { get; }
    internal long Sequence { get; set; }

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            _host.Reorder();
        }
    }

    public bool Visible
    {
        get => Root.Visible;
        set => Root.Visible = value;
    }

    /// <summary>Insets that keep widgets clear of the screen edges (the safe area).</summary>
    public Thickness SafeArea
    {
        get => Root.Padding;
        set => Root.Padding = value;
    }

    public T Add<T>(T widget) where T : Widget
    {
        Root.Widgets.Add(widget);
        return widget;
    }

    public void Remove(Widget widget) => Root.Widgets.Remove(widget);

    public void Clear() => Root.Widgets.Clear();

    public override string ToString() => $"{Name} ({SortingOrder})";

    private sealed class CanvasPanel : Panel
    {
        public override bool InputFallsThrough(Point localPos) => Background is null;
    }
}
