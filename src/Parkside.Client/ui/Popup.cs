using Parkside.Engine;

namespace Parkside.Client.UI;

/// <summary>
/// What a screen keeps for each popup it can open: how to make it and, once made, the live
/// instance. The instance is made on first use and then reused.
/// </summary>
public class Popup
{
    private readonly Func<PopupBase>? _factory;

    /// <summary>Clones <paramref name="template"/> (a component of a template object) on first use.</summary>
    public Popup(PopupBase template)
    {
        this.template = template ?? throw new ArgumentNullException(nameof(template));
    }

    /// <summary>Calls <paramref name="factory"/> on first use; it returns a new, active popup.</summary>
    public Popup(Func<PopupBase> factory)
    {
        _factory = factory ?? throw new ArgumentNullException(nameof(factory));
    }

    /// <summary>The template to clone; null when the popup comes from a factory.</summary>
    public PopupBase? template { get; }

    /// <summary>The live instance; null until first use, and again after its scene is gone.</summary>
    public PopupBase? popup { get; private set; }

    /// <summary>
    /// The instance, made now if there is none (active as made), otherwise set active.
    /// Does not show it: call <see cref="UI.PopupBase.OnShow"/> for that.
    /// </summary>
    public PopupBase PopupBase
    {
        get
        {
            if (!CheckInstance())
            {
                popup = Make();
            }
            else
            {
                popup!.GameObject.SetActive(true);
            }

            return popup;
        }
    }

    /// <summary>An instance exists (and has not gone with its scene).</summary>
    public bool CheckInstance() => popup is not null && !popup.IsDestroyed && !popup.GameObject.IsDestroyed;

    /// <summary>An instance exists and is active; never makes one.</summary>
    public bool CheckActive() => CheckInstance() && popup!.GameObject.ActiveSelf;

    private PopupBase Make()
    {
        if (_factory is not null) return _factory() ?? throw new InvalidOperationException("The popup factory returned nothing.");
        return Behaviour.Instantiate(template!);
    }
}

/// <summary>A <see cref="Popup"/> that hands back its screen's own type.</summary>
public sealed class Popup<T> : Popup
    where T : PopupBase, new()
{
    /// <summary>Makes a fresh object named after <typeparamref name="T"/> carrying a canvas and a <typeparamref name="T"/>.</summary>
    public Popup()
        : base(() => Create())
    {
    }

    public Popup(T template)
        : base(template)
    {
    }

    public Popup(Func<T> factory)
        : base(factory)
    {
    }

    public new T PopupBase => (T)base.PopupBase;

    /// <summary>Makes the popup now: an object with a <see cref="ScreenCanvas"/> and then a <typeparamref name="T"/>.</summary>
    public static T Create(string? name = null)
    {
        var go = new GameObject(name ?? typeof(T).Name);
        go.AddComponent<ScreenCanvas>();
        return go.AddComponent<T>();
    }

    /// <summary>A template object to clone popups from (configure it before the first use).</summary>
    public static T CreateTemplate(string? name = null)
    {
        var go = GameObject.CreateTemplate(name ?? typeof(T).Name);
        go.AddComponent<ScreenCanvas>();
        return go.AddComponent<T>();
    }
}
