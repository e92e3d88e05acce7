/*
 * Stores friendships, friend requests, referral links and private conversations in SQL tables, and
 * hands players out as small cards. Work made of several dependent statements runs inside one
 * transaction, so that its checks and writes belong together; single statements run without one. A
 * friendship is kept as two rows, one per direction, which lets a lookup or a count read one side
 * only. A conversation is one row per pair, filed under the lo and hi ids from SocialRules.Pair,
 * with a message count and a read flag for each side. That count numbers the messages, and the
 * numbers cut the history into fixed-size buckets.
 */
using System.Data.Common;
using Parkside.Server.Social;

namespace Parkside.Server.Storage;

/// <summary>A player as others see them: no e-mail, wallet or balances ever leave through this.</summary>
public sealed record PlayerCard(long Id, string Name, string? AvatarJson);

/// <summary>
/// Read is the flag of the player whose list was asked for, not of Other, so the two sides of one
/// conversation can show different values.
/// </summary>
public sealed record ConversationRow(PlayerCard Other, string LastText, long LastMs, bool Read);

public sealed record MessageRow(long SenderId, string Text, long TimeMs);

public enum RequestResult
{
    Sent,
    AlreadySent,
    /// <summary>
    /// The other side had already asked, so the call stored a friendship and no new request.
    /// </summary>
    BecameFriends,
    AlreadyFriends,
    /// <summary>
    /// The sender's list is full or, when a request the other way was waiting, either of the two
    /// lists is.
    /// </summary>
    FriendListFull,
}

public enum AcceptResult
{
    Done,
    NoRequest,
    /// <summary>
    /// Either list may be the full one; the request stays stored, so accepting can succeed later.
    /// </summary>
    FriendListFull,
}

public enum ReferralResult
{
    Done,
    Unknown,
    /// <summary>
    /// The code belongs to the player who entered it.
    /// </summary>
    Own,
    AlreadyEntered,
    /// <summary>
    /// The owner of the code has already entered this player's own code.
    /// </summary>
    Circular,
}

/// <summary>Friends, friend requests, referral links and private conversations.</summary>
public sealed class SocialStore(Database db)
{
    /// <summary>
    /// Needs the profiles table under the alias p, and must come first in a select list, because
    /// ReadCard reads these three columns by position. The avatar is that of the account's
    /// character with the lowest id, and null when there is no character or it has no avatar.
    /// </summary>
    private const string CardColumns = """
        p.account_id, p.display_name,
        (SELECT avatar FROM characters c WHERE c.account_id = p.account_id ORDER BY c.id LIMIT 1)
        """;

    /// <summary>The named player (an account that has chosen a name), or null.</summary>
    public PlayerCard? Card(long accountId) => db.Read(c => ReadCards(c.Command(
        $"SELECT {CardColumns} FROM profiles p WHERE p.account_id = @a AND p.display_name IS NOT NULL", null, ("@a", accountId))).FirstOrDefault());

    /// <summary>
    /// One direction is enough to ask for, since MakeFriends inserts both rows and Unfriend deletes
    /// both.
    /// </summary>
    public bool AreFriends(long a, long b) => db.Read(c => AreFriends(c, null, a, b));

    public int FriendCount(long accountId) => db.Read(c => FriendCount(c, null, accountId));

    /// <summary>
    /// Records a request from <paramref name="from"/> to <paramref name="to"/>; a request the other
    /// side has already made the other way makes the two friends at once.
    /// </summary>
    public RequestResult AddRequest(long from, long to, int maxFriends, long nowMs) => db.InTransaction((c, tx) =>
    {
        if (AreFriends(c, tx, from, to))
        {
            return RequestResult.AlreadyFriends;
        }
        // The parameters are crossed on purpose: this looks for a request from the receiver to the
        // sender. It has to come before the insert, or two players who asked each other would both
        // be left with a pending request.
        if (c.ScalarLong(tx, "SELECT 1 FROM friend_requests WHERE from_id = @t AND to_id = @f", ("@f", from), ("@t", to)) is not null)
        {
            return MakeFriends(c, tx, from, to, maxFriends, nowMs) ? RequestResult.BecameFriends : RequestResult.FriendListFull;
        }
        // Only the sender's list is checked here; the receiver's is checked in MakeFriends, when
        // the friendship is made.
        if (FriendCount(c, tx, from) >= maxFriends)
        {
            return RequestResult.FriendListFull;
        }
        var added = c.Exec(tx, "INSERT INTO friend_requests(from_id, to_id, created_ms) VALUES (@f, @t, @n) ON CONFLICT DO NOTHING",
            ("@f", from), ("@t", to), ("@n", nowMs));
        // An identical pending request makes the insert a no-op with zero rows, and the time of
        // the first request is kept.
        return added == 1 ? RequestResult.Sent : RequestResult.AlreadySent;
    });

