/*
 * Lets the player rebind the eight actions, with a KeyBindingEditor holding the unsaved codes and
 * a ButtonSetKey showing each one. Enabling the popup reloads both tables from storage; clicking a
 * slot selects it, and Update then polls for a key, gives it to the editor and copies the changed
 * slots back to the buttons. The selection lives in activeButton, selecting and the editor's
 * Active, which Select and Deselect change together. Closing or accepting compares the slots with
 * oldKeyDic and asks before saving; nothing reaches storage until Save succeeds.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Myra.Graphics2D.UI.Styles;
using Parkside.Client.Net;
using Parkside.Client.Platform;
using Parkside.Client.Services;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Engine.Graphics;

namespace Parkside.Client.Settings;

/// <summary>One binding slot: the key it holds (not yet saved) and the button that shows it.</summary>
public sealed class ButtonSetKey
{
    private readonly SetupKeyboardPopup _owner;

    /// <summary>
    /// With no button or text given, the slot gets ones without widgets, so binding works without a
    /// window.
    /// </summary>
    public ButtonSetKey(SetupKeyboardPopup owner, CustomInput.Keys action, UiButton? button = null, UiText? keywordTxt = null)
    {
        _owner = owner;
        this.action = action;
        this.button = button ?? new UiButton();
        this.keywordTxt = keywordTxt ?? new UiText();
        this.button.SetOnClick(OnClick);
    }

    public CustomInput.Keys action { get; }
    public UiButton button { get; }
    public UiText keywordTxt { get; }
    /// <summary>
    /// A copy of the editor's slot for display and comparison. Setting it does not change the text,
    /// so call Refresh afterwards.
    /// </summary>
    public int keyCode { get; set; }

    /// <summary>Picks this slot to wait for a key.</summary>
    public void OnClick()
    {
        AudioManager.PlayIfAny(AudioManager.SoundName.Click);
        _owner.Select(this);
    }

    /// <summary>The slot lost the selection: capture stops.</summary>
    public void OnDeselect() => _owner.selecting = false;

    public void Refresh()
    {
        var label = KeyCodes.SlotLabel(keyCode);
        // The label may hold a colour tag, as for an empty slot. It is converted for Myra only
        // when a widget will show it; otherwise the plain label is kept.
        keywordTxt.Text = keywordTxt.Widget is null ? label : RichText.ToMyra(label);
    }
}

/// <summary>
/// The key-binding popup: pick a slot, press a key (a key held by another slot moves here and
/// leaves that one empty), then save, discard or restore the defaults. Show it with <see cref="Show"/>.
/// </summary>
public sealed class SetupKeyboardPopup : Singleton<SetupKeyboardPopup>
{
    public const string SaveTitle = "SAVE";
    public const string CloseQuestion = "Save new setting?";
    public const string AcceptQuestion = "Do you wish to apply the new setting?";
    public const string DefaultTitle = "OVERWRITE SETTING";
    public const string DefaultQuestion = "The current setting will be overwriten!\nDo you wish to apply the default setting?";

    private const int SlotWidth = 190;

    /// <summary>
    /// Build looks up every action here, so an action added to the enum without a caption makes it
    /// throw.
    /// </summary>
    private static readonly Dictionary<CustomInput.Keys, string> Captions = new()
    {
        [CustomInput.Keys.UpKey] = "Up",
        [CustomInput.Keys.DownKey] = "Down",
        [CustomInput.Keys.LeftKey] = "Left",
        [CustomInput.Keys.RightKey] = "Right",
        [CustomInput.Keys.BombKey] = "Bomb",
        [CustomInput.Keys.PushBombKey] = "Push bomb",
        [CustomInput.Keys.ShieldKey] = "Shield",
        [CustomInput.Keys.LaserGunKey] = "Laser gun",
    };

    [NotCloned]
    public UiButton closeButton = new(), acceptButton = new(), defaultButton = new();

    /// <summary>
    /// Named shortcuts to the entries of keyDic, set once in OnCreate.
    /// </summary>
    [NotCloned]
    public ButtonSetKey? up, down, left, right, bomb, pushBomb, shield, laserGun;

    [NotCloned]
    public ButtonSetKey? activeButton;

    /// <summary>
    /// True while Update should take key presses. The slot's OnDeselect clears it, and Highlight
    /// reads it.
    /// </summary>
    public bool selecting;

    [NotCloned]
    public Dictionary<CustomInput.Keys, ButtonSetKey> keyDic = [];

    /// <summary>
    /// The codes in storage at the last load, against which Unchanged compares. Edits and restored
    /// defaults leave it alone.
    /// </summary>
    [NotCloned]
    public Dictionary<CustomInput.Keys, int> oldKeyDic = [];

    /// <summary>Where the bindings are stored; the engine's preferences unless set before the popup is made.</summary>
    [NotCloned]
    public IPrefs? prefs;

    [NotCloned]
    private KeyBindingEditor? _editor;

    [NotCloned]
    private ScreenCanvas? _canvas;

    /// <summary>
    /// Made at first use with the preferences known then; setting prefs later does not reach an
    /// editor that already exists.
    /// </summary>
    public KeyBindingEditor Editor => _editor ??= new KeyBindingEditor(prefs ??= EnginePrefs.Instance);

    protected override void OnCreate()
    {
        base.OnCreate();
        _canvas = GetComponent<ScreenCanvas>() ?? GameObject.AddComponent<ScreenCanvas>();
        // Every action gets a slot without widgets first, so keyDic is complete without a window.
        // Build replaces them all, which is why the named fields are set only after it.
        foreach (var action in CustomInput.AllKeys)
            keyDic[action] = new ButtonSetKey(this, action);
        if (_canvas.Kit is { } kit) Build(kit, _canvas.Root);
        (up, down, left, right) = (keyDic[CustomInput.Keys.UpKey], keyDic[CustomInput.Keys.DownKey], keyDic[CustomInput.Keys.LeftKey], keyDic[CustomInput.Keys.RightKey]);
        (bomb, pushBomb, shield, laserGun) = (keyDic[CustomInput.Keys.BombKey], keyDic[CustomInput.Keys.PushBombKey], keyDic[CustomInput.Keys.ShieldKey], keyDic[CustomInput.Keys.LaserGunKey]);
        // Must run before LoadSlots, because its Reload also fills the editor slots that LoadSlots
        // copies.
        LoadOldTable();
        LoadSlots();
        // Wired after Build, which replaces these three buttons.
        closeButton.SetOnClick(PressClose);
        acceptButton.SetOnClick(PressAccept);
        defaultButton.SetOnClick(PressDefault);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // An empty keyDic means OnCreate has not filled the slots yet, and it does this loading
        // itself. On later openings the reload drops edits left unsaved.
        if (keyDic.Count == 0) return;
        LoadOldTable();
        LoadSlots();
    }

    protected override void OnDisable()
    {
        // Ends the capture, so the popup does not come back with a slot still waiting for a key.
        Deselect();
        base.OnDisable();
    }

    /// <summary>Opens the popup above everything shown so far.</summary>
    public void Show()
    {
        GameObject.SetActive(true);
        // Takes a new sort order at each opening, so popups opened in the meantime do not cover
        // this one.
        if (_canvas is not null) _canvas.sortingOrder = PopupBase.NextSortOrder();
        PopupBase.TakeKeyboard(Runtime);
    }

    public void Hide() => GameObject.SetActive(false);

    public void LoadOldTable()
    {
        // Refills both of the editor's tables, so unsaved edits are lost here, and clears its
        // Active slot.
        Editor.Reload();
        foreach (var (action, code) in Editor.OldKeyDic) oldKeyDic[action] = code;
    }

    public void LoadSlots()
    {
        foreach (var (action, slot) in keyDic)
        {
            slot.keyCode = Editor.Slots[action];
            slot.Refresh();
        }
        Highlight();
    }

    internal void Select(ButtonSetKey slot)
    {
        activeButton = slot;
        selecting = true;
        Editor.Select(slot.action);
        Highlight();
    }

    private void Deselect()
    {
        // Goes first because it needs activeButton, and it sets selecting to false. Highlight
        // comes last, as it reads both.
        activeButton?.OnDeselect();
        activeButton = null;
        Editor.Deselect();
        Highlight();
    }

    protected override void Update()
    {
        base.Update();
        if (!selecting || activeButton is null) return;
        // Yields one code even when several keys go down in the same frame; A together with Return
        // gives Return.
        var code = KeyCapture.Pick(c => Runtime.Input.GetKeyDown(c));
        if (code == KeyCodes.None) return;
        // Reload clears the editor's Active but not activeButton, so the selection is passed again
        // before the capture.
        Editor.Select(activeButton.action);
        // A capture can change two slots. If Bomb holds Space and Shield is active, pressing Space
        // empties Bomb and gives Space to Shield, and both are redrawn. The slot stays selected,
        // so another key replaces the choice.
        foreach (var changed in Editor.Capture(code))
        {
            keyDic[changed].keyCode = Editor.Slots[changed];
            keyDic[changed].Refresh();
        }
        AudioManager.PlayIfAny(AudioManager.SoundName.Click3);
    }

    /// <summary>
    /// Compares values and not actions taken: a key changed and then changed back counts as
    /// unchanged. A code missing from the old table counts as 0.
    /// </summary>
    private bool Unchanged => CustomInput.AllKeys.All(a => keyDic[a].keyCode == oldKeyDic.GetValueOrDefault(a));

    public void PressClose() => AskToSave(CloseQuestion);

    public void PressAccept() => AskToSave(AcceptQuestion);

    private void AskToSave(string question)
    {
        AudioManager.PlayIfAny(AudioManager.SoundName.Click);
        // Stops the capture first, so a key pressed while the question is open cannot alter a
        // slot.
        Deselect();
        if (Unchanged)
        {
            Hide();
            return;
        }
        // YES runs Save, which closes the question itself. NO closes both; the edits stay in the
        // editor until the next opening reloads it.
        Notices.Current.OnShowPopup(SaveTitle, question, Save, "YES", () =>
        {
            Notices.Current.DisablePopup();
            Hide();
        }, "NO");
    }

    public void PressDefault()
    {
        AudioManager.PlayIfAny(AudioManager.SoundName.Click);
        Deselect();
        Notices.Current.OnShowPopup(DefaultTitle, DefaultQuestion, () =>
        {
            // Changes only the unsaved slots. oldKeyDic keeps the stored codes, so closing
            // afterwards still asks to save if the defaults differ from them.
            Editor.SetDefaults();
            LoadSlotsFromEditor();
            Notices.Current.DisablePopup();
        }, "YES", Notices.Current.DisablePopup, "NO");
    }

    /// <summary>Stores every slot, or refuses with a toast when one is empty (the popup stays open).</summary>
    public void Save()
    {
        // Writes all slots or none. The question is closed in both cases, before the toast or the
        // hiding.
        var refusal = Editor.TrySave();
        Notices.Current.DisablePopup();
        if (refusal is not null)
        {
            // The text starts with the name of the first empty action, such as "BombKey is None."
            Notices.Current.OnShowToast(refusal);
            return;
        }
        CustomInput.Instance?.Refresh();
        // oldKeyDic is not updated here; the next opening reads it again from storage.
        Hide();
    }

    /// <summary>
    /// Copies the slots without reloading the editor, which would wipe out the defaults just set.
    /// </summary>
    private void LoadSlotsFromEditor()
    {
        foreach (var (action, slot) in keyDic)
        {
            slot.keyCode = Editor.Slots[action];
            slot.Refresh();
        }
    }

    private void Highlight()
    {
        foreach (var slot in keyDic.Values)
        {
            // Slots made without a window have nothing to style.
            if (slot.button.Widget is not { } w) continue;
            w.ApplyButtonStyle(Stylesheet.Current.ButtonStyles[slot == activeButton && selecting ? "accent" : "secondary"]);
            // Applying a style resets the size; every slot keeps the same width.
            w.Width = SlotWidth;
            w.MinHeight = 52;
        }
    }

    private void Build(UiKit kit, Panel root)
    {
        ScreenParts.Backdrop(root, 150);
        var body = ScreenParts.Card(kit, root, 760, "KEY BINDINGS", spacing: 12);
        body.Widgets.Add(ScreenParts.Text(kit, "Click a slot, then press the key you want for it.", kit.Theme.SmallFontSize + 2, kit.Theme.Palette.TextMuted));
        var grid = new Grid { ColumnSpacing = 14, RowSpacing = 10, HorizontalAlignment = HorizontalAlignment.Center };
        for (int i = 0; i < 4; i++) grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        int n = 0;
        foreach (var action in CustomInput.AllKeys)
        {
            // Fills two blocks of four rows, each a caption column and a button column. The sixth
            // action (n = 5) gets row 1, with its caption in column 2 and its button in column 3.
            int row = n % 4, column = n / 4 * 2;
            var name = ScreenParts.Label(kit, Captions[action]);
            name.VerticalAlignment = VerticalAlignment.Center;
            name.HorizontalAlignment = HorizontalAlignment.Right;
            Grid.SetRow(name, row);
            Grid.SetColumn(name, column);
            grid.Widgets.Add(name);
            var widget = kit.Theme.MakeButton("", null, "secondary", SlotWidth);
            Grid.SetRow(widget, row);
            Grid.SetColumn(widget, column + 1);
            grid.Widgets.Add(widget);
            // The button's own label serves as the key text, so the slot's Refresh changes what
            // the button shows.
            var caption = (Label)widget.Content;
            // Takes the place of the slot that OnCreate made, so references to the earlier one
            // would be out of date.
            keyDic[action] = new ButtonSetKey(this, action, new UiButton(widget, new UiText(caption)), new UiText(caption));
            n++;
        }
        body.Widgets.Add(grid);
        defaultButton = ScreenParts.Button(kit, "DEFAULT", "accent", 180);
        closeButton = ScreenParts.Button(kit, "CLOSE", "danger", 180);
        acceptButton = ScreenParts.Button(kit, "ACCEPT", "primary", 180);
        var buttons = ScreenParts.ButtonRow(10, defaultButton, closeButton, acceptButton);
        body.Widgets.Add(buttons);
    }
}
