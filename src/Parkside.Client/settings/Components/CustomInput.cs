using Parkside.Client.Platform;
using Parkside.Client.UI;
using Parkside.Engine;

namespace Parkside.Client.Settings;

/// <summary>The run-long key-binding component: loads the bindings once and reads the bound keys from the engine's input.</summary>
public partial class CustomInput : SingletonDontDestroy<CustomInput>
{
    /// <summary>Where the bindings are stored; the engine's preferences unless set (tests).</summary>
    [NotCloned]
    public IPrefs? prefs;

    public IPrefs Prefs => prefs ??= EnginePrefs.Instance;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDuplicate) return;
        LoadBindings(Prefs);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Every binding again from storage (after the key popup saved).</summary>
    public void Refresh() => Refresh(Prefs);

    /// <summary>"Horizontal" or "Vertical" from the held bound keys; any other axis 0.</summary>
    public int GetAxisRaw(string axis) => GetAxisRaw(axis, code => Runtime.Input.GetKey(code));

    /// <summary>True while the key bound to <paramref name="action"/> is held.</summary>
    public bool GetKey(Keys action) => keyDic.TryGetValue(action, out var code) && code != KeyCodes.None && Runtime.Input.GetKey(code);

    /// <summary>True in the frame the key bound to <paramref name="action"/> went down.</summary>
    public bool GetKeyDown(Keys action) => keyDic.TryGetValue(action, out var code) && code != KeyCodes.None && Runtime.Input.GetKeyDown(code);
}
