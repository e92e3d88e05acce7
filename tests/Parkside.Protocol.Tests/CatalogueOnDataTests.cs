/*
 * Checks which dispatcher key a received server message posts, and with what data. The Cases table
 * maps a class name to a factory, the expected key and a way to pick the expected data; the main
 * theory looks a row up by name, attaches a PostRecorder, calls OnData and compares the recorded
 * post. Another test scans the message classes so that none can be missing from both the table and
 * the list of hook-driven messages. The dispatcher and ClientHooks.Current are process-wide, so
 * recorders are disposed and the hooks restored after use.
 */
using Parkside.Protocol.Net;

namespace Parkside.Protocol.Tests;

[Collection(CatalogueGlobals.Name)]
public class CatalogueOnDataTests
{
    /// <summary>
    /// Make builds a fresh message for a run. A null Key means that nothing may be posted, and Data
    /// takes the expected payload out of the message Make returned.
    /// </summary>
    private sealed record Case(Func<SCMessage> Make, string? Key, Func<SCMessage, object?> Data);

    private static Case Self(Func<SCMessage> make, string key) => new(make, key, m => m);

    /// <summary>
    /// The cast back to T holds because the same Make supplied the message, and it lets a row name
    /// its field without a cast of its own.
    /// </summary>
    private static Case Field<T>(Func<T> make, string key, Func<T, object?> data) where T : SCMessage =>
        new(make, key, m => data((T)m));

    /// <summary>
    /// Data is not called for these rows: the theory returns on the null key first.
    /// </summary>
    private static Case Silent(Func<SCMessage> make) => new(make, null, _ => null);

