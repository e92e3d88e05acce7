using Myra.Graphics2D.UI;

namespace Parkside.Client.UI;

/// <summary>
/// A button with a caption and one click action, shown by a Myra button when there is a
/// window; <see cref="Click"/> presses it from code.
/// </summary>
public sealed class UiButton
{
    private Action? _onClick;
    private bool _visible = true;

    public UiButton(Button? widget = null, UiText? caption = null)
    {
        Widget = widget;
        Caption = caption ?? new UiText(widget?.Content as Label);
        if (widget is not null) widget.Click += (_, _) => Click();
    }

    public Button? Widget { get; }

    public UiText Caption { get; }

    public bool Visible
    {
        get => _visible;
        set
        {
            _visible = value;
            if (Widget is not null) Widget.Visible = value;
        }
    }

    public bool HasAction => _onClick is not null;

    /// <summary>Replaces whatever the button did before with <paramref name="action"/>.</summary>
    public void SetOnClick(Action? action) => _onClick = action;

    /// <summary>Runs the action, if the button is shown.</summary>
    public void Click()
    {
        if (_visible) _onClick?.Invoke();
    }
}
