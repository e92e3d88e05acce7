/*
 * Handles what players do with one another: friend requests and lists, player search, referral
 * codes, private messages, leaderboards and emoji in matches. RegisterSocialHandlers creates the
 * stores and throttles and ties each message type to its handler, so it must run before the rest.
 * Most handlers are wrapped in Signed, which supplies the account id; the two that send and answer
 * friend requests check the sign-in themselves. A handler typically validates, reads or changes a
 * store, then sends to the asking session or, through SendToAccount, to an account wherever it is
 * connected. SendFriendList may finish in the background and takes the game lock before it sends.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Server.Accounts;
using Parkside.Server.Sessions;
using Parkside.Server.Social;
using Parkside.Server.Storage;

namespace Parkside.Server.Game;

public sealed partial class GameServer
{
    public const string NotYourself = "You cannot do that with yourself";
    public const string NoSuchPlayer = "No such player";
    public const string NotFriends = "You can only write to friends";
    public const string SocialTooFast = "Too fast, please wait";

    // Throttle tables are pruned once they hold this many keys, so they cannot only grow.
    private const int ThrottlePruneKeys = 1024;

    private SocialStore _social = null!;
    private LeaderboardStore _boards = null!;
    /// <summary>
    /// Three separate throttles keyed by account, so that searching, for instance, uses up none of
    /// the allowance for messages.
    /// </summary>
    private KeyedThrottle _friendRequests = null!;
    private KeyedThrottle _searches = null!;
    private KeyedThrottle _privateMessages = null!;
    /// <summary>
    /// Server time of each account's last accepted emoji, used by UseEmoji alone; a refused emoji
    /// leaves it unchanged.
    /// </summary>
    private readonly Dictionary<long, long> _lastEmojiMs = [];

    private void RegisterSocialHandlers()
    {
        _social = new SocialStore(_store.Database);
        _boards = new LeaderboardStore(_store.Database);
        var o = _options.Social;
        // A setting of 0 or less still allows one request per 60,000 ms instead of blocking the
        // feature; the same goes for the two below.
        _friendRequests = new KeyedThrottle(Math.Max(1, o.RequestsPerMinute), 60_000);
        _searches = new KeyedThrottle(Math.Max(1, o.SearchesPerMinute), 60_000);
        _privateMessages = new KeyedThrottle(Math.Max(1, o.MessagesPerMinute), 60_000);

        On<CSAddFriendRequest>(AddFriendRequest);
        On<CSAddFriendAccept>(AnswerFriendRequest);
        On<CSGetListFriendsRequest>(Signed<CSGetListFriendsRequest>((s, me, _) =>
        {
            Send(s, new SCGetListFriendRequest { requests = [.. _social.Requests(me).Select(ToFriendData)] });
            return Reply.Ok;
        }));
        On<CSGetListFriends>(Signed<CSGetListFriends>((s, me, _) =>
        {
            SendFriendList(me, s);
            return Reply.Ok;
        }));
        On<CSDeleteFriend>(Signed<CSDeleteFriend>(DeleteFriend));
        On<CSSearchUser>(Signed<CSSearchUser>(SearchUser));
        On<CSEnterFriendCode>(Signed<CSEnterFriendCode>(EnterFriendCode));
        On<CsConversations>(Signed<CsConversations>((s, me, _) =>
        {
            var rows = _social.Conversations(me, Math.Max(1, _options.Social.ConversationsListed));
            Send(s, new ScConversations { list = [.. rows.Select(r => ToConversation(r.Other, r.LastText, r.Read))] });
            return Reply.Ok;
        }));
        On<CsConversation>(Signed<CsConversation>(OpenConversation));
        On<CSGetBucket>(Signed<CSGetBucket>(OlderBucket));
        On<CsNewMessage>(Signed<CsNewMessage>(NewPrivateMessage));
        On<CSGetLeaderBoard>(Signed<CSGetLeaderBoard>(LeaderBoard));
        On<CSUseEmoji>(Signed<CSUseEmoji>(UseEmoji));
    }

    /// <summary>
    /// Wraps a handler so that it runs only with an account: a session without one gets a failed
    /// Reply and the handler is never entered.
    /// </summary>
    private static Func<ServerSession, T, Reply> Signed<T>(Func<ServerSession, long, T, Reply> handler) where T : HMessage =>
        (s, m) => s.AccountId is { } me ? handler(s, me, m) : Reply.Fail("Not signed in");

    // ---- friends ----

    private Reply AddFriendRequest(ServerSession s, CSAddFriendRequest m)
    {
        if (s.AccountId is not { } me)
        {
            return Reply.Fail("Not signed in");
        }
        if (m.id == me)
        {
            return Reply.Fail(NotYourself);
        }
        // Both cards are needed: the other's to prove the account exists, the sender's for the
        // name shown in the notice.
        if (_social.Card(m.id) is null || _social.Card(me) is not { } mine)
        {
            return Reply.Fail(NoSuchPlayer);
        }
        // Taken after the checks above, so a wrong id costs nothing of the allowance.
        if (!Take(_friendRequests, me))
        {
            return Reply.Fail(SocialTooFast);
        }
        // The store decides what the request leads to. A repeated one is answered Ok but sends no
        // second notice, and BecameFriends needs no answer from the other player, so both lists go
        // out at once.
        switch (_social.AddRequest(me, m.id, _options.Social.MaxFriends, _clock.NowMs))
        {
            case RequestResult.Sent:
                SendToAccount(m.id, new SCAddFriendRequest { id = me, name = mine.Name });
                return Reply.Ok;
            case RequestResult.AlreadySent:
                return Reply.Ok;
            case RequestResult.BecameFriends:
                SendFriendLists(me, m.id);
                return Reply.Ok;
            case RequestResult.AlreadyFriends:
                return Reply.Fail("Already friends");
            default:
                return Reply.Fail("Friend list full");
        }
    }

    private Reply AnswerFriendRequest(ServerSession s, CSAddFriendAccept m)
    {
        if (s.AccountId is not { } me)
        {
            return Reply.Fail("Not signed in");
        }
        switch (m.accepted)
        {
            case 0:
                // A refusal only changes the store; the player who asked is sent nothing.
                return _social.Refuse(me, m.id) ? Reply.Ok : Reply.Fail("No such request");
            case 1:
                var result = _social.Accept(me, m.id, _options.Social.MaxFriends, _clock.NowMs);
                if (result == AcceptResult.Done)
                {
                    SendFriendLists(me, m.id);
                    _log.LogInformation("Accounts {A} and {B} are friends", me, m.id);
                    return Reply.Ok;
                }
                // Results other than Done and NoRequest are reported as a full list.
                return Reply.Fail(result == AcceptResult.NoRequest ? "No such request" : "Friend list full");
            default:
                return Reply.Fail("Bad answer");
        }
    }

    private Reply DeleteFriend(ServerSession s, long me, CSDeleteFriend m)
    {
        // False means there was no friendship to end, so neither player's list is sent again.
        if (!_social.Unfriend(me, m.id))
        {
            return Reply.Fail("Not friends");
        }
        SendFriendLists(me, m.id);
        return Reply.Ok;
    }

    /// <summary>
    /// Passing null as the session reaches the sessions of both accounts, not just the one that
    /// made the change.
    /// </summary>
    private void SendFriendLists(long a, long b)
    {
        SendFriendList(a, null);
        SendFriendList(b, null);
    }

    /// <summary>
    /// Sends the friend list to the session (or to the account wherever it is). In a cluster, friends
    /// not held here are looked up in their presence first, so the list goes a moment later.
    /// </summary>
    private void SendFriendList(long me, ServerSession? to)
    {
        var list = FriendList(me);
        void Deliver(SCGetListFriends l)
        {
            if (to is not null)
            {
                Send(to, l);
            }
            else
            {
                SendToAccount(me, l);
            }
        }
        // No lookup is needed outside a cluster, or when this node already sees each friend
        // online. All is true for an empty list, so that is sent at once too.
        if (_cluster is not { } cluster || list.friends!.All(f => f.online == 1))
        {
            Deliver(list);
            return;
        }
        // Not awaited: the presence lookups are asynchronous and must not hold up the caller,
        // whose Reply may go out before the list does.
        _ = Task.Run(async () =>
        {
            try
            {
                var away = list.friends!.Where(f => f.online == 0).ToList();
                var online = await Task.WhenAll(away.Select(f => cluster.IsOnline(f.id))).ConfigureAwait(false);
                // WhenAll keeps the order of its input, so online[i] belongs to away[i]. The
                // entries are the same objects as in list.friends, so setting them here updates
                // the list.
                for (var i = 0; i < away.Count; i++)
                {
                    away[i].online = (byte)(online[i] ? 1 : 0);
                }
                // Sorted again because the first sort knew only this node. If A is online here and
                // B and C are not, and C is found elsewhere, the order A, B, C becomes A, C, B.
                list.friends = [.. list.friends!.OrderByDescending(f => f.online)];
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Flags are written only once all lookups have succeeded, so after a failed lookup
                // the list still holds this node's view and is delivered below.
                _log.LogWarning(e, "Presence of friends could not be read; sent as this node sees them");
            }
            // The task runs outside the caller's lock, so it takes the lock itself before touching
            // sessions.
            lock (_gate)
            {
                Deliver(list);
            }
        });
    }

    /// <summary>The friends, those playing now first; online means a live connection, not a retained session.</summary>
    private SCGetListFriends FriendList(long me) => new()
    {
        friends = [.. _social.Friends(me).Select(ToFriendData).OrderByDescending(f => f.online)],
    };

    /// <summary>
    /// Used for friends and for pending requests alike. The online flag is this node's view;
    /// SendFriendList corrects it in a cluster.
    /// </summary>
    private FriendData ToFriendData(PlayerCard card) => new()
    {
        id = card.Id,
        name = card.Name,
        avatar = ParseAvatar(card.AvatarJson),
        online = (byte)(IsOnline(card.Id) ? 1 : 0),
    };

    private Reply SearchUser(ServerSession s, long me, CSSearchUser m)
    {
        var text = SocialRules.CleanSearch(m.text);
        // Type 0 searches by account id and type 1 by name. Unusable text or a higher type gets an
        // empty result as well as a failed Reply, and does not count against the throttle.
        if (text is null || m.type > 1)
        {
            Send(s, new SCSearchUser { users = [] });
            return Reply.Fail("Nothing to search for");
        }
        if (!Take(_searches, me))
        {
            return Reply.Fail(SocialTooFast);
        }
        List<PlayerCard> hits;
        if (m.type == 0)
        {
            // NumberStyles.None takes digits only: "42" is looked up, while "-42" and "+42" find
            // nothing. The player's own id gives no hit either.
            hits = long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id != me && _social.Card(id) is { } card
                ? [card]
                : [];
        }
        else
        {
            // The setting is kept within 1 to 100: 0 becomes 1, and 500 becomes 100.
            hits = _social.SearchByName(text, me, Math.Clamp(_options.Social.SearchResults, 1, 100));
        }
        // Asks for the friends among all hits in one call rather than once per hit.
        var friends = _social.FriendsAmong(me, hits.Select(h => h.Id));
        Send(s, new SCSearchUser
        {
            users = [.. hits.Select(h => new SearchUserData
            {
                id = h.Id,
                name = h.Name,
                avatar = ParseAvatar(h.AvatarJson),
                isFriend = (byte)(friends.Contains(h.Id) ? 1 : 0),
            })],
        });
        return Reply.Ok;
    }

    private Reply EnterFriendCode(ServerSession s, long me, CSEnterFriendCode m)
    {
        var code = m.c?.Trim();
        // A code that is missing, blank or longer than 32 characters after trimming counts as
        // unknown without asking the store. A negative reward setting becomes 0.
        var (result, owner) = code is { Length: > 0 and <= 32 }
            ? _social.EnterReferralCode(me, code, Math.Max(0, _options.Social.ReferralRewardQrx), _clock.NowMs)
            : (ReferralResult.Unknown, 0L);
        if (result != ReferralResult.Done)
        {
            // The message says only that the code failed; the reason travels in the Reply.
            SendImportant(s, new SCEnterFriendCode { s = 0, a = 0 });
            return Reply.Fail(result switch
            {
                ReferralResult.Own => "That is your own code",
                ReferralResult.AlreadyEntered => "A code was already entered",
                ReferralResult.Circular => "That player entered your code",
                _ => "Invalid code",
            });
        }
        SendImportant(s, new SCEnterFriendCode { s = 1, a = owner });
        // Both accounts get a balance read afresh from the store after the code was entered, the
        // owner perhaps on another node.
        foreach (var id in new[] { me, owner })
        {
            var c = _store.Currency(id);
            SendImportantToAccount(id, new SCUpdateCurrency { currency = new Currency { qrx = c.Qrx, zpt = c.Zpt } });
        }
        _log.LogInformation("Account {Account} entered the referral code of {Owner}", me, owner);
        return Reply.Ok;
    }

    // ---- conversations ----

    private Reply OpenConversation(ServerSession s, long me, CsConversation m)
    {
        if (m.id == me || _social.Card(m.id) is null)
        {
            Send(s, new ScConversation { list = [] });
            return Reply.Fail(m.id == me ? NotYourself : NoSuchPlayer);
        }
        var size = BucketSize;
        // Gives the two ids in the one order that bucket ids are built from, so both players refer
        // to the same history.
        var (lo, hi) = SocialRules.Pair(me, m.id);
        var list = new List<Bucket>();
        // With no messages yet the answer is an empty list and still Ok, and nothing is marked as
        // read.
        if (_social.NewestBucket(me, m.id, size) is { } newest)
        {
            // The newest page in time order: the view appends it below.
            list.Add(ToBucket(lo, hi, newest, _social.BucketMessages(lo, hi, newest, size)));
            _social.MarkRead(me, m.id);
        }
        Send(s, new ScConversation { list = list });
        return Reply.Ok;
    }

    private Reply OlderBucket(ServerSession s, long me, CSGetBucket m)
    {
        // Only a member of the pair may read it; any other id reads as the end of the history.
        if (!SocialRules.TryParseBucketId(m.bId, out var lo, out var hi, out var shown) || (me != lo && me != hi))
        {
            Send(s, new ScGetBucket { bucket = null });
            return Reply.Fail("No such conversation");
        }
        // The client names a bucket it already shows and gets the one before it: 3 leads to bucket
        // 2, while 0 has nothing before it and gets null, the end of the history.
        if (shown <= 0)
        {
            Send(s, new ScGetBucket { bucket = null });
            return Reply.Ok;
        }
        var older = shown - 1;
        var messages = _social.BucketMessages(lo, hi, older, BucketSize);
        // Newest first: the view moves each bubble to the top in turn, so the page reads in time order.
        messages.Reverse();
        Send(s, new ScGetBucket { bucket = messages.Count == 0 ? null : ToBucket(lo, hi, older, messages) });
        return Reply.Ok;
    }

    private Reply NewPrivateMessage(ServerSession s, long me, CsNewMessage m)
    {
        if (m.id == me)
        {
            return Reply.Fail(NotYourself);
        }
        // The sender's own card is needed later, when the recipient's conversation entry is built
        // from it.
        if (_social.Card(m.id) is not { } them || _social.Card(me) is not { } mine)
        {
            return Reply.Fail(NoSuchPlayer);
        }
        if (!_social.AreFriends(me, m.id))
        {
            return Reply.Fail(NotFriends);
        }
        var max = Math.Max(1, _options.Social.MessageMaxLength);
        var text = SocialRules.CleanMessage(m.text, max);
        if (text is null)
        {
            // CleanMessage gives null both for blank and for overlong text, so the raw text is
            // looked at again to choose the explanation.
            return Reply.Fail(string.IsNullOrWhiteSpace(m.text) ? "Empty message" : $"Messages are at most {max} characters");
        }
        // Comes after the friendship and text checks, so a message refused by them uses up no
        // allowance.
        if (!Take(_privateMessages, me))
        {
            return Reply.Fail(SocialTooFast);
        }
        var now = _clock.NowMs;
        var first = _social.AddMessage(me, m.id, text, now);
        // The conversation entry goes out before the message itself, so the recipient has
        // somewhere to put it.
        if (first)
        {
            SendToAccount(them.Id, new ScNewConversation { c = ToConversation(mine, text, read: false) });
        }
        var pushed = new ScNewMessage { id = me, text = text, time = now };
        SendToAccount(them.Id, pushed);
        // The sender's sessions get the message too, including the one that wrote it. The id is
        // the sender's in both copies.
        SendToAccount(me, new ScNewMessage { id = me, text = text, time = now });
        return Reply.Ok;
    }

    /// <summary>
    /// NewestBucket and BucketMessages must be given the same size for bucket numbers to agree, so
    /// the handlers take it from here. It is at least 1.
    /// </summary>
    private int BucketSize => Math.Max(1, _options.Social.BucketSize);

    /// <summary>
    /// Keeps the order of the messages it is given: OpenConversation passes them oldest first,
    /// OlderBucket newest first.
    /// </summary>
    private static Bucket ToBucket(long lo, long hi, long bucket, List<MessageRow> messages) => new()
    {
        id = SocialRules.BucketId(lo, hi, bucket),
        messages = [.. messages.Select(x => new Inbox { id = x.SenderId, text = x.Text, time = x.TimeMs })],
    };

    private static Conversation ToConversation(PlayerCard other, string lastText, bool read) => new()
    {
        id = other.Id,
        name = other.Name,
        avatar = ParseAvatar(other.AvatarJson),
        lastMessage = lastText,
        read = (byte)(read ? 1 : 0),
    };

    // ---- leaderboard and emoji ----

    private Reply LeaderBoard(ServerSession s, long me, CSGetLeaderBoard m)
    {
        // The client's number is checked before it is used as a game, so the boards are asked only
        // about defined ones.
        if (!Enum.IsDefined((MiniGameName)m.gameId))
        {
            return Reply.Fail("Unknown game");
        }
        var mode = (MiniGameName)m.gameId;
        // A range of 0 or less asks for as many rows as allowed. With LeaderboardRows at 100,
        // range 0 gives 100, 20 gives 20 and 500 gives 100.
        var rows = Math.Clamp(m.range <= 0 ? int.MaxValue : m.range, 1, Math.Max(1, _options.Social.LeaderboardRows));
        // The world hub and the lobby's Sapper board both ask for game 0; asked from the shared world it is the world board.
        var world = mode == MiniGameName.Detonix && s.Room is not null;
        var top = world ? _boards.TopWorld(rows) : _boards.Top(mode, rows);
        // A player without a world rating is shown the Detonix one instead, and that figure is
        // then ranked on the world board.
        var elo = world ? _boards.WorldEloOf(me) ?? Recorder.EloOf(me, MiniGameName.Detonix) : Recorder.EloOf(me, mode);
        // Worked out from the rating, not from the rows sent, so a player below the last row still
        // gets a rank.
        var rank = world ? _boards.WorldRankOf(elo) : _boards.RankOf(mode, elo);
        Send(s, new SCGetLeaderBoard
        {
            leaderBoardData = [.. top.Select(p => new LeaderBoardData { avatar = ParseAvatar(p.AvatarJson), displayName = p.Name, elo = p.Elo })],
            elo = elo,
            rank = rank,
        });
        return Reply.Ok;
    }

    private Reply UseEmoji(ServerSession s, long me, CSUseEmoji m)
    {
        if (m.id > 3)
        {
            return Reply.Fail("No such emoji");
        }
        var now = _clock.NowMs;
        // With an interval of 1000 ms and the last emoji at 5000, one at 5999 is refused and one
        // at 6000 passes. An account without an entry passes at once.
        if (_lastEmojiMs.TryGetValue(me, out var last) && now - last < _options.Social.EmojiIntervalMs)
        {
            return Reply.Fail(SocialTooFast);
        }
        var players = MatchPlayersOf(me);
        if (players.Count == 0)
        {
            return Reply.Fail("Not in a match");
        }
        // Recorded only once a match is found, so an attempt outside a match starts no waiting
        // time.
        _lastEmojiMs[me] = now;
        foreach (var id in players)
        {
            SendToAccount(id, new SCUseEmoji { accountId = me, id = m.id });
        }
        return Reply.Ok;
    }

    /// <summary>
    /// The people seated in the account's running match (itself included), or none; read from the match's
    /// own seats, so an emoji costs the same however many sessions the server holds. Bots have no session to reach.
    /// </summary>
    private List<long> MatchPlayersOf(long accountId)
    {
        if (RunningMatchOf(accountId) is not { } running)
        {
            return [];
        }
        // Negative ids, the bots, are dropped unless the id is the asking account's own. Distinct
        // keeps a player from getting the same emoji twice.
        return [.. HostOf(running.Mode).PlayersOf(running.MatchId).Where(id => id >= 0 || id == accountId).Distinct()];
    }

    // ---- helpers ----

    /// <summary>To every session of the account here; in a cluster, to its session on another node when it has none here.</summary>
    private void SendToAccount(long accountId, SCMessage message)
    {
        var sessions = _sessions.OfAccount(accountId);
        if (sessions.Count == 0)
        {
            // Without a cluster nothing is sent and no error is raised, so callers need not check
            // whether the account is connected.
            _cluster?.Outbox.Send(accountId, message);
            return;
        }
        foreach (var session in sessions)
        {
            Send(session, message);
        }
    }

    /// <summary>
    /// Routes like SendToAccount, but through SendImportant both here and in the cluster's outbox.
    /// </summary>
    private void SendImportantToAccount(long accountId, SCMessage message)
    {
        var sessions = _sessions.OfAccount(accountId);
        if (sessions.Count == 0)
        {
            _cluster?.Outbox.SendImportant(accountId, message);
            return;
        }
        foreach (var session in sessions)
        {
            SendImportant(session, message);
        }
    }

    private bool Take(KeyedThrottle throttle, long accountId)
    {
        var now = _clock.NowMs;
        // Pruning waits until more than 1024 keys are held, so most calls go straight to the
        // throttle.
        if (throttle.Keys > ThrottlePruneKeys)
        {
            throttle.Prune(now);
        }
        return throttle.TryTake(accountId.ToString(CultureInfo.InvariantCulture), now);
    }

    private static Avatar? ParseAvatar(string? json)
    {
        if (json is null)
        {
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize<Avatar>(json, MessageCodec.Options);
        }
        catch (JsonException)
        {
            // An unreadable avatar becomes none, so one bad record cannot make a whole friend list
            // or leaderboard fail.
            return null;
        }
    }
}
