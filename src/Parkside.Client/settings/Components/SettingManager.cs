using Parkside.Client.Platform;
using Parkside.Client.UI;
using Parkside.Engine;

namespace Parkside.Client.Settings;

/// <summary>The file-backed settings: loads "/setting.bin" when made, applies its volumes when it starts, rewrites it on each change.</summary>
public partial class SettingManager : SingletonDontDestroy<SettingManager>
{
    /// <summary>The folder holding the file; the engine's data folder unless set (tests).</summary>
    [NotCloned]
    public IAppData? appData;

    public IAppData AppData => appData ??= new FolderAppData(AppPaths.DataPath);

    /// <summary>The settings record in the preferences; the run's record unless set (tests).</summary>
    [NotCloned]
    public Settings.Setting? record;

    public Settings.Setting Record => record ??= Settings.Setting.Instance;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDuplicate) return;
        SavingSettingSystem.LoadSettingData(AppData, ClientLog.Logger);
        // The preferences record is the one truth (the settings popup writes only it): the file
        // follows it, so the volumes applied at start are the ones the player chose.
        Record.LoadSettingData();
        Follow(Record);
        Record.Saved += Follow;
    }

    protected override void Start()
    {
        AudioManager.Instance?.SetupSound(Setting.instance);
        SetupVibration(Setting.instance.vibration);
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        Record.Saved -= Follow;
        instance = null;
    }

    private void Follow(Settings.Setting from)
    {
        var file = Setting.instance;
        if (file.sound == from.sound && file.music == from.music && file.vibration == from.vibration && file.lockJoystick == from.lockJoystick)
            return;
        (file.sound, file.music, file.vibration, file.lockJoystick) = (from.sound, from.music, from.vibration, from.lockJoystick);
        UpdateSetting();
    }

    public void SetupVibration(bool value)
    {
        Setting.instance.vibration = value;
        if (Record.vibration != value) Record.SetupVibration(value);
        UpdateSetting();
    }

    public void SetupLockJoystick(bool value)
    {
        Setting.instance.lockJoystick = value;
        if (Record.lockJoystick != value) Record.SetupLockJoystick(value);
        UpdateSetting();
    }

    public void UpdateSetting()
    {
        try
        {
            SavingSettingSystem.SaveSettingData(AppData);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ClientLog.Warn("Settings file not written: " + e.Message);
        }
    }
}
