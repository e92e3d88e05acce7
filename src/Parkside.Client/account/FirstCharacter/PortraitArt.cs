/*
 * Turns a character into drawing recipes: For gives the full portrait and Disc just the coloured
 * circle behind it. Each recipe carries its colours as named parameters and a callback, Draw or
 * DrawDisc, which reads them back by the same names, so a name changed on one side silently falls
 * back to a default colour on the other. The callbacks paint back to front on a canvas of 220 by
 * 240, and their fixed coordinates assume that size.
 */
using Parkside.Engine.Art;
using Parkside.Protocol;
using SkiaSharp;

namespace Parkside.Client.Account.FirstCharacter;

/// <summary>A drawn portrait of a new character: shirt in its class colour, skin and hair from its look.</summary>
public static class PortraitArt
{
    /// <summary>
    /// For picks an entry by the look's number modulo the length, so reordering or adding tones
    /// changes the skin of existing characters; the same holds for Hairs.
    /// </summary>
    private static readonly SKColor[] Skins =
        [new(0xF9, 0xD7, 0xB5), new(0xE8, 0xB9, 0x8F), new(0xC6, 0x8A, 0x5E), new(0x8D, 0x5A, 0x3B), new(0x5E, 0x3B, 0x26)];

    private static readonly SKColor[] Hairs =
        [new(0x3A, 0x26, 0x1A), new(0x8B, 0x4A, 0x1E), new(0xE8, 0xC0, 0x5A), new(0x1F, 0x1F, 0x2A), new(0xC8, 0x3E, 0x2E), new(0x6C, 0x4E, 0xB8)];

    /// <summary>
    /// The last arm takes class numbers the enum does not name, since callers cast the character's
    /// raw number without a check.
    /// </summary>
    public static SKColor ClassColour(CharacterClassType type) => type switch
    {
        CharacterClassType.Attacker => new SKColor(0xE8, 0x4A, 0x4A),
        CharacterClassType.Defender => new SKColor(0x4A, 0x90, 0xE2),
        CharacterClassType.Speed => new SKColor(0x3C, 0xB3, 0x71),
        CharacterClassType.Lucky => new SKColor(0xFF, 0xB7, 0x2B),
        _ => new SKColor(0x9B, 0x8A, 0x7A),
    };

    public static ArtRecipe For(Character character)
    {
        // A character without a look is drawn from the values of a new Avatar, so the lookups
        // below need no null checks.
        var look = character.avatar ?? new Parkside.Protocol.Avatar();
        var type = (CharacterClassType)character.classType;
        // The remainder keeps the index inside the table: with five skins, 7 gives 7 % 5 = 2, the
        // third tone, and -7 gives the same through Abs.
        return new ArtRecipe("portrait/" + type, 1, 220, 240, Draw)
            .With("shirt", ClassColour(type))
            .With("skin", Skins[Math.Abs(look.skin) % Skins.Length])
            .With("hair", Hairs[Math.Abs(look.hairColor) % Hairs.Length])
            .With("long", look.sex == (int)Sex.Female ? 1 : 0);
    }

    /// <summary>The class-coloured disc the avatar rig stands in front of.</summary>
    public static ArtRecipe Disc(Character character) =>
        new ArtRecipe("portrait/disc", 1, 220, 240, (c, r) => DrawDisc(c, r.Color("shirt", SKColors.Gray)))
            .With("shirt", ClassColour((CharacterClassType)character.classType));

    private static void DrawDisc(SKCanvas c, SKColor colour)
    {
        using var disc = new SKPaint { IsAntialias = true };
        // The gradient reaches 110 while the circle stops at 104, so the rim ends just short of
        // the darker colour. The centre x of 110 is half the recipe's width.
        disc.Shader = SKShader.CreateRadialGradient(new SKPoint(110, 112), 110,
            [ArtShapes.Lighter(colour, 0.7f), ArtShapes.Lighter(colour, 0.35f)], SKShaderTileMode.Clamp);
        c.DrawCircle(110, 112, 104, disc);
    }

