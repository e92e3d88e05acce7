/*
 * Drives the dressing room and the upgrade popup without a window, reading outgoing messages from
 * the outbox and playing the server by calling OnData on replies. A typical room test opens the
 * scene, delivers the owned list and then the shop list, picks a tab and clicks a cell, then
 * compares the tried-on look, the saved look, the captions and the notices. A purchase has two
 * separate answers: the future of the request, and the SCBuyItem message that carries the result.
 * Singletons and dispatcher listeners can outlast a test, so the constructors and Dispose methods
 * clear them.
 */
using Parkside.Client.Account;
using Parkside.Client.Avatar;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Client.Tests;

/// <summary>The dressing room without a window: the real scene builder, messages caught by the outbox.</summary>
[Collection(SingletonCollection.Name)]
public sealed class AvatarRoomTests : HeadlessScreenTest
{
    private readonly GameData _store;
    private readonly UserData _user;

    public AvatarRoomTests()
    {
        // Every scene name first gets an empty builder, so that leaving for the lobby has
        // something to load. The real avatar builders are registered afterwards and must stay
        // second, or the empty ones would take their place.
        foreach (var name in Enum.GetNames<SceneName>())
            runtime.Scenes.Register(name, _ => { });
        AvatarScenes.RegisterScenes(runtime);
        var go = new GameObject("run-long", runtime);
        _store = go.AddComponent<GameData>();
        go.AddComponent<SceneController>();
        // The look has hair 1 and no hat, so the hat tests start bareheaded and the hair tab
        // starts with a worn item. The balance of 500 gold covers the hats priced in gold, while 3
        // Hcoin is too little for those priced at 9 or 4.
        _user = new UserData
        {
            accountId = 7,
            displayName = "Robin",
            currency = new Currency { qrx = 500, zpt = 3 },
            character = new Character { id = 70, avatar = new Protocol.Avatar(1, 0, 2, 1, 0, 1, 0, 1, 1, 0, 0, 0, 0, 0, 0, 1), stats = new Stats() },
        };
        _store.UserData = _user;
        // The dispatcher is shared by all tests, so listeners left over from an earlier screen
        // would also react to the messages delivered here.
        foreach (var key in new[] { GameDispatcherKey.BUY_ITEM, GameDispatcherKey.GET_SHOP_DATA, GameDispatcherKey.UPGRADE_CHARACTER, GameDispatcherKey.UPGRADE_CONFIGS })
            MessageDispatcher.Instance.RemoveAllListeners(key);
    }

    public override void Dispose()
    {
        // The scene controller sits on the same object as the store, so both go at once.
        runtime.DestroyImmediate(_store.GameObject);
        MessageDispatcher.Instance.RemoveAllListeners(GameDispatcherKey.GET_INVENTORY_DATA);
        base.Dispose();
    }

    /// <summary>
    /// Loads the scene through its real builder. The two short steps let the load take effect and
    /// the room get ready before its instance is read.
    /// </summary>
    private AvatarManager Open()
    {
        runtime.Scenes.LoadScene(nameof(SceneName.UpdateAvatar));
        runtime.Step(0.02f);
        runtime.Step(0.02f);
        return AvatarManager.Instance;
    }

    private static List<ItemInfo> Items(params (int Id, int Gold, int Hcoin)[] items) => [.. items.Select(i => new ItemInfo(i.Id, i.Gold, i.Hcoin))];

    /// <summary>
    /// Hands a reply straight to its handler, as if it had just arrived. Message types without a
    /// case are ignored silently, so a new kind of reply needs a case here.
    /// </summary>
    private static void Deliver(object message)
    {
        switch (message)
        {
            case SCInventoryData inv: inv.OnData(); break;
            case SCShopData shop: shop.OnData(); break;
            case SCBuyItem buy: buy.OnData(); break;
        }
    }

    /// <summary>Hats: owned 2; on sale 1 (Gold), 2, 3 (free), 4 (both currencies), 5 (Hcoin).</summary>
    private AvatarManager OpenWithHats()
    {
        // The hat tab is selected last, when both lists are in. Hair 1 is delivered as owned
        // because the user wears it.
        var room = Open();
        Deliver(new SCInventoryData { hats = Items((2, 0, 0)), hairs = Items((1, 0, 0)) });
        Deliver(new SCShopData { hats = Items((1, 100, 0), (2, 150, 0), (3, 0, 0), (4, 80, 9), (5, 0, 4)), hairs = Items((1, 0, 0), (2, 100, 0)) });
        Tab(room, AvatarPartType.Hat);
        return room;
    }

