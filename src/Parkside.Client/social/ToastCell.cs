using Myra.Graphics2D.UI;
using Parkside.Client.UI;
using Parkside.Engine;

namespace Parkside.Client.Social;

/// <summary>
/// One toast. Its animator plays the fade (in, hold, out) on game time from the start each
/// time the cell is shown; the fade's end event calls <see cref="AnimEvent"/>, which hands the
/// cell back to its <see cref="Notify"/> for reuse.
/// </summary>
public sealed class ToastCell : Behaviour
{
    public const string FadeState = "ToastFade";
    public const float FadeIn = 0.2f;
    public const float Hold = 1.8f;
    public const float FadeOut = 0.5f;
    public const float Length = FadeIn + Hold + FadeOut;

    /// <summary>The owner; set by <see cref="Notify"/> when it makes the cell.</summary>
    public Notify? parrent;

    [NotCloned]
    private UiText? _txtContent;

    [NotCloned]
    private Widget? _widget;

    public UiText txtContent => _txtContent ??= Build();

    /// <summary>Seconds of the fade played so far.</summary>
    public float AnimationTime => GetComponent<Animator>()?.StateTime ?? 0f;

    /// <summary>The fade: one state that ends with the end event.</summary>
    public static AnimatorController FadeAnimation()
    {
        var fade = new AnimatorState(FadeState, Length).On(Length, nameof(AnimEvent));
        return new AnimatorController { DefaultState = FadeState }.Add(fade);
    }

    /// <summary>A template cell: an animator with the fade, then the cell.</summary>
    public static ToastCell CreateTemplate(Runtime runtime)
    {
        var go = GameObject.CreateTemplate(nameof(ToastCell), runtime);
        go.AddComponent<Animator>().Controller = FadeAnimation();
        return go.AddComponent<ToastCell>();
    }

    public void OnShow(string str)
    {
        txtContent.Text = str ?? string.Empty;
        GetComponent<Animator>()?.Play(FadeState);
        // The newest toast goes last in the stack.
        if (_widget is not null && parrent?.ToastStack is { } stack && stack.Widgets.Count > 0 && stack.Widgets[^1] != _widget)
        {
            stack.Widgets.Remove(_widget);
            stack.Widgets.Add(_widget);
        }

        Apply();
    }

    /// <summary>End of the fade: back into the owner's free list, hidden.</summary>
    public void AnimEvent()
    {
        parrent?.listToast.Add(this);
        GameObject.SetActive(false);
    }

    /// <summary>Opacity of the fade at <paramref name="t"/> seconds.</summary>
    public static float OpacityAt(float t) => t switch
    {
        < 0f => 0f,
        < FadeIn => t / FadeIn,
        < FadeIn + Hold => 1f,
        < Length => 1f - ((t - FadeIn - Hold) / FadeOut),
        _ => 0f,
    };

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_widget is not null) _widget.Visible = true;
        Apply();
    }

    protected override void OnDisable()
    {
        if (_widget is not null) _widget.Visible = false;
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        if (_widget is not null) parrent?.ToastStack?.Widgets.Remove(_widget);
        base.OnDestroy();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        Apply();
    }

    private void Apply()
    {
        if (_widget is not null) _widget.Opacity = OpacityAt(AnimationTime);
    }

    private UiText Build()
    {
        var kit = UiKit.For(Runtime);
        var stack = parrent?.ToastStack;
        if (kit is null || stack is null) return new UiText();
        _widget = kit.Theme.MakeToast(out var label);
        _widget.Visible = GameObject.ActiveInHierarchy;
        stack.Widgets.Add(_widget);
        return new UiText(label);
    }
}
