using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.TextureAtlases;
using Myra.Graphics2D.UI;
using Parkside.Engine.Art;
using Parkside.Engine.Graphics;
using Parkside.Engine.UI;
using TextureRegion = Parkside.Engine.Graphics.TextureRegion;

namespace Parkside.Client.UI;

/// <summary>
/// The one look of every screen: the engine theme's panels, buttons and fields, plus the
/// game's cards, headers, toasts and spinner. Build widgets through it, not by hand.
/// </summary>
public sealed class Theme
{
    private readonly ArtLibrary _art;

    public Theme(UITheme baseTheme, ArtLibrary art)
    {
        Base = baseTheme ?? throw new ArgumentNullException(nameof(baseTheme));
        _art = art ?? throw new ArgumentNullException(nameof(art));
    }

    public UITheme Base { get; }

    public Palette Palette => Base.Palette;

    public int FontSize => Base.FontSize;

    public int TitleFontSize => Base.TitleFontSize;

    public int SmallFontSize => Base.SmallFontSize;

    /// <summary>Everything this theme draws beyond the engine theme; queue it with the start-up art.</summary>
    public static IReadOnlyList<ArtRecipe> Recipes(Palette palette) => [.. ThemeArt.Recipes(palette), .. Backdrops.Recipes];

    public NinePatchRegion Patch(string name) => _art.Get(name).ToNinePatch(ThemeArt.Border);

    public TextureRegion Image(string name) => _art.Get(name);

    /// <summary>A translucent full-screen layer that dims what is below and swallows its clicks.</summary>
    public static Panel MakeDimmer(byte alpha = 120) => new()
    {
        HorizontalAlignment = HorizontalAlignment.Stretch,
        VerticalAlignment = VerticalAlignment.Stretch,
        Background = new SolidBrush(new Color((byte)24, (byte)32, (byte)56, alpha)),
    };

    /// <summary>A rounded cream card centred on the screen, holding a vertical stack.</summary>
    public Panel MakeCard(int width, out VerticalStackPanel body)
    {
        body = new VerticalStackPanel { Spacing = 16, HorizontalAlignment = HorizontalAlignment.Stretch };
        var card = new Panel
        {
            Width = width,
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Center,
            Background = Patch(ThemeArt.Card),
            Padding = new Thickness(28, 24, 28, 30),
        };
        card.Widgets.Add(body);
        return card;
    }

    /// <summary>A card with a title ribbon; add the dialog's rows to <paramref name="body"/>.</summary>
    public Panel MakeDialog(string title, int width, out VerticalStackPanel body, out Label titleLabel)
    {
        var card = MakeCard(width, out body);
        body.Widgets.Add(MakeHeader(title, out titleLabel));
        return card;
    }

    /// <summary>Puts <paramref name="dialog"/> on <paramref name="root"/> over a dimmer that blocks the screen below.</summary>
    public static void AddModal(Panel root, Widget dialog)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.Widgets.Add(MakeDimmer());
        root.Widgets.Add(dialog);
    }

    /// <summary>A row of buttons, centred.</summary>
    public static HorizontalStackPanel MakeButtonRow(params Widget[] buttons)
    {
        var row = new HorizontalStackPanel { Spacing = 24, HorizontalAlignment = HorizontalAlignment.Center };
        foreach (var b in buttons) row.Widgets.Add(b);
        if (buttons.Length == 2)
            KeepLoneButtonCentred(row, buttons[0], buttons[1]);
        return row;
    }

    /// <summary>The stack's spacing also counts a hidden button, which would push the other one off centre.</summary>
    private static void KeepLoneButtonCentred(HorizontalStackPanel row, Widget a, Widget b)
    {
        int? normal = null;
        void Respace(object? sender, EventArgs e)
        {
            if (a.Visible && b.Visible)
            {
                if (normal is { } spacing)
                    row.Spacing = spacing;
                normal = null;
            }
            else if (normal is null)
            {
                normal = row.Spacing;
                row.Spacing = 0;
            }
        }
        a.VisibleChanged += Respace;
        b.VisibleChanged += Respace;
        Respace(null, EventArgs.Empty);
    }

    /// <summary>A blue ribbon with a white title, for the top of a card.</summary>
    public Panel MakeHeader(string text, out Label label)
    {
        label = new Label
        {
            Text = text,
            Font = Fonts.Get(TitleFontSize),
            TextColor = Color.White,
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Center,
        };
        var header = new Panel
        {
            HorizontalAlignment = HorizontalAlignment.Stretch,
            Background = Patch(ThemeArt.Header),
            Padding = new Thickness(16, 8, 16, 12),
        };
        header.Widgets.Add(label);
        return header;
    }

    public Label MakeTitle(string text) => Base.MakeLabel(text, TitleFontSize);

    /// <summary>Body text: wrapped and centred.</summary>
    public Label MakeText(string text, int? size = null, Color? colour = null)
    {
        var label = Base.MakeLabel(text, size ?? FontSize, colour);
        label.Wrap = true;
        label.TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center;
        label.HorizontalAlignment = HorizontalAlignment.Stretch;
        return label;
    }

    /// <summary>A themed button at least <paramref name="minWidth"/> wide; kinds: primary, secondary, accent, danger.</summary>
    public Button MakeButton(string text, Action? onClick = null, string kind = "primary", int minWidth = 170)
    {
        var button = Base.MakeButton(text, onClick, kind);
        button.MinWidth = minWidth;
        button.MinHeight = 56;
        return button;
    }

    public TextBox MakeTextBox(string hint = "", bool password = false) => Base.MakeTextBox(hint, password);

    /// <summary>A dark rounded pill with light text, for toasts.</summary>
    public Panel MakeToast(out Label text)
    {
        text = new Label
        {
            Font = Fonts.Get(FontSize),
            TextColor = Palette.Panel,
            Wrap = true,
            MaxWidth = 640,
            TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center,
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Center,
        };
        var pill = new Panel
        {
            HorizontalAlignment = HorizontalAlignment.Center,
            Background = Patch(ThemeArt.Toast),
            Padding = new Thickness(28, 14),
            MinWidth = 220,
        };
        pill.Widgets.Add(text);
        return pill;
    }

    /// <summary>The waiting spinner; turn it with <see cref="Widget.Rotation"/>.</summary>
    public Image MakeSpinner()
    {
        var region = Image(ThemeArt.Spinner);
        return new Image
        {
            Renderable = region.ToMyra(),
            Width = region.Width,
            Height = region.Height,
            HorizontalAlignment = HorizontalAlignment.Center,
            TransformOrigin = new Vector2(0.5f, 0.5f),
        };
    }

    /// <summary>A whole-screen picture behind everything else of a canvas.</summary>
    public Image MakeBackdrop(string name) => new()
    {
        Renderable = Image(name).ToMyra(),
        HorizontalAlignment = HorizontalAlignment.Stretch,
        VerticalAlignment = VerticalAlignment.Stretch,
        ResizeMode = ImageResizeMode.Stretch,
    };
}
