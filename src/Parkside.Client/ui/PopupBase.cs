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
    /// <summary>
    /// The last sorting order handed out; only grows, for the whole run. It starts above every
    /// scene layer (the world HUD, the ticker, the top bar) so a popup always covers them.
    /// </summary>
    public static int numSort => _numSort;

    private static int _numSort = SceneLayersTop;

    /// <summary>The highest sorting order a scene's own layers use.</summary>
    public const int SceneLayersTop = 100;

    /// <summary>Hands out the next sorting order (a popup shown now goes above every earlier one).</summary>
    public static int NextSortOrder() => Interlocked.Increment(ref _numSort);

    /// <summary>Makes the next sorting order land above <paramref name="floor"/>.</summary>
    public static void LiftSortOrder(int floor)
    {
        var seen = _numSort;
        if (seen < floor) Interlocked.CompareExchange(ref _numSort, floor, seen);
    }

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
        TakeKeyboard(Runtime);
    }

    /// <summary>A popup coming up takes the keyboard from whatever had it (the chat line behind it).</summary>
    public static void TakeKeyboard(Runtime runtime)
    {
        if (UiKit.For(runtime) is { } kit) kit.Host.Selected = null;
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
