/*
 * Checks friends, search, referral codes, private messages and match emoji through a running
 * server. Player signs in a named account, Befriend links two of them, and Ask sends one message
 * and returns the first answer of the wanted type. Tests read answers and pushes from each
 * player's link and then look in the store or the tables for what was kept. Time comes from the
 * harness clock, so rate limits are reached and lifted by advancing it. The abstract class runs
 * once for each database backend.
 */
using System.Text;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Server.Game;
using Parkside.Server.Social;
using Parkside.Server.Storage;

namespace Parkside.Server.Tests;

public sealed class SqliteSocialTests() : SocialTests(Backend.Sqlite);

public sealed class PostgresSocialTests() : SocialTests(Backend.Postgres);

public abstract class SocialTests(Backend backend) : IDisposable
{
    /// <summary>
    /// The limits are low so that a test reaches them in a few steps: the sixth friend request, the
    /// fourth friend, the twenty-first message of a bucket. The message limit is high instead,
    /// because one test sends 45 messages within a minute of clock time.
    /// </summary>
    private readonly GameHarness _h = new(o =>
    {
        o.Social.RequestsPerMinute = 5;
        o.Social.MaxFriends = 3;
        o.Social.MessagesPerMinute = 100;
        o.Social.BucketSize = 20;
        o.Social.ReferralRewardQrx = 50;
    }, backend);

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The account id is taken from the user data answer, since signing in and naming are checked
    /// for success alone. The link is cleared at the end so that tests start without leftover
    /// messages.
    /// </summary>
    private (TestLink Link, long Id) Player(string name)
    {
        var link = _h.Connect("sess-" + name);
        Assert.True(_h.Request(link, new CSDeviceAuth("dev-" + name)).success);
        Assert.True(_h.Request(link, new CSCreateName(name, 1)).success);
        _h.Request(link, new CSGetFree());
        _h.Game.OnMessage(link, new CSUserData(0));
        var id = link.WaitFor<SCUserData>().userData!.accountId;
        link.Clear();
        return (link, id);
    }

    /// <summary>
    /// Uses up one of a's five friend requests for the minute. Both links are cleared because
    /// accepting pushes friend lists to the two players.
    /// </summary>
    private void Befriend((TestLink Link, long Id) a, (TestLink Link, long Id) b)
    {
        Assert.True(_h.Request(a.Link, new CSAddFriendRequest(b.Id)).success);
        Assert.True(_h.Request(b.Link, new CSAddFriendAccept(a.Id, 1)).success);
        a.Link.Clear();
        b.Link.Clear();
    }

    /// <summary>
    /// Clearing the link drops pushes that have not been read yet, so a test must look at a push
    /// before it calls Ask on the same link.
    /// </summary>
    private T Ask<T>(TestLink link, CSMessage m) where T : SCMessage
    {
        link.Clear();
        _h.Game.OnMessage(link, m);
        return link.WaitFor<T>();
    }

