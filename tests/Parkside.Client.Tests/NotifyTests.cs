/*
 * Exercises the toasts, the popup and the full-screen wait of one Notify in a Runtime stepped by
 * hand. The constructor loads scene A, adds the Notify and steps once; xUnit builds a new test
 * object for each case, but Notify.Instance is static, hence the UiStatics collection. A toast
 * cell is an active child while it plays and waits in listToast once it has ended, so the toast
 * tests compare those two sets. Popup and full-screen calls take effect at once and are checked
 * without a step.
 */
using Parkside.Client.Social;
using Parkside.Engine;

namespace Parkside.Client.Tests;

/// <summary>The notice service without a window: its objects, texts and buttons as the player would meet them.</summary>
[Collection(UiStatics.Name)]
public sealed class NotifyTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// An exception in an engine callback is thrown again from here, so that a fault inside a
    /// component fails the test instead of ending in the handler.
    /// </summary>
    private readonly Runtime _runtime = new() { ExceptionHandler = (e, _) => throw new InvalidOperationException("callback failed", e) };
    private readonly Notify _notify;

    public NotifyTests()
    {
        // The scenes are empty because only the switch from A to B matters to these tests.
        _runtime.Scenes.Register("A", _ => { });
        _runtime.Scenes.Register("B", _ => { });
        _runtime.Scenes.LoadScene("A");
        _notify = new GameObject("Notify").AddComponent<Notify>();
        _runtime.Step(Frame);
    }

    /// <summary>
    /// Steps whole frames until the sum reaches the wanted time, so it can run up to about a frame
    /// over. Tests that wait for an end add 0.1 s to stay clear of that edge.
    /// </summary>
    private void StepSeconds(float seconds)
    {
        for (float t = 0; t < seconds; t += Frame) _runtime.Step(Frame);
    }

    /// <summary>
    /// Inactive children are left out by default, so cells that have finished and wait for reuse do
    /// not appear here.
    /// </summary>
    private ToastCell[] ActiveCells() => _notify.GetComponentsInChildren<ToastCell>();

    [Fact]
    public void Three_toasts_use_three_cells_and_the_next_three_reuse_them_in_the_order_they_ended()
    {
        _notify.OnShowToast("one");
        _notify.OnShowToast("two");
        _notify.OnShowToast("three");
        var cells = ActiveCells();
        Assert.Equal(3, cells.Length);
        Assert.Equal(["one", "two", "three"], cells.Select(c => c.txtContent.Text));
        // listToast holds the free cells, so it is empty while all three are playing.
        Assert.Empty(_notify.listToast);

        // End them out of order: three, one, two.
        cells[2].AnimEvent();
        cells[0].AnimEvent();
        cells[1].AnimEvent();
        // AnimEvent ends a toast without waiting for its fade: the cell goes inactive and joins
        // the end of listToast, so the list keeps the order of ending.
        Assert.Equal([cells[2], cells[0], cells[1]], _notify.listToast);
        Assert.Empty(ActiveCells());

        _notify.OnShowToast("four");
        _notify.OnShowToast("five");
        _notify.OnShowToast("six");
        // Cells are taken from the front of the list. The order was 2, 0, 1, so "four" lands in
        // cells[2], "five" in cells[0] and "six" in cells[1].
        Assert.Equal("four", cells[2].txtContent.Text);
        Assert.Equal("five", cells[0].txtContent.Text);
        Assert.Equal("six", cells[1].txtContent.Text);
        Assert.Empty(_notify.listToast);
        // Counting the inactive ones too, there are still three cells, so six toasts made no more
        // than three.
        Assert.Equal(3, _notify.GetComponentsInChildren<ToastCell>(includeInactive: true).Length);
    }

    [Fact]
    public void A_toast_fades_on_game_time_then_returns_to_the_pool_and_a_fourth_toast_grows_it()
    {
        _notify.OnShowToast("first");
        StepSeconds(0.5f);
        _notify.OnShowToast("second");
        var first = ActiveCells()[0];
        // The first toast is now Length + 0.1 s old and the second, shown half a second later,
        // Length - 0.4 s, so only the first has ended.
        StepSeconds(ToastCell.Length - 0.5f + 0.1f);
        Assert.Equal([first], _notify.listToast);
        Assert.False(first.GameObject.ActiveSelf);

        StepSeconds(0.5f);
        Assert.Equal(2, _notify.listToast.Count);
        Assert.Same(first, _notify.listToast[0]);

        _notify.OnShowToast("a");
        _notify.OnShowToast("b");
        _notify.OnShowToast("c");
        // Two cells were free for three toasts: "a" and "b" reuse them and "c" makes the third.
        Assert.Equal(3, _notify.GetComponentsInChildren<ToastCell>(includeInactive: true).Length);
        Assert.Equal("a", first.txtContent.Text);
        // A reused cell has to start its animation again from zero, or the new text would begin at
        // the end of the old fade.
        Assert.Equal(0f, first.AnimationTime, 3);
    }

    [Fact]
    public void Toast_fade_runs_faster_under_a_raised_time_scale()
    {
        // At scale 5 the fade needs a fifth of its length in stepped time, so a fade that ignored
        // the scale would still be running at the check.
        _runtime.Clock.TimeScale = 5f;
        _notify.OnShowToast("quick");
        StepSeconds(ToastCell.Length / 5f + 0.1f);
        Assert.Single(_notify.listToast);
    }

    /// <summary>
    /// The times are built from the cell's own constants, so the rows still hold when those change.
    /// Halfway through either fade gives 0.5, and a time past the end stays at 0 instead of going
    /// negative.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(ToastCell.FadeIn / 2, 0.5f)]
    [InlineData(ToastCell.FadeIn + 0.1f, 1f)]
    [InlineData(ToastCell.FadeIn + ToastCell.Hold + ToastCell.FadeOut / 2, 0.5f)]
    [InlineData(ToastCell.Length + 1f, 0f)]
    public void Toast_opacity_fades_in_holds_and_fades_out(float t, float opacity) =>
        Assert.Equal(opacity, ToastCell.OpacityAt(t), 3);

    [Fact]
    public void Content_only_popup_is_titled_Notify_with_one_OK_button_that_closes_it()
    {
        _notify.OnShowPopup("Saved.");

        Assert.True(_notify.popupNotify.ActiveSelf);
        Assert.Equal("Notify", _notify.txtTitle.Text);
        Assert.Equal("Saved.", _notify.txtPopup.Text);
        Assert.True(_notify.btnLeft.Visible);
        Assert.Equal("OK", _notify.txtBtnLeft.Text);
        Assert.False(_notify.btnRight.Visible);

        // The default OK button carries its own closing action, unlike a button whose action the
        // caller gave.
        _notify.btnLeft.Click();
        Assert.False(_notify.popupNotify.ActiveSelf);
    }

    /// <summary>
    /// Each row holds a label, the call to make, and the title, content and button texts expected.
    /// A null text means that button must be hidden. In the last row the left button has the text
    /// "unused" but a null action, which shows that the action, not the text, decides whether a
    /// button is visible.
    /// </summary>
    public static TheoryData<string, Action<Notify, Action, Action>, string, string, string?, string?> Forms => new()
    {
        { "title and content", (n, _, _) => n.OnShowPopup("Oops", "Bad code"), "Oops", "Bad code", "OK", null },
        { "one action", (n, l, _) => n.OnShowPopup("Update?", l, "Go"), "Notify", "Update?", "Go", null },
        { "two actions", (n, l, r) => n.OnShowPopup("Leave?", l, "Yes", r, "No"), "Notify", "Leave?", "Yes", "No" },
        { "general, right only", (n, _, r) => n.OnShowPopup("T", "C", null, "unused", r, "Right"), "T", "C", null, "Right" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Every_popup_form_shows_its_title_text_and_only_the_buttons_given(
        string form, Action<Notify, Action, Action> show, string title, string content, string? left, string? right)
    {
        var clicks = new List<string>();
        show(_notify, () => clicks.Add("left"), () => clicks.Add("right"));

        Assert.True(_notify.popupNotify.ActiveSelf, form);
        Assert.Equal(title, _notify.txtTitle.Text);
        Assert.Equal(content, _notify.txtPopup.Text);
        Assert.Equal(left is not null, _notify.btnLeft.Visible);
        Assert.Equal(right is not null, _notify.btnRight.Visible);
        if (left is not null) Assert.Equal(left, _notify.txtBtnLeft.Text);
        if (right is not null) Assert.Equal(right, _notify.txtBtnRight.Text);

        // The click is made even when the right button is hidden; in those rows it only has to
        // pass without throwing.
        _notify.btnRight.Click();
        if (right is not null)
        {
            Assert.Equal(["right"], clicks);
            // A given action does not close the popup by itself.
            Assert.True(_notify.popupNotify.ActiveSelf);
        }
    }

    [Fact]
    public void Showing_the_popup_again_replaces_the_button_actions()
    {
        var clicks = new List<string>();
        _notify.OnShowPopup("first", () => clicks.Add("old"), "A");
        _notify.OnShowPopup("second", () => clicks.Add("new"), "B");
        _notify.btnLeft.Click();
        // Actions added on top of the old ones would give "old" and "new" from a single click.
        Assert.Equal(["new"], clicks);
        Assert.Equal("B", _notify.txtBtnLeft.Text);

        _notify.DisablePopup();
        Assert.False(_notify.popupNotify.ActiveSelf);
    }

    /// <summary>
    /// Searches by exact name on each use, and Single throws when there is no match or more than
    /// one. A test that renames or copies the child must fetch it first.
    /// </summary>
    private GameObject Background => _notify.objLoadFull.Transform.Children.Single(c => c.GameObject.Name == "Background").GameObject;

    [Fact]
    public void Full_screen_wait_shows_its_background_only_when_asked_and_a_second_show_only_changes_the_text()
    {
        _notify.OnShowFullScreen("Loading...", true);
        Assert.True(_notify.objLoadFull.ActiveSelf);
        Assert.True(Background.ActiveSelf);
        Assert.Equal("Loading...", _notify.txtFullScreen.Text);

        // Called while the wait is still open: the text is replaced, and the background follows
        // the new flag too.
        _notify.OnShowFullScreen("Connecting to server...", false);
        Assert.True(_notify.objLoadFull.ActiveSelf);
        Assert.False(Background.ActiveSelf);
        Assert.Equal("Connecting to server...", _notify.txtFullScreen.Text);

        _notify.DisableFullScreen();
        Assert.False(_notify.objLoadFull.ActiveSelf);
    }

    [Fact]
    public void Background_child_is_matched_by_trimmed_lower_case_name_and_only_the_first_one()
    {
        var first = Background;
        // Trimmed and in lower case this is still "background", so the name matches. The second
        // object is added later and so comes after it among the children.
        first.Name = "  BackGround ";
        var second = new GameObject("background");
        second.Transform.SetParent(_notify.objLoadFull.Transform);

        _notify.OnShowFullScreen("Wait", false);
        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);
    }

    [Fact]
    public void Full_screen_wait_without_a_background_child_just_shows_the_text()
    {
        // Removes the child at once instead of at a later step, so the next call already searches
        // without it.
        _runtime.DestroyImmediate(Background);
        _notify.OnShowFullScreen("Please wait", false);
        Assert.True(_notify.objLoadFull.ActiveSelf);
        Assert.Equal("Please wait", _notify.txtFullScreen.Text);
    }

    [Fact]
    public void Notify_survives_scene_loads_and_a_copy_in_a_later_scene_removes_itself()
    {
        _notify.OnShowToast("before");
        _runtime.Scenes.LoadScene("B");
        // The copy is made while the first Notify is alive, having come through the load of B;
        // after one frame the copy must be gone and Instance unchanged.
        var copy = new GameObject("Notify copy").AddComponent<Notify>();
        _runtime.Step(Frame);

        Assert.True(copy.GameObject.IsDestroyed);
        Assert.Same(_notify, Notify.Instance);
        Assert.False(_notify.IsDestroyed);
        _notify.OnShowPopup("still here");
        Assert.True(_notify.popupNotify.ActiveSelf);
        // The toast shown in scene A is only a frame old here, so its cell must have come through
        // the load along with the Notify.
        Assert.Single(ActiveCells());
    }
}
