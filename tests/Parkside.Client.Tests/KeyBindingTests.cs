/*
 * Checks how key bindings are loaded, captured, edited, saved and read as axes.
 * CustomInput.LoadBindings fills the static keyDic from preferences and stores defaults for
 * missing entries; KeyBindingEditor then works on its own slots and touches storage only in
 * TrySave. Each test starts from fresh MemoryPrefs, and those that use bindings call LoadBindings
 * first, because keyDic keeps its values between tests.
 */
using Parkside.Client.Platform;
using Parkside.Client.Settings;
using Keys = Parkside.Client.Settings.CustomInput.Keys;

namespace Parkside.Client.Tests;

[Collection(NetSingletons.Name)] // shares the static binding table with the screens
public class KeyBindingTests
{
    [Fact]
    public void First_run_stores_all_eight_defaults()
    {
        var prefs = new MemoryPrefs();
        CustomInput.LoadBindings(prefs);

        // Listed in the order of AllKeys: the up, down, left and right arrows, Space, then Q, W
        // and E.
        int[] expected = [273, 274, 276, 275, 32, 113, 119, 101];
        // A binding is stored under the name of its enum member, so renaming a member would lose
        // the player's saved key.
        Assert.Equal(expected, CustomInput.AllKeys.Select(k => prefs.GetInt(k.ToString())));
        Assert.Equal(expected, CustomInput.AllKeys.Select(k => CustomInput.keyDic[k]));
    }

    [Fact]
    public void Stored_bindings_win_over_the_defaults()
    {
        var prefs = new MemoryPrefs();
        // Stored before loading: this key must survive, while the missing UpKey is filled in with
        // its default and written back.
        prefs.SetInt("BombKey", KeyCodes.Return);
        CustomInput.LoadBindings(prefs);
        Assert.Equal(KeyCodes.Return, CustomInput.keyDic[Keys.BombKey]);
        Assert.Equal(KeyCodes.UpArrow, prefs.GetInt("UpKey"));
    }

    /// <summary>
    /// Each case pits neighbouring ranks against each other: a letter beats a digit and a keypad
    /// key, then come arrows, left shift (304), right shift (303), Space, keypad Enter (271) and
    /// Enter (13) on top. Between two letters the higher code wins, 122 over 97. Zero means that
    /// nothing usable is down.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 49, 97 }, 97)]
    [InlineData(new[] { 97, 122, 256 }, 122)]
    [InlineData(new[] { 273, 276, 122 }, 276)]
    [InlineData(new[] { 304, 276 }, 304)]
    [InlineData(new[] { 304, 303 }, 303)]
    [InlineData(new[] { 303, 32 }, 32)]
    [InlineData(new[] { 32, 271 }, 271)]
    [InlineData(new[] { 271, 13, 97 }, 13)]
    [InlineData(new[] { 9, 27, 280 }, 0)] // tab, escape, page up: not capturable
    public void Capture_picks_by_priority_when_keys_go_down_together(int[] down, int expected)
    {
        Assert.Equal(expected, KeyCapture.Pick(down.Contains));
    }

    [Fact]
    public void Binding_space_to_up_empties_the_bomb_slot_and_saving_is_refused()
    {
        var prefs = new MemoryPrefs();
        CustomInput.LoadBindings(prefs);
        var editor = new KeyBindingEditor(prefs);

        editor.Select(Keys.UpKey);
        var changed = editor.Capture(KeyCodes.Space);

        // Space was the bomb key's default. A key can serve one action only, so the old owner is
        // emptied, and both slots are reported for redrawing.
        Assert.Equal([Keys.BombKey, Keys.UpKey], changed);
        Assert.Equal(KeyCodes.Space, editor.Slots[Keys.UpKey]);
        Assert.Equal(KeyCodes.None, editor.Slots[Keys.BombKey]);
        Assert.Equal("<color=#cc1100ff>None</color>", KeyCodes.SlotLabel(editor.Slots[Keys.BombKey]));

        // TrySave returns the message to show, and an empty slot blocks the whole save: storage
        // keeps both old keys.
        Assert.Equal("BombKey is None. Please try a gain!", editor.TrySave());
        Assert.Equal(KeyCodes.UpArrow, prefs.GetInt("UpKey"));
        Assert.Equal(KeyCodes.Space, prefs.GetInt("BombKey"));
    }

