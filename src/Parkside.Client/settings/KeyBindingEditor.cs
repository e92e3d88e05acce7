using Parkside.Client.Platform;

namespace Parkside.Client.Settings;

/// <summary>What the key-binding popup does with its eight slots, without the widgets.</summary>
public sealed class KeyBindingEditor
{
    public const string NoneToastSuffix = " is None. Please try a gain!";

    private readonly IPrefs _prefs;
    private readonly Dictionary<CustomInput.Keys, int> _slots = [];
    private readonly Dictionary<CustomInput.Keys, int> _old = [];

    public KeyBindingEditor(IPrefs prefs)
    {
        _prefs = prefs;
        Reload();
    }

    /// <summary>The slot waiting for a key, while capturing.</summary>
    public CustomInput.Keys? Active { get; private set; }

    public IReadOnlyDictionary<CustomInput.Keys, int> Slots => _slots;

    /// <summary>The codes stored when the popup opened.</summary>
    public IReadOnlyDictionary<CustomInput.Keys, int> OldKeyDic => _old;

    /// <summary>Both tables from storage (0 where a binding is absent); drops unsaved edits.</summary>
    public void Reload()
    {
        foreach (var key in CustomInput.AllKeys)
            _slots[key] = _old[key] = _prefs.GetInt(key.ToString());
        Active = null;
    }

    public void Select(CustomInput.Keys key) => Active = key;

    public void Deselect() => Active = null;

    /// <summary>
    /// Gives the active slot <paramref name="code"/>; a slot already holding it is emptied, so no key is bound twice.
    /// Returns the slots that changed, or none when nothing is selected or the code cannot be bound.
    /// </summary>
    public IReadOnlyList<CustomInput.Keys> Capture(int code)
    {
        if (Active is not { } active || !KeyCodes.IsBindable(code))
            return [];
        var changed = new List<CustomInput.Keys>();
        foreach (var key in CustomInput.AllKeys)
        {
            if (key != active && _slots[key] == code)
            {
                _slots[key] = KeyCodes.None;
                changed.Add(key);
            }
        }
        _slots[active] = code;
        changed.Add(active);
        return changed;
    }

    public void SetDefaults()
    {
        foreach (var key in CustomInput.AllKeys)
            _slots[key] = CustomInput.defaultKeyDic[key];
    }

    /// <summary>True when any slot differs from what was stored at opening (closing then asks to save).</summary>
    public bool HasChanges => CustomInput.AllKeys.Any(k => _slots[k] != _old[k]);

    /// <summary>Stores the slots and refreshes the bindings; with an empty slot stores nothing and returns the toast.</summary>
    public string? TrySave()
    {
        foreach (var key in CustomInput.AllKeys)
        {
            if (_slots[key] == KeyCodes.None)
                return key + NoneToastSuffix;
        }
        foreach (var key in CustomInput.AllKeys)
            _prefs.SetInt(key.ToString(), _slots[key]);
        _prefs.Save();
        CustomInput.Refresh(_prefs);
        foreach (var key in CustomInput.AllKeys)
            _old[key] = _slots[key];
        return null;
    }
}