    private static void Tab(AvatarManager room, AvatarPartType part) =>
        room.Inventory!.SelectTab(room.Inventory.tabs.Single(t => t.partType == part));

    /// <summary>
    /// Searches the selected tab only and skips empty cells, whose info is null. First throws if
    /// the item is not shown.
    /// </summary>
    private static AvatarItemInventory Cell(AvatarManager room, int id) => room.Inventory!.cells.First(c => c.info?.id == id);

    [Theory]
    [InlineData(0, 15, 0)]
    [InlineData(10, 15, 10)]
    [InlineData(14, 15, 14)]
    [InlineData(15, 20, 15)]
    [InlineData(30, 35, 30)]
    public void Grid_has_whole_rows_of_five_with_a_free_cell_and_never_fewer_than_fifteen(int onSale, int cells, int interactable)
    {
        // The number of cells is the item count cut to whole rows plus one more row, but at least
        // 15. So 14 items give 10 + 5 = 15, 15 items give 15 + 5 = 20, and 30 give 35. Cells
        // without an item are visible but cannot be clicked.
        var room = Open();
        Deliver(new SCInventoryData());
        Deliver(new SCShopData { hats = [.. Enumerable.Range(1, onSale).Select(i => new ItemInfo(i, 10, 0))] });
        Tab(room, AvatarPartType.Hat);
        var grid = room.Inventory!;
        Assert.Equal(cells, grid.cells.Count(c => c.visible));
        Assert.Equal(interactable, grid.cells.Count(c => c.interactable && c.visible));
        // With both lists delivered, the loading notice must be gone.
        Assert.Null(notices.FullScreen);
    }

    [Fact]
    public void Owned_items_come_first_once_then_the_rest_on_sale_locked_unless_free()
    {
        var room = OpenWithHats();
        var cells = room.Inventory!.cells;
        // Item 2 is both owned and on sale, and appears once at the front; the rest keep the
        // shop's order.
        Assert.Equal([2, 1, 3, 4, 5], cells.Take(5).Select(c => c.info!.id));
        // Item 3 has no price in either currency, so it is unlocked without being owned.
        Assert.Equal([false, true, false, true, true], cells.Take(5).Select(c => c.locking));
        Assert.All(cells.Skip(5), c => Assert.Null(c.info));
        // Nothing worn on the head: no cell selected and no apply button.
        Assert.DoesNotContain(cells, c => c.isOn);
        Assert.False(room.applyBtn.Visible);
    }

    [Fact]
    public void A_locked_item_is_tried_on_and_offered_in_hcoin_when_priced_in_both()
    {
        var room = OpenWithHats();
        var avatar = room.characterAvatar!;
        Cell(room, 4).OnPointerClick();
        Assert.Equal((4, 0), (avatar.tempUserAvatar.hat, avatar.SavedAvatar!.hat));
        // Item 4 costs 80 Gold or 9 Hcoin, and the Hcoin price is the one offered. With 3 Hcoin in
        // hand the click ends in a notice, and no request goes out although the gold would
        // suffice.
        Assert.Equal("9 Hcoin", room.priceBtnText.Text);
        Assert.Equal(AvatarManager.ApplyCaption, room.applyBtnText.Text);
        Assert.True(room.priceBtn.Visible);
        room.priceBtn.Click();
        Assert.Equal([AvatarManager.NotEnoughHcoin], notices.Toasts);
        Assert.DoesNotContain(sent, s => s.Message is CSBuyItem);

        Cell(room, 1).OnPointerClick();
        Assert.Equal("100 Gold", room.priceBtnText.Text);
        // Another tab shows the saved look again.
        Tab(room, AvatarPartType.Hair);
        Assert.Equal(0, avatar.tempUserAvatar.hat);
    }

