using Parkside.Client.Platform;
using Parkside.Engine;

namespace Parkside.Client.Settings;

/// <summary>The file-backed settings: loads "/setting.bin" when made, applies its volumes when it starts, rewrites it on each change.</summary>
public partial class SettingManager : Behaviour
{
    private static SettingManager? instance;

    /// <summary>The folder holding the file; the engine's data folder unless set (tests).</summary>
    [NotCloned]
    public IAppData? appData;

    public static SettingManager? Instance => instance is { IsDestroyed: false } ? instance : null;

    public IAppData AppData => appData ??= new FolderAppData(AppPaths.DataPath);

    protected override void Awake()
    {
        if (Instance is { } first && first != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(GameObject);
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
