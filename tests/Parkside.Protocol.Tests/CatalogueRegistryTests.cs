/*
 * Checks that messages can be found by their event names and that dispatcher keys and enum numbers
 * keep their agreed values. The tests list the classes by reflection through the static Catalogue
 * helper, create default instances, and compare events, registry lookups and decoded messages.
 * Catalogue also gives the hook, JSON and OnData tests their class scan, codec options or key
 * list, so a change to it alters what they cover.
 */
using System.Reflection;
using System.Text.Json;
using Parkside.Protocol.Net;

namespace Parkside.Protocol.Tests;

public class CatalogueRegistryTests
{
    [Fact]
    public void Every_server_message_has_a_parameterless_constructor_and_an_event_of_its_own()
    {
        var types = Catalogue.Concrete<SCMessage>().ToList();
        // Guards against a scan that finds nothing: the empty-list checks below would then pass
        // without testing a class.
        Assert.Contains(typeof(SCWallDestroyed), types);

        // This comes before the event check because EventOf creates an instance and would throw
        // for such a class.
        var missingCtor = types.Where(t => t.GetConstructor(Type.EmptyTypes) is null).Select(t => t.Name);
        Assert.Empty(missingCtor);

        var events = types.Select(t => (Type: t, Event: Catalogue.EventOf(t))).ToList();
        Assert.All(events, e => Assert.False(string.IsNullOrWhiteSpace(e.Event), e.Type.Name));
        // The event name selects the class when a server message is decoded, so two classes must
        // not share one. A failure lists the event with the names of the classes that use it.
        var shared = events.GroupBy(e => e.Event).Where(g => g.Count() > 1)
            .Select(g => g.Key + ": " + string.Join(", ", g.Select(e => e.Type.Name)));
        Assert.Empty(shared);
    }

    [Fact]
    public void Client_messages_decode_from_a_parameterless_constructor_and_share_an_event_only_where_the_wire_does()
    {
        var types = Catalogue.Concrete<CSMessage>().ToList();
        Assert.Empty(types.Where(t => t.GetConstructor(Type.EmptyTypes) is null).Select(t => t.Name));

        var shared = types.GroupBy(Catalogue.EventOf).Where(g => g.Count() > 1)
            .ToDictionary(g => g.Key, g => g.Select(t => t.Name).Order().ToArray());
        // The two accept classes are one wire message with one member, so either decodes it the same way.
        Assert.Equal(["cs_mortar_fun_accept"], shared.Keys);
        Assert.Equal(["CSMortarAccept", "CSMortarAcceptMatch"], shared["cs_mortar_fun_accept"]);
    }

    [Fact]
    public void The_framework_registries_find_and_decode_every_catalogue_message_by_its_event()
    {
        var catalogue = typeof(DispatcherKey).Namespace;
        foreach (var type in Catalogue.Concrete<SCMessage>().Where(t => t.Namespace == catalogue))
        {
            var evt = Catalogue.EventOf(type);
            Assert.Equal(type, HClientManager.Instance.getEventType(evt));
            var json = JsonSerializer.Serialize(Activator.CreateInstance(type), type, Catalogue.Json);
            Assert.IsType(type, MessageCodec.DecodeServer(evt, json));
        }

        foreach (var type in Catalogue.Concrete<CSMessage>().Where(t => t.Namespace == catalogue))
        {
            var evt = Catalogue.EventOf(type);
            var json = JsonSerializer.Serialize(Activator.CreateInstance(type), type, Catalogue.Json);
            var decoded = MessageCodec.DecodeClient(evt, json);
            Assert.NotNull(decoded);
            // The event is compared, not the class, because cs_mortar_fun_accept belongs to two
            // classes and decoding returns one of them.
            Assert.Equal(evt, decoded.GetEvent());
        }
    }

    [Theory]
    [InlineData(typeof(CSMovement), typeof(SCMovement), "cmm")]
    public void Movement_uses_one_short_event_in_both_directions(Type client, Type server, string evt)
    {
        Assert.Equal(evt, Catalogue.EventOf(client));
        Assert.Equal(evt, Catalogue.EventOf(server));
    }