    /// <summary>Accepts the request <paramref name="from"/> made to <paramref name="me"/>: both become friends at once.</summary>
    public AcceptResult Accept(long me, long from, int maxFriends, long nowMs) => db.InTransaction((c, tx) =>
    {
        if (c.ScalarLong(tx, "SELECT 1 FROM friend_requests WHERE from_id = @f AND to_id = @m", ("@f", from), ("@m", me)) is null)
        {
            return AcceptResult.NoRequest;
        }
        return MakeFriends(c, tx, from, me, maxFriends, nowMs) ? AcceptResult.Done : AcceptResult.FriendListFull;
    });

    /// <summary>Drops the request <paramref name="from"/> made to <paramref name="me"/>; false when there was none.</summary>
    public bool Refuse(long me, long from) =>
        db.Read(c => c.Exec(null, "DELETE FROM friend_requests WHERE from_id = @f AND to_id = @m", ("@f", from), ("@m", me))) == 1;

    /// <summary>Ends the friendship both ways; false when they were not friends.</summary>
    public bool Unfriend(long a, long b) =>
        db.Read(c => c.Exec(null, "DELETE FROM friends WHERE (account_id = @a AND friend_id = @b) OR (account_id = @b AND friend_id = @a)",
            ("@a", a), ("@b", b))) > 0;

    /// <summary>
    /// A friend without a display name is still listed, with an empty name from ReadCard, whereas
    /// Requests leaves such players out.
    /// </summary>
    public List<PlayerCard> Friends(long me) => db.Read(c => ReadCards(c.Command($"""
        SELECT {CardColumns} FROM friends f JOIN profiles p ON p.account_id = f.friend_id
        WHERE f.account_id = @m ORDER BY lower(p.display_name), p.account_id
        """, null, ("@m", me))));

    /// <summary>Pending requests made to <paramref name="me"/>, oldest first.</summary>
    public List<PlayerCard> Requests(long me) => db.Read(c => ReadCards(c.Command($"""
        SELECT {CardColumns} FROM friend_requests r JOIN profiles p ON p.account_id = r.from_id
        WHERE r.to_id = @m AND p.display_name IS NOT NULL ORDER BY r.created_ms, r.from_id
        """, null, ("@m", me))));

    /// <summary>Named players whose name starts with <paramref name="prefix"/>, ignoring case, the caller left out.</summary>
    public List<PlayerCard> SearchByName(string prefix, long me, int limit) => db.Read(c => ReadCards(c.Command($"""
        SELECT {CardColumns} FROM profiles p
        WHERE lower(p.display_name) LIKE lower(@p) ESCAPE '\' AND p.account_id <> @m
        ORDER BY lower(p.display_name), p.account_id LIMIT @n
        """, null, ("@p", SocialRules.LikePrefix(prefix)), ("@m", me), ("@n", limit))));

    /// <summary>The ids among <paramref name="ids"/> that are friends of <paramref name="me"/>.</summary>
    public HashSet<long> FriendsAmong(long me, IEnumerable<long> ids)
    {
        // The caller's sequence is walked once, before the database is entered; after that there
        // is one lookup per id, and a repeated id adds nothing to the set.
        var wanted = ids.ToList();
        return db.Read(c =>
        {
            var set = new HashSet<long>();
            foreach (var id in wanted)
            {
                if (AreFriends(c, null, me, id))
                {
                    set.Add(id);
                }
            }
            return set;
        });
    }

    // ---- referral codes ----

