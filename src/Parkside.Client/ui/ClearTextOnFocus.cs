using Myra.Graphics2D.UI;
using Parkside.Engine;

namespace Parkside.Client.UI;

/// <summary>Empties <see cref="text"/> whenever the widget it sits on gets selected (keyboard focus).</summary>
public sealed class ClearTextOnFocus : Behaviour
{
    /// <summary>The text to empty.</summary>
    public UiText? text;

    [NotCloned]
    private Widget? _selectable;

    /// <summary>The widget whose selection clears the text; null without a window.</summary>
    public Widget? Selectable
    {
        get => _selectable;
        set
        {
            if (_selectable is not null) _selectable.KeyboardFocusChanged -= OnFocusChanged;
            _selectable = value;
            if (_selectable is not null) _selectable.KeyboardFocusChanged += OnFocusChanged;
        }
    }

    /// <summary>What selection does; called by the focus event, or by code.</summary>
    public void OnSelect()
    {
        if (text is not null) text.Text = string.Empty;
    }

    protected override void OnDestroy()
    {
        Selectable = null;
        base.OnDestroy();
    }

    private void OnFocusChanged(object? sender, EventArgs e)
    {
        if (IsActiveAndEnabled && _selectable is { IsKeyboardFocused: true }) OnSelect();
    }
}
