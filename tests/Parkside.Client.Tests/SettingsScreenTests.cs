/*
 * Drives the settings popup, the key-binding popup, the sliding switch and the fill bar on a
 * headless runtime, and finally draws both popups in a real window. A headless test clicks buttons
 * or taps keys through a ManualInputSource, steps the runtime by hand, and then reads the slots,
 * the recorded notices and the preference store. The bindings and Setting.Instance are static, so
 * both classes run in collections that keep them apart from other tests.
 */
using Microsoft.Xna.Framework;
using Parkside.Client.Platform;
using Parkside.Client.Settings;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Engine.Host;

namespace Parkside.Client.Tests;

[Collection(SingletonCollection.Name)]
public sealed class SettingsScreenTests : HeadlessScreenTest
{
    private readonly MemoryPrefs _prefs = new();
    private readonly ManualInputSource _keys = new();

    /// <summary>
    /// Points the static bindings and Setting.Instance at this test's own store before any popup is
    /// made, so no values carry over from an earlier test.
    /// </summary>
    public SettingsScreenTests()
    {
        runtime.Input.Source = _keys;
        CustomInput.LoadBindings(_prefs);
        Setting.Instance = new Setting(_prefs);
    }

    /// <summary>
    /// The object stays inactive until Show, so the popup already has its canvas and its store when
    /// it wakes and fills the slots from the stored bindings.
    /// </summary>
    private SetupKeyboardPopup KeyPopup()
    {
        var go = new GameObject("keys", runtime);
        go.SetActive(false);
        go.AddComponent<ScreenCanvas>();
        var popup = go.AddComponent<SetupKeyboardPopup>();
        popup.prefs = _prefs;
        popup.Show();
        runtime.Step(0.01f);
        return popup;
    }

    /// <summary>
    /// Taps all the keys before the first step, so they arrive in the same frame and the popup has
    /// to choose between them.
    /// </summary>
    private void Press(params KeyCode[] keys)
    {
        foreach (var k in keys) _keys.Tap(k);
        runtime.Step(0.01f);
        runtime.Step(0.01f);
    }

    [Fact]
    public void Space_on_the_up_slot_empties_the_bomb_slot_and_saving_is_refused()
    {
        var popup = KeyPopup();

        // Space (32) starts out on the bomb slot. Giving it to the up slot sets the bomb slot to
        // 0, shown as a red None, so one key never serves both.
        popup.up!.button.Click();
        Press(KeyCode.Space);

        Assert.Equal((32, 0), (popup.up.keyCode, popup.bomb!.keyCode));
        Assert.Equal("<color=#cc1100ff>None</color>", popup.bomb.keywordTxt.Text);
        Assert.Equal("Space", popup.up.keywordTxt.Text);

        popup.acceptButton.Click();
        Assert.Equal(SetupKeyboardPopup.AcceptQuestion, notices.PopupContent);
        // Left is the yes answer and Right the no. Yes is refused here because a slot is empty, so
        // the store keeps 273 and 32 and the popup stays open.
        notices.Buttons.Left!();

        Assert.Equal(["BombKey is None. Please try a gain!"], notices.Toasts);
        Assert.Equal(273, _prefs.GetInt("UpKey"));
        Assert.Equal(32, _prefs.GetInt("BombKey"));
        Assert.True(popup.GameObject.ActiveSelf);
    }

    [Fact]
    public void Capture_goes_on_until_the_slot_loses_the_selection_and_takes_the_strongest_key()
    {
        var popup = KeyPopup();
        popup.shield!.button.Click();

        // Return wins although it is tapped between a letter and a digit, so the order of the taps
        // does not decide. The slot then stays selected, and Keypad3 replaces Return with 259.
        Press(KeyCode.A, KeyCode.Return, KeyCode.Alpha5);
        Assert.Equal(KeyCodes.Return, popup.shield.keyCode);
        Assert.Equal("Enter", popup.shield.keywordTxt.Text);
        Press(KeyCode.Keypad3);
        Assert.Equal(259, popup.shield.keyCode);

        popup.left!.button.Click();
        Press(KeyCode.Z);
        Assert.Equal((259, 122), (popup.shield.keyCode, popup.left.keyCode));

        popup.defaultButton.Click(); // the slot loses the selection
        // The question raised by the default button is left unanswered, so the left slot keeps 122
        // (Z): it neither takes X nor goes back to its default.
        Press(KeyCode.X);
        Assert.Equal(122, popup.left.keyCode);
    }

    [Fact]
    public void Default_then_close_asks_to_save_and_no_keeps_the_stored_bindings()
    {
        // Stored before the popup is shown, so the bomb slot starts with a key that differs from
        // its default of 32.
        _prefs.SetInt("BombKey", (int)KeyCode.B);
        var popup = KeyPopup();

        popup.defaultButton.Click();
        Assert.Equal(SetupKeyboardPopup.DefaultTitle, notices.PopupTitle);
        Assert.Equal("The current setting will be overwriten!\nDo you wish to apply the default setting?", notices.PopupContent);
        notices.Buttons.Left!();
        // Defaults change only the slots at this point; the store still holds B until a save is
        // confirmed.
        Assert.Equal(32, popup.bomb!.keyCode);

        popup.closeButton.Click();
        Assert.Equal((SetupKeyboardPopup.SaveTitle, SetupKeyboardPopup.CloseQuestion), (notices.PopupTitle, notices.PopupContent));
        notices.Buttons.Right!();

        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Equal((int)KeyCode.B, _prefs.GetInt("BombKey"));
        // Showing the popup again reloads the slots from the store, which drops the unsaved 32 and
        // brings B back.
        popup.Show();
        Assert.Equal((int)KeyCode.B, popup.bomb.keyCode);
    }

