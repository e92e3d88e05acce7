/*
 * Starts the real game in a window and checks the first scene by its state and by the pixels of a
 * screenshot. StartGame is also the entry point for other window tests, which own the harness it
 * returns and dispose it.
 */
using Parkside.Client.Account;
using Parkside.Client.App;
using Parkside.Client.Social;
using Parkside.Engine.Host;
using SkiaSharp;

namespace Parkside.Client.Tests;

/// <summary>Real window and device (./test starts Xvfb), advanced frame by frame.</summary>
[Collection(UiStatics.Name)]
public sealed class ScreenLoginTests
{
    /// <summary>
    /// The calling thread is made the UI thread before the harness starts, since the same thread
    /// then builds the screens and steps the frames.
    /// </summary>
    internal static HeadedHarness StartGame()
    {
        ScreenWindow.AdoptThisThreadAsUiThread();
        return HeadedHarness.Start(Bootstrap.Setup, Bootstrap.Loaded);
    }

    [Fact]
    public void Login_scene_draws_its_backdrop_under_the_connecting_notice()
    {
        using var h = StartGame();
        h.Step(10);
        Assert.Equal(nameof(Protocol.SceneName.LoginScene), h.Runtime.Scenes.ActiveSceneName);
        var notify = Notify.Instance!;
        Assert.True(notify.objLoadFull.ActiveSelf);
        Assert.Equal(LoginScene.ConnectingText, notify.txtFullScreen.Text);

        var path = Path.Combine(Path.GetTempPath(), $"parkside-login-{Guid.NewGuid():N}.png");
        try
        {
            h.Screenshot(path);
            using var shot = SKBitmap.Decode(path);
            Assert.Equal(1280, shot.Width);
            Assert.Equal(720, shot.Height);
            var colours = new HashSet<SKColor>();
            // Samples every eighth pixel each way: 160 by 90, or 14,400 points. That is plenty to
            // find 500 colours without reading the whole picture.
            for (int y = 0; y < shot.Height; y += 8)
            {
                for (int x = 0; x < shot.Width; x += 8) colours.Add(shot.GetPixel(x, y));
            }

            // Sky, city, park, title and card: far from a blank or single-colour frame.
            Assert.True(colours.Count > 500, $"only {colours.Count} colours");
            var sky = shot.GetPixel(20, 20);
            Assert.True(sky.Blue > sky.Red, $"sky is {sky}");
            var grass = shot.GetPixel(100, 700);
            Assert.True(grass.Green > grass.Red && grass.Green > grass.Blue, $"grass is {grass}");
        }
        finally
        {
            File.Delete(path);
        }
    }
}
