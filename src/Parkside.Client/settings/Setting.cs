using Parkside.Client.Platform;

namespace Parkside.Client.Settings;

/// <summary>The four user settings, kept in the preferences (the game state store holds one).</summary>
public sealed class Setting
{
    public const float DefaultSound = 0.5f;
    public const float DefaultMusic = 0.5f;

    private readonly IPrefs _prefs;

    public Setting(IPrefs prefs) => _prefs = prefs;

    private static Setting? _instance;

    /// <summary>The run's settings record, over the engine's preferences unless one was set (tests).</summary>
    public static Setting Instance
    {
        get => _instance ??= new Setting(EnginePrefs.Instance);
        set => _instance = value;
    }

    /// <summary>Volume factor for sound effects, 0 to 1.</summary>
    public float sound = DefaultSound;

    /// <summary>Volume factor for music, 0 to 1.</summary>
    public float music = DefaultMusic;

    public bool vibration;
    public bool lockJoystick;

    /// <summary>1 once the defaults were written for the first time.</summary>
    public int initialized;

    /// <summary>Raised after a volume changes, so the sound manager can rescale its players.</summary>
    public event Action<Setting>? VolumesChanged;

    /// <summary>Raised after every save, so the settings file can follow the record.</summary>
    public event Action<Setting>? Saved;

    public void LoadSettingData()
    {
        if (_prefs.GetInt(nameof(SettingProp.InitializedSetting)) != 0)
        {
            sound = Volume(_prefs.GetFloat(nameof(SettingProp.Sound), DefaultSound), DefaultSound);
            music = Volume(_prefs.GetFloat(nameof(SettingProp.Music), DefaultMusic), DefaultMusic);
            vibration = _prefs.GetInt(nameof(SettingProp.Vibration)) == 1;
            lockJoystick = _prefs.GetInt(nameof(SettingProp.LockJoystick)) == 1;
            return;
        }
        initialized = 1;
        _prefs.SetInt(nameof(SettingProp.InitializedSetting), 1);
        sound = DefaultSound;
        music = DefaultMusic;
        vibration = false;
        lockJoystick = false;
        SaveSettingData();
    }

    public void SaveSettingData()
    {
        _prefs.SetFloat(nameof(SettingProp.Sound), sound);
        _prefs.SetFloat(nameof(SettingProp.Music), music);
        _prefs.SetInt(nameof(SettingProp.Vibration), vibration ? 1 : 0);
        _prefs.SetInt(nameof(SettingProp.LockJoystick), lockJoystick ? 1 : 0);
        _prefs.Save();
        Saved?.Invoke(this);
    }

    public void SetupSettingData(float sound, float music, bool vibration, bool lockJoystick)
    {
        this.sound = Volume(sound, this.sound);
        this.music = Volume(music, this.music);
        this.vibration = vibration;
        this.lockJoystick = lockJoystick;
        SaveSettingData();
        VolumesChanged?.Invoke(this);
    }

    public void SetupSound(float value)
    {
        sound = Volume(value, sound);
        SaveSettingData();
        VolumesChanged?.Invoke(this);
    }

    public void SetupMusic(float value)
    {
        music = Volume(value, music);
        SaveSettingData();
        VolumesChanged?.Invoke(this);
    }

    public void SetupVibration(bool value)
    {
        vibration = value;
        SaveSettingData();
    }

    public void SetupLockJoystick(bool value)
    {
        lockJoystick = value;
        SaveSettingData();
    }

    public void DeleteAllSetting()
    {
        _prefs.SetInt(nameof(SettingProp.InitializedSetting), 0);
        _prefs.DeleteKey(nameof(SettingProp.Music));
        _prefs.DeleteKey(nameof(SettingProp.Sound));
        _prefs.DeleteKey(nameof(SettingProp.Vibration));
        _prefs.DeleteKey(nameof(SettingProp.LockJoystick));
    }

    // A damaged preference must not turn into a NaN or deafening volume.
    internal static float Volume(float value, float fallback) =>
        float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : fallback;
}