    [Fact]
    public void Request_accept_and_delete_change_both_lists_and_push_to_the_online_players()
    {
        var alice = Player("Alice");
        var bob = Player("Bobby");

        // The request is stored and also pushed to Bobby, who is online.
        Assert.True(_h.Request(alice.Link, new CSAddFriendRequest(bob.Id)).success);
        var pushed = bob.Link.WaitFor<SCAddFriendRequest>();
        Assert.Equal((alice.Id, "Alice"), (pushed.id, pushed.name));

        // Asking again is no second request and no second push.
        bob.Link.Clear();
        // Repeating the request still answers success; it just adds nothing.
        Assert.True(_h.Request(alice.Link, new CSAddFriendRequest(bob.Id)).success);
        Assert.Empty(bob.Link.All<SCAddFriendRequest>());
        var requests = Ask<SCGetListFriendRequest>(bob.Link, new CSGetListFriendsRequest()).requests!;
        Assert.Equal([alice.Id], requests.Select(r => r.id));
        Assert.NotNull(requests[0].avatar);
        // The list holds requests a player has received, so Alice, who sent one, sees none.
        Assert.Empty(Ask<SCGetListFriendRequest>(alice.Link, new CSGetListFriendsRequest()).requests!);

        alice.Link.Clear();
        // Accepting removes the request and pushes the new friend list to both sides, so neither
        // has to ask for it.
        Assert.True(_h.Request(bob.Link, new CSAddFriendAccept(alice.Id, 1)).success);
        var aliceList = alice.Link.WaitFor<SCGetListFriends>().friends!;
        var bobList = bob.Link.WaitFor<SCGetListFriends>().friends!;
        Assert.Equal((bob.Id, "Bobby", (byte)1), (aliceList.Single().id, aliceList.Single().name, aliceList.Single().online));
        Assert.Equal((alice.Id, (byte)1), (bobList.Single().id, bobList.Single().online));
        Assert.Empty(Ask<SCGetListFriendRequest>(bob.Link, new CSGetListFriendsRequest()).requests!);
        // A request to someone who is already a friend is refused, unlike a repeated pending one.
        Assert.False(_h.Request(alice.Link, new CSAddFriendRequest(bob.Id)).success);

        // Offline is read from the live connections.
        _h.Disconnect(bob.Link);
        Assert.Equal(0, Ask<SCGetListFriends>(alice.Link, new CSGetListFriends()).friends!.Single().online);

        // Alice deletes while Bobby is offline, and the friendship must be gone from his side as
        // well. That is read from the store, because he has no link to ask through. A second
        // delete finds nothing and fails.
        Assert.True(_h.Request(alice.Link, new CSDeleteFriend(bob.Id)).success);
        Assert.Empty(Ask<SCGetListFriends>(alice.Link, new CSGetListFriends()).friends!);
        var social = new SocialStore(_h.Db);
        Assert.False(social.AreFriends(bob.Id, alice.Id));
        Assert.False(_h.Request(alice.Link, new CSDeleteFriend(bob.Id)).success);
    }

    [Fact]
    public void Refuse_drops_the_request_and_crossed_requests_make_friends()
    {
        var alice = Player("Alice");
        var bob = Player("Bobby");
        var carol = Player("Carol");
        Assert.True(_h.Request(alice.Link, new CSAddFriendRequest(bob.Id)).success);
        // The second argument is the answer: 0 refuses and 1 accepts. Refusing succeeds and uses
        // up the request, so the later accept fails, as does accepting Carol, who never asked.
        Assert.True(_h.Request(bob.Link, new CSAddFriendAccept(alice.Id, 0)).success);
        Assert.Empty(Ask<SCGetListFriendRequest>(bob.Link, new CSGetListFriendsRequest()).requests!);
        Assert.False(_h.Request(bob.Link, new CSAddFriendAccept(alice.Id, 1)).success);
        Assert.False(_h.Request(bob.Link, new CSAddFriendAccept(carol.Id, 1)).success);
        Assert.False(new SocialStore(_h.Db).AreFriends(alice.Id, bob.Id));

        Assert.True(_h.Request(alice.Link, new CSAddFriendRequest(carol.Id)).success);
        // Carol answers Alice's request with one of her own, and that counts as an accept.
        Assert.True(_h.Request(carol.Link, new CSAddFriendRequest(alice.Id)).success);
        Assert.Equal(carol.Id, alice.Link.WaitFor<SCGetListFriends>().friends!.Single().id);
    }

    [Theory]
    [InlineData("self")]
    [InlineData("missing")]
    [InlineData("nameless")]
    public void A_request_to_oneself_or_to_no_named_player_is_refused_and_stores_nothing(string target)
    {
        var alice = Player("Alice");
        // Signed in but without a name, so the account exists and still can't be befriended.
        var nameless = _h.Connect("sess-nameless");
        Assert.True(_h.Request(nameless, new CSDeviceAuth("dev-nameless")).success);
        _h.Game.OnMessage(nameless, new CSUserData(0));
        var namelessId = nameless.WaitFor<SCUserData>().userData!.accountId;
        long id = target switch { "self" => alice.Id, "missing" => 999_999, _ => namelessId };

        var answer = _h.Request(alice.Link, new CSAddFriendRequest(id));
        Assert.False(answer.success);
        // A missing and a nameless account get the same message, so the caller can't tell them
        // apart.
        Assert.Equal(target == "self" ? GameServer.NotYourself : GameServer.NoSuchPlayer, answer.message);
        Assert.Equal(0L, _h.Db.Read(c => c.ScalarLong(null, "SELECT count(*) FROM friend_requests")));
    }

