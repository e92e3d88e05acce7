using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Parkside.Engine.Graphics;
using Parkside.Engine.UI;

namespace Parkside.Client.Account;

/// <summary>Small layout helpers shared by the entry screens.</summary>
internal static class Widgets
{
    public static VerticalStackPanel Column(int spacing = 12) => new() { Spacing = spacing };

    public static HorizontalStackPanel Row(int spacing = 12) => new() { Spacing = spacing, HorizontalAlignment = HorizontalAlignment.Center };

    public static Label Title(UITheme theme, string text)
    {
        var l = theme.MakeLabel(text, theme.TitleFontSize);
        l.HorizontalAlignment = HorizontalAlignment.Center;
        return l;
    }

    public static Label Caption(UITheme theme, string text, Color? colour = null)
    {
        var l = theme.MakeLabel(text, theme.SmallFontSize, colour ?? theme.Palette.TextMuted);
        return l;
    }

    /// <summary>A labelled text field.</summary>
    public static TextBox Field(UITheme theme, VerticalStackPanel into, string caption, string hint, bool password = false)
    {
        into.Widgets.Add(Caption(theme, caption));
        var box = theme.MakeTextBox(hint, password);
        box.HorizontalAlignment = HorizontalAlignment.Stretch;
        into.Widgets.Add(box);
        return box;
    }

    public static Button Wide(Button b)
    {
        b.HorizontalAlignment = HorizontalAlignment.Stretch;
        return b;
    }

    /// <summary>Calls <paramref name="onLeave"/> when the field loses the keyboard focus (end of editing).</summary>
    public static void OnEndEdit(TextBox box, Action<string> onLeave)
    {
        var focused = false;
        box.TouchDown += (_, _) => focused = true;
        box.KeyboardFocusChanged += (_, _) =>
        {
            if (box.IsKeyboardFocused)
            {
                focused = true;
                return;
            }
            if (focused)
                onLeave(box.Text ?? "");
            focused = false;
        };
    }

    /// <summary>The five password rules as coloured lines: green when met, red when not.</summary>
    public static Label[] RuleTicks(UITheme theme, VerticalStackPanel into)
    {
        string[] captions = ["8 to 32 characters, no spaces", "a digit", "a lower-case letter", "an upper-case letter", "one of ! @ # & ( ) – { } : ; ' , ? / * ~ $ ^ + = < >"];
        var ticks = new Label[captions.Length];
        var column = Column(2);
        for (var i = 0; i < captions.Length; i++)
        {
            ticks[i] = theme.MakeLabel("•  " + captions[i], theme.SmallFontSize, theme.Palette.TextMuted);
            column.Widgets.Add(ticks[i]);
        }
        into.Widgets.Add(column);
        return ticks;
    }

    public static void ShowTicks(UITheme theme, Label[] ticks, bool[] rules)
    {
        for (var i = 0; i < ticks.Length && i < rules.Length; i++)
            ticks[i].TextColor = rules[i] ? theme.Palette.Primary : theme.Palette.Danger;
    }

    public static Thickness Pad(int all) => new(all);

}
