using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Parkside.Client.Account;
using Parkside.Client.App;
using Parkside.Client.Social;
using Parkside.Client.UI;
using Parkside.Engine.Host;
using SkiaSharp;

namespace Parkside.Client.Tests;

/// <summary>Real window and device (./test starts Xvfb), advanced frame by frame.</summary>
[Collection(UiStatics.Name)]
public sealed class ScreenLoginTests
{
    private static HeadedHarness StartGame() => HeadedHarness.Start(Bootstrap.Setup, Bootstrap.Loaded);

    private static Vector2 Centre(Widget widget)
    {
        var b = widget.ActualBounds;
        var g = widget.ToGlobal(new Point(b.Width / 2, b.Height / 2));
        return new Vector2(g.X, g.Y);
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

    [Fact]
    public void Clicking_OK_closes_the_notice_popup_and_popups_draw_in_show_order()
    {
        using var h = StartGame();
        h.Step(2);
        var notify = Notify.Instance!;
        notify.DisableFullScreen();
        notify.OnShowPopup("Welcome!");
        h.Step(2);
        Assert.NotNull(notify.btnLeft.Widget);
        Assert.False(notify.btnRight.Widget!.Visible);
        h.Click(Centre(notify.btnLeft.Widget!));
        Assert.False(notify.popupNotify.ActiveSelf);

        var a = new Popup<PopupBase>(() => Popup<PopupBase>.Create("A")).PopupBase;
        var b = new Popup<PopupBase>(() => Popup<PopupBase>.Create("B")).PopupBase;
        a.OnShow();
        b.OnShow();
        a.OnShow();
        h.Step();
        var order = h.UI.Canvases.Select(c => c.Name).Where(n => n is "A" or "B").ToArray();
        Assert.Equal(["B", "A"], order);
        Assert.True(h.UI.Canvases.Last().SortingOrder == Notify.FullScreenOrder);
    }
}
