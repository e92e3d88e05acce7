using Myra.Graphics2D.UI;
using Parkside.Engine;
using Parkside.Engine.UI;

namespace Parkside.Client.Account;

/// <summary>
/// A dialog of the entry scene: made on first use, kept, shown above everything shown before it,
/// hidden (not destroyed) on close. Its widgets live on a canvas of their own when a widget host
/// exists; headless, only the logic runs.
/// </summary>
public abstract class EntryPopup : Behaviour
{
    /// <summary>The last sorting order handed out; it only grows.</summary>
    public static int numSort;

    private bool _created;

    /// <summary>The popup's own canvas, or null when there are no widgets.</summary>
    public UICanvas? cs { get; private set; }

    public bool IsShown => GameObject.ActiveSelf;

    public virtual void OnShow()
    {
        EnsureCreated();
        if (!GameObject.ActiveSelf)
            GameObject.SetActive(true);
        numSort++;
        if (cs is not null)
        {
            cs.SortingOrder = 100 + numSort;
            cs.Visible = true;
        }
    }

    public virtual void OnClose()
    {
        if (cs is not null)
            cs.Visible = false;
        GameObject.SetActive(false);
    }

    /// <summary>Builds the widget tree once; called only when a widget host exists.</summary>
    protected virtual void BuildView(UICanvas canvas, UITheme theme)
    {
    }

    /// <summary>Runs once, before the first show.</summary>
    protected virtual void OnCreate()
    {
    }

    protected override void Awake() => EnsureCreated();

    protected override void OnDestroy()
    {
        if (cs is not null && EntryUi.Host is { } host)
            host.RemoveCanvas(cs);
        cs = null;
    }

    private void EnsureCreated()
    {
        if (_created)
            return;
        _created = true;
        if (EntryUi.Host is { } host && EntryUi.Theme is { } theme)
        {
            cs = host.AddCanvas(GetType().Name, 100);
            cs.Visible = false;
            BuildView(cs, theme);
        }
        OnCreate();
    }

    /// <summary>A full-screen dimmer that catches the pointer, with the dialog panel centred on it.</summary>
    protected static Panel Modal(UICanvas canvas, Widget dialog)
    {
        var dim = new Panel
        {
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Stretch,
            Background = new Myra.Graphics2D.Brushes.SolidBrush(new Microsoft.Xna.Framework.Color(0, 0, 0, 110)),
        };
        dialog.HorizontalAlignment = HorizontalAlignment.Center;
        dialog.VerticalAlignment = VerticalAlignment.Center;
        dim.Widgets.Add(dialog);
        canvas.Add(dim);
        return dim;
    }
}

/// <summary>The record a screen keeps for a popup it can open: made on first use in the current scene, then reactivated.</summary>
public sealed class PopupSlot<T>
    where T : EntryPopup
{
    private readonly Func<T> _make;
    private T? _popup;

    public PopupSlot(Func<T> make) => _make = make;

    /// <summary>The instance, made now if there is none; made or reactivated, it does not show itself.</summary>
    public T PopupBase
    {
        get
        {
            if (_popup is null || _popup.IsDestroyed)
                _popup = _make();
            else if (!_popup.GameObject.ActiveSelf)
                _popup.GameObject.SetActive(true);
            return _popup;
        }
    }

    public bool CheckInstance() => _popup is { IsDestroyed: false };

    public bool CheckActive() => _popup is { IsDestroyed: false } p && p.GameObject.ActiveInHierarchy;

    /// <summary>The instance if one exists, without making one.</summary>
    public T? Existing => CheckInstance() ? _popup : null;
}