    /// <summary>
    /// Links <paramref name="me"/> to the owner of <paramref name="code"/> once and credits both the
    /// reward, all in one transaction; a refused code changes nothing.
    /// </summary>
    public (ReferralResult Result, long Owner) EnterReferralCode(long me, string code, long reward, long nowMs) => db.InTransaction((c, tx) =>
    {
        using var find = c.Command("SELECT account_id, ref_owner FROM profiles WHERE lower(ref_code) = lower(@c)", tx, ("@c", code));
        long owner, ownersOwner;
        // The inner block closes the reader before the updates below run on the same connection.
        using (var r = find.ExecuteReader())
        {
            if (!r.Read())
            {
                return (ReferralResult.Unknown, 0L);
            }
            owner = r.GetInt64(0);
            ownersOwner = r.GetInt64(1);
        }
        // The refusals come before the first write, and the owner is returned as 0 with each of
        // them. For example, if player 7 enters the code of player 9 and 9 already has ref_owner
        // 7, the answer is Circular.
        if (owner == me)
        {
            return (ReferralResult.Own, 0L);
        }
        // Two accounts naming each other would collect the reward twice.
        if (ownersOwner == me)
        {
            return (ReferralResult.Circular, 0L);
        }
        // A ref_owner of 0 means no code entered yet. Having that test inside the update makes the
        // link a one-time step: a second attempt matches no row and no reward is paid.
        if (c.Exec(tx, "UPDATE profiles SET ref_owner = @o WHERE account_id = @m AND ref_owner = 0", ("@o", owner), ("@m", me)) != 1)
        {
            return (ReferralResult.AlreadyEntered, 0L);
        }
        // With a reward of zero or less the link is still stored, but balances and ledger stay
        // untouched.
        if (reward > 0)
        {
            foreach (var id in new[] { me, owner })
            {
                c.Exec(tx, "UPDATE currencies SET qrx = qrx + @n WHERE account_id = @a", ("@n", reward), ("@a", id));
                // Each credit gets its own ledger row with the same amount, so balance and ledger
                // move together; change one only with the other.
                c.Exec(tx, "INSERT INTO token_ledger(account_id, kind, token, amount, address, ts_ms) VALUES (@a, 'referral', 'QRX', @n, NULL, @t)",
                    ("@a", id), ("@n", reward), ("@t", nowMs));
            }
        }
        return (ReferralResult.Done, owner);
    });

    // ---- conversations ----

    /// <summary>Stores a message; true when it is the first of the pair (a new conversation).</summary>
    public bool AddMessage(long from, long to, string text, long nowMs) => db.InTransaction((c, tx) =>
    {
        var (lo, hi) = SocialRules.Pair(from, to);
        // The count before this message doubles as its seq. With two messages stored it reads 2,
        // the new one gets seq 2 and the count becomes 3; a missing row means a new pair, whose
        // first seq is 0.
        var count = c.ScalarLong(tx, "SELECT message_count FROM conversations WHERE lo_id = @l AND hi_id = @h", ("@l", lo), ("@h", hi));
        // The sender's side counts as read and the other side as unread, so every new message
        // resets the receiver's flag.
        int loRead = from == lo ? 1 : 0, hiRead = from == hi ? 1 : 0;
        if (count is null)
        {
            c.Exec(tx, "INSERT INTO conversations(lo_id, hi_id, message_count, last_text, last_ms, lo_read, hi_read) VALUES (@l, @h, 1, @x, @t, @lr, @hr)",
                ("@l", lo), ("@h", hi), ("@x", text), ("@t", nowMs), ("@lr", loRead), ("@hr", hiRead));
        }
        else
        {
            c.Exec(tx, "UPDATE conversations SET message_count = message_count + 1, last_text = @x, last_ms = @t, lo_read = @lr, hi_read = @hr WHERE lo_id = @l AND hi_id = @h",
                ("@l", lo), ("@h", hi), ("@x", text), ("@t", nowMs), ("@lr", loRead), ("@hr", hiRead));
        }
        c.Exec(tx, "INSERT INTO private_messages(lo_id, hi_id, seq, sender_id, text, ts_ms) VALUES (@l, @h, @s, @f, @x, @t)",
            ("@l", lo), ("@h", hi), ("@s", count ?? 0), ("@f", from), ("@x", text), ("@t", nowMs));
        return count is null;
    });

    /// <summary>The conversations of <paramref name="me"/>, the most recent first.</summary>
    public List<ConversationRow> Conversations(long me, int limit) => db.Read(c =>
    {
        // The player may be stored as lo or as hi, so each half of the union picks the opposite id
        // as the other player and the player's own read flag.
        using var cmd = c.Command($"""
            SELECT {CardColumns}, v.last_text, v.last_ms, v.is_read FROM (
                SELECT hi_id AS other, last_text, last_ms, lo_read AS is_read FROM conversations WHERE lo_id = @m
                UNION ALL
                SELECT lo_id AS other, last_text, last_ms, hi_read AS is_read FROM conversations WHERE hi_id = @m) v
            JOIN profiles p ON p.account_id = v.other
            ORDER BY v.last_ms DESC LIMIT @n
            """, null, ("@m", me), ("@n", limit));
        using var r = cmd.ExecuteReader();
        var list = new List<ConversationRow>();
        while (r.Read())
        {
            // Positions 3 to 5 follow the three card columns, so a column added to CardColumns
            // shifts them.
            list.Add(new ConversationRow(ReadCard(r), r.GetString(3), r.GetInt64(4), r.GetInt64(5) != 0));
        }
        return list;
    });