    /// <summary>
    /// Keys are written out as text, not taken from DispatcherKey, so a changed constant fails a
    /// row. Some classes share a key, such as SCMovement and BCSapperMovement on PLAYER_MOVE, so a
    /// listener on it can receive either. Field rows fill the field they post, because the theory
    /// rejects a null payload.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        // Account, lobby and rooms.
        ["SCCheckUpdate"] = Self(() => new SCCheckUpdate { min = "1.0", max = "1.2", link = "l" }, "CHECK_UPDATE"),
        ["SCUserData"] = Field(() => new SCUserData { userData = new UserData { accountId = 4 } }, "USER_DATA", m => m.userData),
        ["SCCheckMaintain"] = Self(() => new SCCheckMaintain { m = 1 }, "CHECK_MAINTAIN"),
        ["SCRoomData"] = Field(() => new SCRoomData { roomData = new RoomData { roomId = "r", users = [] } }, "ROOM_DATA", m => m.roomData),
        ["BCJoinRoom"] = Field(() => new BCJoinRoom { userData = new UserData() }, "JOIN_ROOM", m => m.userData),
        ["BCLeftRoom"] = Self(() => new BCLeftRoom { accountId = 3 }, "LEFT_ROOM"),
        ["SCMovement"] = Self(() => new SCMovement { a = 1, s = 2, p = new Position() }, "PLAYER_MOVE"),
        ["SCChat"] = Self(() => new SCChat { a = 1, t = "hi", p = 1 }, "CHAT_ROOM"),
        ["SCAnnouncement"] = Self(() => new SCAnnouncement { t = "news" }, "ANNOUNCE"),
        ["SCNOPO"] = Field(() => new SCNOPO { data = [1, 2] }, "GET_N_OF_PLAYER_ONLINE", m => m.data),
        ["SCGameCreateMatch"] = Self(() => new SCGameCreateMatch { gameId = 1, matchId = "m" }, "GAME_CREATE_ROOM"),
        ["SCGameJoinMatch"] = Field(() => new SCGameJoinMatch { userData = new UserData() }, "GAME_JOIN_ROOM", m => m.userData),
        ["SCGameLeftMatch"] = Field(() => new SCGameLeftMatch { accountId = 9_007_199_254_740_993 }, "GAME_LEFT_ROOM", m => m.accountId),
        ["SCGameInvite"] = Self(() => new SCGameInvite { gameId = 1, matchId = "123456", accountId = 7, displayName = "Alice" }, "GAME_INVITE"),
        ["SCLogin"] = Silent(() => new SCLogin { resultCode = 1 }),
        ["SCAvatar"] = Silent(() => new SCAvatar { userData = new UserData() }),
        ["SCMatchInfo"] = Silent(() => new SCMatchInfo { users = [new UserData()] }),
        // Sapper.
        ["SCSapperFindMatch"] = Field(() => new SCSapperFindMatch("m1"), "FIND_MATCH", m => m.matchId),
        ["SCSapperMatchReady"] = Field(() => new SCSapperMatchReady("m2"), "MATCH_READY", m => m.matchId),
        ["SCSapperMatchDenied"] = Self(() => new SCSapperMatchDenied(), "MATCH_DENIED"),
        ["SCGetSapperMatchData"] = Self(() => new SCGetSapperMatchData { matchId = "m", players = [] }, "GET_MATCH_DATA"),
        ["BCSapperMovement"] = Self(() => new BCSapperMovement { a = 2 }, "PLAYER_MOVE"),
        ["BCSapperUpdateState"] = Self(() => new BCSapperUpdateState { properties = new PlayerProperties() }, "PLAYER_UPDATE_STATE"),
        ["SCPlaceBomb"] = Self(() => new SCPlaceBomb { id = "b" }, "PLAYER_PLACE_BOMB"),
        ["SCBombExplode"] = Self(() => new SCBombExplode { id = "b" }, "BOMB_EXPLODE"),
        ["SCGetHurt"] = Self(() => new SCGetHurt { id = 1, hp = 2 }, "PLAYER_GET_HURT"),
        ["SCWallGetDamage"] = Self(() => new SCWallGetDamage { wId = 4 }, "PLAYER_GET_DAME"),
        ["SCWallDestroyed"] = Self(() => new SCWallDestroyed { wId = 4, iId = "i" }, "WALL_DESTROYED"),
        ["SCPlayerDeath"] = Self(() => new SCPlayerDeath { aId = 1 }, "PLAYER_DEATH"),
        ["SCTakeItem"] = Self(() => new SCTakeItem { index = 3 }, "TAKE_ITEM"),
        ["SCUseItem"] = Self(() => new SCUseItem { uuId = "u" }, "USE_ITEM"),
        ["SCSapperEndMatch"] = Self(() => new SCSapperEndMatch { winnerId = 1 }, "END_MATCH"),
        // MortarFun finding.
        ["SCMortarFindMatch"] = Field(() => new SCMortarFindMatch { matchId = "f" }, "FIND_MATCH", m => m.matchId),
        ["SCMortarMatchReady"] = Field(() => new SCMortarMatchReady { matchId = "r1" }, "MATCH_READY", m => m.matchId),
        ["SCMatchReady"] = Field(() => new SCMatchReady { matchId = "r2" }, "MATCH_READY", m => m.matchId),
        ["SCUserDenny"] = Self(() => new SCUserDenny(), "MATCH_DENNY"),
        // Social, shop and wallet.
        ["SCAddFriendRequest"] = Self(() => new SCAddFriendRequest { id = 1, name = "n" }, "ADD_FRIEND_REQUEST"),
        ["SCGetListFriendRequest"] = Self(() => new SCGetListFriendRequest { requests = [] }, "LIST_FRIENDS_REQUEST"),
        ["SCGetListFriends"] = Self(() => new SCGetListFriends { friends = [] }, "GET_LIST_FRIENDS"),
        ["SCSearchUser"] = Self(() => new SCSearchUser { users = [] }, "SEARCH_USER"),
        ["SCEnterFriendCode"] = Self(() => new SCEnterFriendCode { s = 1 }, "ENTER_CODE"),
        ["ScConversations"] = Self(() => new ScConversations { list = [] }, "GET_SENDERS"),
        ["ScConversation"] = Self(() => new ScConversation { list = [] }, "GET_MAIL_BOX"),
        ["ScGetBucket"] = Self(() => new ScGetBucket { bucket = new Bucket() }, "GET_BUCKET"),
        ["ScNewMessage"] = Self(() => new ScNewMessage { text = "t" }, "GET_MAIL"),
        ["ScNewConversation"] = Self(() => new ScNewConversation { c = new Conversation() }, "GET_NEW_CONVERSATION"),
        ["SCUseEmoji"] = Self(() => new SCUseEmoji { id = 3 }, "USE_EMOJI"),
        ["SCGetLeaderBoard"] = Self(() => new SCGetLeaderBoard { leaderBoardData = [] }, "GET_LEADER_BOARD"),
        ["SCInventoryData"] = Self(() => new SCInventoryData { hats = [] }, "GET_INVENTORY_DATA"),
        ["SCShopData"] = Self(() => new SCShopData { hats = [] }, "GET_SHOP_DATA"),
        ["SCBuyItem"] = Self(() => new SCBuyItem { errorCode = (int)ErrorCode.Purchased }, "BUY_ITEM"),
        ["SCBuyBox"] = Self(() => new SCBuyBox { s = 1, c = new Character() }, "BUY_BOX"),
        ["SCGetUpgradeConfig"] = Field(() => new SCGetUpgradeConfig { configs = [new UpgradeConfig()] }, "UPGRADE_CONFIGS", m => m.configs),
        ["SCUpgradeCharacter"] = Self(() => new SCUpgradeCharacter { s = 7 }, "UPGRADE_CHARACTER"),
        ["SCQRXDeposit"] = Self(() => new SCQRXDeposit { amount = 5 }, "DEPOSIT_QRX"),
        ["SCQRXWithdraw"] = Self(() => new SCQRXWithdraw { adress = "0x1" }, "WITHDRAW_QRX"),
        ["SCLoginMetamask"] = Field(() => new SCLoginMetamask { message = "sign me" }, "MM_AUTH", m => m.message),
    };

    /// <summary>
    /// Rows carry the name because Case is private and cannot appear in the signature of a public
    /// test method.
    /// </summary>
    public static TheoryData<string> CaseNames() => new(Cases.Keys.Order());

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void OnData_posts_its_key_once_with_the_stated_data(string name)
    {
        var c = Cases[name];
        var message = c.Make();
        // The completeness test below finds rows by class name, so a row filed under the wrong
        // name would hide an untested class.
        Assert.Equal(name, message.GetType().Name);
        // The recorder has to be listening before OnData runs. The posts are read straight
        // afterwards, so the test also relies on the dispatcher delivering synchronously.
        using var recorder = new PostRecorder();

        message.OnData();

        if (c.Key is null)
        {
            Assert.Empty(recorder.Posts);
            return;
        }
        var post = Assert.Single(recorder.Posts);
        Assert.Equal(c.Key, post.Key);
        Assert.Same(message, post.Sender);
        var expected = c.Data(message);
        // Without this check a null payload would equal a null expectation and the row would prove
        // nothing.
        Assert.NotNull(expected);
        // Equal, not Same: a number such as accountId in SCGameLeftMatch is boxed anew when it is
        // turned into an object, so the references differ.
        Assert.Equal(expected, post.Data);
    }

    [Fact]
    public void Every_server_message_posting_a_key_is_in_the_table_or_goes_through_the_hooks()
    {
        // Messages whose receive step is a hook; none installed means they post nothing either.
        var hookOnly = new HashSet<string>
        {
            "SCUpdateCurrency", "SCRequireAuth", "SCMessageInGame", "SCMatchReconect", "SCStartMatch", "SCSetTurn",
            "SCSetWindForce", "SCUpdateSight", "SCOnFire", "SCOnHit", "SCSetSkill", "SCEndGame",
        };
        var previous = ClientHooks.Current;
        ClientHooks.Current = null;
        try
        {
            foreach (var type in Catalogue.Concrete<SCMessage>().Where(t => t.Namespace == typeof(DispatcherKey).Namespace))
            {
                if (Cases.ContainsKey(type.Name))
                    continue;
                // A new server message in this namespace fails here until it gets a row in Cases
                // or a place in hookOnly.
                Assert.Contains(type.Name, hookOnly);
                // A recorder per type keeps the posts of one message from being blamed on another.
                using var recorder = new PostRecorder();
                ((SCMessage)Activator.CreateInstance(type)!).OnData();
                Assert.Empty(recorder.Posts);
            }
        }
        finally
        {
            // Restored even after a failed assertion, because later tests in the collection use
            // the same static.
            ClientHooks.Current = previous;
        }
    }

    [Fact]
    public void The_same_movement_posts_the_same_key_whichever_channel_decoded_it()
    {
        using var recorder = new PostRecorder();
        var m = new SCMovement { a = 1 };
        // One object received twice gives two posts; repeats are not merged.
        m.OnData();
        m.OnData();
        Assert.Equal(["PLAYER_MOVE", "PLAYER_MOVE"], recorder.Posts.Select(p => p.Key));
    }

    [Fact]
    public void An_upgrade_answer_with_an_unknown_status_is_posted_unchanged()
    {
        using var recorder = new PostRecorder();
        // OnData does not filter on s: the listener gets the same object, status 42 included, and
        // has to handle values it does not know.
        var m = new SCUpgradeCharacter { s = 42, stats = new Stats { hp = 9 } };
        m.OnData();
        Assert.Same(m, Assert.Single(recorder.Posts).Data);
    }

    [Fact]
    public void Online_counts_without_a_listener_are_dropped_quietly()
    {
        // Clearing first makes sure the post finds no listener, which is the case under test.
        MessageDispatcher.Instance.RemoveAllListeners();
        var ex = Record.Exception(() => new SCNOPO { data = [1] }.OnData());
        Assert.Null(ex);
    }
}

/// <summary>
/// Holds the collection name in one place. The class needs no instance or fixture, since xUnit
/// groups test classes by the text of the name.
/// </summary>
public sealed class CatalogueGlobals
{
    public const string Name = "Catalogue globals";
}

/// <summary>
/// Records posts under the keys that Catalogue.AllKeys finds, in order of arrival. Both the
/// constructor and Dispose clear the whole dispatcher, so two recorders cannot be active at once:
/// the second would cut off the first.
/// </summary>
internal sealed class PostRecorder : IDisposable
{
    public List<DispatcherMessage> Posts { get; } = [];

    public PostRecorder()
    {
        MessageDispatcher.Instance.RemoveAllListeners();
        // Distinct keeps a value declared by two constants from getting two listeners, which could
        // record one post twice and break Assert.Single.
        foreach (var key in Catalogue.AllKeys().Select(k => k.Value).Distinct())
            MessageDispatcher.Instance.AddListener(key, Posts.Add);
    }

    public void Dispose() => MessageDispatcher.Instance.RemoveAllListeners();
}
