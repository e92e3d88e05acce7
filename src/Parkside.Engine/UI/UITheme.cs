using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.TextureAtlases;
using Myra.Graphics2D.UI;
using Myra.Graphics2D.UI.Styles;
using Parkside.Engine.Art;
using Parkside.Engine.Graphics;
using SkiaSharp;

namespace Parkside.Engine.UI;

/// <summary>
/// The look of every widget: rounded nine-patch panels, buttons with hover and pressed
/// states and fields, drawn as art recipes, plus readable font sizes. Load <see cref="Recipes"/>
/// into an <see cref="ArtLibrary"/>, then <see cref="Apply"/>.
/// </summary>
public sealed class UITheme(Palette? palette = null)
{
    private const int Tile = 64;
    private const int Border = 16;
    private readonly Dictionary<string, NinePatchRegion> _patches = [];

    public Palette Palette { get; } = palette ?? Palette.Default;
    public int FontSize { get; init; } = 20;
    public int ButtonFontSize { get; init; } = 22;
    public int TitleFontSize { get; init; } = 30;
    public int SmallFontSize { get; init; } = 16;

    /// <summary>Button colour variants; each has normal, over, pressed looks.</summary>
    public static readonly string[] ButtonKinds = ["primary", "secondary", "accent", "danger"];

    public bool IsApplied { get; private set; }

    public IReadOnlyList<ArtRecipe> Recipes
    {
        get
        {
            var list = new List<ArtRecipe>
            {
                Box("ui/panel", Palette.Panel, Palette.PanelBorder, 3, shadow: 3, shine: 0),
                Box("ui/field", Palette.Field, Palette.TextMuted, 2, 0, 0),
                Box("ui/field-focused", Palette.Field, Palette.Secondary, 3, 0, 0),
                Box("ui/bar", Palette.Disabled, Palette.PanelBorder, 2, 0, 0),
                Box("ui/bar-fill", Palette.ToSk(Palette.Accent), ArtShapes.Darker(Palette.ToSk(Palette.Accent), 0.35f), 2, 0, 0.3f),
                Box("ui/button-disabled", Palette.ToSk(Palette.Disabled), ArtShapes.Darker(Palette.ToSk(Palette.Disabled), 0.4f), 3, 3, 0.2f),
            };
            foreach (var kind in ButtonKinds)
            {
                var c = Palette.ToSk(KindColour(kind));
                var edge = ArtShapes.Darker(c, 0.45f);
                list.Add(Box($"ui/button-{kind}", c, edge, 3, 4, 0.3f));
                list.Add(Box($"ui/button-{kind}-over", ArtShapes.Lighter(c, 0.18f), edge, 3, 4, 0.4f));
                list.Add(Box($"ui/button-{kind}-pressed", ArtShapes.Darker(c, 0.15f), edge, 3, 1, 0.1f));
            }
            return list;
        }
    }

    private Color KindColour(string kind) => kind switch
    {
        "secondary" => Palette.Secondary,
        "accent" => Palette.Accent,
        "danger" => Palette.Danger,
        _ => Palette.Primary,
    };

    private static ArtRecipe Box(string name, Color fill, Color outline, float width, float shadow, float shine) =>
        Box(name, Palette.ToSk(fill), Palette.ToSk(outline), width, shadow, shine);

    private static ArtRecipe Box(string name, SKColor fill, SKColor outline, float width, float shadow, float shine) =>
        new ArtRecipe(name, 1, Tile, Tile, (canvas, r) =>
        {
            float sh = r.Float("shadow");
            var rect = new SKRect(1, 1, r.Width - 1, r.Height - 1 - sh);
            var f = r.Color("fill", SKColors.White);
            ArtShapes.RoundedBox(canvas, rect, 14, ArtShapes.Lighter(f, 0.08f), ArtShapes.Darker(f, 0.06f),
                r.Color("outline", SKColors.Black), r.Float("width"), sh, r.Float("shine"));
        }).With("fill", fill).With("outline", outline).With("width", width).With("shadow", shadow).With("shine", shine);

