namespace Parkside.Client.Settings;

/// <summary>Preference keys of the settings; the member names are the keys.</summary>
public enum SettingProp
{
    InitializedSetting = 0,
    Sound = 1,
    Music = 2,
    Vibration = 3,
    LockJoystick = 4,
}
