/*
 * Checks how a new account's avatar is chosen from its id, its sex and the starter wardrobe. The
 * first three tests call FirstCharacter directly through LookOf over runs of account ids, looking
 * at repeatability, variety and settings that override a part. The last one signs two players up
 * on a real GameServer and compares the avatars they receive with what LookOf gives for their ids.
 */
using Parkside.Protocol;
using Parkside.Server.Game;
using Parkside.Server.Hosting;
using Parkside.Server.Shop;

namespace Parkside.Server.Tests;

/// <summary>A new player's first look: drawn from the starter wardrobe, fixed by the account, unlike its neighbours'.</summary>
public sealed class FirstLookTests
{
    private static readonly IReadOnlyList<(AvatarPartType Part, int Id)> Wardrobe = ShopCatalogue.BuiltIn.DefaultOwned;

    /// <summary>
    /// Without a table it uses fresh default options and sex 1. The last test depends on these
    /// matching the harness options and the sex sent in CSCreateName.
    /// </summary>
    private static Avatar LookOf(long account, int sex = 1, FirstCharacterOptions? t = null) =>
        FirstCharacter.Look(t ?? new FirstCharacterOptions(), Wardrobe, sex, account);

    [Fact]
    public void An_account_always_gets_the_same_look_dressed_only_from_the_starter_wardrobe()
    {
        var owned = Wardrobe.Select(w => ((int)w.Part, w.Id)).ToHashSet();
        for (long account = 1; account <= 300; account++)
        {
            // Cycles through 1 to 3: account 1 gets 2, account 2 gets 3, account 3 gets 1.
            int sex = (int)(account % 3) + 1;
            var look = LookOf(account, sex);
            Assert.Equal(look, LookOf(account, sex));
            Assert.Equal(sex, look.sex);
            // An item of 0 means the part is left bare, so it is skipped; anything actually worn
            // must be in the wardrobe.
            Assert.All(FirstCharacter.WornItems(look).Where(w => w.Item != 0), w => Assert.Contains(((int)w.Part, w.Item), owned));
            // These six parts may not be bare, unlike the beard and the back.
            Assert.All(new[] { look.skin, look.hair, look.eye, look.shirt, look.pant, look.shoes }, v => Assert.NotEqual(0, v));
            if (sex == 2)
                Assert.Equal(0, look.beard);
        }
    }

    [Fact]
    public void New_accounts_look_unlike_each_other_and_between_them_wear_the_whole_wardrobe()
    {
        // Everyone here has sex 1. With sex 2 no beard is worn, and the check that the whole
        // wardrobe appears could not cover any beards in it.
        var looks = Enumerable.Range(1, 300).Select(a => LookOf(a)).ToList();
        // Players who start together have neighbouring ids: they never share hair or shirt, and
        // the first 18 (the starter hair × shirt × skin) all differ in what shows most.
        for (int i = 0; i + 1 < looks.Count; i++)
            Assert.True(looks[i].hair != looks[i + 1].hair && looks[i].shirt != looks[i + 1].shirt, $"accounts {i + 1} and {i + 2}");
        // Eighteen distinct triples out of eighteen looks means that no combination repeats.
        Assert.Equal(18, looks.Take(18).Select(l => (l.hair, l.shirt, l.skin)).Distinct().Count());
        var worn = looks.SelectMany(l => FirstCharacter.WornItems(l)).Where(w => w.Item != 0).Select(w => (w.Part, w.Item)).ToHashSet();
        Assert.All(Wardrobe, w => Assert.Contains(w, worn));
        // A bag and a beard are a choice: some go without.
        Assert.Contains(looks, l => l.back == 0);
        Assert.Contains(looks, l => l.beard == 0);
    }

    [Fact]
    public void A_look_table_of_the_settings_replaces_the_wardrobe_for_its_part()
    {
        // Only hair and shirt are overridden. The single shirt leaves no choice, while both hairs
        // must turn up among the fifty accounts.
        var t = new FirstCharacterOptions { Hair = [7, 8], Shirt = [12] };
        var looks = Enumerable.Range(1, 50).Select(a => LookOf(a, 1, t)).ToList();
        Assert.All(looks, l => Assert.Contains(l.hair, new[] { 7, 8 }));
        Assert.All(looks, l => Assert.Equal(12, l.shirt));
        Assert.Contains(looks, l => l.hair == 7);
        Assert.Contains(looks, l => l.hair == 8);
        // What the table puts on is owned from then on, with the starter wardrobe.
        var granted = FirstCharacter.GrantedItems(looks[0], Wardrobe);
        Assert.Contains(((int)AvatarPartType.Shirt, 12), granted);
        // Shirt 1 is granted although this look wears shirt 12: the grant joins the starter items
        // to the worn ones.
        Assert.Contains(((int)AvatarPartType.Shirt, 1), granted);
    }

    [Fact]
    public void Two_new_players_on_the_server_get_their_accounts_looks()
    {
        using var h = new GameHarness();
        var looks = new List<(long Account, Avatar Look)>();
        foreach (var name in new[] { "First_one", "Second_two" })
        {
            var c = h.Connect(name + "-s");
            h.Request(c, new CSDeviceAuth(name));
            h.Request(c, new CSCreateName(name, 1));
            // Goes straight to OnMessage because the avatar is read from the SCBuyBox that
            // follows, not from a reply matched by id.
            h.Game.OnMessage(c, new CSGetFree());
            var box = c.WaitFor<SCBuyBox>();
            Assert.Equal(1, box.s);
            looks.Add((box.c!.accountId, box.c.avatar!));
        }
        // Only the account id ties the two sides together, so the server must draw the look from
        // that id alone for the given sex and options.
        Assert.All(looks, l => Assert.Equal(LookOf(l.Account), l.Look));
        Assert.NotEqual(looks[0].Look, looks[1].Look);
    }
}
