/*
 * Checks popups, notices, toasts and text fields by clicking and typing in a running game window.
 * Each test starts its own game through ScreenLoginTests.StartGame and steps a few frames so that
 * objects are created and laid out before it looks at them or clicks. Two small popups defined
 * here supply a text field and a click counter. Startup leaves a full-screen notice up, so the
 * tests that click take it down first.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Parkside.Client.Social;
using Parkside.Client.UI;
using Parkside.Engine;

namespace Parkside.Client.Tests;

/// <summary>The kit's widgets on a real device (./test starts Xvfb): clicks, focus and canvas order.</summary>
[Collection(UiStatics.Name)]
public sealed class ScreenKitTests
{
    /// <summary>
    /// Halves the widget's laid-out size and converts that point to window coordinates, so a frame
    /// must have been stepped since the widget was shown. Integer division is close enough: a width
    /// of 41 gives 20.
    /// </summary>
    private static Vector2 Centre(Widget widget)
    {
        var b = widget.ActualBounds;
        var g = widget.ToGlobal(new Point(b.Width / 2, b.Height / 2));
        return new Vector2(g.X, g.Y);
    }

    private sealed class FieldPopup : PopupBase
    {
        public TextBox? Field;
        public ClearTextOnFocus? Clear;

        public override void OnCreate()
        {
            base.OnCreate();
            var theme = Kit!.Theme;
            var dialog = theme.MakeDialog("Find a player", 520, out var body, out _);
            Field = theme.MakeTextBox("Name");
            // The old text gives the focus test something to clear; with an empty field it would
            // pass without the component.
            Field.Text = "old search";
            body.Widgets.Add(Field);
            Theme.AddModal(cs!.Root, dialog);
            Clear = GameObject.AddComponent<ClearTextOnFocus>();
            // The component gets the same text box twice: as the text to clear and as the control
            // whose focus it follows.
            Clear.text = new UiText(Field);
            Clear.Selectable = Field;
        }
    }

    [Fact]
    public void Clicking_OK_closes_the_notice_popup_and_the_right_button_stays_hidden()
    {
        using var h = ScreenLoginTests.StartGame();
        h.Step(2);
        var notify = Notify.Instance!;
        notify.DisableFullScreen();
        notify.OnShowPopup("Welcome!");
        h.Step(2);

        Assert.False(notify.btnRight.Widget!.Visible);
        Assert.Equal("Notify", ((Label)notify.txtTitle.Widget!).Text);
        h.Click(Centre(notify.btnLeft.Widget!));
        Assert.False(notify.popupNotify.ActiveSelf);
        Assert.False(notify.popupNotify.GetComponent<ScreenCanvas>()!.Canvas!.Visible);
    }

    /// <summary>
    /// Counts clicks on a button at a fixed place near the top left corner, so a test can tell
    /// whether a click got through the layers above it.
    /// </summary>
    private sealed class ButtonPopup : PopupBase
    {
        public int Clicks;
        public Button? Button;

        public override void OnCreate()
        {
            base.OnCreate();
            Button = Kit!.Theme.MakeButton("Behind", () => Clicks++);
            Button.HorizontalAlignment = HorizontalAlignment.Left;
            Button.VerticalAlignment = VerticalAlignment.Top;
            Button.Left = 40;
            Button.Top = 40;
            cs!.Root.Widgets.Add(Button);
        }
    }

    [Fact]
    public void The_notice_popup_blocks_clicks_to_the_screens_below_until_it_closes()
    {
        using var h = ScreenLoginTests.StartGame();
        h.Step(2);
        var notify = Notify.Instance!;
        notify.DisableFullScreen();
        var below = new Popup<ButtonPopup>().PopupBase;
        below.OnShow();
        h.Step(2);
        // The point is taken once and reused for three clicks, so the count going 1, 1, 2 can come
        // only from the notice opening and closing.
        var spot = Centre(below.Button!);
        h.Click(spot);
        Assert.Equal(1, below.Clicks);

        notify.OnShowPopup("Hold on");
        h.Step(2);
        h.Click(spot);
        Assert.Equal(1, below.Clicks);

        notify.DisablePopup();
        h.Step();
        h.Click(spot);
        Assert.Equal(2, below.Clicks);
    }

    [Fact]
    public void Popups_draw_in_show_order_below_the_notices_and_a_closed_one_leaves_the_screen()
    {
        using var h = ScreenLoginTests.StartGame();
        h.Step(2);
        var a = new Popup<PopupBase>(() => Popup<PopupBase>.Create("A")).PopupBase;
        var b = new Popup<PopupBase>(() => Popup<PopupBase>.Create("B")).PopupBase;
        a.OnShow();
        b.OnShow();
        // Showing A a second time must raise it above B. Without this call the order would be A,
        // then B.
        a.OnShow();
        h.Step();

        var names = h.UI.Canvases.Select(c => c.Name).ToArray();
        Assert.True(Array.IndexOf(names, "A") > Array.IndexOf(names, "B"));
        Assert.True(Array.IndexOf(names, "LoadFull") > Array.IndexOf(names, "A"));
        // Canvases are listed from back to front, so the last one is drawn on top.
        Assert.Equal(Notify.FullScreenOrder, h.UI.Canvases[^1].SortingOrder);

        a.OnClose();
        Assert.False(a.cs!.Canvas!.Visible);
        Assert.True(b.cs!.Canvas!.Visible);
    }

    [Fact]
    public void Selecting_a_field_clears_its_old_text()
    {
        using var h = ScreenLoginTests.StartGame();
        h.Step(2);
        Notify.Instance!.DisableFullScreen();
        var popup = new Popup<FieldPopup>().PopupBase;
        popup.OnShow();
        h.Step(2);
        Assert.Equal("old search", popup.Field!.Text);

        h.Click(Centre(popup.Field));
        Assert.True(popup.Field.IsKeyboardFocused);
        // A cleared text box may report null instead of an empty string, and either is accepted.
        Assert.Equal("", popup.Field.Text ?? "");
        h.Type("ann");
        Assert.Equal("ann", popup.Field.Text);
    }

    [Fact]
    public void A_toast_widget_fades_in_and_leaves_the_stack_hidden_when_it_ends()
    {
        using var h = ScreenLoginTests.StartGame();
        h.Step(2);
        var notify = Notify.Instance!;
        notify.OnShowToast("Hello");
        var cell = notify.GetComponentsInChildren<ToastCell>().Single();
        var pill = notify.ToastStack!.Widgets.Single();
        Assert.True(pill.Visible);
        // Turns seconds into frames at 60 a second, with 6 to spare: a fade of 0.25 s would be 15
        // + 6 = 21 frames.
        h.Step((int)(ToastCell.FadeIn * 60) + 6);
        Assert.Equal(1f, pill.Opacity, 2);

        // The cell's arrival in listToast is the sign that the toast has ended, and by then its
        // pill must be hidden.
        Assert.True(h.StepUntil(() => notify.listToast.Contains(cell), maxFrames: (int)(ToastCell.Length * 60) + 30));
        Assert.False(pill.Visible);
    }
}