    [Fact]
    public void Buying_with_gold_asks_first_then_wears_the_item_and_takes_the_new_balance()
    {
        var room = OpenWithHats();
        Cell(room, 1).OnPointerClick();
        room.priceBtn.Click();
        Assert.Equal("Buy this hat for 100 Gold?", notices.PopupContent);
        Assert.DoesNotContain(sent, s => s.Message is CSBuyItem);
        // The left button is the yes of the question. Until it is pressed nothing has been sent.
        notices.Buttons.Left!();
        var (message, future) = sent.Single(s => s.Message is CSBuyItem);
        Assert.Equal(((int)AvatarPartType.Hat, 1), (((CSBuyItem)message).typeItem, ((CSBuyItem)message).idItem));
        Assert.Equal(AvatarManager.Loading, notices.FullScreen);
        // This completes the request itself and takes the loading notice away. The item is not
        // bought yet: the result comes in the separate reply below.
        Answer(future, true);
        Assert.Null(notices.FullScreen);

        Deliver(new SCBuyItem { errorCode = (int)ErrorCode.Success, currency = new Currency { qrx = 400, zpt = 3 } });
        // The new balance is the one carried in the reply, 500 - 100 = 400.
        Assert.Equal(400, _user.currency!.qrx);
        Assert.Equal(1, room.characterAvatar!.SavedAvatar!.hat);
        Assert.Contains(room.inventoryData[AvatarPartType.Hat], i => i.id == 1);
        var bought = Cell(room, 1);
        Assert.True(bought.isOn);
        Assert.False(bought.locking);
        Assert.Equal(AvatarManager.EquippedCaption, room.applyBtnText.Text);
        // Item 3 is unlocked too because it is free, so the count is limited to 1 and 2, the two
        // items now owned.
        Assert.Equal(2, room.Inventory!.cells.Count(c => c.info is not null && !c.locking && c.info.id is 1 or 2));
    }

    [Theory]
    [InlineData(ErrorCode.NotEnoughMoney, AvatarManager.NotEnoughMoney)]
    [InlineData(ErrorCode.Purchased, AvatarManager.Purchased)]
    [InlineData(ErrorCode.Unknown, AvatarManager.UnknownError)]
    [InlineData((ErrorCode)9, null)]
    public void A_refused_purchase_shows_its_reason_and_changes_no_look(ErrorCode code, string? toast)
    {
        var room = OpenWithHats();
        Cell(room, 1).OnPointerClick();
        room.priceBtn.Click();
        notices.Buttons.Left!();
        // The refusal carries the unchanged balance of 500. A code without a text of its own, such
        // as 9, shows no notice at all, and the look and the owned list stay as they were in each
        // case.
        Deliver(new SCBuyItem { errorCode = (int)code, currency = new Currency { qrx = 500, zpt = 3 } });
        Assert.Equal(toast is null ? [] : [toast], notices.Toasts);
        Assert.Equal(0, room.characterAvatar!.SavedAvatar!.hat);
        Assert.DoesNotContain(room.inventoryData[AvatarPartType.Hat], i => i.id == 1);
    }

    [Fact]
    public void A_failed_or_unanswered_purchase_request_says_the_server_cannot_be_reached()
    {
        var room = OpenWithHats();
        Cell(room, 1).OnPointerClick();
        room.priceBtn.Click();
        notices.Buttons.Left!();
        // The purchase is the latest message in the outbox, and false marks its sending as failed.
        Answer(sent[^1].Future, false);
        Assert.Equal([AvatarManager.CannotConnect], notices.Toasts);

        // Both halves end in the same notice, so the first one is cleared to prove that the second
        // attempt raises its own.
        notices.Toasts.Clear();
        room.priceBtn.Click();
        notices.Buttons.Left!();
        // Nobody answers this time. Running half a second past the limit lets the time-out remove
        // the loading notice and report the failure.
        runtime.RunFor(AvatarManager.BuyTimeOutSeconds + 0.5f, 0.25f);
        Assert.Null(notices.FullScreen);
        Assert.Equal([AvatarManager.CannotConnect], notices.Toasts);
    }

