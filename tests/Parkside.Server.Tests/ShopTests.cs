/*
 * Checks the shop from the catalogue text up to what a player sees after buying or upgrading. The
 * catalogue tests parse short texts and look at prices, listing and error positions. The flow
 * tests run a whole server through GameHarness: Player signs an account in and sets its balance, a
 * request goes in through the link, and the answer is compared with what the store holds. They are
 * written once in an abstract class and run against both database backends. Gold travels as qrx
 * and Hcoin as zpt.
 */
using System.Text.Json;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Server.Shop;
using Parkside.Server.Storage;

namespace Parkside.Server.Tests;

public sealed class ShopCatalogueTests
{
    /// <summary>
    /// One row for each of the six upgrade types, as TYPE LEVEL PRICE VALUE. A catalogue that lacks
    /// a type is refused, so tests about item lines append this block to get past that check.
    /// </summary>
    private const string Upgrades = """
        upgrade 1 1 10 50
        upgrade 2 1 10 0.1
        upgrade 3 1 10 20
        upgrade 4 1 10 0.01
        upgrade 5 1 10 1
        upgrade 6 1 10 1
        """;

    [Fact]
    public void Built_in_catalogue_sells_every_part_and_owns_the_starter_items()
    {
        var c = ShopCatalogue.BuiltIn;
        foreach (var part in ShopCatalogue.Parts)
        {
            // Ids within a part must run from 1 without gaps: three hats have to be 1, 2 and 3.
            var ids = c.Items.Where(i => i.Part == part).Select(i => i.Id).Order().ToList();
            Assert.Equal(Enumerable.Range(1, ids.Count), ids);
            Assert.Contains(c.OnSale(part), i => i.SoldFor is not null);
        }
        // Starter items carry no price in either currency, which also keeps them from being sold.
        // A starter item without an item line would make Find return null and fail here.
        Assert.All(c.DefaultOwned, d => Assert.Equal((0, 0), (c.Find(d.Part, d.Id)!.Gold, c.Find(d.Part, d.Id)!.Hcoin)));
        Assert.Equal(new[] { 10, 10, 10, 10, 5, 5 }, Enumerable.Range(1, 6).Select(t => c.MaxLevels[t]));
    }

