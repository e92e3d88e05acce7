/*
 * Runs three notice layers, each a child object with its own ScreenCanvas: the popup lowest,
 * toasts above it and the full-screen wait on top. OnCreate builds them once, and the show methods
 * then fill in texts and switch the layer objects on. The objects exist even without a UiKit, so
 * callers need no check for a window; only the widgets are left out. Toast cells are reused
 * through listToast, while the popup and the wait exist once each, so a new call overwrites what
 * the last one showed.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Parkside.Client.UI;
using Parkside.Engine;
using Transform = Parkside.Engine.Transform;

namespace Parkside.Client.Social;

/// <summary>
/// The run-long notice service: toasts that fade by themselves, the blocking full-screen wait
/// and the notice popup with up to two buttons. Every screen tells the player things through it.
/// </summary>
public sealed class Notify : SingletonDontDestroy<Notify>
{
    public const string DefaultTitle = "Notify";
    public const string DefaultButton = "OK";

    /// <summary>Above every popup, whose orders count up from 1.</summary>
    public const int PopupOrder = int.MaxValue - 2;
    /// <summary>
    /// One above PopupOrder, so a toast stays readable over an open popup.
    /// </summary>
    public const int ToastOrder = int.MaxValue - 1;
    /// <summary>
    /// The largest int, so no other canvas can be ordered above the wait.
    /// </summary>
    public const int FullScreenOrder = int.MaxValue;

    // Full-screen wait.
    public GameObject objLoadFull = null!;
    public UiText txtFullScreen = new();

    // Toasts.
    public ToastCell toastTemplate = null!;
    public Transform toastCellParrent = null!;
    /// <summary>
    /// Cells ready for reuse. OnShowToast takes the first one out and clones the template only when
    /// the list is empty, so a cell must not be in here while it is showing.
    /// </summary>
    public List<ToastCell> listToast = [];

    // Notice popup.
    public GameObject popupNotify = null!;
    public UiText txtTitle = new();
    public UiText txtPopup = new();
    public UiButton btnLeft = new();
    public UiButton btnRight = new();
    public UiText txtBtnLeft = new();
    public UiText txtBtnRight = new();

    /// <summary>
    /// Null without a window; Update turns it only while the wait is active.
    /// </summary>
    [NotCloned]
    private Image? _spinner;

    /// <summary>The widget the toast cells stack in; null without a window.</summary>
    [NotCloned]
    internal VerticalStackPanel? ToastStack;

    public void OnShowToast(string content)
    {
        ToastCell cell;
        if (listToast.Count > 0)
        {
            cell = listToast[0];
            listToast.RemoveAt(0);
        }
        else
        {
            cell = Instantiate(toastTemplate, toastCellParrent);
            cell.parrent = this;
        }

        cell.GameObject.SetActive(true);
        cell.OnShow(content);
    }

    /// <summary>
    /// Finds the backdrop by its object name, trimmed and in lower case, so the "Background" made
    /// in BuildFullScreen matches. It is switched on every call, so an earlier choice does not
    /// linger. The dimmer and the card are not under that object and are not switched here.
    /// </summary>
    public void OnShowFullScreen(string content, bool hasBackGround)
    {
        txtFullScreen.Text = content ?? string.Empty;
        objLoadFull.SetActive(true);
        foreach (var child in objLoadFull.Transform.Children)
        {
            if (!string.Equals(child.GameObject.Name.Trim().ToLowerInvariant(), "background", StringComparison.Ordinal)) continue;
            child.GameObject.SetActive(hasBackGround);
            break;
        }
    }

    /// <summary>
    /// No count is kept: one call hides the wait, however many times OnShowFullScreen ran before.
    /// </summary>
    public void DisableFullScreen() => objLoadFull.SetActive(false);

    /// <summary>
    /// A button appears only when it has an action; a caption alone does not show it. The actions
    /// are passed on unchanged, so one that should close the popup has to call DisablePopup, as the
    /// plain "OK" overload does. There is no queue: a second call replaces the texts and buttons of
    /// the first.
    /// </summary>
    public void OnShowPopup(string title, string content, Action? actionBtnLeft, string? textBtnLeft, Action? actionBtnRight, string? textBtnRight)
    {
        btnLeft.Visible = actionBtnLeft is not null;
        btnRight.Visible = actionBtnRight is not null;
        txtTitle.Text = title ?? string.Empty;
        txtPopup.Text = content ?? string.Empty;
        // Set on every call, null included, so a button does not keep the action of an earlier
        // notice.
        btnLeft.SetOnClick(actionBtnLeft);
        btnRight.SetOnClick(actionBtnRight);
        txtBtnLeft.Text = textBtnLeft ?? string.Empty;
        txtBtnRight.Text = textBtnRight ?? string.Empty;
        popupNotify.SetActive(true);
    }

    /// <summary>One "OK" button that closes the popup.</summary>
    public void OnShowPopup(string title, string content) =>
        OnShowPopup(title, content, DisablePopup, DefaultButton, null, null);

    /// <summary>Titled "Notify", with one "OK" button that closes the popup.</summary>
    public void OnShowPopup(string content) => OnShowPopup(DefaultTitle, content);

    public void OnShowPopup(string content, Action? actionBtnLeft, string? textBtnLeft, Action? actionBtnRight, string? textBtnRight) =>
        OnShowPopup(DefaultTitle, content, actionBtnLeft, textBtnLeft, actionBtnRight, textBtnRight);

    /// <summary>Titled "Notify", with one button captioned <paramref name="txt"/> running <paramref name="action"/>.</summary>
    public void OnShowPopup(string content, Action? action, string? txt) =>
        OnShowPopup(DefaultTitle, content, action, txt, null, null);

    public void DisablePopup() => popupNotify.SetActive(false);

    protected override void OnCreate()
    {
        base.OnCreate();
        // A duplicate stops here and builds no layers, so its object fields stay unset.
        if (IsDuplicate) return;
        listToast = [];
        var kit = UiKit.For(Runtime);
        BuildToasts(kit);
        BuildPopup(kit);
        BuildFullScreen(kit);
    }

    protected override void Update()
    {
        base.Update();
        if (_spinner is not null && objLoadFull.ActiveInHierarchy)
            _spinner.Rotation = (Runtime.Clock.UnscaledTime * 300f) % 360f;
    }

    /// <summary>
    /// Parenting the layer to this service ties its lifetime to the service. Each layer has its own
    /// canvas, because the order is set per canvas.
    /// </summary>
    private GameObject Layer(string name, int order, bool active)
    {
        var go = new GameObject(name, Runtime);
        go.Transform.SetParent(Transform);
        go.AddComponent<ScreenCanvas>().sortingOrder = order;
        go.SetActive(active);
        return go;
    }

    private void BuildToasts(UiKit? kit)
    {
        var layer = Layer("Toasts", ToastOrder, active: true);
        toastCellParrent = layer.Transform;
        // Made before the kit check, since OnShowToast clones it with or without a window.
        toastTemplate = ToastCell.CreateTemplate(Runtime);
        if (kit is null) return;
        ToastStack = new VerticalStackPanel
        {
            Spacing = 10,
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Bottom,
            Margin = new Thickness(0, 0, 0, 96),
        };
        layer.GetComponent<ScreenCanvas>()!.Root.Widgets.Add(ToastStack);
    }

    private void BuildPopup(UiKit? kit)
    {
        // Created before the kit check so that showing and hiding the popup works without a window
        // too.
        popupNotify = Layer("PopupNotify", PopupOrder, active: false);
        if (kit is null) return;
        var theme = kit.Theme;
        var root = popupNotify.GetComponent<ScreenCanvas>()!.Root;
        var card = theme.MakeDialog(DefaultTitle, 560, out var body, out var title);
        var content = theme.MakeText(string.Empty);
        content.Margin = new Thickness(8);
        content.MinHeight = 60;
        body.Widgets.Add(content);
        var left = theme.MakeButton(DefaultButton, kind: "primary");
        var right = theme.MakeButton(string.Empty, kind: "secondary");
        body.Widgets.Add(Theme.MakeButtonRow(left, right));
        Theme.AddModal(root, card);

        txtTitle = new UiText(title);
        txtPopup = new UiText(content);
        // If the content is not a Label, the cast gives null and the UiText holds its text without
        // a widget. The captions must exist before the two UiButton objects, which receive them.
        txtBtnLeft = new UiText(left.Content as Label);
        txtBtnRight = new UiText(right.Content as Label);
        btnLeft = new UiButton(left, txtBtnLeft);
        btnRight = new UiButton(right, txtBtnRight);
    }

    private void BuildFullScreen(UiKit? kit)
    {
        objLoadFull = Layer("LoadFull", FullScreenOrder, active: false);
        var root = kit is null ? null : objLoadFull.GetComponent<ScreenCanvas>()!.Root;
        // Must be the first child of objLoadFull, because GetBackground below reads Children[0];
        // its name is what OnShowFullScreen looks for.
        UiNode.Create("Background", kit is null ? null : kit.Theme.MakeBackdrop(Backdrops.Plain), objLoadFull.Transform);
        if (kit is null || root is null) return;
        var theme = kit.Theme;
        // Both inserts go to index 0, so the later one ends up first: backdrop, then dimmer, then
        // the card added at the end.
        root.Widgets.Insert(0, Theme.MakeDimmer(28));
        root.Widgets.Insert(0, GetBackground()!);

        var card = theme.MakeCard(400, out var body);
        body.Spacing = 14;
        _spinner = theme.MakeSpinner();
        body.Widgets.Add(_spinner);
        var text = theme.MakeText(string.Empty, theme.FontSize + 2);
        body.Widgets.Add(text);
        root.Widgets.Add(card);
        txtFullScreen = new UiText(text);

        Widget? GetBackground() => objLoadFull.Transform.Children[0].GameObject.GetComponent<UiNode>()!.Widget;
    }
}
