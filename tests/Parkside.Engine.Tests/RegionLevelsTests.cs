using Microsoft.Xna.Framework;
using Parkside.Engine.Graphics;
using Parkside.Engine.Skeleton;

namespace Parkside.Engine.Tests;

public sealed class RegionLevelsTests
{
    // Only sizes matter here: no texture is touched.
    private static readonly TextureRegion Coarse = new("coarse", null!, new Rectangle(0, 0, 50, 40));
    private static readonly TextureRegion Fine = new("fine", null!, new Rectangle(0, 0, 80, 64));

    [Theory]
    [InlineData(1.0f, true, "coarse", 1.0f)] // drawn at its own size
    [InlineData(1.1f, true, "coarse", 1.1f)] // a little larger still reads as sharp
    [InlineData(0.5f, true, "coarse", 0.5f)] // smaller: never the fine one
    [InlineData(2.0f, true, "fine", 1.25f)] // a close-up, drawn just as large from the fine picture
    [InlineData(-2.0f, true, "fine", -1.25f)] // mirrored parts stay mirrored
    [InlineData(2.0f, false, "coarse", 2.0f)] // the fine one not loaded yet: the coarse one meanwhile
    public void A_part_is_drawn_from_the_picture_for_the_size_it_is_drawn_at(float scale, bool fineLoaded, string expected, float expectedScale)
    {
        int wanted = 0;
        var attachment = new RegionAttachment("part") { Region = new RegionLevels(Coarse) { Fine = fineLoaded ? Fine : null, FineWanted = () => wanted++ } };
        var region = Coarse;
        var drawn = new Vector2(scale, scale);
        RigDrawing.PickLevel(attachment, ref region, ref drawn);

        Assert.Equal(expected, region.Name);
        Assert.Equal(expectedScale, drawn.X, 3);
        Assert.Equal(Coarse.Width * scale, region.Width * drawn.X, 2);
        Assert.Equal(Coarse.Height * scale, region.Height * drawn.Y, 2);
        Assert.Equal(!fineLoaded && MathF.Abs(scale) > 1.1f ? 1 : 0, wanted);
    }

    [Fact]
    public void A_plain_region_is_left_as_it_is()
    {
        var attachment = new RegionAttachment("part") { Region = Coarse };
        var region = Coarse;
        var drawn = new Vector2(3, 3);
        RigDrawing.PickLevel(attachment, ref region, ref drawn);
        Assert.Same(Coarse, region);
        Assert.Equal(new Vector2(3, 3), drawn);
    }
}
