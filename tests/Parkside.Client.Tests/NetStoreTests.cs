/*
 * Drives the client's network side through NetHarness: messages are handed straight to
 * Channel.OnMessage, results are read from the GameData store, and Step or StepSeconds advances
 * engine time for scene loads, notices and triggers. A test disposes the harness it makes, but
 * ClientHooks.Current, GameData.Instance and the message dispatcher are static. The class
 * therefore belongs to the NetSingletons collection, and the tests that set hooks clear them
 * again.
 */
using Parkside.Client.Account;
using Parkside.Client.Net;
using Parkside.Protocol;

namespace Parkside.Client.Tests;

[Collection(NetSingletons.Name)]
public sealed class NetStoreTests
{
    [Fact]
    public void A_currency_update_replaces_the_balances_and_is_ignored_before_sign_in()
    {
        using var h = new NetHarness();
        ClientHooks.Current = new ClientHookSet();
        var refreshed = 0;
        h.Store.CurrencyUpdated += _ => refreshed++;
        // UserData is still null, so the handler must neither create a user nor raise
        // CurrencyUpdated.
        h.Channel.OnMessage(new SCUpdateCurrency { currency = new Currency { qrx = 1 } });
        Assert.Null(h.Store.UserData);
        Assert.Equal(0, refreshed);

        var old = new Currency { qrx = 1, zpt = 2 };
        h.Store.UserData = new UserData { currency = old };
        var fresh = new Currency { qrx = 10, zpt = 20 };
        h.Channel.OnMessage(new SCUpdateCurrency { currency = fresh });
        // The check is for identity: the message's Currency object takes the place of the old one,
        // so code that kept a reference to the old object would go on reading stale balances.
        Assert.Same(fresh, h.Store.UserData.currency);
        Assert.Equal(1, refreshed);
        ClientHooks.Current = null;
    }

    [Fact]
    public void In_game_messages_keep_the_first_of_each_id()
    {
        using var h = new NetHarness();
        ClientHooks.Current = new ClientHookSet();
        var first = new SCMessageInGame { mid = "m1", message = "hello" };
        h.Channel.OnMessage(first);
        h.Channel.OnMessage(new SCMessageInGame { mid = "m1", message = "again" });
        h.Channel.OnMessage(new SCMessageInGame { mid = "m2", message = "other" });
        // The second "m1" is dropped instead of overwriting, so three messages leave two entries
        // and the first object.
        Assert.Same(first, h.Store.messagesInGame["m1"]);
        Assert.Equal(2, h.Store.messagesInGame.Count);
        ClientHooks.Current = null;
    }

    [Fact]
    public void The_inventory_answer_becomes_a_map_with_every_part_type_until_a_scene_clears_the_listeners()
    {
        using var h = new NetHarness();
        var hair = new ItemInfo();
        h.Channel.OnMessage(new SCInventoryData { hairs = [hair], hats = [] });
        // The message fills only two lists, yet the map has twelve keys. A part type without
        // items, even Null, gets an empty list, so callers can index by type without testing for
        // the key.
        Assert.Equal(12, h.Store.inventoryData!.Count);
        Assert.Empty(h.Store.inventoryData[AvatarPartType.Hat]);
        Assert.Empty(h.Store.inventoryData[AvatarPartType.Null]);
        Assert.Same(hair, h.Store.inventoryData[AvatarPartType.Hair].Single());

        // The store hears inventory answers through a dispatcher listener. Once the listeners are
        // cleared, the empty hairs list below no longer reaches it and the old map stays.
        MessageDispatcher.Instance.RemoveAllListeners();
        h.Channel.OnMessage(new SCInventoryData { hairs = [] });
        Assert.Same(hair, h.Store.inventoryData[AvatarPartType.Hair].Single());
    }

