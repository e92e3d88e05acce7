using Myra.Graphics2D.UI;

namespace Parkside.Client.UI;

/// <summary>
/// A text shown by a label or a text box, or only held when there is no window. Screens set
/// it the same way either way, so their logic can be tested without a device.
/// </summary>
public sealed class UiText
{
    private string _text = string.Empty;

    /// <summary>Shows through <paramref name="widget"/>; <paramref name="text"/>, when given, replaces what it shows.</summary>
    public UiText(Widget? widget = null, string? text = null)
    {
        if (widget is not null and not Label and not TextBox) throw new ArgumentException("A text is shown by a Label or a TextBox.", nameof(widget));
        Widget = widget;
        if (text is not null || widget is null) Text = text ?? string.Empty;
    }

    /// <summary>The label or text box; null without a window.</summary>
    public Widget? Widget { get; }

    public string Text
    {
        get => Widget switch
        {
            Label l => l.Text ?? string.Empty,
            TextBox t => t.Text ?? string.Empty,
            _ => _text,
        };
        set
        {
            _text = value ?? string.Empty;
            switch (Widget)
            {
                case Label l: l.Text = _text; break;
                case TextBox t: t.Text = _text; break;
            }
        }
    }

    public override string ToString() => Text;
}
