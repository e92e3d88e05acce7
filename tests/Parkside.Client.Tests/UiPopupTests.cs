/*
 * Tests the Popup record, which makes its popup on demand, together with PopupBase, which shows,
 * sorts and closes it. Reading record.PopupBase makes an instance if no live one exists and
 * reactivates a closed one, while OnShow is a separate call that takes the next number from the
 * static sort counter. OnClose only hides the popup, so its state lasts until its scene is
 * unloaded. The nested CountingPopup counts these callbacks so that each test can tell making from
 * showing.
 */
using Parkside.Client.UI;
using Parkside.Engine;

namespace Parkside.Client.Tests;

/// <summary>Shares the sort counter with the screen tests, hence their collection: it moves by exactly one per show here.</summary>
[Collection(UiStatics.Name)]
public sealed class UiPopupTests
{
    private readonly Runtime _runtime = new() { ExceptionHandler = (e, _) => throw new InvalidOperationException("callback failed", e) };

    public UiPopupTests()
    {
        // The scenes have empty builders. They exist so that popups belong to a scene that can be
        // replaced by another.
        _runtime.Scenes.Register("A", _ => { });
        _runtime.Scenes.Register("B", _ => { });
        _runtime.Scenes.LoadScene("A");
    }

    /// <summary>
    /// Counts its callbacks and still calls the base methods, which do the real work of setting up,
    /// sorting and hiding.
    /// </summary>
    private sealed class CountingPopup : PopupBase
    {
        public int Created;
        public int Shown;
        public int Closed;
        /// <summary>
        /// Stands for whatever a popup holds, such as typed text, to show what survives cloning and
        /// closing.
        /// </summary>
        public string State = "";

        public override void OnCreate()
        {
            base.OnCreate();
            Created++;
        }

        public override void OnShow()
        {
            base.OnShow();
            Shown++;
        }

        public override void OnClose()
        {
            Closed++;
            base.OnClose();
        }
    }

    /// <summary>
    /// The canvas is null on a template, so this may only be called for a popup that has been made.
    /// </summary>
    private static int Order(PopupBase popup) => popup.cs!.sortingOrder;

    [Fact]
    public void Reading_PopupBase_twice_makes_one_active_instance_without_showing_it()
    {
        int made = 0;
        var record = new Popup<CountingPopup>(() => { made++; return Popup<CountingPopup>.Create(); });

        var first = record.PopupBase;
        var second = record.PopupBase;

        Assert.Same(first, second);
        Assert.Equal(1, made);
        Assert.Equal(1, first.Created);
        // Reading the property activates the popup but does not call OnShow, so the caller has to
        // do that to give it a sort order.
        Assert.Equal(0, first.Shown);
        Assert.True(first.GameObject.ActiveSelf);
        Assert.NotNull(first.cs);
        Assert.Same(first.GetComponent<ScreenCanvas>(), first.cs);
        Assert.True(record.CheckInstance());
        Assert.True(record.CheckActive());
    }

    [Fact]
    public void A_template_is_cloned_once_and_stays_untouched()
    {
        var template = Popup<CountingPopup>.CreateTemplate("Login");
        // Set before the record clones the template, so finding it on the popup proves that field
        // values are carried over.
        template.State = "configured";
        var record = new Popup(template);

        var popup = (CountingPopup)record.PopupBase;
        Assert.Same(popup, record.PopupBase);

        Assert.NotSame(template, popup);
        Assert.Equal("configured", popup.State);
        Assert.Equal(1, popup.Created);
        // OnCreate runs on the clone alone. The template therefore has no canvas and can be used
        // again unchanged.
        Assert.Equal(0, template.Created);
        Assert.Same(popup.GetComponent<ScreenCanvas>(), popup.cs);
        Assert.Null(template.cs);
        Assert.True(template.GameObject.IsTemplate);
    }

    [Fact]
    public void CheckActive_on_an_unmade_popup_is_false_and_makes_nothing()
    {
        int made = 0;
        var record = new Popup<CountingPopup>(() => { made++; return Popup<CountingPopup>.Create(); });

        // The checks must not go through PopupBase, as reading that would make the very popup they
        // ask about.
        Assert.False(record.CheckActive());
        Assert.False(record.CheckInstance());
        Assert.Equal(0, made);
        Assert.Null(record.popup);
        Assert.Empty(_runtime.FindObjectsOfType<CountingPopup>(includeInactive: true));
    }

    [Fact]
    public void Popups_shown_in_turn_sort_above_each_other_and_reshowing_brings_one_back_on_top()
    {
        var a = new Popup<CountingPopup>().PopupBase;
        var b = new Popup<CountingPopup>().PopupBase;

        // The counter is static and keeps its value from earlier tests, so only differences count.
        // The shows give a before + 1, b before + 2 and then a before + 3.
        int before = PopupBase.numSort;
        a.OnShow();
        Assert.Equal(before + 1, PopupBase.numSort);
        Assert.Equal(PopupBase.numSort, Order(a));
        b.OnShow();
        Assert.True(Order(b) > Order(a));

        a.OnShow();
        Assert.True(Order(a) > Order(b));
        Assert.Equal(before + 3, PopupBase.numSort);

        // Closing never gives an order back.
        a.OnClose();
        b.OnClose();
        Assert.Equal(before + 3, PopupBase.numSort);
    }

    [Fact]
    public void Close_hides_the_popup_and_the_next_read_brings_the_same_one_back_with_its_state()
    {
        var record = new Popup<CountingPopup>();
        var popup = record.PopupBase;
        popup.OnShow();
        popup.State = "typed";

        popup.OnClose();
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.False(record.CheckActive());
        Assert.True(record.CheckInstance());

        // This read alone makes the hidden popup active again. Created stays at 1, so it is the
        // same object and not a rebuilt one.
        var again = record.PopupBase;
        Assert.Same(popup, again);
        Assert.True(record.CheckActive());
        Assert.Equal("typed", again.State);
        Assert.Equal(1, again.Created);
        Assert.Equal(1, again.Closed);
    }

    [Fact]
    public void A_popup_goes_with_its_scene_and_the_record_makes_a_new_one_afterwards()
    {
        var record = new Popup<CountingPopup>();
        var old = record.PopupBase;

        _runtime.Scenes.LoadScene("B");

        Assert.True(old.IsDestroyed);
        // The record was not told about the scene change, so it has to treat a destroyed popup as
        // missing. Otherwise the next read would hand out a dead object.
        Assert.False(record.CheckInstance());
        Assert.False(record.CheckActive());
        var fresh = record.PopupBase;
        Assert.NotSame(old, fresh);
        Assert.Equal("B", fresh.GameObject.Scene!.Name);
    }

    [Fact]
    public void Canvas_without_a_window_keeps_its_order_and_root()
    {
        var popup = new Popup<CountingPopup>().PopupBase;
        // Without a window there is no native canvas to hold the order, so ScreenCanvas must
        // remember the value itself.
        Assert.Null(popup.cs!.Canvas);
        Assert.NotNull(popup.cs.Root);
        popup.cs.sortingOrder = 42;
        Assert.Equal(42, popup.cs.sortingOrder);
    }
}
