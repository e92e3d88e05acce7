/*
 * Pins down the delivery rules of MessageDispatcher: which listeners hear a post, in what order,
 * and what happens when the list changes or a listener throws during delivery. Listeners append to
 * one shared list, so a single comparison checks both who was called and when. Delayed posts go
 * through a replaceable scheduler, which the tests capture and fire by hand instead of waiting.
 */
namespace Parkside.Protocol.Tests;

/// <summary>Each test owns a fresh dispatcher, so these can run beside anything.</summary>
public class CatalogueDispatcherTests
{
    private readonly MessageDispatcher dispatcher = new();
    private readonly List<string> heard = [];

    /// <summary>
    /// Each call makes a distinct delegate even for the same name, so a test that later removes a
    /// listener must keep the instance it added.
    /// </summary>
    private MessageHandler Listener(string name) => m => heard.Add($"{name}:{m.Key}:{m.Data}");

    [Fact]
    public void A_post_with_delay_zero_reaches_every_listener_of_its_key_before_returning()
    {
        var sender = new object();
        DispatcherMessage? seen = null;
        dispatcher.AddListener("K", m => seen = m);
        dispatcher.AddListener("K", Listener("b"));
        dispatcher.AddListener("OTHER", Listener("c"));

        dispatcher.Post(sender, "K", 42);

        // Nothing is pumped between the post and this check, so delivery has to happen inside Post
        // itself.
        Assert.NotNull(seen);
        Assert.Same(sender, seen.Sender);
        Assert.Equal(("K", (object?)42), (seen.Key, seen.Data));
        Assert.Equal(["b:K:42"], heard);
    }

    [Fact]
    public void A_post_nobody_listens_to_is_dropped()
    {
        dispatcher.AddListener("A", Listener("a"));
        dispatcher.Post(null, "B", "x");
        Assert.Empty(heard);
    }

    [Fact]
    public void Adding_the_same_handler_twice_delivers_once_and_removing_it_stops_delivery()
    {
        var handler = Listener("a");
        dispatcher.AddListener("K", handler);
        // The repeated add is ignored, so a single remove is enough to silence the handler.
        dispatcher.AddListener("K", handler);
        dispatcher.Post(null, "K", 1);
        dispatcher.RemoveListener("K", handler);
        dispatcher.Post(null, "K", 2);
        dispatcher.RemoveListener("K", handler); // already gone: harmless
        Assert.Equal(["a:K:1"], heard);
        Assert.False(dispatcher.HasListeners("K"));
    }

    [Fact]
    public void Remove_all_clears_every_key_and_the_per_key_form_only_its_own()
    {
        dispatcher.AddListener("A", Listener("a"));
        dispatcher.AddListener("B", Listener("b"));
        dispatcher.AddListener("C", Listener("c"));

        dispatcher.RemoveAllListeners("A");
        dispatcher.Post(null, "A", 1);
        dispatcher.Post(null, "B", 1);
        dispatcher.RemoveAllListeners();
        dispatcher.Post(null, "B", 2);
        dispatcher.Post(null, "C", 2);

        Assert.Equal(["b:B:1"], heard);
    }

    [Fact]
    public void A_listener_removed_by_an_earlier_one_during_delivery_is_not_called()
    {
        var second = Listener("second");
        dispatcher.AddListener("K", m =>
        {
            heard.Add("first");
            // Removal takes effect within the delivery under way. Walking a copy of the list
            // without rechecking it would still call the second listener on the first post.
            dispatcher.RemoveListener("K", second);
        });
        dispatcher.AddListener("K", second);

        dispatcher.Post(null, "K", 1);
        dispatcher.Post(null, "K", 2);

        Assert.Equal(["first", "first"], heard);
    }