    [Fact]
    public void Without_server_lists_the_room_falls_back_to_the_stores_owned_items_and_the_built_in_shop()
    {
        // Must be in place before the room opens, because the room falls back to the store's list
        // when the server stays silent.
        _store.inventoryData = new() { [AvatarPartType.Hat] = Items((3, 0, 0)) };
        var room = Open();
        Assert.Equal(AvatarManager.LoadingData, notices.FullScreen);
        // Single also proves that opening the room sends one message, the request for the owned
        // items, and not the shop request along with it.
        Assert.IsType<CSInventoryData>(sent.Single().Message);
        runtime.RunFor(AvatarManager.UpdateTimeOut + 0.2f, 0.1f);
        Assert.Null(notices.FullScreen);
        Tab(room, AvatarPartType.Hat);
        // Hat 3 comes first as the store's owned item, followed by the built-in shop without it.
        Assert.Equal([3, 1, 2, 4, 5], room.Inventory!.cells.Take(5).Select(c => c.info!.id));
        Assert.Equal(100, Cell(room, 1).info!.priceGold);

        // A late answer still replaces the defaults.
        Deliver(new SCInventoryData { hats = Items((5, 0, 0)) });
        Deliver(new SCShopData { hats = Items((5, 0, 40), (6, 0, 7)) });
        // The late lists replace the fallback instead of joining it: owned 5 comes first and is
        // not repeated, 6 follows, and the next cell is empty.
        Assert.Equal([5, 6], room.Inventory.cells.Take(2).Select(c => c.info!.id));
        Assert.Null(room.Inventory.cells[2].info);
    }

    [Fact]
    public void Built_in_lists_match_the_servers_starter_items_and_prices()
    {
        var catalogue = Server.Shop.ShopCatalogue.BuiltIn;
        // The server's ids are sorted and the client's are taken as they stand, so the client's
        // built-in lists must be kept in ascending order.
        foreach (var (part, items) in AvatarManager.defautlAvatarInventoryData)
            Assert.Equal(catalogue.DefaultOwned.Where(d => d.Part == part).Select(d => d.Id).Order(), items.Select(i => i.id));
        // Each built-in item is looked up in the server's catalogue by part and id, so an id that
        // the server does not know fails the test as well as a different gold price.
        foreach (var (part, items) in AvatarManager.defautlAvatarShopData)
            foreach (var item in items)
                Assert.Equal(item.priceGold, catalogue.Find(part, item.id)!.Gold);
        // Every item the server sells has a skin on the rig.
        Assert.All(catalogue.Items, i => Assert.NotNull(AvatarRig.Data.FindSkin(AvatarSkin.ForType(i.Part)!.SkinName(i.Id))));
    }

    [Fact]
    public void Pressing_the_worn_item_again_takes_it_off_only_where_the_tab_allows()
    {
        // Set before the room opens, so that hat 2 is already part of the saved look when the
        // cells are built.
        _user.character!.avatar!.hat = 2;
        var room = OpenWithHats();
        var worn = Cell(room, 2);
        Assert.True(worn.isOn);
        Assert.Equal(AvatarManager.EquippedCaption, room.applyBtnText.Text);
        worn.OnPointerClick();
        Assert.False(worn.isOn);
        // Pressing the worn hat clears it in the temporary look first. The saved look follows when
        // the apply button is clicked.
        Assert.Equal(0, room.characterAvatar!.tempUserAvatar.hat);
        room.applyBtn.Click();
        Assert.Equal(0, room.characterAvatar.SavedAvatar!.hat);

        Tab(room, AvatarPartType.Hair);
        var hair = Cell(room, 1);
        Assert.True(hair.isOn);
        // Hair cannot be taken off, so a second press leaves the cell selected and the look
        // unchanged.
        hair.OnPointerClick();
        Assert.True(hair.isOn);
        Assert.Equal(1, room.characterAvatar.SavedAvatar.hair);
    }

    [Fact]
    public void Leaving_unchanged_goes_to_the_lobby_at_once_and_a_changed_look_is_saved_or_put_back()
    {
        var room = OpenWithHats();
        room.OnExitBtnClick();
        // An unchanged look does not even create the question; the popup has no instance.
        Assert.False(room.savePopup.CheckInstance());
        runtime.Step(0.02f);
        runtime.Step(0.02f);
        Assert.Equal(nameof(SceneName.MiniGame), runtime.Scenes.ActiveSceneName);

        room = OpenWithHats();
        Cell(room, 2).OnPointerClick();
        room.applyBtn.Click();
        room.OnExitBtnClick();
        Assert.True(room.savePopup.CheckActive());
        room.savePopup.PopupBase.no.Click();
        // The apply click had put hat 2 into the saved look. Answering no restores the look from
        // before the visit and sends nothing.
        Assert.Equal(0, _user.character!.avatar!.hat);
        Assert.DoesNotContain(sent, s => s.Message is CSAvatar);

        runtime.Step(0.02f);
        room = OpenWithHats();
        Cell(room, 2).OnPointerClick();
        room.applyBtn.Click();
        room.OnExitBtnClick();
        room.savePopup.PopupBase.yes.Click();
        // The outbox spans all three visits, so Single proves that only the answer yes sent a look
        // to the server.
        Assert.Equal(2, ((CSAvatar)sent.Single(s => s.Message is CSAvatar).Message).userData!.character!.avatar!.hat);
    }