    [Fact]
    public void Dispatcher_keys_carry_their_own_names_except_the_three_historical_spellings()
    {
        var renamed = new Dictionary<string, string>
        {
            ["LEDT_ROOM"] = "LEFT_ROOM",
            ["MATCH_DINIED"] = "MATCH_DENIED",
            ["WALL_GET_DAME"] = "PLAYER_GET_DAME",
        };
        var keys = Catalogue.AllKeys().ToList();
        // LEDT_ROOM is expected to hold LEFT_ROOM, while a name outside the table, such as
        // MATCH_DENNY, is its own expected value.
        Assert.All(keys, k => Assert.Equal(renamed.GetValueOrDefault(k.Name, k.Name), k.Value));
        // The check above cannot notice a key that is missing, so these two are required by name.
        Assert.Contains(keys, k => k.Name == "MATCH_DENNY");
        Assert.Contains(keys, k => k.Name == "GET_NEW_CONVERSATION");
    }

    /// <summary>
    /// Names and numbers both matter: classType is sent as a number, while a death reason is sent
    /// as its name, such as Exit. Renaming, renumbering or adding a value fails here.
    /// </summary>
    [Theory]
    [InlineData(typeof(SceneName), "LoginScene=0 ChangeAvatar=1 ParkScene=2 FarmScene=3 Sapper=4 MiniGame=5 MortarFun=6 UpdateAvatar=7 FirstLogin=8 UpgradeCharacter=9 CityCenter=10")]
    [InlineData(typeof(CharacterClassType), "Attacker=0 Defender=1 Speed=2 Lucky=3 Muggle=4")]
    [InlineData(typeof(DeathType), "Die=0 Exit=1 Disconnect=2")]
    [InlineData(typeof(MiniGameName), "Detonix=0 MortarFun=1")]
    [InlineData(typeof(ErrorCode), "Success=1 NotEnoughMoney=2 Purchased=3 Unknown=4")]
    [InlineData(typeof(SCMessageInGame.Status), "Unread=0 Read=1")]
    [InlineData(typeof(AvatarPartType), "Null=0 Hair=1 Eyes=2 Pant=3 Shirt=4 Hat=5 SkinColor=6 Glasses=7 Backpack=8 Shoe=9 Beard=10 Earring=11")]
    [InlineData(typeof(Sex), "Male=1 Female=2 Other=3")]
    public void Wire_enumerations_keep_their_numbers(Type enumType, string expected)
    {
        var actual = string.Join(" ", Enum.GetValues(enumType).Cast<object>().Select(v => $"{v}={Convert.ToInt32(v)}"));
        Assert.Equal(expected, actual);
    }
}

/// <summary>
/// AllKeys names DispatcherKey.MiniGameMortar itself because GetFields does not descend into nested
/// types, so a new nested holder has to be added there. It picks up string constants and skips
/// static readonly fields, which are not literals.
/// </summary>
internal static class Catalogue
{
    /// <summary>The codec's own options, so what the tests prove is what the wire does.</summary>
    public static JsonSerializerOptions Json => MessageCodec.Options;

    /// <summary>
    /// Scans the whole assembly, non-public and nested types included; callers that want just the
    /// catalogue filter by namespace. Abstract bases are dropped since they cannot be created.
    /// </summary>
    public static IEnumerable<Type> Concrete<TBase>() =>
        typeof(DispatcherKey).Assembly.GetTypes()
            .Where(t => typeof(TBase).IsAssignableFrom(t) && !t.IsAbstract && t.IsClass);

    /// <summary>
    /// GetEvent is an instance method, so a default object is built to ask it. A class without a
    /// parameterless constructor makes this throw.
    /// </summary>
    public static string EventOf(Type type) => ((HMessage)Activator.CreateInstance(type)!).GetEvent();

    /// <summary>Every key value declared on the two holders, nested ones included.</summary>
    public static IEnumerable<(string Name, string Value)> AllKeys() =>
        new[] { typeof(DispatcherKey), typeof(DispatcherKey.MiniGameMortar), typeof(GameDispatcherKey) }
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static)
                .Where(f => f.IsLiteral && f.FieldType == typeof(string))
                .Select(f => (f.Name, (string)f.GetRawConstantValue()!)));
}