    private static void Draw(SKCanvas c, ArtRecipe r)
    {
        var ink = new SKColor(0x3A, 0x26, 0x1A);
        var skin = r.Color("skin", Skins[0]);
        var hair = r.Color("hair", Hairs[0]);
        var shirt = r.Color("shirt", SKColors.Gray);
        float cx = r.Width / 2f;
        using var outline = new SKPaint { Color = ink, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4 };

        // Backdrop disc.
        using (var disc = new SKPaint { IsAntialias = true })
        {
            disc.Shader = SKShader.CreateRadialGradient(new SKPoint(cx, 110), 110,
                [ArtShapes.Lighter(shirt, 0.7f), ArtShapes.Lighter(shirt, 0.35f)], SKShaderTileMode.Clamp);
            c.DrawCircle(cx, 112, 104, disc);
        }
        // Long hair goes down before body and head, which then cover its middle; at 58 to each
        // side it shows 6 beyond the head's radius of 52.
        if (r.Int("long") == 1)
        {
            using var back = new SKPaint { Color = ArtShapes.Darker(hair, 0.1f), IsAntialias = true };
            c.DrawRoundRect(new SKRect(cx - 58, 70, cx + 58, 175), 30, 30, back);
        }
        // Body.
        var body = new SKRect(cx - 62, 160, cx + 62, 236);
        // The body starts at y 160 and the head, drawn later, reaches down to 112 + 52 = 164, so
        // the head hides the join.
        ArtShapes.RoundedBox(c, body, 30, ArtShapes.Lighter(shirt, 0.15f), ArtShapes.Darker(shirt, 0.15f), ink, 4, 0, 0.25f);
        // Head.
        using (var face = new SKPaint { IsAntialias = true })
        {
            face.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 60), new SKPoint(0, 170),
                [ArtShapes.Lighter(skin, 0.1f), ArtShapes.Darker(skin, 0.08f)], SKShaderTileMode.Clamp);
            c.DrawCircle(cx, 112, 52, face);
        }
        c.DrawCircle(cx, 112, 52, outline);
        // Hair cap.
        using (var cap = new SKPathBuilder())
        {
            // The first curve runs over the head from left to right, the second comes back as the
            // fringe. Its lower edge is near y 95 in the middle, clear of the eyes, whose tops are
            // at 114.
            cap.MoveTo(cx - 54, 108);
            cap.CubicTo(cx - 56, 50, cx + 56, 50, cx + 54, 108);
            cap.CubicTo(cx + 30, 86, cx - 10, 96, cx - 54, 108);
            cap.Close();
            using var path = cap.Detach();
            using var fill = new SKPaint { Color = hair, IsAntialias = true };
            c.DrawPath(path, fill);
            c.DrawPath(path, outline);
        }
        // Eyes, cheeks and smile.
        using var eye = new SKPaint { Color = ink, IsAntialias = true };
        c.DrawCircle(cx - 18, 120, 6, eye);
        c.DrawCircle(cx + 18, 120, 6, eye);
        using var shine = new SKPaint { Color = SKColors.White, IsAntialias = true };
        // Both highlights sit 2 right of and 2 above their eye's centre, so the light seems to
        // come from one side.
        c.DrawCircle(cx - 16, 118, 2, shine);
        c.DrawCircle(cx + 20, 118, 2, shine);
        using var blush = new SKPaint { Color = new SKColor(0xF2, 0x7A, 0x7A, 110), IsAntialias = true };
        c.DrawCircle(cx - 32, 136, 8, blush);
        c.DrawCircle(cx + 32, 136, 8, blush);
        using var smile = new SKPaint { Color = ink, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, StrokeCap = SKStrokeCap.Round };
        // Angles run clockwise from the right because y points down, so 20 to 160 degrees passes
        // through 90, the bottom of the oval, and makes a smile.
        c.DrawArc(new SKRect(cx - 14, 126, cx + 14, 146), 20, 140, false, smile);
    }
}
