/*
 * Fills a card with a character's look, class and stats, and moves on to the city when either
 * button is pressed. OnCreate builds the widgets and wires the buttons; InitStats then fills them
 * for a given character, through ShowLook for the picture and directly for the texts. Both work on
 * the same widget fields, so InitStats belongs after OnCreate: Build replaces the label objects,
 * and text set on the earlier ones would not show. The picture comes from PortraitArt, alone or as
 * a disc behind the avatar rig.
 */
using System.Globalization;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Parkside.Client.Avatar;
using Parkside.Client.Net;
using Parkside.Client.Services;
using Parkside.Client.Settings;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Protocol;

namespace Parkside.Client.Account.FirstCharacter;

/// <summary>Shows the character a box produced: its look, class and starting stats; "great" leads into the city.</summary>
public sealed class NewCharacterPopup : PopupBase
{
    [NotCloned]
    public Image? avatar;

    /// <summary>
    /// Placeholders until Build swaps in the labels that sit in the grid; without a kit they stay,
    /// so InitStats can assign texts with no null checks.
    /// </summary>
    [NotCloned]
    public UiText tHp = new(), tPower = new(), tSpeed = new(), tCritical = new(), tBombNumber = new(), tBombRange = new(), tClass = new();

    [NotCloned]
    public UiButton bClose = new(), bGreat = new();

    [NotCloned]
    private UiKit? _kit;

    [NotCloned]
    private Panel? _stage;

    /// <summary>
    /// Made by ShowLook when first needed and then kept, so a later character only changes its
    /// skin.
    /// </summary>
    [NotCloned]
    private CharacterAvatar? _view;

    /// <summary>The character last shown.</summary>
    public Character? Shown { get; private set; }

    public override void OnCreate()
    {
        base.OnCreate();
        _kit = cs?.Kit;
        if (_kit is not null && cs is not null) Build(_kit, cs.Root);
        // The handlers go on after Build, which assigns new button objects; set earlier, they
        // would stay on the discarded ones.
        bGreat.SetOnClick(PressGreat);
        // Closing the card leads on like "Great": behind it there is only the opened box.
        bClose.SetOnClick(PressGreat);
    }

    public void InitStats(Character character)
    {
        ArgumentNullException.ThrowIfNull(character);
        Shown = character;
        ShowLook(character);
        // A character without stats shows the values of a new Stats instead of failing.
        var s = character.stats ?? new Stats();
        tHp.Text = s.hp.ToString(CultureInfo.InvariantCulture);
        tPower.Text = s.bombDamage.ToString(CultureInfo.InvariantCulture);
        tSpeed.Text = ProfileFormat.CharacterSpeed(s.speed);
        tCritical.Text = ProfileFormat.CharacterCritical(s.critical);
        tBombNumber.Text = s.bombNumb.ToString(CultureInfo.InvariantCulture);
        tBombRange.Text = s.bombLength.ToString(CultureInfo.InvariantCulture);
        // An enum value with no name prints as its number, so an unknown class still gives a text.
        tClass.Text = ((CharacterClassType)character.classType).ToString();
    }

    // The avatar rig once its art is loaded; until then a drawn portrait in the class colour.
    private void ShowLook(Character character)
    {
        // Without a kit Build never ran and there is no picture to update; InitStats still goes on
        // to the texts.
        if (_kit is null || _stage is null || avatar is null) return;
        if (character.avatar is { } look && AvatarArt.IsLoaded)
        {
            // One rig serves repeated calls; making another each time would pile up widgets on the
            // stage.
            if (_view is null)
            {
                var go = new GameObject("avatar", Runtime);
                go.Transform.SetParent(Transform);
                _view = go.AddComponent<CharacterAvatar>();
                var widget = _view.AttachWidget(pixelsPerUnit: 1.6f);
                widget.Anchor = new Vector2(0.5f, 0.95f);
                widget.HorizontalAlignment = HorizontalAlignment.Stretch;
                widget.VerticalAlignment = VerticalAlignment.Stretch;
                // Added after the avatar image, so the rig is drawn in front of it.
                _stage.Widgets.Add(widget);
            }
            _view.SetSkin(look);
            // The image now carries just the disc, since the full portrait would show a second
            // figure behind the rig.
            avatar.Renderable = ScreenParts.Art(_kit, PortraitArt.Disc(character)).ToMyra();
            return;
        }
        avatar.Renderable = ScreenParts.Art(_kit, PortraitArt.For(character)).ToMyra();
    }

    /// <summary>"Great": catch up for a second, go to the city, hide.</summary>
    public void PressGreat()
    {
        AudioManager.PlayIfAny(AudioManager.SoundName.Click);
        NetMonobehavior.Instance?.StartReForcusApp(1f);
        ClientHooks.Current?.LoadScene(SceneName.CityCenter, true);
        OnClose();
    }

    private void Build(UiKit kit, Panel root)
    {
        ScreenParts.Backdrop(root, 90);
        var stack = ScreenParts.Card(kit, root, 660, "A new character joins you!", spacing: 12);

        var row = new HorizontalStackPanel { Spacing = 28, HorizontalAlignment = HorizontalAlignment.Center };
        // 220 by 240 matches the size of PortraitArt's recipes, and the stage has the same size so
        // the stretched rig lines up with the disc.
        avatar = new Image { Width = 220, Height = 240 };
        _stage = new Panel { Width = 220, Height = 240, VerticalAlignment = VerticalAlignment.Center };
        _stage.Widgets.Add(avatar);
        row.Widgets.Add(_stage);

        var grid = new Grid { ColumnSpacing = 18, RowSpacing = 8, VerticalAlignment = VerticalAlignment.Center };
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        // Each row number must be used once: two calls with the same one would lay their texts
        // over each other.
        tClass = Stat(kit, grid, 0, "Class");
        tHp = Stat(kit, grid, 1, "HP");
        tPower = Stat(kit, grid, 2, "Power");
        tSpeed = Stat(kit, grid, 3, "Speed");
        tCritical = Stat(kit, grid, 4, "Critical");
        tBombNumber = Stat(kit, grid, 5, "Bombs");
        tBombRange = Stat(kit, grid, 6, "Bomb range");
        row.Widgets.Add(grid);
        stack.Widgets.Add(row);

        bClose = ScreenParts.Button(kit, "CLOSE", "secondary", 160);
        bGreat = ScreenParts.Button(kit, "GREAT!", "primary", 220);
        var buttons = ScreenParts.ButtonRow(8, bClose, bGreat);
        stack.Widgets.Add(buttons);
    }

    private static UiText Stat(UiKit kit, Grid grid, int row, string name)
    {
        var label = ScreenParts.Label(kit, name, colour: kit.Theme.Palette.TextMuted);
        Grid.SetRow(label, row);
        var value = ScreenParts.Label(kit, "", kit.Theme.FontSize + 4);
        // The label stays in the default column 0 and the value goes beside it in column 1, empty
        // until InitStats fills it.
        Grid.SetRow(value, row);
        Grid.SetColumn(value, 1);
        grid.Widgets.Add(label);
        grid.Widgets.Add(value);
        return new UiText(value);
    }
}