    [Fact]
    public void Requests_per_minute_and_the_friend_limit_are_kept()
    {
        var alice = Player("Alice");
        var others = Enumerable.Range(0, 6).Select(i => Player("Other" + i)).ToList();
        // The clock stands still during the loop, so all five requests fall in one minute and the
        // sixth is refused. Advancing by 60,000 ms is just enough to allow it.
        for (int i = 0; i < 5; i++)
            Assert.True(_h.Request(alice.Link, new CSAddFriendRequest(others[i].Id)).success);
        var sixth = _h.Request(alice.Link, new CSAddFriendRequest(others[5].Id));
        Assert.Equal((false, GameServer.SocialTooFast), (sixth.success, sixth.message));
        _h.Clock.Advance(60_000);
        Assert.True(_h.Request(alice.Link, new CSAddFriendRequest(others[5].Id)).success);

        // At most three friends: the fourth accept is refused on either side's limit and leaves the request.
        for (int i = 0; i < 3; i++)
            Assert.True(_h.Request(others[i].Link, new CSAddFriendAccept(alice.Id, 1)).success);
        // others[3] has no friends yet, so it is Alice's limit of three that refuses the accept.
        // The request stays in the list and could be accepted later.
        var fourth = _h.Request(others[3].Link, new CSAddFriendAccept(alice.Id, 1));
        Assert.False(fourth.success);
        Assert.Equal(3, new SocialStore(_h.Db).FriendCount(alice.Id));
        Assert.Single(Ask<SCGetListFriendRequest>(others[3].Link, new CSGetListFriendsRequest()).requests!);
    }

    [Fact]
    public void Search_by_id_and_by_case_insensitive_name_prefix_marks_friends_and_leaves_the_caller_out()
    {
        // The caller's own name also starts with "sam", so the test shows that she is left out of
        // her own results.
        var me = Player("Sam_main");
        var samuel = Player("Samuel");
        var sammy = Player("SAMMY");
        Player("Bobby");
        Befriend(me, sammy);

        var hits = Ask<SCSearchUser>(me.Link, new CSSearchUser(1, "sam")).users!;
        Assert.Equal(["SAMMY", "Samuel"], hits.Select(u => u.name));
        Assert.Equal([1, 0], hits.Select(u => (int)u.isFriend));

        // Mode 0 searches by account id and mode 1 by name prefix. In mode 0 the caller's own id,
        // text that is no number and an unknown id all give an empty list, not an error.
        var byId = Ask<SCSearchUser>(me.Link, new CSSearchUser(0, samuel.Id.ToString(System.Globalization.CultureInfo.InvariantCulture))).users!;
        Assert.Equal(samuel.Id, byId.Single().id);
        Assert.Empty(Ask<SCSearchUser>(me.Link, new CSSearchUser(0, me.Id.ToString(System.Globalization.CultureInfo.InvariantCulture))).users!);
        Assert.Empty(Ask<SCSearchUser>(me.Link, new CSSearchUser(0, "Samuel")).users!);
        Assert.Empty(Ask<SCSearchUser>(me.Link, new CSSearchUser(0, "424242")).users!);
    }

    /// <summary>
    /// "ab_" must find ab_cd and not abXcd, which an unescaped _ would also match; likewise a%d
    /// must not find aZZd. A lone % or blank text finds nobody instead of everybody.
    /// </summary>
    [Theory]
    [InlineData("%", new string[0])]
    [InlineData("ab_", new[] { "ab_cd" })]
    [InlineData("a%d", new string[0])]
    [InlineData("'; DROP TABLE profiles; --", new string[0])]
    [InlineData("ab\\", new string[0])]
    [InlineData("   ", new string[0])]
    public void Search_takes_wildcards_and_sql_literally(string text, string[] expected)
    {
        var me = Player("Searcher");
        Player("ab_cd");
        Player("abXcd");
        Player("aZZd");
        var hits = Ask<SCSearchUser>(me.Link, new CSSearchUser(1, text)).users!;
        Assert.Equal(expected, hits.Select(u => u.name));
        // The searcher and the three players make four profiles, so the table is still there and
        // complete.
        Assert.Equal(4L, _h.Db.Read(c => c.ScalarLong(null, "SELECT count(*) FROM profiles")));
    }