    public NinePatchRegion Patch(string name) =>
        _patches.TryGetValue(name, out var p) ? p : throw new KeyNotFoundException($"Theme image '{name}' is not loaded.");

    /// <summary>Builds the nine-patches from the loaded art and puts the look on Myra's stylesheet.</summary>
    public void Apply(ArtLibrary art)
    {
        ArgumentNullException.ThrowIfNull(art);
        foreach (var r in Recipes) _patches[r.Name] = art.Get(r.Name).ToNinePatch(Border);
        var s = Stylesheet.Current;
        var font = Fonts.Get(FontSize);
        s.Fonts["default-font"] = font;

        foreach (var label in s.LabelStyles.Values.Append(s.LabelStyle))
        {
            label.Font = font;
            label.TextColor = Palette.Text;
        }
        StyleButton(s.ButtonStyle, "primary");
        foreach (var kind in ButtonKinds) s.ButtonStyles[kind] = StyleButton(new ButtonStyle(s.ButtonStyle), kind);

        foreach (var tb in s.TextBoxStyles.Values.Append(s.TextBoxStyle))
        {
            tb.Font = font;
            tb.MessageFont = Fonts.Get(FontSize);
            tb.TextColor = Palette.Text;
            tb.Background = Patch("ui/field");
            tb.FocusedBackground = Patch("ui/field-focused");
            tb.OverBackground = Patch("ui/field");
            tb.Padding = new Thickness(12, 8);
            tb.MinHeight = 2 * Border + 12;
        }
        foreach (var pb in s.HorizontalProgressBarStyles.Values.Append(s.HorizontalProgressBarStyle))
        {
            pb.Background = Patch("ui/bar");
            pb.Filler = Patch("ui/bar-fill");
        }
        foreach (var w in s.WindowStyles.Values.Append(s.WindowStyle))
        {
            w.Background = Patch("ui/panel");
            w.Padding = new Thickness(16);
            if (w.TitleStyle is not null)
            {
                w.TitleStyle.Font = Fonts.Get(TitleFontSize);
                w.TitleStyle.TextColor = Palette.Text;
            }
        }
        IsApplied = true;
    }

    private ButtonStyle StyleButton(ButtonStyle b, string kind)
    {
        b.Background = Patch($"ui/button-{kind}");
        b.OverBackground = Patch($"ui/button-{kind}-over");
        b.PressedBackground = Patch($"ui/button-{kind}-pressed");
        b.DisabledBackground = Patch("ui/button-disabled");
        b.Padding = new Thickness(20, 10, 20, 14);
        return b;
    }

    public Panel MakePanel(int? width = null, int? height = null) => new()
    {
        Background = Patch("ui/panel"),
        Padding = new Thickness(20),
        Width = width,
        Height = height,
        HorizontalAlignment = HorizontalAlignment.Center,
        VerticalAlignment = VerticalAlignment.Center,
    };

    public Label MakeLabel(string text, int? size = null, Color? colour = null) => new()
    {
        Text = text,
        Font = Fonts.Get(size ?? FontSize),
        TextColor = colour ?? Palette.Text,
    };

    /// <summary>A themed button with a centred label; <paramref name="kind"/> is one of <see cref="ButtonKinds"/>.</summary>
    public Button MakeButton(string text, Action? onClick = null, string kind = "primary")
    {
        var button = new Button
        {
            Content = new Label
            {
                Text = text,
                Font = Fonts.Get(ButtonFontSize),
                TextColor = Palette.TextOnButton,
                HorizontalAlignment = HorizontalAlignment.Center,
                VerticalAlignment = VerticalAlignment.Center,
            },
        };
        if (IsApplied) button.ApplyButtonStyle(StyleButton(new ButtonStyle(Stylesheet.Current.ButtonStyle), kind));
        if (onClick is not null) button.Click += (_, _) => onClick();
        return button;
    }

    public TextBox MakeTextBox(string hint = "", bool password = false) => new()
    {
        HintText = hint,
        PasswordField = password,
        Font = Fonts.Get(FontSize),
        MinWidth = 240,
        MinHeight = 2 * Border + 12,
    };
}
