/*
 * Pins down the JSON form of the messages: member names, 64-bit numbers, defaults, nulls and the
 * fields that constructors fill. Messages are written and read with Catalogue.Json, which is
 * MessageCodec.Options, so a change to those options shows up here. One theory finds the message
 * classes by reflection and checks a default instance of each; other tests use chosen values or
 * literal JSON for cases a default instance cannot show. The last tests check plain object
 * behaviour, such as Avatar equality, without JSON.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Parkside.Protocol.Net;

namespace Parkside.Protocol.Tests;

public class CatalogueJsonTests
{
    // Beyond 2^53: a codec going through double would lose the last digit.
    private const long BigId = 9_007_199_254_740_993;

    private static T RoundTrip<T>(T message) =>
        JsonSerializer.Deserialize<T>(JsonSerializer.Serialize(message, Catalogue.Json), Catalogue.Json)!;

    /// <summary>
    /// Reflection supplies the rows, so a new message class in this namespace is tested without
    /// being listed. Sorting by name gives a stable order, which GetTypes does not promise.
    /// </summary>
    public static TheoryData<Type> AllMessageTypes()
    {
        var data = new TheoryData<Type>();
        foreach (var t in Catalogue.Concrete<HMessage>().Where(t => t.Namespace == typeof(DispatcherKey).Namespace).OrderBy(t => t.Name))
            data.Add(t);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllMessageTypes))]
    public void Every_message_is_written_with_its_field_names_and_reads_back_the_same(Type type)
    {
        var message = Activator.CreateInstance(type)!;
        var json = JsonSerializer.Serialize(message, type, Catalogue.Json);

        // Both lists are sorted, so just the names count. The test fails if a property slips into
        // the JSON or if a null field is left out: a default instance has to write every public
        // instance field.
        var members = JsonNode.Parse(json)!.AsObject().Select(p => p.Key).Order();
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name).Order();
        Assert.Equal(fields, members);

        // Comparing text avoids needing Equals on the message classes: what the first pass wrote
        // must survive reading and be written again identically.
        var again = JsonSerializer.Serialize(JsonSerializer.Deserialize(json, type, Catalogue.Json), type, Catalogue.Json);
        Assert.Equal(json, again);
    }

    /// <summary>
    /// A name that differs in case is treated as an unknown member: it is skipped without an error
    /// and resultCode stays 0.
    /// </summary>
    [Theory]
    [InlineData("""{"resultCode":1}""", 1)]
    [InlineData("""{"ResultCode":1}""", 0)]
    [InlineData("""{"resultcode":1}""", 0)]
    public void Member_names_match_exactly_as_written(string json, int resultCode)
    {
        var login = (SCLogin)MessageCodec.DecodeServer("sc_login", json)!;
        Assert.Equal(resultCode, login.resultCode);
    }

    [Fact]
    public void A_user_record_round_trips_with_nested_records_and_64_bit_values_in_full()
    {
        // BigId - 1 is exactly 2^53, so id and accountId would collapse to one value in a double.
        // The limits of long go into ts and qrx, and Lucky is 3, the number expected for classType
        // below.
        var sent = new SCUserData
        {
            _id = "abc",
            ts = long.MaxValue,
            r = 2,
            userData = new UserData
            {
                accountId = BigId,
                displayName = "Kite",
                character = new Character
                {
                    id = BigId - 1,
                    accountId = BigId,
                    nft = true,
                    classType = (int)CharacterClassType.Lucky,
                    stats = new Stats { hp = 120, speed = 3.456, critical = 0.125, bombNumb = 2, lvBombN = 1 },
                    avatar = new Avatar(1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16),
                },
                position = new Position(1.5, -2.25, 0, 1, 2),
                currency = new Currency { qrx = long.MinValue, zpt = BigId },
                elo = 1200,
                refCode = "R7",
                refOwner = BigId + 2,
            },
        };

        var json = JsonSerializer.Serialize(sent, Catalogue.Json);
        // The text is checked as well as the round trip, since ids written as quoted strings could
        // also read back correctly.
        Assert.Contains("\"accountId\":9007199254740993", json);
        Assert.Contains("\"ts\":9223372036854775807", json);

        var got = RoundTrip(sent);
        Assert.Equal(("abc", long.MaxValue, 2), (got._id, got.ts, got.r));
        var u = got.userData!;
        Assert.Equal((BigId, "Kite", 1200, "R7", BigId + 2), (u.accountId, u.displayName, u.elo, u.refCode, u.refOwner));
        Assert.Equal((BigId - 1, true, 3), (u.character!.id, u.character.nft, u.character.classType));
        Assert.Equal((120, 3.456, 0.125, 2), (u.character.stats!.hp, u.character.stats.speed, u.character.stats.critical, u.character.stats.bombNumb));
        // Avatar compares by its values, so the decoded copy can equal the one sent.
        Assert.Equal(sent.userData.character.avatar, u.character.avatar);
        Assert.Equal((1.5, -2.25, 0d, 1d, 2), (u.position!.x, u.position.y, u.position.dX, u.position.dY, u.position.f));
        Assert.Equal((long.MinValue, BigId), (u.currency!.qrx, u.currency.zpt));
    }

    [Fact]
    public void A_server_object_decodes_with_missing_members_defaulted_extra_members_ignored_and_null_records()
    {
        // Three kinds of input in one object: r, ts and position are absent, character and
        // currency are explicit nulls, and shoeSize and unknown match no field.
        const string json = """
            {"userData":{"accountId":7,"displayName":"N","character":null,"currency":null,"shoeSize":44},
             "_id":"x","unknown":[1,{"a":2}]}
            """;
        var m = JsonSerializer.Deserialize<SCUserData>(json, Catalogue.Json)!;
        Assert.Equal(0, m.r);
        Assert.Equal(0, m.ts);
        Assert.Null(m.userData!.character);
        Assert.Null(m.userData.currency);
        Assert.Null(m.userData.position);
        Assert.Equal(7, m.userData.accountId);
    }

    [Fact]
    public void A_bomb_without_ts_decodes_with_zero_and_keeps_the_local_construction_time()
    {
        // The JSON has no tc, so the value set while the object is built remains. The clock is
        // read before decoding to give the lower bound, and the 60,000 ms above it allow for a
        // slow run.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var bomb = JsonSerializer.Deserialize<SCPlaceBomb>("""{"id":"b1","aId":9007199254740993,"x":2.5,"y":3.5,"length":3}""", Catalogue.Json)!;
        Assert.Equal(0, bomb.ts);
        Assert.InRange(bomb.tc, before, before + 60_000);
        Assert.Equal(("b1", BigId, 2.5, 3.5, 3), (bomb.id, bomb.aId, bomb.x, bomb.y, bomb.length));
    }

    [Fact]
    public void A_member_of_the_wrong_type_fails_the_message()
    {
        // Text is not converted to a number. In the next case 300 is a valid JSON number but does
        // not fit p, and it has to fail rather than be clamped or wrapped.
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<SCGetHurt>("""{"id":"seven"}""", Catalogue.Json));
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<SCChat>("""{"p":300}""", Catalogue.Json));
    }

    [Fact]
    public void Match_data_with_players_and_with_an_empty_list_round_trips()
    {
        var full = RoundTrip(new SCGetSapperMatchData
        {
            matchId = "m1",
            mapId = 3,
            players = [new UserData { accountId = BigId }, new UserData { accountId = 2, displayName = "B" }],
        });
        Assert.Equal([BigId, 2L], full.players!.Select(p => p.accountId));

        // An empty list has to stay distinct from a missing one: [] gives an empty collection, not
        // null.
        var empty = JsonSerializer.Deserialize<SCGetSapperMatchData>("""{"matchId":"m2","players":[],"mapId":1}""", Catalogue.Json)!;
        Assert.NotNull(empty.players);
        Assert.Empty(empty.players);
    }

    [Fact]
    public void Shop_and_inventory_objects_decode_as_each_other_and_map_every_part_type()
    {
        var shop = new SCShopData
        {
            hats = [],
            hairs = [new ItemInfo(3, 100, 0), new ItemInfo(4, 0, 25)],
            backpacks = [new ItemInfo(1, 5, 5)],
            skinColors = [new ItemInfo(2, 0, 0)],
        };
        // This works because the two classes use the same member names; a list renamed in one of
        // them would no longer reach the other. The second hair, ItemInfo(4, 0, 25), shows that
        // the third argument is priceHcoin.
        var asInventory = JsonSerializer.Deserialize<SCInventoryData>(JsonSerializer.Serialize(shop, Catalogue.Json), Catalogue.Json)!;
        Assert.Equal([3, 4], asInventory.hairs!.Select(i => i.id));
        Assert.Equal(25, asInventory.hairs![1].priceHcoin);

        var map = asInventory.GetItemsByPartType();
        // The map has a key for each enum value, Null included, so callers can index it by part
        // type without a lookup check. A part type added to the enum needs an entry in the map as
        // well.
        Assert.Equal(Enum.GetValues<AvatarPartType>().Order(), map.Keys.Order());
        Assert.Empty(map[AvatarPartType.Hat]);
        Assert.Empty(map[AvatarPartType.Null]);
        Assert.Empty(map[AvatarPartType.Shoe]); // missing on the wire
        // The map hands out the message's own lists, not copies, so an edit made through one is
        // seen through the other.
        Assert.Same(asInventory.hairs, map[AvatarPartType.Hair]);
        Assert.Same(asInventory.backpacks, map[AvatarPartType.Backpack]);
        Assert.Same(asInventory.skinColors, map[AvatarPartType.SkinColor]);
        Assert.Same(shop.hairs, shop.GetItemsByPartType()[AvatarPartType.Hair]);
    }

    [Fact]
    public void Lists_of_social_records_and_byte_flags_round_trip()
    {
        var convs = RoundTrip(new ScConversation
        {
            list = [new Bucket { id = "b", messages = [new Inbox { id = BigId, text = "hi", time = 1_700_000_000_123 }] }],
        });
        var inbox = convs.list![0].messages![0];
        Assert.Equal(("b", BigId, "hi", 1_700_000_000_123L), (convs.list[0].id, inbox.id, inbox.text, inbox.time));

        var search = RoundTrip(new SCSearchUser { users = [new SearchUserData { id = 5, name = "Z", isFriend = 1, avatar = new Avatar() }] });
        Assert.Equal((byte)1, search.users![0].isFriend);

        var json = JsonSerializer.Serialize(new CSChat("hey", 1), Catalogue.Json);
        Assert.Contains("\"p\":1", json);
        var nopo = JsonSerializer.Deserialize<SCNOPO>("""{"data":[3,0,12]}""", Catalogue.Json)!;
        Assert.Equal([3, 0, 12], nopo.data!);
    }

    /// <summary>
    /// A row lists, as JSON, the members its constructor is expected to set. Argument order and
    /// member order can differ: CSUseItem(2, 1.5, 2.5, 3, "u9") puts 2 in type, 1.5 and 2.5 in x
    /// and y, 3 in d and u9 in uuId. CSSapperDeath has two overloads that take the reason and the
    /// account id in opposite order, and the short one leaves position null.
    /// </summary>
    public static TheoryData<string, CSMessage, string> ConstructorCases() => new()
    {
        { "use item", new CSUseItem(2, 1.5, 2.5, 3, "u9"), """{"type":2,"uuId":"u9","x":1.5,"y":2.5,"d":3}""" },
        { "wall damage", new CSWallGetDamage("b1", 17, ""), """{"bId":"b1","wId":17,"iId":""}""" },
        { "get hurt", new CSGetHurt("", "laser", BigId, 1, 2), """{"bId":"","iId":"laser","aId":9007199254740993,"x":1,"y":2}""" },
        { "movement", new CSMovement(41, new Position(1, 2, 0, -1, 0)), """{"s":41,"p":{"x":1,"y":2,"dX":0,"dY":-1,"f":0}}""" },
        { "new mail", new CsNewMessage(8, "yo"), """{"id":8,"text":"yo"}""" },
        { "conversation", new CsConversation(8), """{"id":8}""" },
        { "bucket", new CSGetBucket("bk"), """{"bId":"bk"}""" },
        { "friend code", new CSEnterFriendCode("ABC"), """{"c":"ABC"}""" },
        { "device", new CSDeviceAuth("dev-1"), """{"deviceId":"dev-1","platform":"AndroidStore"}""" },
        { "death short", new CSSapperDeath(5, DeathType.Exit), """{"accountId":5,"reason":"Exit","position":null}""" },
        { "death long", new CSSapperDeath(DeathType.Disconnect, 6, new Position()), """{"accountId":6,"reason":"Disconnect","position":{"x":0,"y":0,"dX":0,"dY":0,"f":0}}""" },
        { "on fire", new CSOnFire(3, 0.5, 0.75, 22), """{"accountId":3,"x":0.5,"y":0.75,"force":22}""" },
        { "buy box", new CSBuyBox("0xt", "0xf", "0xd"), """{"txn":"0xt","from":"0xf","to":"0xd"}""" },
        { "verify", new CSMMVerify("0xa", "0xs"), """{"address":"0xa","signature":"0xs"}""" },
        { "leaderboard", new CSGetLeaderBoard((int)MiniGameName.MortarFun, 30), """{"gameId":1,"range":30}""" },
        { "emoji", new CSUseEmoji(7), """{"id":7}""" },
        { "search", new CSSearchUser(0, "12345"), """{"type":0,"text":"12345"}""" },
    };

    [Theory]
    [MemberData(nameof(ConstructorCases))]
    public void Constructors_fill_the_named_fields(string name, CSMessage message, string expectedMembers)
    {
        // The parameter is declared as CSMessage, so the runtime type is passed; otherwise the
        // serialiser would write just the members of the base class.
        var actual = JsonNode.Parse(JsonSerializer.Serialize(message, message.GetType(), Catalogue.Json))!.AsObject();
        // Members that the row does not list are not compared. DeepEquals works on JSON values, so
        // the order of members inside p or position does not matter.
        foreach (var (member, value) in JsonNode.Parse(expectedMembers)!.AsObject())
            Assert.True(JsonNode.DeepEquals(value, actual[member]), $"{name}: {member} was {actual[member]?.ToJsonString() ?? "null"}");
    }

    [Fact]
    public void The_version_check_carries_the_same_version_and_platform_each_time()
    {
        var first = new CSCheckUpdate();
        var second = new CSCheckUpdate();
        Assert.False(string.IsNullOrEmpty(first.version));
        Assert.False(string.IsNullOrEmpty(first.platform));
        // Comparing two instances, not a literal, keeps the test valid when the version changes.
        Assert.Equal((first.version, first.platform), (second.version, second.platform));
    }

    [Fact]
    public void Player_properties_start_from_their_defaults_and_the_constructor_fills_health_to_the_maximum()
    {
        var d = new PlayerProperties();
        Assert.Equal((1, 1, 1, 0, 4, 1, 3, 1), (d.maxHP, d.HP, d.bombs, d.currentBombs, d.maxPower, d.power, d.maxSpeed, d.speed));

        // The first argument sets both maxHP and HP, giving 5 and 5. currentBombs has no parameter
        // and stays 0, and the next five values go to bombs, maxPower, power, maxSpeed and speed
        // in that order.
        var p = new PlayerProperties(5, 2, 6, 3, 4, 2, true, false);
        Assert.Equal((5, 5, 2, 0, 6, 3, 4, 2, true, false),
            (p.maxHP, p.HP, p.bombs, p.currentBombs, p.maxPower, p.power, p.maxSpeed, p.speed, p.pushBomb, p.invisible));
    }

    [Fact]
    public void Avatars_are_equal_when_all_sixteen_values_are()
    {
        var a = new Avatar(1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16);
        var b = new Avatar(1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16);
        Assert.True(a == b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        b.shoes = 0;
        Assert.NotEqual(a, b);
        // Comparison with null has to give an answer, not throw: an avatar differs from null, and
        // two nulls are equal.
        Assert.False(a == null);
        Assert.True((Avatar?)null == null);
    }
}
