using Myra.Graphics2D.UI;
using Parkside.Client.UI;
using Parkside.Engine;

namespace Parkside.Client.Social;

/// <summary>
/// One toast: fades in, stays, fades out on scaled time, then fires <see cref="AnimEvent"/>,
/// which hands the cell back to its <see cref="Notify"/> for reuse.
/// </summary>
public sealed class ToastCell : Behaviour
{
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

    private float _time;

    public UiText txtContent => _txtContent ??= Build();

    /// <summary>Seconds of the animation played so far.</summary>
    public float AnimationTime => _time;

    public void OnShow(string str)
    {
        txtContent.Text = str ?? string.Empty;
        _time = 0f;
        // The newest toast goes last in the stack.
        if (_widget is not null && parrent?.ToastStack is { } stack && stack.Widgets.Count > 0 && stack.Widgets[^1] != _widget)
        {
            stack.Widgets.Remove(_widget);
            stack.Widgets.Add(_widget);
        }

        Apply();
    }

    /// <summary>End of the fade animation: back into the owner's free list, hidden.</summary>
    public void AnimEvent()
    {
        parrent?.listToast.Add(this);
        GameObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _time = 0f;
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

    protected override void Update()
    {
        base.Update();
        _time += Runtime.Clock.DeltaTime;
        if (_time >= Length)
        {
            AnimEvent();
            return;
        }

        Apply();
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

    private void Apply()
    {
        if (_widget is not null) _widget.Opacity = OpacityAt(_time);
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
