namespace Parkside.Client.Settings;

/// <summary>The file-backed settings holder; the component that applies it is added by the scene code.</summary>
public partial class SettingManager
{
    /// <summary>The four settings as the settings file stores them (class name "SettingManager+Setting").</summary>
    public sealed class Setting
    {
        /// <summary>The holder in use; the defaults until the file is read.</summary>
        public static Setting instance { get; set; } = new();

        public float sound = Settings.Setting.DefaultSound;
        public float music = Settings.Setting.DefaultMusic;
        public bool vibration;
        public bool lockJoystick;
    }
}
