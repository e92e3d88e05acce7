/*
 * Assembles the dressing room's objects and its widget tree, and keeps the widgets in step with
 * the inventory. UpdateAvatarScene creates the editor, inventory and avatar first, then the view,
 * then the controller, because each step reads what the earlier ones set. AvatarRoomView.Build
 * makes the widgets and hooks the inventory's events; Bind, called after it, hands the buttons to
 * the AvatarManager. From then on clicks go to the inventory or the controller, and their events
 * come back to the Refresh methods, which repaint from the current state. Each grid cell has a
 * CellView that repaints its card and re-dresses its item picture only when needed.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Parkside.Client.Account;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Engine.Graphics;
using Parkside.Engine.UI;
using Parkside.Protocol;

namespace Parkside.Client.Avatar;

/// <summary>Builds the dressing room: its backdrop, the editor with the avatar and the grid, the controller and the screen.</summary>
public static class UpdateAvatarScene
{
    /// <summary>Tabs in strip order, and whether a worn item of the part may be taken off.</summary>
    public static readonly (AvatarPartType Part, bool CanTakeOff)[] Tabs =
    [
        (AvatarPartType.Hair, false), (AvatarPartType.Eyes, false), (AvatarPartType.Shirt, false), (AvatarPartType.Pant, false),
        (AvatarPartType.Shoe, false), (AvatarPartType.SkinColor, false), (AvatarPartType.Hat, true), (AvatarPartType.Glasses, true),
        (AvatarPartType.Beard, true), (AvatarPartType.Earring, true), (AvatarPartType.Backpack, true),
    ];

    public static void Build(Scene scene) => Build(scene, isUpdate: true);

    /// <summary>The dressing room, or with <paramref name="isUpdate"/> off the creation mode (owned items only, no shop).</summary>
    public static void Build(Scene scene, bool isUpdate)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Backdrops.Place(scene, SceneArt.NameOf(SceneName.UpdateAvatar));
        AvatarArt.EnsureLoaded(closeUps: true);
        var editorGo = scene.CreateObject("CharacterEditor");
        var editor = editorGo.AddComponent<CharacterEditor>();
        editor.defaultUserData = DefaultUser();
        var inventory = editorGo.AddComponent<AvatarInventory>();
        editor.inventory = inventory;
        // All tabs must be in the list before the view is built, since BuildShelf makes one button
        // for each tab it finds there and does not look again.
        foreach (var (part, canTakeOff) in Tabs) inventory.tabs.Add(new AvatarTabInventory(part, canTakeOff));
        // Only the flag is set here; the highlight appears when Bind calls RefreshTabs.
        inventory.tabs[0].isOn = true;
        var avatarGo = scene.CreateObject("PlayerCharacterAvatar");
        avatarGo.Transform.SetParent(editorGo.Transform);
        inventory.playerCharacterAvatar = avatarGo.AddComponent<CharacterAvatar>();
        // The widget has to exist before view.Build, because BuildStage adds the avatar only when
        // skeletonWidget is set. With no UI kit the avatar gets no widget and the view builds
        // nothing.
        if (UiKit.For(scene.Runtime) is not null) inventory.playerCharacterAvatar.AttachWidget(null, 2.7f);
        // Goes on the same object as the CharacterAvatar, because its Awake finds the avatar there
        // with GetComponent.
        inventory.avatarInEditor = avatarGo.AddComponent<CharacterAvatarEditor>();
        var room = scene.CreateObject("AvatarManager");
        // Made inactive so the mode is set before the controller wakes.
        room.SetActive(false);
        room.AddComponent<ScreenCanvas>().sortingOrder = 10;
        // The view first: it makes the widgets the controller's buttons stand for.
        var view = room.AddComponent<AvatarRoomView>();
        // Must be set before Build, which returns without making anything when the inventory is
        // null.
        view.inventory = inventory;
        view.Build();
        var manager = room.AddComponent<AvatarManager>();
        manager.isUpdate = isUpdate;
        room.SetActive(true);
        // Comes after view.Build, so the widgets exist, and after the room is activated, so the
        // controller is already awake when it receives them.
        view.Bind(manager);
    }

    /// <summary>The user shown when the store has none (a preview without sign-in).</summary>
    public static UserData DefaultUser() => new()
    {
        displayName = "Guest",
        currency = new Currency(),
        character = new Character { avatar = AvatarGallery.BaseLook(), stats = new Stats() },
    };
}

/// <summary>The dressing room's widgets: the avatar stage with its buttons, the tab strip and the scrolling grid.</summary>
public sealed class AvatarRoomView : Behaviour
{
    /// <summary>
    /// Side of a square grid cell in pixels. The wheel step (half of it) and the row distance in
    /// ScrollToRow are worked out from it.
    /// </summary>
    public const int CellSize = 128;
    /// <summary>
    /// Size asked for the item picture. A cell's inner panel is 128 less a margin of 4 on each
    /// side, 120, so the picture has 8 pixels free around it.
    /// </summary>
    public const int IconSize = 104;

    public AvatarInventory? inventory;

    /// <summary>
    /// Null until Build, and still null after it when the runtime has no kit; the methods that need
    /// art or the theme check this or run only from Build.
    /// </summary>
    [NotCloned]
    private UiKit? _kit;

    [NotCloned]
    private Grid? _grid;

    [NotCloned]
    private GlideScrollViewer? _scroll;

    /// <summary>
    /// Finds the widgets of a cell. Entries are added by MakeCell and not removed, and the count
    /// doubles as the grid index of the next cell.
    /// </summary>
    [NotCloned]
    private readonly Dictionary<AvatarItemInventory, CellView> _cells = [];

    [NotCloned]
    private readonly List<(AvatarTabInventory Tab, Button Button)> _tabs = [];

    /// <summary>
    /// Null until Build has run, and left null when Build stops early, so Bind has to cope with
    /// missing widgets.
    /// </summary>
    [NotCloned]
    private Button? _apply, _price, _ads, _exit, _save, _left, _right;

    [NotCloned]
    private Image? _priceCoin;

    [NotCloned]
    private Label? _applyText, _priceText, _title;

    /// <summary>
    /// Pairs each toggle's logic with its button. Filled by BuildStage, then started and hooked up
    /// in Bind.
    /// </summary>
    [NotCloned]
    private readonly List<(SexButton Logic, Button Widget)> _sexes = [];

    /// <summary>
    /// The row shared by the sex buttons: each joins it in SexButton.Start, and Press walks it to
    /// turn the others off. It is empty until Bind.
    /// </summary>
    public List<SexButton> SexButtons { get; } = [];

    /// <summary>The grid's scroll viewer, for tests and screenshots.</summary>
    public GlideScrollViewer? Scroll => _scroll;

    /// <summary>
    /// Makes the widgets and hooks the inventory's events. Call it once, with inventory set: a
    /// second call would add another set of widgets and run each handler twice.
    /// </summary>
    public void Build()
    {
        _kit = UiKit.For(Runtime);
        if (_kit is null || inventory is null) return;
        var theme = _kit.Theme;
        var root = (GetComponent<ScreenCanvas>() ?? GameObject.AddComponent<ScreenCanvas>()).Root;

        var header = theme.MakeHeader("Dressing Room", out _title);
        header.Width = 380;
        header.HorizontalAlignment = HorizontalAlignment.Center;
        header.VerticalAlignment = VerticalAlignment.Top;
        header.Top = 18;
        root.Widgets.Add(header);
        var corner = new HorizontalStackPanel { Spacing = 12, Left = 24, Top = 18 };
        _exit = theme.MakeButton("Back", null, "danger", 120);
        _save = theme.MakeButton("Save", null, "secondary", 120);
        corner.Widgets.Add(_exit);
        corner.Widgets.Add(_save);
        root.Widgets.Add(corner);

        root.Widgets.Add(BuildStage(theme));
        root.Widgets.Add(BuildShelf(theme));
        // From here on the inventory gets its cells from MakeCell, which gives each one widgets in
        // the grid. The grid already exists, as BuildShelf ran just above.
        inventory.cellFactory = MakeCell;
        inventory.GridLoaded += OnGridLoaded;
        inventory.group.Changed += RefreshCells;
        inventory.TabsChanged += RefreshTabs;
    }

    private Panel BuildStage(Theme theme)
    {
        var stage = new Panel { Left = 30, Top = 96, Width = 430, Height = 600, Background = theme.Patch(ThemeArt.Card), Padding = new Thickness(16) };
        var column = new VerticalStackPanel { Spacing = 10, HorizontalAlignment = HorizontalAlignment.Stretch };
        var holder = new Panel { Height = 330, HorizontalAlignment = HorizontalAlignment.Stretch };
        // Added first so that the avatar, added next, stands in front of the glow; the arrows
        // follow last and stay on top of both.
        holder.Widgets.Add(new Image
        {
            Renderable = ShopArt.Get(_kit!, ShopArt.Stage).ToMyra(),
            Width = 300,
            Height = 60,
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Bottom,
            Top = 14,
        });
        var avatar = inventory!.playerCharacterAvatar;
        if (avatar?.skeletonWidget is { } rig)
        {
            rig.Width = 300;
            rig.Height = 330;
            rig.HorizontalAlignment = HorizontalAlignment.Center;
            rig.Anchor = new Vector2(0.5f, 0.95f);
            // A tap on the avatar stops its idle cycle and starts the run animation at once.
            rig.TouchDown += (_, _) => inventory.avatarInEditor?.OnPointerDown();
            holder.Widgets.Add(rig);
        }
        _left = ArrowButton(ShopArt.ArrowLeft);
        _left.HorizontalAlignment = HorizontalAlignment.Left;
        _left.VerticalAlignment = VerticalAlignment.Center;
        _left.Click += (_, _) => inventory.OnPreDirectionButtonClick();
        _right = ArrowButton(ShopArt.ArrowRight);
        _right.HorizontalAlignment = HorizontalAlignment.Right;
        _right.VerticalAlignment = VerticalAlignment.Center;
        _right.Click += (_, _) => inventory.OnNextDirectionButtonClick();
        holder.Widgets.Add(_left);
        holder.Widgets.Add(_right);
        column.Widgets.Add(holder);

        var sexRow = new HorizontalStackPanel { Spacing = 8, HorizontalAlignment = HorizontalAlignment.Center };
        foreach (var sex in new[] { Sex.Male, Sex.Female, Sex.Other })
        {
            var b = theme.MakeButton(sex.ToString(), null, "secondary", 118);
            b.MinHeight = 46;
            // Pressing goes through SexButton, which writes the sex to the saved look and then
            // refreshes from it, so the working copy is replaced by a copy of the saved look.
            var logic = new SexButton(sex, avatar, new UiText(b.Content as Label));
            b.Click += (_, _) => logic.Press();
            _sexes.Add((logic, b));
            sexRow.Widgets.Add(b);
        }
        column.Widgets.Add(sexRow);

        _apply = theme.MakeButton(AvatarManager.ApplyCaption, null, "accent", 300);
        _apply.HorizontalAlignment = HorizontalAlignment.Center;
        _applyText = _apply.Content as Label;
        column.Widgets.Add(_apply);
        _price = new Button { HorizontalAlignment = HorizontalAlignment.Center, MinWidth = 300, MinHeight = 56 };
        // This button is never shown. The price button needs a coin and a text side by side rather
        // than one caption, so it is put together by hand and borrows the theme's backgrounds and
        // padding from here.
        var template = theme.MakeButton("x", null, "primary", 300);
        _price.Background = template.Background;
        _price.OverBackground = template.OverBackground;
        _price.PressedBackground = template.PressedBackground;
        _price.Padding = template.Padding;
        var priceRow = new HorizontalStackPanel { Spacing = 10, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
        _priceCoin = new Image { Width = 30, Height = 30, VerticalAlignment = VerticalAlignment.Center };
        _priceText = theme.Base.MakeLabel("", theme.FontSize + 2, Color.White);
        _priceText.VerticalAlignment = VerticalAlignment.Center;
        priceRow.Widgets.Add(_priceCoin);
        priceRow.Widgets.Add(_priceText);
        _price.Content = priceRow;
        column.Widgets.Add(_price);
        _ads = theme.MakeButton("Watch", null, "secondary", 300);
        _ads.Visible = false;
        column.Widgets.Add(_ads);
        stage.Widgets.Add(column);
        return stage;
    }

    /// <summary>
    /// The recipe already draws a round button, so the usual backgrounds are cleared. The 48 pixel
    /// button leaves 4 pixels to press on each side of the 40 pixel picture.
    /// </summary>
    private Button ArrowButton(Engine.Art.ArtRecipe art) => new()
    {
        Content = new Image
        {
            Renderable = ShopArt.Get(_kit!, art).ToMyra(),
            Width = 40,
            Height = 40,
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Center,
        },
        Background = null,
        OverBackground = null,
        PressedBackground = null,
        Padding = new Thickness(0),
        Width = 48,
        Height = 48,
    };

    private Panel BuildShelf(Theme theme)
    {
        var shelf = new Panel { Left = 480, Top = 96, Width = 774, Height = 600, Background = theme.Patch(ThemeArt.Card), Padding = new Thickness(16, 16, 12, 16) };
        var column = new VerticalStackPanel { Spacing = 12 };
        var strip = new Grid { ColumnSpacing = 6, RowSpacing = 6, HorizontalAlignment = HorizontalAlignment.Center };
        int index = 0;
        foreach (var tab in inventory!.tabs)
        {
            var b = theme.MakeButton(TabCaption(tab), null, "secondary", 112);
            b.MinHeight = 44;
            b.Width = 118;
            // Fills rows of six: of the eleven tabs the first six take row 0 and the other five
            // row 1, so index 7 lands in column 1, row 1. Six buttons of 118 with gaps of 6 need
            // 738 of the shelf's inner 746.
            Grid.SetColumn(b, index % 6);
            Grid.SetRow(b, index / 6);
            var t = tab;
            b.Click += (_, _) => inventory.SelectTab(t);
            _tabs.Add((tab, b));
            strip.Widgets.Add(b);
            index++;
        }
        column.Widgets.Add(strip);
        _grid = new Grid { ColumnSpacing = 12, RowSpacing = 12, HorizontalAlignment = HorizontalAlignment.Center };
        for (int i = 0; i < AvatarInventory.Columns; i++) _grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        // The height shows three rows, each 128 plus a gap of 12, and the top 32 pixels of a
        // fourth, a hint that the grid scrolls. One wheel notch moves 64 pixels, half a cell.
        _scroll = new GlideScrollViewer { Content = _grid, Height = 452, ShowHorizontalScrollBar = false, WheelStep = CellSize / 2 };
        column.Widgets.Add(_scroll);
        shelf.Widgets.Add(column);
        return shelf;
    }

    /// <summary>Tab captions are the part names; two long ones get a space so they fit the strip.</summary>
    public static string TabCaption(AvatarTabInventory tab) => tab.Caption switch
    {
        "SkinColor" => "Skin",
        var other => other,
    };

    /// <summary>Binds the controller's buttons to the widgets and starts the room's own pieces.</summary>
    public void Bind(AvatarManager manager)
    {
        // Run once after Build, since it wraps the widgets made there and adds click handlers.
        ArgumentNullException.ThrowIfNull(manager);
        manager.applyBtn = new UiButton(_apply);
        manager.applyBtnText = new UiText(_applyText);
        manager.priceBtn = new UiButton(_price);
        manager.priceBtnText = new UiText(_priceText);
        manager.adsBtn = new UiButton(_ads);
        // A button without a widget must not count as visible; otherwise the wrapper's own state
        // is kept.
        manager.applyBtn.Visible = _apply is not null && manager.applyBtn.Visible;
        manager.priceBtn.Visible = false;
        manager.adsBtn.Visible = false;
        // Assigned, so it replaces an earlier handler, while Refreshed below is added to. The
        // price coin depends on the chosen item, hence RefreshButtons here and only RefreshCells
        // there.
        manager.ItemSelected = _ => RefreshButtons();
        manager.Refreshed += () => RefreshCells();
        if (_exit is not null) _exit.Click += (_, _) => manager.OnExitBtnClick();
        if (_save is not null) _save.Click += (_, _) => manager.UpdateCharacterAvatar();
        // Every button joins the row and reads the saved sex before any handler is attached. The
        // Changed events raised by Start therefore go unheard, and the last of these loops paints
        // the first highlight. With no saved look none starts on.
        foreach (var (logic, _) in _sexes) logic.Start(SexButtons);
        foreach (var (logic, widget) in _sexes) logic.Changed += s => Highlight(widget, s.isOn);
        foreach (var (logic, widget) in _sexes) Highlight(widget, logic.isOn);
        RefreshTabs();
    }

    protected override void Start()
    {
        // Uses the top bar that exists already and creates one only when there is none, so
        // entering the room again does not stack a second bar.
        base.Start();
        (World.TopUI.Instance ?? new GameObject(nameof(World.TopUI), Runtime).AddComponent<World.TopUI>()).ShowCurrency();
    }

    /// <summary>
    /// Needed each frame: the wheel only sets a target in GlideScrollViewer, and Glide is what
    /// moves the grid towards it.
    /// </summary>
    protected override void Update() => _scroll?.Glide(Runtime.Clock.UnscaledDeltaTime);

    /// <summary>Scrolls the grid to show cell row <paramref name="row"/> at the top (tests and pictures).</summary>
    public void ScrollToRow(int row)
    {
        // The 12 is the grid's RowSpacing and has to change with it. Row 2 gives 2 * 140 = 280;
        // JumpTo limits a row past the end to the furthest scroll position.
        _scroll?.JumpTo(row * (CellSize + 12));
    }

    /// <summary>
    /// Takes the border away again when off, so it can be called repeatedly with the current state.
    /// </summary>
    private static void Highlight(Button widget, bool on)
    {
        widget.Border = on ? new SolidBrush(new Color(0xFF, 0x9E, 0x4A)) : null;
        widget.BorderThickness = on ? new Thickness(3) : new Thickness(0);
    }

    private void RefreshTabs()
    {
        foreach (var (tab, button) in _tabs) Highlight(button, tab.isOn);
    }

    /// <summary>
    /// Runs when the inventory has filled its cells. Refreshes them with pictures, since the items
    /// have changed, then returns to the top, which also cancels a glide still under way.
    /// </summary>
    private void OnGridLoaded()
    {
        RefreshTabs();
        if (_grid is null || inventory is null) return;
        var look = inventory.playerCharacterAvatar?.SavedAvatar;
        foreach (var cell in inventory.cells)
            if (_cells.TryGetValue(cell, out var view)) view.Refresh(look);
        _scroll?.JumpTo(0);
    }

    /// <summary>
    /// Repaints frames, locks and worn marks after a selection or wear change. It asks for no new
    /// pictures, so a cell that still shows the same item is not dressed again.
    /// </summary>
    private void RefreshCells()
    {
        if (inventory is null) return;
        var look = inventory.playerCharacterAvatar?.SavedAvatar;
        foreach (var view in _cells.Values) view.Refresh(look, picture: false);
    }

    private void RefreshButtons()
    {
        if (_priceCoin is null || _kit is null) return;
        var cell = inventory?.group.OnCell;
        // False when no cell is on or the cell has no item, so the gold coin is the fallback.
        bool hcoin = cell?.info is { priceHcoin: > 0 };
        _priceCoin.Renderable = ShopArt.Get(_kit, hcoin ? ShopArt.Hcoin : ShopArt.Gold).ToMyra();
        RefreshCells();
    }

    /// <summary>
    /// The inventory's cell factory. Without a grid or kit the cell comes back bare and works
    /// without widgets; the refresh methods then simply don't know it.
    /// </summary>
    private AvatarItemInventory MakeCell()
    {
        var cell = new AvatarItemInventory();
        if (_grid is null || _kit is null) return cell;
        var view = new CellView(cell, _kit);
        // Read before the cell is stored, so the first cell gets index 0; cells fill each row from
        // left to right.
        int index = _cells.Count;
        Grid.SetColumn(view.Root, index % AvatarInventory.Columns);
        Grid.SetRow(view.Root, index / AvatarInventory.Columns);
        _grid.Widgets.Add(view.Root);
        _cells[cell] = view;
        return cell;
    }

    /// <summary>One cell's widgets: the card, the item picture, the lock with the price, the worn mark.</summary>
    private sealed class CellView
    {
        private readonly AvatarItemInventory _cell;
        private readonly UiKit _kit;
        private readonly SkeletonWidget _icon;
        private readonly Panel _lock;
        private readonly Label _price;
        private readonly Image _coin;
        private readonly Image _worn;
        private readonly Image _empty;
        /// <summary>
        /// The type, item id and look last drawn into the icon; Refresh compares against it to
        /// avoid dressing the rig again.
        /// </summary>
        private (AvatarPartType, int, Protocol.Avatar?) _shown;

        public CellView(AvatarItemInventory cell, UiKit kit)
        {
            _cell = cell;
            _kit = kit;
            var theme = kit.Theme;
            Root = new Button { Width = AvatarRoomView.CellSize, Height = AvatarRoomView.CellSize, Padding = new Thickness(0) };
            // The rig is drawn past its widget's box; the cell keeps it inside its card.
            var inner = new Panel { ClipToBounds = true, Margin = new Thickness(4) };
            // Stands in for the item in a cell without one. It keeps the 5 to 1 shape of the 300
            // by 60 stage picture.
            _empty = new Image
            {
                Renderable = ShopArt.Get(kit, ShopArt.Stage).ToMyra(),
                Width = 90,
                Height = 18,
                HorizontalAlignment = HorizontalAlignment.Center,
                VerticalAlignment = VerticalAlignment.Center,
                Opacity = 0.6f,
            };
            inner.Widgets.Add(_empty);
            _icon = AvatarItemIcon.Make(AvatarRoomView.IconSize);
            _icon.HorizontalAlignment = HorizontalAlignment.Center;
            _icon.VerticalAlignment = VerticalAlignment.Center;
            inner.Widgets.Add(_icon);
            // Lies over the icon and dims it with a half-clear fill. The price tag is inside it,
            // so a price is seen only on locked items.
            _lock = new Panel { Background = new SolidBrush(new Color(30, 20, 40, 110)) };
            _lock.Widgets.Add(new Image
            {
                Renderable = ShopArt.Get(kit, ShopArt.Lock).ToMyra(),
                Width = 26,
                Height = 30,
                Left = 8,
                Top = 8,
            });
            var tag = new Panel { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Bottom, Background = theme.Patch(ThemeArt.Toast), Padding = new Thickness(6, 3), Margin = new Thickness(6, 0, 6, 6) };
            var row = new HorizontalStackPanel { Spacing = 5, HorizontalAlignment = HorizontalAlignment.Center };
            _coin = new Image { Width = 20, Height = 20, VerticalAlignment = VerticalAlignment.Center };
            _price = theme.Base.MakeLabel("", theme.SmallFontSize, Color.White);
            _price.VerticalAlignment = VerticalAlignment.Center;
            row.Widgets.Add(_coin);
            row.Widgets.Add(_price);
            tag.Widgets.Add(row);
            _lock.Widgets.Add(tag);
            inner.Widgets.Add(_lock);
            _worn = new Image
            {
                Renderable = ShopArt.Get(kit, ShopArt.Check).ToMyra(),
                Width = 26,
                Height = 26,
                Left = -6,
                Top = 6,
                HorizontalAlignment = HorizontalAlignment.Right,
            };
            inner.Widgets.Add(_worn);
            Root.Content = inner;
            Root.Click += (_, _) => _cell.OnPointerClick();
            // A change of the cell may mean a new item or look, so the picture is checked too. The
            // look is read at that moment, not captured when the view is made.
            cell.Changed += _ => Refresh(cell.avatarInventory?.playerCharacterAvatar?.SavedAvatar, picture: true);
        }

        public Button Root { get; }

        /// <summary>
        /// Repaints the cell from its current state. With picture off, a changed look alone does
        /// not redraw the icon, but another type or item id still does.
        /// </summary>
        public void Refresh(Protocol.Avatar? look, bool picture = true)
        {
            var theme = _kit.Theme;
            Root.Visible = _cell.visible;
            bool item = _cell.showsItem && _cell.info is not null;
            Root.Background = theme.Patch(_cell.isOn && item ? ThemeArt.Header : ThemeArt.Card);
            Root.OverBackground = item ? theme.Patch(ThemeArt.Header) : Root.Background;
            Root.PressedBackground = Root.OverBackground;
            Root.Opacity = item ? 1f : 0.55f;
            _empty.Visible = !item;
            _icon.Visible = item;
            _lock.Visible = item && _cell.locking;
            var worn = _cell.avatarInventory?.avatarPartIdWearing.GetValueOrDefault(_cell.type) ?? 0;
            // Id 0 also stands for no worn item in the lookup above, so the last test keeps a cell
            // with id 0 from being marked as worn.
            _worn.Visible = item && !_cell.locking && _cell.info!.id == worn && worn != 0;
            // The lock and icon are hidden by now, so their old contents can stay. The remembered
            // key stays as well, and the same item coming back need not be redrawn.
            if (!item) return;
            var info = _cell.info!;
            // A price in hcoin wins when both are set: with priceHcoin 5 and priceGold 200 the tag
            // reads 5 beside the hcoin picture.
            bool hcoin = info.priceHcoin > 0;
            _price.Text = (hcoin ? info.priceHcoin : info.priceGold).ToString(System.Globalization.CultureInfo.InvariantCulture);
            _coin.Renderable = ShopArt.Get(_kit, hcoin ? ShopArt.Hcoin : ShopArt.Gold).ToMyra();
            // Holds a copy because the saved look can be changed in place, as SexButton does; a
            // kept reference would change along with it and hide the difference.
            var key = (_cell.type, info.id, look is null ? null : CharacterAvatar.Copy(look));
            // Leaves the old look in _shown, so the next refresh that asks for pictures still
            // notices that the look has changed.
            if (!picture && _shown.Item1 == key.Item1 && _shown.Item2 == key.Item2) return;
            if (_shown.Equals(key)) return;
            _shown = key;
            AvatarItemIcon.Show(_icon, look, _cell.type, info.id);
        }
    }
}