    [Fact]
    public void Search_returns_at_most_twenty_hits_and_never_private_fields()
    {
        var me = Player("Finder");
        // The names run from Match00 to Match24, five more than one answer may hold. The private
        // values are planted in the account of Match00.
        var first = Enumerable.Range(0, 25).Select(i => Player("Match" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture)).Id).ToList()[0];
        _h.Db.Read(c => c.Exec(null, "UPDATE accounts SET email = 'secret@mail.test', wallet_address = '0xabcdefabcdef' WHERE id = @a", ("@a", first)));
        _h.Db.Read(c => c.Exec(null, "UPDATE currencies SET qrx = 987654 WHERE account_id = @a", ("@a", first)));
        var link = me.Link;
        link.Clear();
        var frames = new List<string>();
        // Reads the raw frames, because a parsed SCSearchUser would hide any field that its class
        // doesn't declare. The session and the capturing link have to point at each other so that
        // the answer ends up in the list.
        var capture = new CapturingLink(frames) { Session = link.Session };
        link.Session!.Link = capture;
        _h.Game.OnMessage(capture, new CSSearchUser(1, "match"));
        var json = string.Join("\n", frames);
        Assert.Equal(20, MessageCountOf(json));
        Assert.DoesNotContain("secret@mail.test", json, StringComparison.Ordinal);
        Assert.DoesNotContain("0xabcdef", json, StringComparison.Ordinal);
        Assert.DoesNotContain("987654", json, StringComparison.Ordinal);
    }

    /// <summary>
    /// Counts hits by a key that occurs once in each user entry, which works across joined frames
    /// without parsing them.
    /// </summary>
    private static int MessageCountOf(string frameJson) =>
        System.Text.RegularExpressions.Regex.Matches(frameJson, "\"isFriend\"").Count;

    /// <summary>
    /// Keeps the frames as text in the list that the test passed in; kicking and dropping do
    /// nothing here.
    /// </summary>
    private sealed class CapturingLink(List<string> frames) : Sessions.IClientLink
    {
        public System.Net.IPAddress? RemoteAddress => System.Net.IPAddress.Loopback;
        public Sessions.ServerSession? Session { get; set; }
        public void SendFrame(byte[] frame) => frames.Add(Encoding.UTF8.GetString(frame));
        public void Kick() { }
        public void Drop() { }
    }

    [Fact]
    public void A_referral_code_links_once_and_rewards_both_in_the_ledger_exactly_once()
    {
        var owner = Player("Owner");
        var newbie = Player("Newbie");
        var third = Player("Third");
        var code = _h.Store.Profile(owner.Id)!.RefCode;

        // An unknown code, the player's own code and SQL text all answer 0. None of them uses up
        // the one link a player may have, since the real code still works next.
        Assert.Equal(0, Ask<SCEnterFriendCode>(newbie.Link, new CSEnterFriendCode("NOPE123")).s);
        Assert.Equal(0, Ask<SCEnterFriendCode>(newbie.Link, new CSEnterFriendCode(_h.Store.Profile(newbie.Id)!.RefCode)).s);
        Assert.Equal(0, Ask<SCEnterFriendCode>(newbie.Link, new CSEnterFriendCode("' OR 1=1 --")).s);

        // The code is accepted in lower case and with spaces around it. The answer names the
        // code's owner, and the reward of 50 is pushed to both players.
        var ok = Ask<SCEnterFriendCode>(newbie.Link, new CSEnterFriendCode(" " + code.ToLowerInvariant() + " "));
        Assert.Equal((1, owner.Id), (ok.s, ok.a));
        Assert.Equal(50, newbie.Link.WaitFor<SCUpdateCurrency>().currency!.qrx);
        Assert.Equal(50, owner.Link.WaitFor<SCUpdateCurrency>().currency!.qrx);

        // A second code, the same code again, or the owner naming the newbie back: all refused, nothing credited.
        Assert.Equal(0, Ask<SCEnterFriendCode>(newbie.Link, new CSEnterFriendCode(_h.Store.Profile(third.Id)!.RefCode)).s);
        Assert.Equal(0, Ask<SCEnterFriendCode>(newbie.Link, new CSEnterFriendCode(code)).s);
        // The owner has no referrer of his own, but the player he referred can't become one, so a
        // pair can't reward itself twice.
        Assert.Equal(0, Ask<SCEnterFriendCode>(owner.Link, new CSEnterFriendCode(_h.Store.Profile(newbie.Id)!.RefCode)).s);

        Assert.Equal(owner.Id, _h.Store.Profile(newbie.Id)!.RefOwner);
        Assert.Equal(0, _h.Store.Profile(owner.Id)!.RefOwner);
        Assert.Equal((50L, 50L, 0L), (_h.Store.Currency(newbie.Id).Qrx, _h.Store.Currency(owner.Id).Qrx, _h.Store.Currency(third.Id).Qrx));
        // One ledger row per player backs the balances checked above; a repeated reward would show
        // up as a second row.
        Assert.Equal(1L, _h.Db.Read(c => c.ScalarLong(null, "SELECT count(*) FROM token_ledger WHERE kind = 'referral' AND account_id = @a", ("@a", newbie.Id))));
        Assert.Equal(1L, _h.Db.Read(c => c.ScalarLong(null, "SELECT count(*) FROM token_ledger WHERE kind = 'referral' AND account_id = @a", ("@a", owner.Id))));
    }

    [Fact]
    public void Forty_five_messages_come_back_newest_page_first_and_older_pages_by_bucket_id()
    {
        var alice = Player("Alice");
        var bob = Player("Bobby");
        Befriend(alice, bob);
        // With 20 messages to a bucket, the 45 fall into m0 to m19, m20 to m39 and m40 to m44.
        // Even numbers come from Alice and odd ones from Bobby, and the clock moves between them
        // so that their times differ.
        for (int i = 0; i < 45; i++)
        {
            var from = i % 2 == 0 ? alice : bob;
            var to = i % 2 == 0 ? bob : alice;
            Assert.True(_h.Request(from.Link, new CsNewMessage(to.Id, "m" + i)).success);
            _h.Clock.Advance(10);
        }

        // Opening a conversation gives the newest bucket with its oldest message first. In a
        // message, id is the sender, and m40 is even, so it is Alice's.
        var first = Ask<ScConversation>(bob.Link, new CsConversation(alice.Id)).list!.Single();
        Assert.Equal(Enumerable.Range(40, 5).Select(i => "m" + i), first.messages!.Select(m => m.text));
        Assert.Equal(alice.Id, first.messages![0].id);

        // The id sent is that of the bucket already held, and the answer is the one before it,
        // newest message first. Going back from the oldest bucket gives null, which ends the
        // paging.
        var page = Ask<ScGetBucket>(bob.Link, new CSGetBucket(first.id!)).bucket!;
        Assert.Equal(Enumerable.Range(20, 20).Reverse().Select(i => "m" + i), page.messages!.Select(m => m.text));
        var oldest = Ask<ScGetBucket>(bob.Link, new CSGetBucket(page.id!)).bucket!;
        Assert.Equal(Enumerable.Range(0, 20).Reverse().Select(i => "m" + i), oldest.messages!.Select(m => m.text));
        Assert.Null(Ask<ScGetBucket>(bob.Link, new CSGetBucket(oldest.id!)).bucket);

        // The other member reads the same pair under the same ids.
        Assert.Equal(first.id, Ask<ScConversation>(alice.Link, new CsConversation(bob.Id)).list!.Single().id);
    }

    [Fact]
    public void A_message_reaches_an_online_recipient_at_once_and_an_offline_one_at_sign_in()
    {
        var alice = Player("Alice");
        var bob = Player("Bobby");
        Befriend(alice, bob);

        // Tab and line break become spaces and the ends are trimmed, so "hi Bob" is what gets
        // stored and sent. A first message also opens the conversation on Bobby's side, and Alice
        // gets a copy of her own message under her own id.
        Assert.True(_h.Request(alice.Link, new CsNewMessage(bob.Id, "  hi\tBob\n ")).success);
        var opened = bob.Link.WaitFor<ScNewConversation>().c!;
        Assert.Equal((alice.Id, "Alice", "hi Bob", (byte)0), (opened.id, opened.name, opened.lastMessage, opened.read));
        Assert.Equal((alice.Id, "hi Bob"), (bob.Link.WaitFor<ScNewMessage>().id, bob.Link.WaitFor<ScNewMessage>().text));
        Assert.Equal((alice.Id, "hi Bob"), (alice.Link.WaitFor<ScNewMessage>().id, alice.Link.WaitFor<ScNewMessage>().text));

        bob.Link.Clear();
        Assert.True(_h.Request(alice.Link, new CsNewMessage(bob.Id, "again")).success);
        bob.Link.WaitFor<ScNewMessage>(m => m.text == "again");
        // The conversation exists by now, so the second message comes without another
        // ScNewConversation.
        Assert.Empty(bob.Link.All<ScNewConversation>());

        // Bob away for good: the message waits in his conversations, unread, for his next sign-in.
        _h.Disconnect(bob.Link);
        // One millisecond past the retention time, Tick can discard the disconnected session, so
        // Bobby has to come back with a new one. The same device id leads him to the same account.
        _h.Clock.Advance(_h.Options.SessionRetentionSeconds * 1000L + 1);
        _h.Game.Tick();
        Assert.True(_h.Request(alice.Link, new CsNewMessage(bob.Id, "while you were out")).success);
        var back = _h.Connect("sess-bob-again");
        Assert.True(_h.Request(back, new CSDeviceAuth("dev-Bobby")).success);
        var list = Ask<ScConversations>(back, new CsConversations()).list!;
        Assert.Equal(("while you were out", (byte)0), (list.Single().lastMessage, list.Single().read));
        // Opening the conversation is what marks it as read: the list shows 0 before this call and
        // 1 after it.
        Assert.Equal("while you were out", Ask<ScConversation>(back, new CsConversation(alice.Id)).list!.Single().messages!.Last().text);
        Assert.Equal(1, Ask<ScConversations>(back, new CsConversations()).list!.Single().read);
    }

    [Theory]
    [InlineData("long")]
    [InlineData("blank")]
    [InlineData("stranger")]
    [InlineData("self")]
    [InlineData("missing")]
    public void Bad_messages_get_a_clear_answer_and_store_nothing(string kind)
    {
        var alice = Player("Alice");
        var bob = Player("Bobby");
        var stranger = Player("Stranger");
        Befriend(alice, bob);
        // Each case has one thing wrong and its own message. "long" and "blank" go to a friend so
        // that the text is the sole reason for refusal, while the others use good text and a wrong
        // recipient.
        var (to, text, reason) = kind switch
        {
            "long" => (bob.Id, new string('x', 10_000), "Messages are at most 500 characters"),
            "blank" => (bob.Id, " \r\n\t ", "Empty message"),
            "stranger" => (stranger.Id, "hello", GameServer.NotFriends),
            "self" => (alice.Id, "hello", GameServer.NotYourself),
            _ => (777_777L, "hello", GameServer.NoSuchPlayer),
        };
        var answer = _h.Request(alice.Link, new CsNewMessage(to, text));
        Assert.Equal((false, reason), (answer.success, answer.message));
        Assert.Equal(0L, _h.Db.Read(c => c.ScalarLong(null, "SELECT count(*) FROM private_messages")));
        Assert.Empty(bob.Link.All<ScNewMessage>());
    }

    [Fact]
    public void A_stranger_cannot_read_a_conversation_and_an_unfriended_one_cannot_be_written()
    {
        var alice = Player("Alice");
        var bob = Player("Bobby");
        var eve = Player("Eve_x");
        Befriend(alice, bob);
        for (int i = 0; i < 25; i++)
            Assert.True(_h.Request(alice.Link, new CsNewMessage(bob.Id, "secret " + i)).success);
        // Pair puts the two ids in a fixed order, so both members arrive at the same bucket ids.
        // The list tries real ids of this pair, the same ids in the wrong order and malformed
        // text; Eve gets null for them all.
        var (lo, hi) = SocialRules.Pair(alice.Id, bob.Id);
        foreach (var forged in new[] { SocialRules.BucketId(lo, hi, 1), SocialRules.BucketId(lo, hi, 2), $"{hi}-{lo}-1", "x", "1-2-3-4" })
        {
            Assert.Null(Ask<ScGetBucket>(eve.Link, new CSGetBucket(forged)).bucket);
        }
        Assert.Empty(Ask<ScConversations>(eve.Link, new CsConversations()).list!);

        // Ending the friendship stops new messages but keeps the old ones. Of the 25 sent, 20
        // filled a bucket, so the newest one holds five.
        Assert.True(_h.Request(bob.Link, new CSDeleteFriend(alice.Id)).success);
        Assert.Equal(GameServer.NotFriends, _h.Request(alice.Link, new CsNewMessage(bob.Id, "still there?")).message);
        // The history stays readable by its own members.
        Assert.Equal(5, Ask<ScConversation>(alice.Link, new CsConversation(bob.Id)).list!.Single().messages!.Count);
    }

    [Fact]
    public void Private_messages_are_rate_limited_per_minute()
    {
        // The shared harness allows 100 messages a minute, so this test starts its own with a
        // limit of 3 on the same backend.
        using var h = new GameHarness(o => o.Social.MessagesPerMinute = 3, backend);
        TestLink P(string n, out long id)
        {
            var link = h.Connect("s-" + n);
            h.Request(link, new CSDeviceAuth("d-" + n));
            h.Request(link, new CSCreateName(n, 1));
            h.Game.OnMessage(link, new CSUserData(0));
            id = link.WaitFor<SCUserData>().userData!.accountId;
            return link;
        }
        var a = P("Anna", out var aId);
        var b = P("Bert", out var bId);
        h.Request(a, new CSAddFriendRequest(bId));
        h.Request(b, new CSAddFriendAccept(aId, 1));
        // ToList runs the sends in order while the clock stands still, so the first three pass and
        // the fourth is refused.
        var results = Enumerable.Range(0, 4).Select(i => h.Request(a, new CsNewMessage(bId, "x" + i)).success).ToList();
        Assert.Equal([true, true, true, false], results);
        h.Clock.Advance(60_000);
        Assert.True(h.Request(a, new CsNewMessage(bId, "later")).success);
    }

    [Theory]
    [InlineData("hello", 500, "hello")]
    [InlineData("  a\u0000b\u001Fc\u007F ", 500, "a b c")]
    [InlineData("\n\n", 500, null)]
    [InlineData("12345", 5, "12345")]
    [InlineData("123456", 5, null)]
    [InlineData("  12345  ", 5, "12345")]
    public void Message_text_is_trimmed_control_characters_replaced_and_overlong_refused(string text, int max, string? expected) =>
        Assert.Equal(expected, SocialRules.CleanMessage(text, max));

    [Fact]
    public void Emoji_reach_both_players_of_the_running_match_only_and_at_most_one_a_second()
    {
        var alice = Player("Alice");
        var bob = Player("Bobby");
        var carol = Player("Carol");
        // Alice is in no match yet, so there is nobody to send an emoji to and the request fails.
        Assert.False(_h.Request(alice.Link, new CSUseEmoji(1)).success);

        // Starts the match on the host directly, which skips matchmaking and its waiting times.
        _h.Game.HostOf(MiniGameName.Detonix).Start("match-1",
            new Matches.MatchSeat(alice.Id, new UserData { accountId = alice.Id }),
            new Matches.MatchSeat(bob.Id, new UserData { accountId = bob.Id }));
        Assert.True(_h.Request(alice.Link, new CSUseEmoji(2)).success);
        Assert.Equal((alice.Id, (byte)2), (bob.Link.WaitFor<SCUseEmoji>().accountId, bob.Link.WaitFor<SCUseEmoji>().id));
        Assert.Equal(alice.Id, alice.Link.WaitFor<SCUseEmoji>().accountId);
        Assert.Empty(carol.Link.All<SCUseEmoji>());

        // A second within the second is refused; a wrong id always is.
        _h.Clock.Advance(999);
        Assert.Equal(GameServer.SocialTooFast, _h.Request(alice.Link, new CSUseEmoji(0)).message);
        _h.Clock.Advance(1);
        // Exactly 1000 ms have passed, so it is the id 4 that gets refused here. The valid emoji
        // right after it goes through at the same instant, so a refused one doesn't start a new
        // waiting second.
        Assert.False(_h.Request(alice.Link, new CSUseEmoji(4)).success);
        Assert.True(_h.Request(alice.Link, new CSUseEmoji(0)).success);
        // Bobby has received the two accepted emoji and none of the refused ones.
        Assert.Equal(2, bob.Link.All<SCUseEmoji>().Count);
        Assert.False(_h.Request(carol.Link, new CSUseEmoji(0)).success);
    }
}
