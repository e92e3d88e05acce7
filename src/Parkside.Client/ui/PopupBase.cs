using Parkside.Engine;

namespace Parkside.Client.UI;

/// <summary>
/// Base of every dialog-like screen. Made once (see <see cref="Popup"/>), shown above every
/// popup shown before it, hidden rather than destroyed when closed.
/// </summary>
/// <remarks>
/// Subclasses build their widgets into <c>cs.Root</c> in <see cref="OnCreate"/>; they call the
/// base first in <see cref="OnCreate"/> and <see cref="OnShow"/> and last in <see cref="OnClose"/>.
/// </remarks>
public class PopupBase : Behaviour
{
    /// <summary>The last sorting order handed out; only grows, for the whole run.</summary>
    public static int numSort => _numSort;

    private static int _numSort;

    /// <summary>Hands out the next sorting order (a popup shown now goes above every earlier one).</summary>
    public static int NextSortOrder() => Interlocked.Increment(ref _numSort);

    /// <summary>The popup's own canvas (a <see cref="ScreenCanvas"/> on the same object).</summary>
    public ScreenCanvas? cs;

    /// <summary>Widgets and theme of this runtime; null without a window (build no widgets then).</summary>
    protected UiKit? Kit => UiKit.For(Runtime);

    /// <summary>Runs once, when the popup object is made.</summary>
    public virtual void OnCreate()
    {
        cs = GetComponent<ScreenCanvas>();
        if (cs is not null) cs.worldCamera = Runtime.MainCamera;
    }

    /// <summary>Puts the popup above every popup shown so far.</summary>
    public virtual void OnShow()
    {
        int order = NextSortOrder();
        if (cs is not null) cs.sortingOrder = order;
    }

    /// <summary>Hides the popup; it keeps its state for the next show.</summary>
    public virtual void OnClose()
    {
        GameObject.SetActive(false);
    }

    protected override void Awake()
    {
        base.Awake();
        OnCreate();
    }
}