    [Fact]
    public void Saving_stores_the_slots_and_refreshes_the_bindings_and_an_unchanged_close_just_hides()
    {
        var popup = KeyPopup();
        // No slot differs from the stored binding, so closing asks nothing and hides the popup at
        // once.
        popup.closeButton.Click();
        Assert.Null(notices.PopupTitle);
        Assert.False(popup.GameObject.ActiveSelf);

        popup.Show();
        popup.laserGun!.button.Click();
        Press(KeyCode.L);
        popup.closeButton.Click();
        notices.Buttons.Left!();

        Assert.Equal((int)KeyCode.L, _prefs.GetInt("LaserGunKey"));
        // Saving also renews the static dictionary, so the new key counts without another call to
        // LoadBindings.
        Assert.Equal((int)KeyCode.L, CustomInput.keyDic[CustomInput.Keys.LaserGunKey]);
        Assert.False(popup.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_settings_popup_shows_the_stored_values_and_stores_each_change()
    {
        // All keys are stored before the popup is created, since it shows what it finds there.
        // Vibration is 2 because only exactly 1 counts as on, so its toggle must show off.
        _prefs.SetInt("InitializedSetting", 1);
        _prefs.SetFloat("Music", 0.3f);
        _prefs.SetFloat("Sound", 0.9f);
        _prefs.SetInt("Vibration", 2);
        _prefs.SetInt("LockJoystick", 1);
        var popup = Popup<SettingPopup>.Create();
        popup.OnShow();

        Assert.Equal((0.3f * 300, 0.9f * 300), (popup.music!.FillWidth, popup.sound!.FillWidth));
        Assert.False(popup.vibration!.toggle.isOn);
        Assert.True(popup.lockJoystick!.toggle.isOn);

        popup.SetMusic(0f);
        popup.vibration.toggle.isOn = true;
        popup.lockJoystick.toggle.isOn = false;

        // The fallback of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0f, _prefs.GetFloat("Music", -1));
        Assert.Equal((1, 0), (_prefs.GetInt("Vibration"), _prefs.GetInt("LockJoystick")));
        Assert.Equal(0f, popup.music.FillWidth);
    }

    [Fact]
    public void The_switch_slides_its_knob_and_swaps_caption_colours_and_starts_off_when_shown()
    {
        var go = new GameObject("switch", runtime);
        var sw = go.AddComponent<SwitchToggle>();
        var p = sw.handlePos;
        Assert.Equal((p, sw.colorOff), (sw.handleRect, sw.txtOffColor));

        sw.toggle.isOn = true;
        // Halfway through the slide the knob must lie strictly between its two ends, p and -p,
        // which a knob that jumps would fail. One more full slide time then leaves it exactly at
        // -p.
        runtime.RunFor(SwitchToggle.SlideSeconds / 2);
        Assert.InRange(sw.handleRect.X, -p.X + 0.01f, p.X - 0.01f);
        runtime.RunFor(SwitchToggle.SlideSeconds);
        Assert.Equal(-p, sw.handleRect);
        Assert.Equal((sw.colorOff, sw.colorOn), (sw.txtOnColor, sw.txtOffColor));

        // Going inactive and active again resets the switch to off and puts the knob back at once;
        // no step is run before the checks.
        go.SetActive(false);
        go.SetActive(true);
        Assert.False(sw.toggle.isOn);
        Assert.Equal(p, sw.handleRect);
    }

    /// <summary>
    /// The full width is 300, so 0.5 gives 150. NaN counts as 0 and does not spread into the
    /// layout.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 150f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 300f)]
    [InlineData(float.NaN, 0f)]
    public void The_fill_bar_is_its_full_width_times_the_percent(float percent, float width)
    {
        var bar = new GameObject("bar", runtime).AddComponent<SliderPercent>();

        bar.SetSlider(percent);

        Assert.Equal(width, bar.FillWidth, 3);
    }
}

/// <summary>The settings screens in a real window; pictures go to bin/…/screenshots.</summary>
[Collection(UiStatics.Name)]
public sealed class SettingsWindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own window and
    /// Dispose closes it.
    /// </summary>
    private readonly HeadedHarness _window = ScreenWindow.Start();

    public void Dispose() => _window.Dispose();

    [Fact]
    public void Settings_and_key_binding_popups_draw_and_take_clicks()
    {
        var h = _window;
        var prefs = new MemoryPrefs();
        // The store starts empty, so the default codes are written under their action names for
        // the key popup to read.
        foreach (var (action, code) in CustomInput.defaultKeyDic) prefs.SetInt(action.ToString(), code);
        var go = new GameObject(nameof(SettingPopup));
        go.SetActive(false);
        go.AddComponent<ScreenCanvas>();
        var popup = go.AddComponent<SettingPopup>();
        // Set while the object is still inactive, so the popup works on this store and not on
        // whatever Setting.Instance holds.
        popup.setting = new Setting(prefs);
        go.SetActive(true);
        popup.OnShow();
        h.Step(3);
        h.Click(new Vector2(640 + 8, 360 - 40));
        h.Step(20);
        h.Screenshot(ScreenWindow.Shot("settings.png"));

        var keysObject = new GameObject("keys");
        keysObject.SetActive(false);
        keysObject.AddComponent<ScreenCanvas>();
        var keys = keysObject.AddComponent<SetupKeyboardPopup>();
        keys.prefs = prefs;
        keys.Show();
        h.Step(3);
        // Selecting a slot first puts the waiting state into the picture; no key is pressed, so
        // selecting is still true at the end.
        keys.bomb!.button.Click();
        h.Step(2);
        h.Screenshot(ScreenWindow.Shot("key-binding.png"));
        Assert.True(keys.selecting);
    }
}