    [Fact]
    public void A_second_store_made_later_removes_itself_and_the_first_stays()
    {
        using var h = new NetHarness();
        var second = new Parkside.Engine.GameObject("again", h.Runtime).AddComponent<GameData>();
        // The step gives the engine a frame to carry out the removal; the check accepts either the
        // component or its whole object as destroyed.
        h.Step();
        Assert.Same(h.Store, GameData.Instance);
        Assert.True(second.IsDestroyed || second.GameObject.IsDestroyed);
    }

    [Fact]
    public void Loading_a_scene_covers_the_switch_with_the_loading_notice_and_hides_it_only_when_asked()
    {
        using var h = new NetHarness();
        // The second argument decides whether the notice goes away by itself after the load. With
        // false it is still up when isDone is true, so the caller has to take it down.
        h.Scenes.LoadScene(SceneName.Sapper, false);
        Assert.False(h.Scenes.isDone);
        Assert.Equal("Loading...", h.Notices.FullScreen);
        h.StepSeconds(0.5f);
        Assert.True(h.Scenes.isDone);
        Assert.Equal(nameof(SceneName.Sapper), h.Scenes.GetCurrentSceneName());
        Assert.Equal("Loading...", h.Notices.FullScreen);

        h.Scenes.LoadScene(SceneName.CityCenter, true);
        // The notice outlasts these three frames and is gone 0.12 s later, so hiding comes with a
        // short delay after the load.
        h.Step(3);
        Assert.Equal("Loading...", h.Notices.FullScreen);
        h.StepSeconds(0.12f);
        Assert.Null(h.Notices.FullScreen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_gate_sends_only_the_own_figure_to_the_lobby(bool mine)
    {
        using var h = new NetHarness();
        h.Channel.Connect();
        h.LoadNow(SceneName.CityCenter);
        var gate = new Parkside.Engine.GameObject("gate", h.Runtime);
        gate.AddComponent<Parkside.Engine.BoxCollider>().IsTrigger = true;
        gate.AddComponent<GoToGameScene>();
        var walker = new Parkside.Engine.GameObject("walker", h.Runtime);
        // The walker starts 10 units from the gate, which stands at the default position. Moving
        // it to zero later makes the two colliders meet, which is what fires the trigger.
        walker.Transform.Position = new Microsoft.Xna.Framework.Vector3(10, 0, 0);
        walker.AddComponent<Parkside.Engine.BoxCollider>();
        walker.AddComponent<Figure>().IsMine = mine;
        h.Step(2);
        walker.Transform.Position = Microsoft.Xna.Framework.Vector3.Zero;
        h.StepSeconds(0.3f);

        Assert.Equal(mine ? nameof(SceneName.MiniGame) : nameof(SceneName.CityCenter), h.Scenes.GetCurrentSceneName());
        Assert.Equal(mine ? 1 : 0, h.Channel.Sent.OfType<CSLeftRoom>().Count());
        // The leave message must also be in the session's importantQueue, not just among the
        // channel's sent messages.
        if (mine)
            Assert.Single(h.Host.session!.importantQueue.OfType<CSLeftRoom>());
    }

    /// <summary>
    /// The least the gate needs to judge a walker: an IPlayerFigure whose IsMine tells the local
    /// player from others.
    /// </summary>
    private sealed class Figure : Parkside.Engine.Behaviour, IPlayerFigure
    {
        public bool IsMine { get; set; }
    }

    [Fact]
    public void Every_scene_name_is_registered()
    {
        var runtime = new Parkside.Engine.Runtime();
        EntryGame.RegisterScenes(runtime);
        // Looping over the enum makes a new SceneName without a registration fail here, with its
        // name as the message.
        foreach (var name in Enum.GetNames<SceneName>())
            Assert.True(runtime.Scenes.IsRegistered(name), name);
        Assert.Equal("City Center", PlaceholderScene.Title(SceneName.CityCenter));
        Assert.Equal("Mini Game", PlaceholderScene.Title(SceneName.MiniGame));
    }
}