    [Fact]
    public void A_sex_button_sets_the_edited_looks_sex_and_the_others_turn_off()
    {
        var avatar = new GameObject("a", runtime).AddComponent<CharacterAvatar>();
        avatar.userData = _user;
        avatar.RefreshAvatar(true);
        var row = new List<SexButton>();
        var buttons = new[] { Sex.Male, Sex.Female, Sex.Other }.Select(s => new SexButton(s, avatar)).ToList();
        // All buttons are started with the same list, through which a press on one can turn the
        // others off.
        foreach (var b in buttons) b.Start(row);
        Assert.Equal(["Male", "Female", "Other"], buttons.Select(b => b.text.Text));
        Assert.Equal([true, false, false], buttons.Select(b => b.isOn));
        buttons[1].Press();
        Assert.Equal([false, true, false], buttons.Select(b => b.isOn));
        // Unlike a tried-on item, the sex goes into the saved and the temporary look at once.
        Assert.Equal((2, 2), (_user.character!.avatar!.sex, avatar.tempUserAvatar.sex));
    }
}

/// <summary>
/// Tests the upgrade popup with a fixed set of stats and a small price table. Button numbers are 1
/// for HP, 2 for speed, 3 for critical, 4 for damage and 5 for blast length. The popup is created
/// first and the table delivered to it afterwards, then a stat is pressed and the captions, bars
/// and outgoing requests are compared.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class UpgradeCharacterTests : HeadlessScreenTest
{
    private readonly GameData _store;

    public UpgradeCharacterTests()
    {
        _store = new GameObject("store", runtime).AddComponent<GameData>();
        // The levels are chosen for their edges: HP is one below its last level, critical is at
        // zero, blast length is already at its maximum of 5, and speed has no row in the price
        // table.
        _store.UserData = new UserData
        {
            character = new Character { id = 70, stats = new Stats { lvHp = 9, hp = 500, lvCritical = 0, critical = 0.05, lvBombD = 2, bombDamage = 30, lvBombL = 5, bombLength = 6, lvSpeed = 3, speed = 1.2 } },
        };
        MessageDispatcher.Instance.RemoveAllListeners(GameDispatcherKey.UPGRADE_CHARACTER);
        MessageDispatcher.Instance.RemoveAllListeners(GameDispatcherKey.UPGRADE_CONFIGS);
    }

    public override void Dispose()
    {
        runtime.DestroyImmediate(_store.GameObject);
        base.Dispose();
    }

    private UpgradeCharacterManager Popup()
    {
        // The popup must exist before the table is delivered, because it is the one that takes the
        // table in. The rows are out of order and incomplete on purpose of lookup by type and
        // level.
        var popup = Client.UI.Popup<UpgradeCharacterManager>.Create();
        new SCGetUpgradeConfig
        {
            configs =
            [
                new() { type = 1, level = 10, price = 900 }, new() { type = 3, level = 3, price = 33 },
                new() { type = 4, level = 3, price = 44 }, new() { type = 4, level = 1, price = 41 },
            ],
        }.OnData();
        return popup;
    }

    [Fact]
    public void Hp_at_level_nine_shows_levels_nine_and_ten_and_the_price_of_the_last_row()
    {
        var popup = Popup();
        Assert.IsType<CSGetUpgradeConfig>(sent.Single().Message);
        popup.PressBtnStat(1);
        // The price is looked up under the next level: HP at level 9 takes the row of type 1 and
        // level 10, which costs 900.
        Assert.Equal(("Level 9", "Level 10", "900"), (popup.tCurrentLevel.Text, popup.tUpgradeLevel.Text, popup.tPriceUpgrade.Text));
        Assert.Equal(("500", "550"), (popup.currentStat.Text, popup.statUpgraded.Text));
        Assert.Equal(("HP", "HP"), (popup.txtStatUpgrade1.Text, popup.txtStatUpgrade2.Text));
        // The bar's maximum fits the current value plus one step for each level left up to ten:
        // 500 + 1 * 50 = 550, and for critical below 5 + 10 * 1 = 15.
        Assert.Equal((500f, 550f), (popup.hp.Value, popup.hp.Max));
    }

    [Fact]
    public void Critical_and_damage_take_each_others_price_rows_but_send_their_own_numbers()
    {
        var popup = Popup();
        popup.PressBtnStat(3);
        // Button 3 reads the rows of type 4 and button 4 those of type 3. Critical at level 0
        // therefore finds type 4, level 1, at 41, and damage at level 2 finds type 3, level 3, at
        // 33.
        Assert.Equal(("5%", "6%", "41"), (popup.currentStat.Text, popup.statUpgraded.Text, popup.tPriceUpgrade.Text));
        Assert.Equal((5f, 15f, true), (popup.critical.Value, popup.critical.Max, popup.critical.Percentage));
        popup.PressBtnStat(4);
        Assert.Equal(("30", "50", "33"), (popup.currentStat.Text, popup.statUpgraded.Text, popup.tPriceUpgrade.Text));
        popup.PressBtnUpgrade();
        var request = sent.Select(s => s.Message).OfType<CSUpgradeCharacter>().Single();
        // The swap applies to the price lookup alone; the request carries the button's own number,
        // 4 for damage.
        Assert.Equal((70L, 4), (request.id, request.type));
        popup.PressBtnStat(2);
        // The table has no row for speed, so the price reads 0 instead of failing.
        Assert.Equal(("1.2", "1.3", "0"), (popup.currentStat.Text, popup.statUpgraded.Text, popup.tPriceUpgrade.Text));
    }

    [Fact]
    public void An_attribute_at_its_maximum_or_none_chosen_sends_nothing()
    {
        var popup = Popup();
        // With no stat chosen yet, the upgrade button does nothing and shows no notice, as the
        // single notice below confirms.
        popup.PressBtnUpgrade();
        popup.PressBtnStat(5);
        Assert.Equal([UpgradeCharacterManager.MaxLimit], notices.Toasts);
        Assert.False(popup.pUpgradeShown);
        Assert.True(popup.CheckMaxLv(5));
        // A number that belongs to no stat counts as not at its maximum.
        Assert.False(popup.CheckMaxLv(7));
        Assert.DoesNotContain(sent, s => s.Message is CSUpgradeCharacter);
    }

    [Theory]
    [InlineData(0, UpgradeCharacterManager.UpgradeFail)]
    [InlineData(2, UpgradeCharacterManager.NotYours)]
    [InlineData(3, UpgradeCharacterManager.MaxLevel)]
    [InlineData(7, null)]
    public void A_refused_upgrade_shows_its_reason_and_keeps_the_stats(int status, string? toast)
    {
        var popup = Popup();
        popup.PressBtnStat(1);
        // Status 1 is the success case; the others are refusals. The reply still carries stats
        // with an HP of 1, which must not reach the store.
        new SCUpgradeCharacter { s = status, stats = new Stats { hp = 1 } }.OnData();
        Assert.Equal(toast is null ? [] : [toast], notices.Toasts);
        Assert.Equal(500, _store.UserData!.character!.stats!.hp);
        Assert.True(popup.pUpgradeShown);
    }

    [Fact]
    public void A_done_upgrade_stores_the_new_stats_and_moves_the_bars_under_the_same_maximum()
    {
        var popup = Popup();
        popup.PressBtnStat(1);
        var after = new Stats { lvHp = 10, hp = 550, critical = 0.05, bombDamage = 30, bombLength = 6, speed = 1.2 };
        new SCUpgradeCharacter { s = 1, stats = after }.OnData();
        Assert.Equal([UpgradeCharacterManager.UpgradeSuccess], notices.Toasts);
        // The stats object from the reply is stored itself, not merged field by field.
        Assert.Same(after, _store.UserData!.character!.stats);
        Assert.False(popup.pUpgradeShown);
        // The panel closes but the selection stays.
        Assert.Equal(1, popup.statSelected);
        Assert.Equal((550f, 550f), (popup.hp.Value, popup.hp.Max));
        // Value jumps to the new number at once, while Shown glides towards it and arrives after
        // GlideSeconds.
        runtime.RunFor(UpgradeStatBar.GlideSeconds, 0.05f);
        Assert.Equal(550f, popup.hp.Shown);
    }
}
