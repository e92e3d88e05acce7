using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Parkside.Client.Account;
using Parkside.Client.Avatar;
using Parkside.Client.Net;
using Parkside.Client.Services;
using Parkside.Client.Settings;
using Parkside.Client.World;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Client.Tests;

/// <summary>
/// The city's HUD driven by real X events (xdotool) in the window under Xvfb: what a player's
/// mouse and keyboard do, not calls into the handlers.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class WorldInputTests
{
    [Fact]
    public void Ticker_chat_line_stick_and_slider_answer_real_pointer_and_keys()
    {
        using var city = new CityWindow();
        var h = city.H;
        var window = SharedWindow.Instance;
        var hud = h.Runtime.FindObjectOfType<SceneUI>()!;
        var list = h.Runtime.FindObjectOfType<PlayerList>()!;
        var ticker = Announcement.Instance!;
        ticker.announcement = "Welcome to Parkside! Double gold in the park this weekend.";
        ticker.TurnOn();
        h.Step(30);
        var x = XInput.For(h);

        // The running ticker covers none of the top bar's controls and read-outs.
        Assert.True(ticker.Shown);
        var band = Bounds(ticker.announce!);
        foreach (var control in new[] { hud.btnBack.Widget!, hud.btnSetting.Widget!, TopUI.Instance!.Bar! })
            Assert.False(band.Intersects(Bounds(control)), $"the ticker {band} covers {Bounds(control)}");
        window.Harness.Screenshot(window.Shot("input-ticker.png"));

        // A click on Settings opens the settings popup; its close button shuts it.
        var settings = CityCenterPopupManager.instance!.settingPopup;
        x.Click(Centre(hud.btnSetting.Widget!));
        Assert.True(h.StepUntil(() => settings.CheckActive(), 60), "the settings popup after a click on Settings");
        settings.PopupBase.OnClose();
        h.Step(2);

        // Typing in the chat line, sending with Return, then the arrow keys walk again.
        var field = (TextBox)hud.tfChat.Widget!;
        x.Click(Centre(field));
        Assert.True(h.StepUntil(() => hud.IsTyping, 30), "the chat line takes the keyboard on a click");
        // Every script a player types arrives, emoji (beyond U+FFFF) included.
        x.Type("hi all 你好 😀");
        Assert.True(h.StepUntil(() => field.Text == "hi all 你好 😀", 30), "typed: " + field.Text);
        x.Key("Return");
        Assert.True(h.StepUntil(() => string.IsNullOrEmpty(field.Text) && !hud.IsTyping, 30), "sending ends typing");
        var before = list.myPlayer!.Transform.Position2D;
        x.KeyDown("Right");
        h.Step(20);
        x.KeyUp("Right");
        Assert.True(list.myPlayer.Transform.Position2D.X > before.X + 0.3f, "the arrow key walks after sending");
        Assert.True(string.IsNullOrEmpty(field.Text), "the arrow key typed into chat: " + field.Text);

        // Escape and a click on the world each give the keyboard back.
        x.Click(Centre(field));
        Assert.True(h.StepUntil(() => hud.IsTyping, 30));
        x.Key("Escape");
        Assert.True(h.StepUntil(() => !hud.IsTyping, 30), "Escape ends typing");
        x.Click(Centre(field));
        Assert.True(h.StepUntil(() => hud.IsTyping, 30));
        x.Click(new Vector2(900, 400));
        Assert.True(h.StepUntil(() => !hud.IsTyping, 30), "a click outside ends typing");

        // Keys pressed while a popup is open never reach the chat line behind it.
        x.Click(Centre(field));
        x.Type("ab");
        x.Click(Centre(hud.btnSetting.Widget!));
        Assert.True(h.StepUntil(() => settings.CheckActive(), 60));
        x.Type("zz");
        x.Key("Return");
        h.Step(5);
        Assert.Equal("ab", field.Text);

        // Dragging the music slider's knob with the button held changes the volume.
        var popup = (SettingPopup)settings.PopupBase;
        var music = popup.MusicView!;
        float stored = popup.Record.music, volume = 0.3f;
        popup.SetMusic(volume);
        h.Step(2);
        var track = Bounds(music);
        var knob = new Vector2(track.X + 18 + (track.Width - 36) * volume, track.Center.Y);
        x.DragAndHold(knob, new Vector2(track.Right + 60, track.Center.Y + 30));
        x.Up();
        Assert.True(popup.Record.music > volume + 0.2f, $"music {volume} -> {popup.Record.music}");
        popup.SetMusic(stored);
        settings.PopupBase.OnClose();
        h.Step(2);
        field.Text = "";

        // Dragging the stick's knob walks the avatar, and letting go stops it.
        var stick = h.Runtime.FindObjectOfType<Parkside.Client.World.Joystick>()!;
        before = list.myPlayer.Transform.Position2D;
        x.DragAndHold(stick.center, stick.center + new Vector2(70, 0));
        h.Step(20);
        Assert.True(stick.Horizontal > 0.5f, "stick value " + stick.Horizontal);
        Assert.True(list.myPlayer.Transform.Position2D.X > before.X + 0.3f, "the stick walks the avatar");
        x.Up();
        Assert.True(h.StepUntil(() => stick.Horizontal == 0, 30), "letting go centres the stick");
    }

    private static Rectangle Bounds(Widget w)
    {
        var at = w.ToGlobal(Point.Zero);
        return new Rectangle(at.X, at.Y, w.ActualBounds.Width, w.ActualBounds.Height);
    }

    private static Vector2 Centre(Widget w) => Bounds(w).Center.ToVector2();
}
