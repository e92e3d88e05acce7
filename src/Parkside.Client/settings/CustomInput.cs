using Parkside.Client.Platform;

namespace Parkside.Client.Settings;

/// <summary>The run-long key bindings; the component that polls the keyboard is added by the scene code.</summary>
public partial class CustomInput
{
    /// <summary>The bindable actions; the member names are the preference keys.</summary>
    public enum Keys
    {
        UpKey = 0,
        DownKey = 1,
        LeftKey = 2,
        RightKey = 3,
        BombKey = 4,
        PushBombKey = 5,
        ShieldKey = 6,
        LaserGunKey = 7,
    }

    public static readonly IReadOnlyList<Keys> AllKeys = Enum.GetValues<Keys>();

    public static readonly IReadOnlyDictionary<Keys, int> defaultKeyDic = new Dictionary<Keys, int>
    {
        [Keys.UpKey] = KeyCodes.UpArrow,
        [Keys.DownKey] = KeyCodes.DownArrow,
        [Keys.LeftKey] = KeyCodes.LeftArrow,
        [Keys.RightKey] = KeyCodes.RightArrow,
        [Keys.BombKey] = KeyCodes.Space,
        [Keys.PushBombKey] = KeyCodes.Q,
        [Keys.ShieldKey] = KeyCodes.W,
        [Keys.LaserGunKey] = KeyCodes.E,
    };

    /// <summary>The current bindings, read by the movement and item code.</summary>
    public static Dictionary<Keys, int> keyDic { get; set; } = new(defaultKeyDic);

    /// <summary>First load: stored bindings where present, the defaults (stored now) elsewhere.</summary>
    public static void LoadBindings(IPrefs prefs)
    {
        foreach (var key in AllKeys)
        {
            var name = key.ToString();
            if (prefs.HasKey(name))
            {
                keyDic[key] = prefs.GetInt(name);
            }
            else
            {
                keyDic[key] = defaultKeyDic[key];
                prefs.SetInt(name, defaultKeyDic[key]);
            }
        }
        prefs.Save();
    }

    /// <summary>Every binding from its stored value (after the binding popup saved).</summary>
    public static void Refresh(IPrefs prefs)
    {
        foreach (var key in AllKeys)
            keyDic[key] = prefs.GetInt(key.ToString());
    }

    /// <summary>"Horizontal": right − left; "Vertical": up − down; other axes 0.</summary>
    public static int GetAxisRaw(string axis, Func<int, bool> isHeld) => axis switch
    {
        "Horizontal" => Held(Keys.RightKey, isHeld) - Held(Keys.LeftKey, isHeld),
        "Vertical" => Held(Keys.UpKey, isHeld) - Held(Keys.DownKey, isHeld),
        _ => 0,
    };

    private static int Held(Keys key, Func<int, bool> isHeld) =>
        keyDic.TryGetValue(key, out var code) && code != KeyCodes.None && isHeld(code) ? 1 : 0;
}
