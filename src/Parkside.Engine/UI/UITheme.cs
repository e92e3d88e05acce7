/*
 * Describes the widget skin as drawable recipes, cuts the rendered art into nine-patches, and
 * writes them with fonts and colours into Myra's current stylesheet. Reading Recipes also records
 * a border size for each stretchable box. Apply depends on that record to decide which regions
 * become nine-patches, and it fills the lookup tables behind Patch and Image. The caller must have
 * the recipes rendered into the art library before calling Apply, and must call Apply before
 * MakePanel, since a lookup in an empty table throws. MakeLabel, MakeButton and MakeTextBox also
 * work earlier, but then without the skin.
 */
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
    /// <summary>
    /// Default box picture size in pixels. With a 16-pixel border on both sides, 64 - 2 * 16 = 32
    /// pixels remain in the middle to stretch.
    /// </summary>
    private const int Tile = 64;
    /// <summary>
    /// Also enters the minimum height of text and combo boxes, so changing it alters layout as well
    /// as art.
    /// </summary>
    private const int Border = 16;
    /// <summary>
    /// Holds just the boxes that registered a border; knobs and check marks are absent, so Patch
    /// throws for them.
    /// </summary>
    private readonly Dictionary<string, NinePatchRegion> _patches = [];
    /// <summary>
    /// Holds a region for every recipe, including those that also have a nine-patch.
    /// </summary>
    private readonly Dictionary<string, Graphics.TextureRegion> _regions = [];

    public Palette Palette { get; } = palette ?? Palette.Default;
    public int FontSize { get; init; } = 20;
    public int ButtonFontSize { get; init; } = 22;
    public int TitleFontSize { get; init; } = 30;
    public int SmallFontSize { get; init; } = 16;

    /// <summary>Button colour variants; each has normal, over, pressed looks.</summary>
    public static readonly string[] ButtonKinds = ["primary", "secondary", "accent", "danger"];

    /// <summary>
    /// Set at the end of Apply and not cleared again. MakeButton tests it because the button
    /// patches can't be looked up sooner.
    /// </summary>
    public bool IsApplied { get; private set; }

    /// <summary>
    /// Builds a new list on each read, and as a side effect Box writes the border of each box into
    /// _borders. Names are the keys Apply and the lookups use, so renaming one here means renaming
    /// it there too.
    /// </summary>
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
                Box("ui/list-over", Palette.ToSk(Palette.Secondary).WithAlpha(70), SKColors.Transparent, 0, 0, 0),
                Box("ui/list-selected", Palette.ToSk(Palette.Secondary).WithAlpha(140), SKColors.Transparent, 0, 0, 0),
                Box("ui/scroll-track", Palette.ToSk(Palette.PanelBorder).WithAlpha(50), SKColors.Transparent, 0, 0, 0, 14, 48, 6),
                Box("ui/scroll-knob", Palette.ToSk(Palette.PanelBorder).WithAlpha(170), SKColors.Transparent, 0, 0, 0, 14, 48, 6),
                Box("ui/slider-track", Palette.ToSk(Palette.Disabled), Palette.ToSk(Palette.PanelBorder), 2, 0, 0, 48, 16, 7),
                Knob("ui/knob", Palette.ToSk(Palette.Accent), Palette.ToSk(Palette.PanelBorder)),
                Knob("ui/knob-over", ArtShapes.Lighter(Palette.ToSk(Palette.Accent), 0.25f), Palette.ToSk(Palette.PanelBorder)),
                Check("ui/check-off", Palette.ToSk(Palette.Field), Palette.ToSk(Palette.TextMuted), tick: false),
                Check("ui/check-on", Palette.ToSk(Palette.Primary), ArtShapes.Darker(Palette.ToSk(Palette.Primary), 0.45f), tick: true),
            };
            // Each kind yields three recipes, so four kinds add twelve. All three share one edge
            // colour, taken from the unmodified kind colour, so the outline stays steady while the
            // face lightens or darkens.
            foreach (var kind in ButtonKinds)
            {
                var c = Palette.ToSk(KindColour(kind));
                var edge = ArtShapes.Darker(c, 0.45f);
                list.Add(Box($"ui/button-{kind}", c, edge, 3, 4, 0.3f));
                list.Add(Box($"ui/button-{kind}-over", ArtShapes.Lighter(c, 0.18f), edge, 3, 4, 0.4f));
                // The shadow drops from 4 to 1, so the bottom of the face moves from 64 - 1 - 4 =
                // 59 to 64 - 1 - 1 = 62 and the button looks pushed in.
                list.Add(Box($"ui/button-{kind}-pressed", ArtShapes.Darker(c, 0.15f), edge, 3, 1, 0.1f));
            }
            return list;
        }
    }

    /// <summary>
    /// Anything not named here falls back to the primary colour, so a new entry in ButtonKinds
    /// without a case would look like a primary button rather than fail.
    /// </summary>
    private Color KindColour(string kind) => kind switch
    {
        "secondary" => Palette.Secondary,
        "accent" => Palette.Accent,
        "danger" => Palette.Danger,
        _ => Palette.Primary,
    };

    /// <summary>
    /// Converts the palette's XNA colours to Skia ones and keeps the default tile and border sizes;
    /// callers needing alpha, shading or another size use the Skia overload directly.
    /// </summary>
    private ArtRecipe Box(string name, Color fill, Color outline, float width, float shadow, float shine) =>
        Box(name, Palette.ToSk(fill), Palette.ToSk(outline), width, shadow, shine);

    /// <summary>
    /// Border in pixels by recipe name, written by Box and read by Apply. Having an entry here is
    /// what marks a picture as stretchable.
    /// </summary>
    private readonly Dictionary<string, int> _borders = [];

    /// <summary>
    /// The drawing callback takes its colours and measures from the recipe's parameters instead of
    /// capturing the arguments, so each value drawn must also be attached with a With call under
    /// the same key.
    /// </summary>
    private ArtRecipe Box(string name, SKColor fill, SKColor outline, float width, float shadow, float shine,
        int w = Tile, int h = Tile, int border = Border)
    {
        _borders[name] = border;
        // Keeps the corners inside small pictures: a 64 by 64 tile gets min(14, 31) = 14, while
        // the 14 by 48 scroll art gets min(14, 6) = 6. The border passed for a box should suit
        // this radius, or the curved corners get stretched.
        float radius = Math.Min(14, Math.Min(w, h) / 2f - 1);
        return new ArtRecipe(name, 1, w, h, (canvas, r) =>
        {
            float sh = r.Float("shadow");
            // Insets one pixel on each side and leaves the shadow's height free at the bottom, so
            // the shadow stays within the picture.
            var rect = new SKRect(1, 1, r.Width - 1, r.Height - 1 - sh);
            var f = r.Color("fill", SKColors.White);
            ArtShapes.RoundedBox(canvas, rect, r.Float("radius"), ArtShapes.Lighter(f, 0.08f), ArtShapes.Darker(f, 0.06f),
                r.Color("outline", SKColors.Black), r.Float("width"), sh, r.Float("shine"));
        }).With("fill", fill).With("outline", outline).With("width", width).With("shadow", shadow).With("shine", shine)
          .With("radius", radius);
    }

    /// <summary>
    /// Registers no border, because a round knob would be distorted by stretching; it is reached
    /// through Image instead of Patch.
    /// </summary>
    private static ArtRecipe Knob(string name, SKColor fill, SKColor outline) =>
        new ArtRecipe(name, 1, 28, 28, (canvas, r) =>
        {
            using var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 60), IsAntialias = true };
            // Sits 1.5 pixels below the knob's centre, so its lowest point is 15.5 + 12 = 27.5,
            // just inside the 28-pixel picture. It has to be drawn first so the knob covers it.
            canvas.DrawCircle(14, 15.5f, 12, shadow);
            using var paint = new SKPaint { IsAntialias = true };
            var f = r.Color("fill", SKColors.White);
            // The gradient's centre lies up and left of the knob's centre at (14, 14), which puts
            // the highlight there.
            paint.Shader = SKShader.CreateRadialGradient(new SKPoint(11, 10), 14, [ArtShapes.Lighter(f, 0.4f), f], SKShaderTileMode.Clamp);
            canvas.DrawCircle(14, 14, 12, paint);
            using var stroke = new SKPaint { Color = r.Color("outline", SKColors.Black), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f };
            canvas.DrawCircle(14, 14, 11, stroke);
        }).With("fill", fill).With("outline", outline);

    /// <summary>
    /// Draws both states from one routine, so the box is identical and only the tick and colours
    /// differ between off and on. Like Knob, it registers no border.
    /// </summary>
    private static ArtRecipe Check(string name, SKColor fill, SKColor outline, bool tick) =>
        new ArtRecipe(name, 1, 30, 30, (canvas, r) =>
        {
            ArtShapes.RoundedBox(canvas, new SKRect(1, 1, 29, 29), 7, r.Color("fill", SKColors.White), ArtShapes.Darker(r.Color("fill", SKColors.White), 0.08f),
                r.Color("outline", SKColors.Black), 2.5f, 0, 0.2f);
            // The flag travels as a 0 or 1 recipe parameter; with 0 the empty box is already
            // complete.
            if (r.Int("tick") == 0) return;
            using var b = new SKPathBuilder();
            b.MoveTo(8, 15.5f);
            b.LineTo(13, 20.5f);
            b.LineTo(22.5f, 9.5f);
            using var path = b.Detach();
            using var pen = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
            canvas.DrawPath(path, pen);
        }).With("fill", fill).With("outline", outline).With("tick", tick ? 1 : 0);

    /// <summary>A theme image that is not stretched (knobs, check marks).</summary>
    public Myra.Graphics2D.TextureAtlases.TextureRegion Image(string name) =>
        _regions.TryGetValue(name, out var r) ? r.ToMyra() : throw new KeyNotFoundException($"Theme image '{name}' is not loaded.");

    /// <summary>
    /// Throws for a name that is unknown, not stretchable, or asked for before Apply has filled the
    /// table.
    /// </summary>
    public NinePatchRegion Patch(string name) =>
        _patches.TryGetValue(name, out var p) ? p : throw new KeyNotFoundException($"Theme image '{name}' is not loaded.");

    /// <summary>Builds the nine-patches from the loaded art and puts the look on Myra's stylesheet.</summary>
    public void Apply(ArtLibrary art)
    {
        ArgumentNullException.ThrowIfNull(art);
        // Reading Recipes here also fills _borders before the lookup below, so Apply doesn't rely
        // on this instance's recipes having been read earlier.
        foreach (var r in Recipes)
        {
            var region = art.Get(r.Name);
            _regions[r.Name] = region;
            if (_borders.TryGetValue(r.Name, out int border)) _patches[r.Name] = region.ToNinePatch(border);
        }
        // The stylesheet is shared by the whole process, so the changes below reach widgets
        // outside this theme's Make methods too.
        var s = Stylesheet.Current;
        var font = Fonts.Get(FontSize);
        s.Fonts["default-font"] = font;

        // The named styles are walked together with the default one, here and in the loops below.
        // The loops assign fixed values, so a style met twice ends up the same.
        foreach (var label in s.LabelStyles.Values.Append(s.LabelStyle))
        {
            label.Font = font;
            label.TextColor = Palette.Text;
        }
        // The default style is dressed first because each named kind is then made as a copy of it,
        // which keeps separate backgrounds per kind while carrying over its other settings.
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
            // Gives 2 * 16 + 12 = 44 pixels, enough for both nine-patch borders plus 12 pixels
            // between them; a lower box would squeeze the borders together.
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
        // Radio buttons share the square check art with check boxes.
        foreach (var cb in s.CheckBoxStyles.Values.Append(s.CheckBoxStyle).Concat(s.RadioButtonStyles.Values.Append(s.RadioButtonStyle)))
        {
            if (cb.ImageStyle is not null)
            {
                cb.ImageStyle.Image = Image("ui/check-off");
                cb.ImageStyle.OverImage = Image("ui/check-off");
                // A ticked box shows its pressed image, so the tick belongs in this slot. Hover
                // keeps the unticked picture.
                cb.ImageStyle.PressedImage = Image("ui/check-on");
            }
            if (cb.LabelStyle is not null)
            {
                cb.LabelStyle.Font = font;
                cb.LabelStyle.TextColor = Palette.Text;
            }
            cb.ImageTextSpacing = 10;
        }
        foreach (var sl in s.HorizontalSliderStyles.Values.Append(s.HorizontalSliderStyle))
        {
            sl.Background = Patch("ui/slider-track");
            if (sl.KnobStyle?.ImageStyle is { } knob)
            {
                knob.Image = Image("ui/knob");
                knob.OverImage = Image("ui/knob-over");
                knob.PressedImage = Image("ui/knob-over");
            }
            // Removes any background behind the knob, so only the round image shows.
            if (sl.KnobStyle is not null) sl.KnobStyle.Background = null;
        }
        foreach (var sv in s.ScrollViewerStyles.Values.Append(s.ScrollViewerStyle))
        {
            sv.VerticalScrollBackground = Patch("ui/scroll-track");
            sv.VerticalScrollKnob = Patch("ui/scroll-knob");
            sv.HorizontalScrollBackground = Patch("ui/scroll-track");
            sv.HorizontalScrollKnob = Patch("ui/scroll-knob");
        }
        // Combo boxes carry their own list style for the drop-down, which is gathered here so both
        // kinds of list look alike. That nested style can be null, hence the check below.
        foreach (var lb in s.ListBoxStyles.Values.Append(s.ListBoxStyle).Concat(s.ComboBoxStyles.Values.Select(c => c.ListBoxStyle)).Append(s.ComboBoxStyle.ListBoxStyle))
        {
            if (lb is null) continue;
            lb.Background = Patch("ui/panel");
            lb.Padding = new Thickness(8);
            if (lb.ListItemStyle is { } item)
            {
                // Without a background of its own, a row lets the panel show through, and the
                // translucent hover and selection patches tint it.
                item.Background = null;
                item.Padding = new Thickness(8, 2);
                item.OverBackground = Patch("ui/list-over");
                item.PressedBackground = Patch("ui/list-selected");
                if (item.LabelStyle is not null)
                {
                    item.LabelStyle.Font = font;
                    item.LabelStyle.TextColor = Palette.Text;
                }
            }
        }
        foreach (var combo in s.ComboBoxStyles.Values.Append(s.ComboBoxStyle))
        {
            combo.Background = Patch("ui/field");
            combo.Padding = new Thickness(12, 8);
            combo.MinHeight = 2 * Border + 12;
            combo.OverBackground = Patch("ui/field-focused");
            combo.PressedBackground = Patch("ui/field-focused");
            if (combo.LabelStyle is not null)
            {
                combo.LabelStyle.Font = font;
                combo.LabelStyle.TextColor = Palette.Text;
            }
        }
        foreach (var tab in s.TabControlStyles.Values.Append(s.TabControlStyle))
        {
            if (tab.TabItemStyle is { } ti)
            {
                ti.Background = Patch("ui/button-secondary");
                ti.OverBackground = Patch("ui/button-secondary-over");
                // The selected tab takes the primary look and the others the secondary one, so the
                // current page stands out.
                ti.PressedBackground = Patch("ui/button-primary");
                if (ti.LabelStyle is not null)
                {
                    ti.LabelStyle.Font = Fonts.Get(ButtonFontSize);
                    ti.LabelStyle.TextColor = Palette.TextOnButton;
                }
            }
            if (tab.ContentStyle is not null) tab.ContentStyle.Background = Patch("ui/panel");
        }
        IsApplied = true;
    }

    /// <summary>
    /// Changes the style it is given and returns that same object, so callers who must not alter
    /// the shared default pass a copy. A kind without recipes makes Patch throw.
    /// </summary>
    private ButtonStyle StyleButton(ButtonStyle b, string kind)
    {
        b.Background = Patch($"ui/button-{kind}");
        b.OverBackground = Patch($"ui/button-{kind}-over");
        b.PressedBackground = Patch($"ui/button-{kind}-pressed");
        b.DisabledBackground = Patch("ui/button-disabled");
        // The bottom has 4 pixels more than the top, matching the shadow of 4 under a normal
        // button, so the label is centred on the face rather than on the whole picture.
        b.Padding = new Thickness(20, 10, 20, 14);
        return b;
    }

    /// <summary>
    /// Needs Apply to have run, since the background patch is looked up at once. A null width or
    /// height leaves that dimension to the layout.
    /// </summary>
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
        // The label's font and colour are set directly on it, so they hold even before the theme
        // is applied. Accent is the one kind that uses the normal text colour.
        var button = new Button
        {
            Content = new Label
            {
                Text = text,
                Font = Fonts.Get(ButtonFontSize),
                TextColor = kind == "accent" ? Palette.Text : Palette.TextOnButton,
                HorizontalAlignment = HorizontalAlignment.Center,
                VerticalAlignment = VerticalAlignment.Center,
            },
        };
        // Works on a copy so that one button's kind doesn't change the default style. Before Apply
        // this is skipped, and an unknown kind passes unnoticed; afterwards it throws.
        if (IsApplied) button.ApplyButtonStyle(StyleButton(new ButtonStyle(Stylesheet.Current.ButtonStyle), kind));
        if (onClick is not null) button.Click += (_, _) => onClick();
        return button;
    }

    /// <summary>
    /// Sets only font, hint and size; the field background comes from the stylesheet that Apply
    /// changed, so no patch is needed here.
    /// </summary>
    public TextBox MakeTextBox(string hint = "", bool password = false)
    {
        TextBox box = password ? new PasswordBox() : new HintTextBox();
        box.HintText = hint;
        box.Font = Fonts.Get(FontSize);
        box.MinWidth = 240;
        box.MinHeight = 2 * Border + 12;
        return box;
    }
}