    /// <summary>
    /// The line number counts from the start of the case text, and comment lines count too. Checks
    /// that span several lines still point at the entry concerned: the level 3 row is blamed for
    /// the missing level 2, and the owned line for its missing item.
    /// </summary>
    [Theory]
    [InlineData("item Hat 1 100", 1, "expected 'item PART ID GOLD HCOIN'")]
    [InlineData("item Cape 1 100 0", 1, "'Cape' is not a part type")]
    [InlineData("item Null 1 100 0", 1, "'Null' is not a part type")]
    [InlineData("# fine\nitem Hat 0 100 0", 2, "item id '0'")]
    [InlineData("item Hat -3 100 0", 1, "item id '-3'")]
    [InlineData("item Hat 1 -5 0", 1, "Gold price '-5'")]
    [InlineData("item Hat 1 5 0\nitem Hat 1 6 0", 2, "Hat 1 is listed twice")]
    [InlineData("owned Hat 2", 1, "owned item Hat 2 has no item line")]
    [InlineData("upgrade 7 1 10 1", 1, "type 7 is not one of 1 to 6")]
    [InlineData("upgrade 1 1 10 2.5", 1, "type 1 takes whole values")]
    [InlineData("upgrade 2 1 10 NaN", 1, "value 'NaN'")]
    [InlineData("upgrade 1 3 10 50", 1, "type 1 has no row for level 2")]
    [InlineData("discount Hat 1", 1, "unknown entry 'discount'")]
    public void Bad_catalogue_names_file_line_and_reason(string text, int line, string reason)
    {
        // The case text goes first so that the upgrade rows behind it do not shift its line
        // numbers.
        var e = Assert.Throws<CatalogueException>(() => ShopCatalogue.Parse(text + "\n" + Upgrades, "test.txt"));
        Assert.Equal(("test.txt", line), (e.FileName, e.Line));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Server_sells_from_the_configured_file_and_refuses_to_start_on_a_broken_one()
    {
        var path = Path.Combine(Path.GetTempPath(), "parkside-catalogue-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            File.WriteAllText(path, "item Hat 1 7 0\n" + Upgrades);
            // The first server is disposed before the file is rewritten. The second one throws in
            // its constructor, so there is nothing to dispose.
            using (var h = new GameHarness(o => o.Shop.CataloguePath = path))
                Assert.Equal(7, h.Game.Catalogue.Find(AvatarPartType.Hat, 1)!.Gold);
            File.WriteAllText(path, Upgrades + "\nitem Hat one 7 0");
            var e = Assert.Throws<CatalogueException>(() => new GameHarness(o => o.Shop.CataloguePath = path));
            Assert.Equal((path, 7), (e.FileName, e.Line));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Catalogue_without_rows_for_a_type_is_refused()
    {
        // Type 1 has its row, so type 2 is the first one found missing.
        var e = Assert.Throws<CatalogueException>(() => ShopCatalogue.Parse("upgrade 1 1 10 50", "t"));
        Assert.Contains("no upgrade rows for type 2", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Currency_and_listing_follow_the_prices()
    {
        // The four hats cover the pricing rules: Gold alone sells for Gold, an Hcoin price wins
        // when both are set, and two zeros mean not for sale. Hats 3 and 4 differ just in the
        // owned line, which is what keeps hat 4 in the list.
        var c = ShopCatalogue.Parse("item Hat 1 100 0\nitem Hat 2 100 7\nitem Hat 3 0 0\nitem Hat 4 0 0\nowned Hat 4\n" + Upgrades, "t");
        Assert.Equal(ShopCurrency.Gold, c.Find(AvatarPartType.Hat, 1)!.SoldFor);
        Assert.Equal(ShopCurrency.Hcoin, c.Find(AvatarPartType.Hat, 2)!.SoldFor);
        Assert.Null(c.Find(AvatarPartType.Hat, 3)!.SoldFor);
        // Not sold and not a starter item: left out of the dressing room's list.
        Assert.Equal([1, 2, 4], c.OnSale(AvatarPartType.Hat).Select(i => i.Id));
    }
}

public sealed class SqliteShopFlowTests() : ShopFlowTests(Backend.Sqlite);

public sealed class PostgresShopFlowTests() : ShopFlowTests(Backend.Postgres);

/// <summary>
/// The two sealed classes above supply the backend. xUnit builds a new instance for each test case,
/// so every case starts with its own harness and Dispose shuts it down afterwards.
/// </summary>
public abstract class ShopFlowTests(Backend backend) : IDisposable
{
    private readonly GameHarness _h = new(backend: backend);

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Brings an account to the point where it can shop: sign in, take a name, claim the free
    /// starter set, whose answer carries the character. The balance is set after that, so it
    /// replaces whatever the account held. Clearing the link last means that a later WaitFor can't
    /// pick up an answer from this setup.
    /// </summary>
    private (TestLink Link, long Account, Character Character) Player(string name, long gold = 0, long hcoin = 0)
    {
        var link = _h.Connect("sess-" + name);
        Assert.True(_h.Request(link, new CSDeviceAuth("dev-" + name)).success);
        Assert.True(_h.Request(link, new CSCreateName(name, 1)).success);
        _h.Game.OnMessage(link, new CSGetFree());
        var character = link.WaitFor<SCBuyBox>().c!;
        SetBalance(character.accountId, gold, hcoin);
        link.Clear();
        return (link, character.accountId, character);
    }

    /// <summary>
    /// Writes the balance straight to the table, without a ledger entry, so the ledger tests see
    /// purchases alone. An UPDATE changes nothing when the row is missing, so the account must
    /// already have its currency row.
    /// </summary>
    private void SetBalance(long account, long gold, long hcoin) =>
        _h.Db.Read(c => c.Exec(null, "UPDATE currencies SET qrx = @q, zpt = @z WHERE account_id = @a", ("@q", gold), ("@z", hcoin), ("@a", account)));

    /// <summary>
    /// The request succeeds even when the purchase is refused; the outcome is in errorCode of the
    /// SCBuyItem. The link is cleared first so that a second purchase in the same test isn't judged
    /// by the first one's answer.
    /// </summary>
    private SCBuyItem Buy(TestLink link, AvatarPartType part, int id)
    {
        link.Clear();
        Assert.True(_h.Request(link, new CSBuyItem((int)part, id)).success);
        return link.WaitFor<SCBuyItem>();
    }

    /// <summary>
    /// Reads the saved JSON instead of a reply, which shows that a change was stored and not just
    /// announced.
    /// </summary>
    private Stats StoredStats(long account) =>
        JsonSerializer.Deserialize<Stats>(_h.Store.Character(account)!.StatsJson, MessageCodec.Options)!;

    private ShopStore Shop => new(_h.Db);

    [Fact]
    public void Inventory_lists_owned_items_and_the_shop_with_prices()
    {
        var (link, account, character) = Player("Alice");
        // One request brings two answers, the owned items and the shop list.
        _h.Game.OnMessage(link, new CSInventoryData());
        var owned = link.WaitFor<SCInventoryData>().GetItemsByPartType();
        var shop = link.WaitFor<SCShopData>().GetItemsByPartType();
        Assert.Equal([1, 2, 3], owned[AvatarPartType.Hair].Select(i => i.id));
        // The shoes the new character wears must be among the items it owns.
        Assert.Contains(owned[AvatarPartType.Shoe], i => i.id == character.avatar!.shoes);
        Assert.Empty(owned[AvatarPartType.Hat]);
        var hat1 = shop[AvatarPartType.Hat].Single(i => i.id == 1);
        Assert.Equal((100, 0), (hat1.priceGold, hat1.priceHcoin));
        // Every owned item is in the shop list, so the grid can show owned first and the rest after.
        Assert.All(ShopCatalogue.Parts, p => Assert.Subset(shop[p].Select(i => i.id).ToHashSet(), owned[p].Select(i => i.id).ToHashSet()));
        Assert.Equal(account, character.accountId);
    }

    [Fact]
    public void Buying_with_gold_takes_the_price_once_and_the_item_can_then_be_worn()
    {
        // Hat 2 costs 150, so 250 Gold falls to 100. Buying it again answers Purchased without a
        // charge, and hat 5 costs more than the 100 left, so the ledger ends with a single row.
        var (link, account, character) = Player("Alice", gold: 250);
        var bought = Buy(link, AvatarPartType.Hat, 2);
        Assert.Equal(((int)ErrorCode.Success, 100L), (bought.errorCode, bought.currency!.qrx));
        Assert.Equal((int)ErrorCode.Purchased, Buy(link, AvatarPartType.Hat, 2).errorCode);
        Assert.Equal((int)ErrorCode.NotEnoughMoney, Buy(link, AvatarPartType.Hat, 5).errorCode);
        Assert.Equal(100L, _h.Store.Currency(account).Qrx);
        Assert.Contains(((int)AvatarPartType.Hat, 2), _h.Store.OwnedItems(account));
        Assert.Equal([("item", (int)AvatarPartType.Hat, 2, "Gold", 150)], Shop.Ledger(account));

        character.avatar!.hat = 2;
        Assert.True(_h.Request(link, new CSAvatar(new UserData { character = character })).success);
        // Hat 5 was not bought, so wearing it is refused and the stored avatar keeps hat 2.
        character.avatar.hat = 5;
        Assert.False(_h.Request(link, new CSAvatar(new UserData { character = character })).success);
        Assert.Contains("\"hat\":2", _h.Store.Character(account)!.AvatarJson, StringComparison.Ordinal);
    }

    [Fact]
    public void Item_priced_in_hcoin_is_paid_from_the_hcoin_balance_only()
    {
        // There is plenty of Gold on purpose: it must stay at 10,000 while the price comes off the
        // 12 Hcoin. The item is picked by price, so the test doesn't depend on a certain id.
        var (link, account, _) = Player("Alice", gold: 10_000, hcoin: 12);
        var premium = ShopCatalogue.BuiltIn.Items.First(i => i.Hcoin > 0 && i.Hcoin <= 12);
        var answer = Buy(link, premium.Part, premium.Id);
        Assert.Equal((int)ErrorCode.Success, answer.errorCode);
        Assert.Equal((10_000L, 12L - premium.Hcoin), (answer.currency!.qrx, answer.currency.zpt));
        Assert.Equal(answer.currency.zpt, _h.Store.Currency(account).Zpt);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(12, 1)]
    [InlineData(-5, 1)]
    [InlineData(5, 0)]
    [InlineData(5, -1)]
    [InlineData(5, 99)]
    [InlineData(6, 3)]
    public void Unknown_part_item_or_unsold_item_is_refused_and_changes_nothing(int part, int id)
    {
        // Hat 3 would be sold; SkinColor 3 (part 6) is a free starter item, not for sale.
        var (link, account, _) = Player("Alice", gold: 5000);
        // The account already owns its starter items, so the list is compared with this copy and
        // not with an empty one.
        var before = _h.Store.OwnedItems(account);
        var answer = Buy(link, (AvatarPartType)part, id);
        // A refusal still carries the current balance.
        Assert.Equal(((int)ErrorCode.Unknown, 5000L), (answer.errorCode, answer.currency!.qrx));
        Assert.Equal(5000L, _h.Store.Currency(account).Qrx);
        Assert.Equal(before, _h.Store.OwnedItems(account));
        Assert.Empty(Shop.Ledger(account));
    }

    [Fact]
    public void Buying_before_sign_in_is_refused()
    {
        // This link is connected but has not signed in. The request itself fails here, unlike a
        // refused purchase, and no SCBuyItem is sent.
        var link = _h.Connect("anon");
        Assert.False(_h.Request(link, new CSBuyItem((int)AvatarPartType.Hat, 1)).success);
        Assert.Empty(link.All<SCBuyItem>());
    }

    [Fact]
    public void Racing_purchases_from_two_sessions_never_overspend()
    {
        var (a, account, _) = Player("Alice", gold: 1000);
        // A second signed-in session of the same account.
        var b = _h.Connect("sess-Alice-2");
        // Binds the second session to the account directly, which gives two live sessions with one
        // balance.
        b.Session!.AccountId = account;
        var hats = ShopCatalogue.BuiltIn.OnSale(AvatarPartType.Hat).Where(i => i.SoldFor == ShopCurrency.Gold).Take(10).ToList();
        // The race proves something only if the hats together cost more than the balance.
        Assert.True(hats.Sum(h => h.Gold) > 1000);
        // Even requests go through a and odd ones through b. With ten hats, requests 3 and 13 both
        // ask for hats[3], so every hat is asked for twice and can be bought once at most.
        var requests = Enumerable.Range(0, 20).Select(k => (Link: k % 2 == 0 ? a : b, Item: hats[k % hats.Count])).ToList();
        Parallel.ForEach(requests, new ParallelOptions { MaxDegreeOfParallelism = 8 }, r =>
        {
            // Every message gets its own _id, so no two requests of the race share one.
            var m = new CSBuyItem((int)AvatarPartType.Hat, r.Item.Id) { _id = Guid.NewGuid().ToString("D"), r = 2 };
            _h.Game.OnMessage(r.Link, m);
        });
        var answers = a.All<SCBuyItem>().Concat(b.All<SCBuyItem>()).ToList();
        Assert.Equal(20, answers.Count);
        Assert.All(answers, x => Assert.Contains((ErrorCode)x.errorCode, new[] { ErrorCode.Success, ErrorCode.NotEnoughMoney, ErrorCode.Purchased }));
        var ledger = Shop.Ledger(account);
        // No item appears twice in the ledger, so none was paid for twice, and below the number of
        // rows must match the number of Success answers.
        Assert.Equal(ledger.Count, ledger.Select(l => l.Item).Distinct().Count());
        Assert.Equal(answers.Count(x => x.errorCode == (int)ErrorCode.Success), ledger.Count);
        var balance = _h.Store.Currency(account).Qrx;
        // The prices in the ledger must explain the whole drop from 1000; a lost update would
        // leave more Gold than this.
        Assert.Equal(1000 - ledger.Sum(l => l.Price), balance);
        // What is left buys none of the hats still unsold (each was asked for after the balance fell).
        Assert.InRange(balance, 0, hats.Where(h => !ledger.Any(l => l.Item == h.Id)).Min(h => h.Gold) - 1);
        Assert.All(answers, x => Assert.True(x.currency!.qrx >= 0));
        // Each session hears about the purchases the other one made.
        Assert.NotEmpty(b.All<SCUpdateCurrency>());
    }

    [Fact]
    public void Store_purchases_racing_on_threads_spend_each_coin_once()
    {
        // The account is made in the store alone, without the free starter set, so the items
        // counted at the end are all purchases.
        var account = _h.Store.CreateAccount(1);
        SetBalance(account, 500, 0);
        // i % 10 + 1 gives ids 1 to 10, each twice: 1 and 11 both give id 2. At 100 apiece, 500
        // Gold pays for exactly five, whichever threads win.
        var items = Enumerable.Range(1, 20).Select(i => new CatalogueItem(AvatarPartType.Hair, i % 10 + 1, 100, 0)).ToList();
        var results = new System.Collections.Concurrent.ConcurrentBag<BuyResult>();
        Parallel.ForEach(items, i => results.Add(Shop.Buy(account, i, ShopCurrency.Gold, 1).Result));
        Assert.Equal(5, results.Count(r => r == BuyResult.Bought));
        Assert.Equal(0L, _h.Store.Currency(account).Qrx);
        Assert.Equal(5, _h.Store.OwnedItems(account).Count);
    }

    [Fact]
    public void Hp_upgrades_from_level_one_to_ten_paying_each_row_then_answers_max_level()
    {
        var (link, account, character) = Player("Alice", gold: 100_000);
        var startHp = character.stats!.hp;
        var paid = 0L;
        // The price comes from the row of the level being reached. Each step adds 50 health, so
        // level 2 gives +50 and level 10 gives +450.
        for (var level = 2; level <= 10; level++)
        {
            link.Clear();
            _h.Game.OnMessage(link, new CSUpgradeCharacter(character.id, 1));
            var answer = link.WaitFor<SCUpgradeCharacter>();
            Assert.Equal((1, level, startHp + 50 * (level - 1)), (answer.s, answer.stats!.lvHp, answer.stats.hp));
            paid += ShopCatalogue.BuiltIn.Upgrade(1, level)!.price;
            Assert.Equal(100_000 - paid, link.WaitFor<SCUpdateCurrency>().currency!.qrx);
        }
        link.Clear();
        _h.Game.OnMessage(link, new CSUpgradeCharacter(character.id, 1));
        // At the top level the answer is 3 and the balance stays as it was.
        Assert.Equal(3, link.WaitFor<SCUpgradeCharacter>().s);
        Assert.Equal(100_000 - paid, _h.Store.Currency(account).Qrx);
        // What a match reads from the store at its start, and the profile the lobby seats the player with.
        Assert.Equal((10, startHp + 450), (StoredStats(account).lvHp, StoredStats(account).hp));
        link.Clear();
        _h.Game.OnMessage(link, new CSUserData(0));
        Assert.Equal(startHp + 450, link.WaitFor<SCUserData>().userData!.character!.stats!.hp);

        // The next Sapper match, against the bot a lone player gets, starts with that health.
        _h.Game.OnMessage(link, new CSSapperFindMatch());
        // The harness clock moves only when told to. The first advance passes the wait after which
        // a lone player gets a bot, and the second gives the bot the longest time it may take to
        // accept. TickMatches must follow each one, because that is where the waiting is acted on.
        _h.Clock.Advance(_h.Options.Matchmaking.BotAfterSeconds * 1000L);
        _h.Game.TickMatches();
        var matchId = link.WaitFor<SCSapperFindMatch>().matchId!;
        _h.Game.OnMessage(link, new CSSapperReady(matchId, true));
        _h.Clock.Advance(_h.Options.Matchmaking.BotAcceptMaxMs);
        _h.Game.TickMatches();
        Assert.Equal(matchId, link.WaitFor<SCSapperMatchReady>().matchId);
        // The upgraded health has to reach both the seat the server plays with and the match data
        // sent to the client.
        var seat = _h.Game.Sapper.MatchOf(account)!.Seats.Single(x => x.AccountId == account);
        Assert.Equal((startHp + 450, startHp + 450), (seat.Hp, seat.MaxHp));
        _h.Game.OnMessage(link, new CSGetSapperMatchData(matchId));
        var seen = link.WaitFor<SCGetSapperMatchData>().players!.Single(p => p.accountId == account);
        Assert.Equal(startHp + 450, seen.character!.stats!.hp);
    }

    [Fact]
    public void Damage_and_critical_are_priced_from_each_others_request_numbers()
    {
        var (link, account, character) = Player("Alice", gold: 100_000);
        var s0 = character.stats!;
        // Request number 4 raises bomb damage but is priced by catalogue type 3, and request
        // number 3 raises critical at the price of type 4. Making the numbers agree on one side
        // alone would charge the wrong row.
        _h.Game.OnMessage(link, new CSUpgradeCharacter(character.id, 4));
        var damage = link.WaitFor<SCUpgradeCharacter>().stats!;
        Assert.Equal((2, s0.bombDamage + 20, s0.lvCritical), (damage.lvBombD, damage.bombDamage, damage.lvCritical));
        var afterDamage = _h.Store.Currency(account).Qrx;
        Assert.Equal(100_000 - ShopCatalogue.BuiltIn.Upgrade(3, 2)!.price, afterDamage);
        link.Clear();
        _h.Game.OnMessage(link, new CSUpgradeCharacter(character.id, 3));
        var critical = link.WaitFor<SCUpgradeCharacter>().stats!;
        // The expected value is rounded to four places, so the server must send a sum free of
        // floating-point residue such as 0.060000000000000005.
        Assert.Equal((2, Math.Round(s0.critical + 0.01, 4)), (critical.lvCritical, critical.critical));
        Assert.Equal(afterDamage - ShopCatalogue.BuiltIn.Upgrade(4, 2)!.price, _h.Store.Currency(account).Qrx);
    }

    /// <summary>
    /// Upgrade types run from 1 to 6, so these are the values just outside and a negative one. The
    /// stats are compared as stored text, which catches a change in any field.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-1)]
    public void Upgrade_of_an_unknown_attribute_fails_and_changes_nothing(int type)
    {
        var (link, account, character) = Player("Alice", gold: 5000);
        var before = _h.Store.Character(account)!.StatsJson;
        _h.Game.OnMessage(link, new CSUpgradeCharacter(character.id, type));
        Assert.Equal(0, link.WaitFor<SCUpgradeCharacter>().s);
        Assert.Equal((before, 5000L), (_h.Store.Character(account)!.StatsJson, _h.Store.Currency(account).Qrx));
    }

    [Fact]
    public void Upgrade_of_another_accounts_character_or_without_the_price_changes_nothing()
    {
        var (alice, aliceId, aliceChar) = Player("Alice", gold: 5000);
        var (bob, bobId, bobChar) = Player("Bobby", gold: 0);
        // Answer 2 means the character isn't the caller's, and it carries no stats. The id -1 gets
        // the same answer, so the reply doesn't tell a foreign character from a missing one.
        _h.Game.OnMessage(alice, new CSUpgradeCharacter(bobChar.id, 1));
        var foreign = alice.WaitFor<SCUpgradeCharacter>();
        Assert.Equal(2, foreign.s);
        Assert.Null(foreign.stats);
        alice.Clear();
        _h.Game.OnMessage(alice, new CSUpgradeCharacter(-1, 1));
        Assert.Equal(2, alice.WaitFor<SCUpgradeCharacter>().s);
        // Bobby owns this character but has no Gold, which gives answer 0, and his health level
        // stays at 1.
        _h.Game.OnMessage(bob, new CSUpgradeCharacter(bobChar.id, 1));
        Assert.Equal(0, bob.WaitFor<SCUpgradeCharacter>().s);
        Assert.Equal(1, StoredStats(bobId).lvHp);
        Assert.Equal(5000L, _h.Store.Currency(aliceId).Qrx);
        Assert.Equal(aliceChar.stats!.hp, StoredStats(aliceId).hp);
    }

    [Fact]
    public void Price_table_is_sent_whole()
    {
        var (link, _, _) = Player("Alice");
        _h.Game.OnMessage(link, new CSGetUpgradeConfig());
        var rows = link.WaitFor<SCGetUpgradeConfig>().configs!;
        // The client gets as many rows as the catalogue holds, for all types at once.
        Assert.Equal(ShopCatalogue.BuiltIn.Upgrades.Count, rows.Count);
        Assert.Contains(rows, r => r is { type: 4, level: 2, value: 0.01 });
    }
}
