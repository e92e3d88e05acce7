using Microsoft.Xna.Framework;
using Parkside.Client.UI;
using Parkside.Engine;

namespace Parkside.Client.Settings;

/// <summary>An on/off value whose changes are reported, the toggle under a switch.</summary>
public sealed class Toggle
{
    private bool _isOn;

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            onValueChanged?.Invoke(value);
        }
    }

    public event Action<bool>? onValueChanged;

    /// <summary>Sets the value without telling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;
}

/// <summary>
/// An animated on/off switch: the knob slides over 0.25 s to (−p) when on and back to (p) when
/// off, and the two captions swap colours. <see cref="View"/> draws it when there is a window.
/// </summary>
public sealed class SwitchToggle : Behaviour
{
    public const float SlideSeconds = 0.25f;

    /// <summary>The knob's anchored position; the view reads it every frame.</summary>
    public Vector2 handleRect;

    /// <summary>A second knob that moves with the first, when the design has one.</summary>
    public Vector2? sencondHandleRect;

    [NotCloned]
    public UiText txtOn = new(null, "On");

    [NotCloned]
    public UiText txtOff = new(null, "Off");

    public Color colorOn = new(0x7A, 0x65, 0x55);
    public Color colorOff = Color.White;

    /// <summary>The colours the two captions have now.</summary>
    public Color txtOnColor, txtOffColor;

    [NotCloned]
    public Toggle toggle = new();

    public Vector2 handlePos;

    [NotCloned]
    private SwitchView? _view;

    public SwitchView? View
    {
        get => _view;
        set => _view = value;
    }

    /// <summary>The knob's resting place when off, as laid out.</summary>
    public Vector2 restingPosition = new(24, 0);

    protected override void Awake()
    {
        base.Awake();
        handleRect = restingPosition;
        handlePos = handleRect;
        toggle.onValueChanged += OnSwitch;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        toggle.SetIsOnWithoutNotify(false);
        Apply(false, animate: false);
    }

    protected override void OnDestroy()
    {
        toggle.onValueChanged -= OnSwitch;
        base.OnDestroy();
    }

    private void OnSwitch(bool on) => Apply(on, animate: true);

    /// <summary>Shows a stored value at once, without telling the toggle's listeners.</summary>
    public void Show(bool on)
    {
        toggle.SetIsOnWithoutNotify(on);
        Apply(on, animate: false);
    }

    private void Apply(bool on, bool animate)
    {
        var target = on ? -handlePos : handlePos;
        Runtime.Tweens.Kill(this);
        if (animate && IsActiveAndEnabled)
        {
            Tween.To(() => handleRect, v =>
            {
                handleRect = v;
                if (sencondHandleRect is not null) sencondHandleRect = v;
            }, target, SlideSeconds).SetTarget(this);
        }
        else
        {
            handleRect = target;
            if (sencondHandleRect is not null) sencondHandleRect = target;
        }
        txtOnColor = on ? colorOff : colorOn;
        txtOffColor = on ? colorOn : colorOff;
        View?.Refresh();
    }
}

/// <summary>A fill bar: the picture's width is its full width × the percent given.</summary>
public sealed class SliderPercent : Behaviour
{
    /// <summary>The fill picture; null without a window (the width is still kept).</summary>
    [NotCloned]
    public Myra.Graphics2D.UI.Widget? imgSlider;

    /// <summary>The picture's full width, taken when the bar is made.</summary>
    public float width;

    /// <summary>Full width used when the picture has none of its own.</summary>
    public float designWidth = 300;

    /// <summary>The picture's width now.</summary>
    public float FillWidth { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        width = imgSlider?.Width ?? designWidth;
        FillWidth = width;
    }

    public void SetSlider(float percent)
    {
        FillWidth = width * (float.IsFinite(percent) ? Math.Clamp(percent, 0f, 1f) : 0f);
        if (imgSlider is not null) imgSlider.Width = (int)MathF.Round(FillWidth);
    }
}
