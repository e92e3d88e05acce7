using Myra.Graphics2D.UI;
using Parkside.Engine;
using Parkside.Engine.UI;

namespace Parkside.Client.UI;

/// <summary>
/// Gives its object a layer of UI: a canvas of the runtime's desktop that is shown while the
/// object is active and draws by <see cref="sortingOrder"/>. Without a window the order and
/// the root panel are still kept, so logic built on it runs in tests.
/// </summary>
public sealed class ScreenCanvas : Behaviour
{
    private int _sortingOrder;

    [NotCloned]
    private UICanvas? _canvas;

    [NotCloned]
    private Panel? _root;

    /// <summary>Higher draws above and takes the pointer first.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            if (_canvas is not null) _canvas.SortingOrder = value;
        }
    }

    /// <summary>The camera the canvas belongs to; screen canvases draw the same whatever it is.</summary>
    public Camera? worldCamera { get; set; }

    /// <summary>The engine canvas behind this one; null without a window.</summary>
    public UICanvas? Canvas => _canvas;

    /// <summary>Where the screen's widgets go; covers the virtual screen.</summary>
    public Panel Root => _root ??= Attach();

    public UiKit? Kit => UiKit.For(Runtime);

    protected override void Awake()
    {
        base.Awake();
        _ = Root;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_canvas is not null) _canvas.Visible = true;
    }

    protected override void OnDisable()
    {
        if (_canvas is not null) _canvas.Visible = false;
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        if (_canvas is not null) Kit?.Host.RemoveCanvas(_canvas);
        _canvas = null;
        base.OnDestroy();
    }

    private Panel Attach()
    {
        var kit = Kit;
        if (kit is null) return new Panel { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        _canvas = kit.Host.AddCanvas(Name, _sortingOrder);
        _canvas.Visible = GameObject.ActiveInHierarchy;
        return _canvas.Root;
    }
}