    [Fact]
    public void Saving_stores_every_slot_and_refreshes_the_bindings()
    {
        var prefs = new MemoryPrefs();
        CustomInput.LoadBindings(prefs);
        var editor = new KeyBindingEditor(prefs);

        editor.Select(Keys.BombKey);
        editor.Capture(KeyCodes.Return);
        editor.Capture(KeyCodes.Keypad0 + 5); // capture goes on until the slot loses the selection
        editor.Deselect();
        Assert.Empty(editor.Capture(KeyCodes.A));

        Assert.True(editor.HasChanges);
        Assert.Null(editor.TrySave());
        // Keypad0 is 256, so the last captured key is 261. It replaced Return, and the capture
        // after Deselect changed nothing.
        Assert.Equal(261, prefs.GetInt("BombKey"));
        Assert.Equal(261, CustomInput.keyDic[Keys.BombKey]);
        Assert.False(editor.HasChanges);
    }

    [Fact]
    public void Default_then_close_asks_to_save_and_no_leaves_storage_unchanged()
    {
        var prefs = new MemoryPrefs();
        CustomInput.LoadBindings(prefs);
        // Written after loading, so storage differs from both the defaults and keyDic; the check
        // for W further down shows that Reload reads storage.
        prefs.SetInt("UpKey", KeyCodes.W + 0);
        prefs.SetInt("ShieldKey", KeyCodes.Alpha0 + 1);
        var editor = new KeyBindingEditor(prefs);

        editor.SetDefaults();
        Assert.True(editor.HasChanges);

        editor.Reload(); // "NO": the popup is hidden and reopened from storage
        Assert.Equal(KeyCodes.W, prefs.GetInt("UpKey"));
        Assert.Equal(KeyCodes.W, editor.Slots[Keys.UpKey]);
        Assert.False(editor.HasChanges);
    }

    [Fact]
    public void Axes_read_held_keys_and_cancel_out()
    {
        CustomInput.LoadBindings(new MemoryPrefs());
        int[] none = [];
        Assert.Equal(0, CustomInput.GetAxisRaw("Horizontal", none.Contains));
        Assert.Equal(0, CustomInput.GetAxisRaw("Vertical", none.Contains));
        // Right adds 1 and left adds -1, so holding both gives 0. An unknown axis name gives 0
        // whatever is held.
        Assert.Equal(0, CustomInput.GetAxisRaw("Horizontal", new[] { 275, 276 }.Contains));
        Assert.Equal(1, CustomInput.GetAxisRaw("Horizontal", new[] { 275 }.Contains));
        Assert.Equal(-1, CustomInput.GetAxisRaw("Vertical", new[] { 274 }.Contains));
        Assert.Equal(0, CustomInput.GetAxisRaw("Jump", new[] { 273 }.Contains));
    }

    [Theory]
    [InlineData(13, "Enter")]
    [InlineData(32, "Space")]
    [InlineData(49, "Alpha1")]
    [InlineData(113, "Q")]
    [InlineData(257, "Keypad1")]
    [InlineData(271, "KeypadEnter")]
    [InlineData(273, "UpArrow")]
    [InlineData(275, "RightArrow")]
    [InlineData(304, "LeftShift")]
    [InlineData(303, "RightShift")]
    public void Slot_labels_use_the_input_names(int code, string label)
    {
        // A key that can be labelled here must also be accepted as a binding.
        Assert.True(KeyCodes.IsBindable(code));
        Assert.Equal(label, KeyCodes.SlotLabel(code));
    }
}