    public void MarkRead(long me, long other)
    {
        var (lo, hi) = SocialRules.Pair(me, other);
        // The flag to set depends on which side of the pair the player is; when the pair has no
        // conversation the update touches nothing.
        db.Read(c => c.Exec(null, me == lo
            ? "UPDATE conversations SET lo_read = 1 WHERE lo_id = @l AND hi_id = @h"
            : "UPDATE conversations SET hi_read = 1 WHERE lo_id = @l AND hi_id = @h", ("@l", lo), ("@h", hi)));
    }

    /// <summary>The number of the pair's newest bucket, or null when they have never written.</summary>
    public long? NewestBucket(long a, long b, int bucketSize)
    {
        var (lo, hi) = SocialRules.Pair(a, b);
        var count = db.Read(c => c.ScalarLong(null, "SELECT message_count FROM conversations WHERE lo_id = @l AND hi_id = @h", ("@l", lo), ("@h", hi)));
        // Seq starts at 0, so the last message has seq count - 1. With buckets of 50, a count of
        // 50 gives bucket 0 and a count of 51 gives bucket 1.
        return count is > 0 ? (count.Value - 1) / bucketSize : null;
    }

    /// <summary>The messages of one bucket of the pair, oldest first.</summary>
    public List<MessageRow> BucketMessages(long lo, long hi, long bucket, int bucketSize) => db.Read(c =>
    {
        // The upper bound is exclusive: bucket 2 of size 50 covers seq 100 to 149. The ids are
        // used as given, so lo and hi must already be in the order AddMessage stored them.
        using var cmd = c.Command("""
            SELECT sender_id, text, ts_ms FROM private_messages
            WHERE lo_id = @l AND hi_id = @h AND seq >= @from AND seq < @to ORDER BY seq
            """, null, ("@l", lo), ("@h", hi), ("@from", bucket * bucketSize), ("@to", (bucket + 1) * bucketSize));
        using var r = cmd.ExecuteReader();
        var list = new List<MessageRow>();
        while (r.Read())
        {
            list.Add(new MessageRow(r.GetInt64(0), r.GetString(1), r.GetInt64(2)));
        }
        return list;
    });

    // ---- helpers ----

    private static bool AreFriends(DbConnection c, DbTransaction? tx, long a, long b) =>
        c.ScalarLong(tx, "SELECT 1 FROM friends WHERE account_id = @a AND friend_id = @b", ("@a", a), ("@b", b)) is not null;

    private static int FriendCount(DbConnection c, DbTransaction? tx, long a) =>
        (int)(c.ScalarLong(tx, "SELECT count(*) FROM friends WHERE account_id = @a", ("@a", a)) ?? 0);

    /// <summary>
    /// Checks both lists before it writes anything, so false leaves requests and friendships as
    /// they were. It must run in the caller's transaction, which ties the counts to the inserts.
    /// </summary>
    private static bool MakeFriends(DbConnection c, DbTransaction tx, long a, long b, int maxFriends, long nowMs)
    {
        if (FriendCount(c, tx, a) >= maxFriends || FriendCount(c, tx, b) >= maxFriends)
        {
            return false;
        }
        // Requests in both directions go, so none is left pending between two friends.
        c.Exec(tx, "DELETE FROM friend_requests WHERE (from_id = @a AND to_id = @b) OR (from_id = @b AND to_id = @a)", ("@a", a), ("@b", b));
        c.Exec(tx, "INSERT INTO friends(account_id, friend_id, since_ms) VALUES (@a, @b, @t), (@b, @a, @t) ON CONFLICT DO NOTHING",
            ("@a", a), ("@b", b), ("@t", nowMs));
        return true;
    }

    /// <summary>
    /// Takes over the command and disposes it; the rows are copied into a list before the reader
    /// closes, so nothing returned depends on the connection.
    /// </summary>
    private static List<PlayerCard> ReadCards(DbCommand cmd)
    {
        using (cmd)
        {
            using var r = cmd.ExecuteReader();
            var list = new List<PlayerCard>();
            while (r.Read())
            {
                list.Add(ReadCard(r));
            }
            return list;
        }
    }

    private static PlayerCard ReadCard(DbDataReader r) =>
        new(r.GetInt64(0), r.IsDBNull(1) ? "" : r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2));
}
