using Parkside.Client.Avatar;
using SkiaSharp;

namespace Parkside.Client.Tests;

[CollectionDefinition(nameof(AvatarGalleryTests), DisableParallelization = true)]
public sealed class AvatarWindowCollection;

// Opens a window: runs alone so no other test's window shares the display at the same time.
[Collection(nameof(AvatarGalleryTests))]
public sealed class AvatarGalleryTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "parkside-gallery-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Gallery_writes_a_sheet_with_every_skin_drawn()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // window tests run under ./test's Xvfb
        var png = Path.Combine(_dir, "gallery.png");
        // Earlier window tests of this run used other threads and left Myra bound to their device.
        ScreenWindow.AdoptThisThreadAsUiThread();
        ScreenWindow.ResetMyraForNewDevice();
        Assert.Equal(0, AvatarGallery.Render(png, Path.Combine(_dir, "cache")));
        // Its window is closed: nothing may point at the dead device's textures any more.
        Assert.False(AvatarArt.IsLoaded);
        Assert.DoesNotContain(AvatarRig.Data.Skins.SelectMany(k => k.Attachments),
            a => a.Attachment is Parkside.Engine.Skeleton.RegionAttachment { Region: not null });
        using var bmp = SKBitmap.Decode(png);
        Assert.NotNull(bmp);
        Assert.True(bmp.Width > 1000 && bmp.Height > 1000);
        // Not blank: many distinct colours, and plenty of dark outline pixels from the drawn figures.
        var colours = new HashSet<uint>();
        int outline = 0;
        for (int y = 0; y < bmp.Height; y += 3)
            for (int x = 0; x < bmp.Width; x += 3)
            {
                var c = bmp.GetPixel(x, y);
                colours.Add((uint)c);
                if (c.Red + c.Green + c.Blue < 200) outline++;
            }
        Assert.True(colours.Count > 2000, $"only {colours.Count} colours");
        Assert.True(outline > 2000, $"only {outline} dark pixels");
    }
}
