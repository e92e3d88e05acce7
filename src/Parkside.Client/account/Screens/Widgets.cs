using Myra.Graphics2D.UI;
using Parkside.Client.UI;

namespace Parkside.Client.Account;

/// <summary>Small layout helpers shared by the entry screens.</summary>
internal static class Widgets
{
    public static HorizontalStackPanel Row(int spacing = 14) => new() { Spacing = spacing, HorizontalAlignment = HorizontalAlignment.Center };

    public static Label Caption(Theme theme, string text) =>
        theme.Base.MakeLabel(text, theme.SmallFontSize, theme.Palette.TextMuted);

    public static Label Centered(Theme theme, string text)
    {
        var l = Caption(theme, text);
        l.HorizontalAlignment = HorizontalAlignment.Center;
        return l;
    }

    /// <summary>A labelled text field that stretches across the card.</summary>
    public static TextBox Field(Theme theme, VerticalStackPanel into, string caption, string hint, bool password = false)
    {
        var group = new VerticalStackPanel { Spacing = 4 };
        group.Widgets.Add(Caption(theme, caption));
        var box = theme.MakeTextBox(hint, password);
        box.HorizontalAlignment = HorizontalAlignment.Stretch;
        group.Widgets.Add(box);
        into.Widgets.Add(group);
        return box;
    }

    public static Button Wide(Button b)
    {
        b.HorizontalAlignment = HorizontalAlignment.Stretch;
        return b;
    }

    /// <summary>Two buttons side by side, sharing the card's width.</summary>
    public static Grid Pair(Button left, Button right)
    {
        var grid = new Grid { ColumnSpacing = 14, HorizontalAlignment = HorizontalAlignment.Stretch };
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Part));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Part));
        left.HorizontalAlignment = HorizontalAlignment.Stretch;
        right.HorizontalAlignment = HorizontalAlignment.Stretch;
        Grid.SetColumn(right, 1);
        grid.Widgets.Add(left);
        grid.Widgets.Add(right);
        return grid;
    }

    /// <summary>Calls <paramref name="onLeave"/> when the field loses the keyboard focus (end of editing).</summary>
    public static void OnEndEdit(TextBox box, Action<string> onLeave)
    {
        var had = false;
        box.KeyboardFocusChanged += (_, _) =>
        {
            if (box.IsKeyboardFocused)
            {
                had = true;
                return;
            }
            if (had)
                onLeave(box.Text ?? "");
            had = false;
        };
    }

    /// <summary>The five password rules as lines that turn green when met and red when not.</summary>
    public static Label[] RuleTicks(Theme theme, VerticalStackPanel into)
    {
        string[] captions = ["8 to 32 characters, no spaces", "a digit", "a lower-case letter", "an upper-case letter", "one of ! @ # & ( ) – { } : ; ' , ? / * ~ $ ^ + = < >"];
        var ticks = new Label[captions.Length];
        var column = new VerticalStackPanel { Spacing = 0 };
        for (var i = 0; i < captions.Length; i++)
        {
            ticks[i] = theme.Base.MakeLabel("•  " + captions[i], theme.SmallFontSize, theme.Palette.TextMuted);
            column.Widgets.Add(ticks[i]);
        }
        into.Widgets.Add(column);
        return ticks;
    }

    /// <summary>Colours the rules by the last check; before any check they stay neutral.</summary>
    public static void ShowTicks(Theme theme, Label[] ticks, bool[] rules, bool checkedOnce)
    {
        for (var i = 0; i < ticks.Length && i < rules.Length; i++)
            ticks[i].TextColor = !checkedOnce ? theme.Palette.TextMuted : rules[i] ? theme.Palette.Primary : theme.Palette.Danger;
    }
}
