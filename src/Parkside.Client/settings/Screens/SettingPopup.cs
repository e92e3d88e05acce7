/*
 * Lets the player change volumes, vibration and joystick lock, and leads on to key binding and
 * signing out. OnCreate makes the four child components, builds the widgets when there is a UiKit,
 * and then wires the buttons and switches; this order matters because Build needs the children and
 * replaces the button fields. Each showing runs Refresh, which loads the record and sets the
 * controls silently. Player changes go the other way, from a control's event into the record, and
 * a volume is then shown again from what the record holds.
 */
using System.Globalization;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Parkside.Client.Services;
using Parkside.Client.UI;
using Parkside.Engine;

namespace Parkside.Client.Settings;

/// <summary>
/// The settings popup: music and sound volumes, vibration and joystick lock switches, and the
/// way into key binding. Every change goes straight to the run's settings record.
/// Open it with <c>new Popup&lt;SettingPopup&gt;().PopupBase.OnShow()</c>.
/// </summary>
public sealed class SettingPopup : PopupBase
{
    /// <summary>
    /// These start without widgets so that the handlers can be set without a window; Build puts the
    /// drawn buttons in their place.
    /// </summary>
    [NotCloned]
    public UiButton exit = new(), keyboardButton = new(), signOutButton = new();

    [NotCloned]
    public SliderPercent? music, sound;

    [NotCloned]
    public SwitchToggle? vibration, lockJoystick;

    [NotCloned]
    private VolumeView? _musicView, _soundView;

    /// <summary>The music volume control as drawn (null without a window).</summary>
    public VolumeView? MusicView => _musicView;

    /// <summary>
    /// Never null, so ShowVolume can write the percentage even when Build has not run.
    /// </summary>
    [NotCloned]
    private UiText _musicText = new(), _soundText = new();

    /// <summary>The record the popup edits; the run's record unless set (tests).</summary>
    [NotCloned]
    public Setting? setting;

    /// <summary>
    /// Taken at first use and then kept, so a record meant to replace it must be set before that.
    /// </summary>
    public Setting Record => setting ??= Setting.Instance;

    public override void OnCreate()
    {
        base.OnCreate();
        music = Child<SliderPercent>("music");
        sound = Child<SliderPercent>("sound");
        vibration = Child<SwitchToggle>("vibration");
        lockJoystick = Child<SwitchToggle>("lockJoystick");
        // Must come after the children exist, since the views take them, and before the SetOnClick
        // calls below, which would otherwise bind to buttons that Build throws away.
        if (cs?.Kit is { } kit) Build(kit, cs.Root);
        exit.SetOnClick(() =>
        {
            AudioManager.PlayIfAny(AudioManager.SoundName.NegativeClick);
            OnClose();
        });
        signOutButton.SetOnClick(() =>
        {
            AudioManager.PlayIfAny(AudioManager.SoundName.Click);
            Account.SignOut.Ask(OnClose);
        });
        keyboardButton.SetOnClick(() =>
        {
            AudioManager.PlayIfAny(AudioManager.SoundName.Click);
            // This popup stays open; the binding popup takes the next sort order and so appears
            // above it.
            SetupKeyboardPopup.Instance.Show();
        });
        // Only a change made through isOn gets here. Refresh uses Show, which skips the listeners,
        // so loading does not write the values back.
        vibration.toggle.onValueChanged += on => Record.SetupVibration(on);
        lockJoystick.toggle.onValueChanged += on => Record.SetupLockJoystick(on);
    }

    public override void OnShow()
    {
        base.OnShow();
        Refresh();
    }

    /// <summary>Reloads the stored settings and sets the controls from them.</summary>
    public void Refresh()
    {
        // Loads first, so the four controls below show the stored values and not those of the last
        // showing.
        Record.LoadSettingData();
        ShowVolume(music, _musicView, _musicText, Record.music);
        ShowVolume(sound, _soundView, _soundText, Record.sound);
        vibration?.Show(Record.vibration);
        lockJoystick?.Show(Record.lockJoystick);
    }

