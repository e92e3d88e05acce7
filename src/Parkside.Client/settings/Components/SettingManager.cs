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

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDuplicate) return;
        SavingSettingSystem.LoadSettingData(AppData, ClientLog.Logger);
    }

    protected override void Start()
    {
        AudioManager.Instance?.SetupSound(Setting.instance);
        SetupVibration(Setting.instance.vibration);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void SetupVibration(bool value)
    {
        Setting.instance.vibration = value;
        UpdateSetting();
    }

    public void SetupLockJoystick(bool value)
    {
        Setting.instance.lockJoystick = value;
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
