using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Parkside.Client.UI;
using Parkside.Engine.Art;
using Parkside.Engine.UI;
using EngineRegion = Parkside.Engine.Graphics.TextureRegion;

namespace Parkside.Client.Services;

/// <summary>The pieces every popup of the entry flow is made of: a dimmed backdrop, a themed card, titles and art.</summary>
public static class ScreenParts
{
    /// <summary>A full-screen dimmer that also stops clicks reaching the screens below.</summary>
    public static Panel Backdrop(Panel root, byte alpha = 150)
    {
        var dim = Theme.MakeDimmer(alpha);
        root.Widgets.Add(dim);
        return dim;
    }

    /// <summary>A centred themed card with a title ribbon, holding a vertical stack.</summary>
    public static VerticalStackPanel Card(UiKit kit, Panel parent, int width, string title, int spacing = 14)
    {
        var card = kit.Theme.MakeCard(width, out var body);
        body.Spacing = spacing;
        body.Widgets.Add(kit.Theme.MakeHeader(title, out _));
        parent.Widgets.Add(card);
        return body;
    }

    public static Label Label(UiKit kit, string text, int? size = null, Color? colour = null) => kit.Theme.Base.MakeLabel(text, size, colour);

    public static Label Text(UiKit kit, string text, int? size = null, Color? colour = null) => kit.Theme.MakeText(text, size, colour);

    public static T Centred<T>(T widget)
        where T : Widget
    {
        widget.HorizontalAlignment = HorizontalAlignment.Center;
        return widget;
    }

    /// <summary>A drawing from the art library, rendered now if it was not queued at start-up.</summary>
    public static EngineRegion Art(UiKit kit, ArtRecipe recipe) =>
        kit.Art.TryGet(recipe.Name, out var region) ? region : kit.Art.LoadNow(recipe);

    public static Image Picture(UiKit kit, ArtRecipe recipe, int? width = null, int? height = null) => new()
    {
        Renderable = Art(kit, recipe).ToMyra(),
        Width = width ?? recipe.Width,
        Height = height ?? recipe.Height,
    };

    /// <summary>A themed button that also plays the click sound.</summary>
    public static UiButton Button(UiKit? kit, string text, string kind = "primary", int? width = null)
    {
        var widget = kit?.Theme.MakeButton(text, null, kind, width ?? 170);
        var button = new UiButton(widget);
        button.Caption.Text = text;
        return button;
    }

    /// <summary>A centred row of dialog buttons, <paramref name="top"/> pixels below what comes before.</summary>
    public static HorizontalStackPanel ButtonRow(int top, params UiButton[] buttons)
    {
        var row = Theme.MakeButtonRow([.. buttons.Select(b => b.Widget).OfType<Widget>()]);
        row.Spacing = 16;
        row.Margin = new Thickness(0, top, 0, 0);
        return row;
    }

}
