using Myra.Graphics2D.UI;
using Parkside.Engine;

namespace Parkside.Client.UI;

/// <summary>Ties a widget to an object: the widget is visible exactly while the object is active.</summary>
public sealed class UiNode : Behaviour
{
    [NotCloned]
    private Widget? _widget;

    /// <summary>The widget shown for this object; null without a window.</summary>
    public Widget? Widget
    {
        get => _widget;
        set
        {
            _widget = value;
            if (_widget is not null && GameObject is not null) _widget.Visible = GameObject.ActiveInHierarchy;
        }
    }

    /// <summary>Makes a child object of <paramref name="parent"/> (or a root object) that shows <paramref name="widget"/>.</summary>
    public static UiNode Create(string name, Widget? widget, Transform? parent = null, bool active = true)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent);
        var node = go.AddComponent<UiNode>();
        node.Widget = widget;
        go.SetActive(active);
        if (widget is not null) widget.Visible = go.ActiveInHierarchy;
        return node;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_widget is not null) _widget.Visible = true;
    }

    protected override void OnDisable()
    {
        if (_widget is not null) _widget.Visible = false;
        base.OnDisable();
    }
}