    [Fact]
    public void A_listener_that_removes_itself_or_clears_everything_does_not_break_delivery()
    {
        // Declared before it is assigned because the lambda refers to itself in order to
        // unregister.
        MessageHandler? once = null;
        once = m =>
        {
            heard.Add("once");
            dispatcher.RemoveListener("K", once!);
        };
        dispatcher.AddListener("K", once);
        dispatcher.AddListener("K", Listener("stay"));
        dispatcher.Post(null, "K", 1);
        dispatcher.Post(null, "K", 2);
        Assert.Equal(["once", "stay:K:1", "stay:K:2"], heard);

        heard.Clear();
        dispatcher.AddListener("K", _ => dispatcher.RemoveAllListeners());
        dispatcher.Post(null, "K", 3);
        // The "stay" listener was added earlier than the clearing one, so it hears this post
        // before everything is removed.
        Assert.Equal(["stay:K:3"], heard);
        Assert.False(dispatcher.HasListeners("K"));
    }

    [Fact]
    public void A_listener_added_during_delivery_hears_only_later_posts()
    {
        // Every post adds one more late listener, but a new one misses the post that created it.
        // The second post is therefore heard once, by the listener the first one added.
        dispatcher.AddListener("K", _ => dispatcher.AddListener("K", Listener("late")));
        dispatcher.Post(null, "K", 1);
        Assert.Empty(heard);
        dispatcher.Post(null, "K", 2);
        Assert.Equal(["late:K:2"], heard);
    }

    [Fact]
    public void A_failing_listener_is_reported_and_the_others_still_hear_the_post()
    {
        var failures = new List<(string Key, string Error)>();
        // A listener's exception goes to this event and not to the poster, and delivery then
        // carries on with the next listener.
        dispatcher.ListenerFailed += (m, ex) => failures.Add((m.Key, ex.Message));
        dispatcher.AddListener("K", Listener("before"));
        dispatcher.AddListener("K", _ => throw new InvalidOperationException("boom"));
        dispatcher.AddListener("K", Listener("after"));

        var ex = Record.Exception(() => dispatcher.Post(null, "K", 7));

        Assert.Null(ex);
        Assert.Equal(["before:K:7", "after:K:7"], heard);
        Assert.Equal([("K", "boom")], failures);
    }

    [Fact]
    public void A_delayed_post_waits_for_the_main_loop_scheduler()
    {
        var pending = new List<(float Delay, Action Run)>();
        // Stores the callback rather than running it, so the test decides when the delay is over.
        dispatcher.DelayScheduler = (delay, run) => pending.Add((delay, run));
        dispatcher.AddListener("K", Listener("a"));

        dispatcher.Post(null, "K", 1, 0.5f);
        Assert.Empty(heard);
        var (delay, run) = Assert.Single(pending);
        Assert.Equal(0.5f, delay);

        run();
        Assert.Equal(["a:K:1"], heard);

        dispatcher.Post(null, "K", 2);
        Assert.Equal(["a:K:1", "a:K:2"], heard);
        // A post without delay bypasses the scheduler, so only the earlier one was ever queued.
        Assert.Single(pending);
    }

    [Fact]
    public void A_delayed_post_reaches_the_listeners_registered_when_it_fires()
    {
        Action? fire = null;
        dispatcher.DelayScheduler = (_, run) => fire = run;
        var early = Listener("early");
        dispatcher.AddListener("K", early);
        dispatcher.Post(null, "K", 1, 1f);
        // Listeners are looked up when the post fires, not when it is made: the one removed in
        // between hears nothing and the one added hears it.
        dispatcher.RemoveListener("K", early);
        dispatcher.AddListener("K", Listener("late"));

        fire!();

        Assert.Equal(["late:K:1"], heard);
    }

    [Fact]
    public void Without_a_scheduler_a_delayed_post_is_delivered_at_once_rather_than_lost()
    {
        dispatcher.AddListener("K", Listener("a"));
        // With no scheduler set, the two second delay is dropped and the message arrives before
        // Post returns.
        dispatcher.Post(null, "K", 1, 2f);
        Assert.Equal(["a:K:1"], heard);
    }

    [Fact]
    public void A_listener_may_post_again_inside_delivery()
    {
        // The inner post is delivered in full while the outer one is still running. Data is boxed,
        // so the cast works only because an int was posted: 1 becomes 2.
        dispatcher.AddListener("A", m => dispatcher.Post(m.Sender, "B", (int)m.Data! + 1));
        dispatcher.AddListener("B", Listener("b"));
        dispatcher.Post(null, "A", 1);
        Assert.Equal(["b:B:2"], heard);
    }
}