    /// <summary>A slider moved by the player.</summary>
    public void SetMusic(float value)
    {
        // The value is read back from the record for display, so the control shows what was kept.
        // Calling SetValue on the view raises no user event, so this does not call itself again.
        Record.SetupMusic(value);
        ShowVolume(music, _musicView, _musicText, Record.music);
    }

    public void SetSound(float value)
    {
        Record.SetupSound(value);
        ShowVolume(sound, _soundView, _soundText, Record.sound);
    }

    private static void ShowVolume(SliderPercent? bar, VolumeView? view, UiText text, float value)
    {
        // The view passes the value on to its bar, so the bar is set directly only when there is
        // no view.
        if (view is not null) view.SetValue(value);
        else bar?.SetSlider(value);
        // Rounds before the cast, because a cast alone would cut 34.99 down to 34. A value of 0.35
        // shows as "35%".
        text.Text = ((int)MathF.Round(value * 100)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    private T Child<T>(string name)
        where T : Behaviour, new()
    {
        // The new object is placed under the popup before the component is added, so the component
        // has its parent from the start.
        var go = new GameObject(name, Runtime);
        go.Transform.SetParent(Transform);
        return go.AddComponent<T>();
    }

    private void Build(UiKit kit, Panel root)
    {
        ScreenParts.Backdrop(root, 150);
        var body = ScreenParts.Card(kit, root, 620, "SETTINGS", spacing: 14);
        var grid = new Grid { ColumnSpacing = 20, RowSpacing = 16, HorizontalAlignment = HorizontalAlignment.Center };
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        // The views draw the components made in OnCreate, so those must not be null here.
        _musicView = new VolumeView(kit, music!);
        _musicView.ValueChangedByUser += SetMusic;
        _soundView = new VolumeView(kit, sound!);
        _soundView.ValueChangedByUser += SetSound;
        // "50%" is only a starting text; Refresh replaces it at each showing.
        _musicText = Row(kit, grid, 0, "Music", _musicView, "50%");
        _soundText = Row(kit, grid, 1, "Sound", _soundView, "50%");
        // The view is not kept in a field: its constructor stores it in the switch's View, and the
        // grid holds it for drawing.
        Row(kit, grid, 2, "Vibration", new SwitchView(kit, vibration!), null);
        Row(kit, grid, 3, "Lock joystick", new SwitchView(kit, lockJoystick!), null);
        body.Widgets.Add(grid);

        keyboardButton = ScreenParts.Button(kit, "KEY BINDINGS", "secondary", 200);
        signOutButton = ScreenParts.Button(kit, "SIGN OUT", "secondary", 170);
        exit = ScreenParts.Button(kit, "CLOSE", "danger", 160);
        var buttons = ScreenParts.ButtonRow(8, keyboardButton, signOutButton, exit);
        body.Widgets.Add(buttons);
    }

    /// <summary>
    /// Fills one grid row with name, control and value text, and returns the value text so the
    /// caller can update it. A null value still adds an empty label, and the switch rows ignore the
    /// result.
    /// </summary>
    private static UiText Row(UiKit kit, Grid grid, int row, string name, Widget control, string? value)
    {
        var label = ScreenParts.Label(kit, name);
        label.VerticalAlignment = VerticalAlignment.Center;
        Grid.SetRow(label, row);
        grid.Widgets.Add(label);
        control.VerticalAlignment = VerticalAlignment.Center;
        Grid.SetRow(control, row);
        Grid.SetColumn(control, 1);
        grid.Widgets.Add(control);
        var shown = ScreenParts.Label(kit, value ?? "", colour: kit.Theme.Palette.TextMuted);
        shown.VerticalAlignment = VerticalAlignment.Center;
        // Keeps the column at least this wide, so short percentages do not narrow it.
        shown.MinWidth = 56;
        Grid.SetRow(shown, row);
        Grid.SetColumn(shown, 2);
        grid.Widgets.Add(shown);
        return new UiText(shown);
    }
}
