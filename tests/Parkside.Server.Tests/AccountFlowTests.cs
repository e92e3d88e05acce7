/*
 * Plays whole account stories against the game server: registering, signing in, recovering a
 * password, naming a player, getting a first character and returning to a session. The cases live
 * in an abstract class, and two sealed subclasses run them on SQLite and on PostgreSQL. Connect
 * yields a link with a presented session; Request sends a message and returns its acknowledgement,
 * while Game.OnMessage followed by WaitFor is used where a typed answer matters. Codes are read
 * from the recorded mails, and time passes only through the harness clock.
 */
using System.Net;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Server.Game;

namespace Parkside.Server.Tests;

public sealed class SqliteAccountFlowTests() : AccountFlowTests(Backend.Sqlite);

public sealed class PostgresAccountFlowTests() : AccountFlowTests(Backend.Postgres);

/// <summary>
/// Being abstract, it is not run itself; xUnit runs the inherited cases once for each concrete
/// subclass, so a new case here covers both databases.
/// </summary>
public abstract class AccountFlowTests(Backend backend) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so each one starts with its own harness, clock
    /// and mailbox.
    /// </summary>
    private readonly GameHarness _h = new(o => o.Version = new() { Min = "1.2", Max = "1.4", Link = "https://store.example/parkside" }, backend);

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Meets the password rules with nine characters, both letter cases, a digit and a special
    /// sign, so a refusal in a test has another cause.
    /// </summary>
    private const string Password = "Secret12!";

    [Fact]
    public void Version_check_answers_the_settings()
    {
        var c = _h.Connect("s1");
        _h.Game.OnMessage(c, new CSCheckUpdate());
        var answer = c.WaitFor<SCCheckUpdate>();
        Assert.Equal(("1.2", "1.4", "https://store.example/parkside"), (answer.min, answer.max, answer.link));
    }

    [Fact]
    public void Device_sign_in_gives_own_user_data_and_the_same_account_next_time()
    {
        var c = _h.Connect("s1");
        // Id 0 asks for the caller's own data, which needs a signed-in session; the same request
        // works after the device sign-in.
        Assert.False(_h.Request(c, new CSUserData(0)).success);
        Assert.True(_h.Request(c, new CSDeviceAuth("device-A")).success);
        _h.Game.OnMessage(c, new CSUserData(0));
        var me = c.WaitFor<SCUserData>().userData!;
        Assert.Null(me.character);
        Assert.Null(me.displayName);
        Assert.NotNull(me.currency);
        Assert.False(string.IsNullOrEmpty(me.refCode));

        var d = _h.Connect("s2");
        Assert.True(_h.Request(d, new CSDeviceAuth("device-A")).success);
        _h.Game.OnMessage(d, new CSUserData(0));
        // The device id, not the session, identifies the account: "s2" is a different session and
        // still gets the same account id.
        Assert.Equal(me.accountId, d.WaitFor<SCUserData>().userData!.accountId);
    }

    [Fact]
    public void Other_players_data_comes_without_currency()
    {
        var a = _h.Connect("a");
        _h.Request(a, new CSDeviceAuth("A"));
        var b = _h.Connect("b");
        _h.Request(b, new CSDeviceAuth("B"));
        _h.Game.OnMessage(b, new CSUserData(0));
        // A player learns the account id from their own data; the other player then needs it to
        // ask for this one.
        var bId = b.WaitFor<SCUserData>().userData!.accountId;
        _h.Game.OnMessage(a, new CSUserData(bId));
        var other = a.WaitFor<SCUserData>().userData!;
        Assert.Equal(bId, other.accountId);
        // The rest of the answer is filled, as the matching id shows; only the owner gets the
        // currency.
        Assert.Null(other.currency);
        Assert.False(_h.Request(a, new CSUserData(999_999)).success);
    }

    [Fact]
    public void Registration_with_mailed_code_then_login()
    {
        var c = _h.Connect("s1");
        Assert.True(_h.Request(c, new CSRegister("new@example.com", Password)).success);
        // The right password is not enough until the mailed code has been confirmed.
        Assert.False(_h.Request(c, new CSLogin("new@example.com", Password)).success);
        var code = _h.Mailer.LastCodeFor("new@example.com");
        // Picks a code that is sure to be wrong, even if the issued one happens to be "000000".
        // The next line shows that one miss does not use up the real code.
        Assert.False(_h.Request(c, new CSVerifyEmail("000000" == code ? "111111" : "000000")).success);
        Assert.True(_h.Request(c, new CSVerifyEmail(code)).success);
        _h.Clock.Advance(1000);
        Assert.False(_h.Request(c, new CSLogin("new@example.com", "Wrong12!x")).success);
        // The address is matched without regard to case, so the upper-case form finds the same
        // account.
        Assert.True(_h.Request(c, new CSLogin("NEW@example.com", Password)).success);
        Assert.False(_h.Request(c, new CSRegister("new@example.com", Password)).success);
    }

    /// <summary>
    /// Each row breaks one rule: no address form, seven characters, no capital, no special sign, no
    /// password at all, and SQL text in the address.
    /// </summary>
    [Theory]
    [InlineData("not-an-email", Password)]
    [InlineData("a@example.com", "Sh1!abc")]
    [InlineData("a@example.com", "nouppercase1!")]
    [InlineData("a@example.com", "NoSpecial123")]
    [InlineData("a@example.com", null)]
    [InlineData("x'); DROP TABLE accounts;--@example.com", Password)]
    public void Registration_refuses_what_the_rules_refuse(string email, string? password)
    {
        var c = _h.Connect("s1");
        Assert.False(_h.Request(c, new CSRegister { email = email, password = password }).success);
        // Refusal comes before any code is mailed.
        Assert.Empty(_h.Mailer.Mails);
    }

    /// <summary>
    /// Sets up a confirmed account and returns its id. It uses a session of its own, so the
    /// sessions a test opens later start without sign-in or recovery state. The address must not be
    /// registered yet, or no new code would be there to confirm.
    /// </summary>
    private long RegisterAccount(string email)
    {
        var c = _h.Connect("reg-" + email);
        _h.Request(c, new CSRegister(email, Password));
        Assert.True(_h.Request(c, new CSVerifyEmail(_h.Mailer.LastCodeFor(email))).success);
        return _h.Store.AccountByEmail(email)!.Id;
    }

    [Fact]
    public void Recovery_refuses_after_five_wrong_codes()
    {
        RegisterAccount("p@example.com");
        var c = _h.Connect("s1");
        Assert.True(_h.Request(c, new CSForgotPass("p@example.com")).success);
        var code = _h.Mailer.LastCodeFor("p@example.com");
        // Swaps to a second value if the issued code equals the first, so the five tries are sure
        // to miss.
        var wrong = code == "123456" ? "654321" : "123456";
        for (var i = 0; i < 5; i++)
        {
            Assert.False(_h.Request(c, new CSVerifyForgot(wrong)).success);
        }
        // The right code comes sixth and is refused, and without a verified code the password
        // change below is refused as well.
        Assert.False(_h.Request(c, new CSVerifyForgot(code)).success);
        Assert.False(_h.Request(c, new CSResetPass("Another12!")).success);
    }

    [Fact]
    public void Recovery_code_expires_after_300_seconds()
    {
        RegisterAccount("p@example.com");
        var c = _h.Connect("s1");
        _h.Request(c, new CSForgotPass("p@example.com"));
        // Exactly 300 seconds after issue is already too late; the limit itself does not count as
        // valid.
        _h.Clock.Advance(300_000);
        Assert.False(_h.Request(c, new CSVerifyForgot(_h.Mailer.LastCodeFor("p@example.com"))).success);
    }

    [Fact]
    public void New_password_only_after_a_verified_code_on_the_same_session()
    {
        RegisterAccount("p@example.com");
        var c = _h.Connect("s1");
        Assert.False(_h.Request(c, new CSResetPass("Another12!")).success);
        _h.Request(c, new CSForgotPass("p@example.com"));
        var code = _h.Mailer.LastCodeFor("p@example.com");
        var other = _h.Connect("s2");
        // The code is right but belongs to the session that asked for it. This failed try from
        // elsewhere does not spoil it for the owner, who succeeds on the next line.
        Assert.False(_h.Request(other, new CSVerifyForgot(code)).success);
        Assert.True(_h.Request(c, new CSVerifyForgot(code)).success);
        Assert.False(_h.Request(other, new CSResetPass("Another12!")).success);
        // A password that breaks the rules is refused without losing the verification, so the
        // valid one below still goes through.
        Assert.False(_h.Request(c, new CSResetPass("weak")).success);
        Assert.True(_h.Request(c, new CSResetPass("Another12!")).success);
        // One verified code allows one change; a further change needs a new recovery.
        Assert.False(_h.Request(c, new CSResetPass("Third123!x")).success);

        var login = _h.Connect("s3");
        // Signing in from a third session shows that the stored password was replaced: the old one
        // fails and the new one works.
        Assert.False(_h.Request(login, new CSLogin("p@example.com", Password)).success);
        Assert.True(_h.Request(login, new CSLogin("p@example.com", "Another12!")).success);
    }

    [Fact]
    public void Failing_address_is_slowed_down_while_the_owner_signs_in_from_another()
    {
        RegisterAccount("target@example.com");
        var attacker = IPAddress.Parse("203.0.113.7");
        // Each try opens a new session from the same address, so the limit cannot depend on the
        // session. ToList makes all twelve tries happen here, before the owner signs in.
        var answers = Enumerable.Range(0, 12)
            .Select(i => _h.Request(_h.Connect("attacker-" + i, from: attacker), new CSLogin("target@example.com", "Guess12!" + i)).message)
            .ToList();
        // Five tries are judged on the password, the other seven are refused for their number.
        Assert.Equal([.. Enumerable.Repeat(GameServer.WrongLogin, 5), .. Enumerable.Repeat(GameServer.TooManyAttempts, 7)], answers);

        var owner = _h.Connect("owner", from: IPAddress.Parse("198.51.100.20"));
        // The same account is open to its owner at once, so failures elsewhere do not lock it.
        Assert.True(_h.Request(owner, new CSLogin("target@example.com", Password)).success);

        // The failing address gets one try per wait, and each wait doubles.
        var retry = _h.Connect("attacker-retry", from: attacker);
        _h.Clock.Advance(2000);
        Assert.Equal(GameServer.WrongLogin, _h.Request(retry, new CSLogin("target@example.com", "Guess12!x")).message);
        _h.Clock.Advance(2000);
        // Even the right password is refused here, because the wait after the last failure is now
        // longer than two seconds.
        Assert.Equal(GameServer.TooManyAttempts, _h.Request(retry, new CSLogin("target@example.com", Password)).message);
        _h.Clock.Advance(2000);
        // Four seconds have passed since the last judged try. The refused one in between did not
        // restart the wait, or this would fail too.
        Assert.True(_h.Request(retry, new CSLogin("target@example.com", Password)).success);
    }

    [Theory]
    [InlineData("known@example.com")]
    [InlineData("unknown@example.com")]
    public void Code_mails_to_one_address_are_limited_alike_for_known_and_unknown(string email)
    {
        RegisterAccount("known@example.com");
        // Counted after the registration, whose own mail would otherwise be included.
        var mailsBefore = _h.Mailer.Mails.Count;
        var c = _h.Connect("s1");
        for (var i = 0; i < 5; i++)
        {
            _h.Clock.Advance(1000);
            Assert.True(_h.Request(c, new CSForgotPass(email)).success);
        }
        _h.Clock.Advance(1000);
        // The sixth request is refused for both rows, so the limit does not reveal whether an
        // account exists.
        Assert.Equal(GameServer.TooManyAttempts, _h.Request(c, new CSForgotPass(email)).message);
        // An upper bound fits both rows, since an unknown address gets no mail at all.
        Assert.True(_h.Mailer.Mails.Count - mailsBefore <= 5);
    }

    [Fact]
    public void Recovery_for_an_unknown_address_looks_the_same_and_mails_nothing()
    {
        var c = _h.Connect("s1");
        // Success is reported although nothing is sent, so the answer gives no hint that the
        // address is unknown.
        Assert.True(_h.Request(c, new CSForgotPass("nobody@example.com")).success);
        Assert.Empty(_h.Mailer.Mails);
        Assert.False(_h.Request(c, new CSVerifyForgot("000000")).success);
    }

    [Fact]
    public void Mails_carry_the_code_and_no_password()
    {
        var c = _h.Connect("s1");
        _h.Request(c, new CSRegister("m@example.com", Password));
        var mail = Assert.Single(_h.Mailer.Mails);
        Assert.DoesNotContain(Password, mail.Body, StringComparison.Ordinal);
        Assert.Matches(@"\d{6}", mail.Body);
    }

    /// <summary>
    /// Names of 3 and 22 characters fall outside the length limits, and spaces or punctuation are
    /// refused. For sex, 0 and 4 are out of range while 3 is accepted.
    /// </summary>
    [Theory]
    [InlineData("abc", 1, false)]
    [InlineData("abcd", 1, true)]
    [InlineData("A_very_long_name_12345", 1, false)]
    [InlineData("bad name", 1, false)]
    [InlineData("Robert');DROP", 1, false)]
    [InlineData("goodname", 0, false)]
    [InlineData("goodname", 4, false)]
    [InlineData("goodname", 3, true)]
    public void Name_rules_are_enforced_by_the_server(string name, int sex, bool ok)
    {
        var c = _h.Connect("s1");
        _h.Request(c, new CSDeviceAuth("d"));
        Assert.Equal(ok, _h.Request(c, new CSCreateName { name = name, sex = sex }).success);
    }

    [Fact]
    public void A_name_belongs_to_one_player()
    {
        var a = _h.Connect("a");
        _h.Request(a, new CSDeviceAuth("A"));
        var b = _h.Connect("b");
        _h.Request(b, new CSDeviceAuth("B"));
        Assert.True(_h.Request(a, new CSCreateName("Taken_1", 1)).success);
        // Differs from the taken name only in case, so uniqueness ignores case. The line below
        // shows that a player who has a name cannot choose another.
        Assert.False(_h.Request(b, new CSCreateName("taken_1", 2)).success);
        Assert.False(_h.Request(a, new CSCreateName("Second", 1)).success);
    }

    [Fact]
    public void First_character_only_for_a_named_player_without_one()
    {
        var c = _h.Connect("s1");
        _h.Request(c, new CSDeviceAuth("d"));
        _h.Game.OnMessage(c, new CSGetFree());
        Assert.Equal(0, c.WaitFor<SCBuyBox>().s);
        // Removes the refusal, so that the next WaitFor cannot return it in place of the new
        // answer.
        c.Clear();

        _h.Request(c, new CSCreateName("Boxer", 2));
        _h.Game.OnMessage(c, new CSGetFree());
        var box = c.WaitFor<SCBuyBox>();
        Assert.Equal(1, box.s);
        Assert.Equal(2, box.r);
        // The value given with the name carries over to the new character's avatar.
        Assert.Equal(2, box.c!.avatar!.sex);
        // The class and hit points are checked against the lists of allowed values, not against
        // one fixed result.
        Assert.Contains(box.c.classType, Parkside.Server.Game.FirstCharacter.Defaults.Classes);
        Assert.Contains(box.c.stats!.hp, Parkside.Server.Game.FirstCharacter.Defaults.Hp);
        var owned = _h.Store.OwnedItems(box.c.accountId);
        Assert.Contains(((int)AvatarPartType.Hair, 3), owned);
        Assert.Contains(((int)AvatarPartType.Beard, 2), owned);
        // The hair the character wears must also be owned, because saving an appearance refuses
        // items the player does not own.
        Assert.Contains(((int)AvatarPartType.Hair, box.c.avatar.hair), owned);
        c.Clear();

        _h.Game.OnMessage(c, new CSGetFree());
        Assert.Equal(0, c.WaitFor<SCBuyBox>().s);
        _h.Game.OnMessage(c, new CSUserData(0));
        // The refused second request left the first character in place.
        Assert.Equal(box.c.id, c.WaitFor<SCUserData>().userData!.character!.id);
    }

    [Fact]
    public void Appearance_saves_only_owned_items()
    {
        var c = _h.Connect("s1");
        _h.Request(c, new CSDeviceAuth("d"));
        _h.Request(c, new CSCreateName("Dresser", 1));
        _h.Game.OnMessage(c, new CSGetFree());
        var character = c.WaitFor<SCBuyBox>().c!;

        // This hat is not among the player's items, so the whole save is refused.
        character.avatar!.hat = 5;
        Assert.False(_h.Request(c, new CSAvatar(new UserData { character = character })).success);
        // The same object is sent again, so the hat must go back to 0 before the other changes can
        // be accepted.
        character.avatar.hat = 0;
        character.avatar.hair = 2;
        character.avatar.sex = 3;
        Assert.True(_h.Request(c, new CSAvatar(new UserData { character = character })).success);

        c.Clear();
        _h.Game.OnMessage(c, new CSUserData(0));
        var saved = c.WaitFor<SCUserData>().userData!.character!.avatar!;
        // Read back through a new user data request, so it checks what the server kept and not
        // just that it said yes.
        Assert.Equal((2, 0, 3), (saved.hair, saved.hat, saved.sex));
    }

    [Fact]
    public void Maintenance_flag_and_match_reconnect_answers()
    {
        var c = _h.Connect("s1");
        _h.Game.OnMessage(c, new CSCheckMaintain());
        Assert.Equal(0, c.WaitFor<SCCheckMaintain>().m);
        _h.Game.Maintenance = true;
        c.Clear();
        _h.Game.OnMessage(c, new CSCheckMaintain());
        Assert.Equal(1, c.WaitFor<SCCheckMaintain>().m);
        _h.Game.OnMessage(c, new CSMatchReconect());
        // The player has joined no match, so there is nothing to return to and s is 0.
        Assert.Equal(0, c.WaitFor<SCMatchReconect>().s);
    }

    [Fact]
    public void Second_sign_in_of_an_account_asks_the_first_session_to_sign_in_again()
    {
        var first = _h.Connect("first");
        _h.Request(first, new CSDeviceAuth("same-device"));
        _h.Request(first, new CSEnterScene(1));
        var second = _h.Connect("second");
        _h.Request(second, new CSDeviceAuth("same-device"));
        first.WaitFor<SCRequireAuth>();
        Assert.Empty(second.All<SCRequireAuth>());
        // The older session has lost its sign-in and is refused until it signs in again; the newer
        // one keeps working.
        Assert.False(_h.Request(first, new CSUserData(0)).success);
        Assert.True(_h.Request(second, new CSUserData(0)).success);
    }

    [Fact]
    public void Answers_made_while_away_arrive_when_the_session_continues()
    {
        var first = _h.Connect("first");
        _h.Request(first, new CSDeviceAuth("same-device"));
        // The first session has to be away before the second signs in, so that the notice is held
        // back for it.
        _h.Disconnect(first);
        var second = _h.Connect("second");
        _h.Request(second, new CSDeviceAuth("same-device"));
        Assert.Empty(first.All<SCRequireAuth>());
        // Presents the same session id again and expects to be continued. The link is new, and the
        // notice that never reached the old one is delivered here.
        var back = _h.Connect("first", SCInitSession.STATE_OLD_SESSION);
        back.WaitFor<SCRequireAuth>();
        // The session answer has to lead, with the held-back messages after it.
        Assert.IsType<SCInitSession>(back.Received[0]);
    }

    [Fact]
    public void Ping_gets_pong_and_requests_get_their_id_back()
    {
        var c = _h.Connect("s1");
        _h.Game.OnMessage(c, new HPing());
        c.WaitFor<HPong>();
        var answer = _h.Request(c, new CSCheckUpdate());
        Assert.True(answer.success);
        Assert.Single(c.All<CSSCResponse>());
        // Sent without an id, the same message still works but brings no acknowledgement, so the
        // count stays at one.
        _h.Game.OnMessage(c, new CSCheckUpdate());
        Assert.Single(c.All<CSSCResponse>());
    }

    [Fact]
    public void Messages_before_the_session_is_presented_are_ignored()
    {
        // A bare link, not made by Connect, so no session has been presented on it.
        var link = new TestLink();
        // The id and r = 2 would normally call for an acknowledgement; here even that is left out.
        _h.Game.OnMessage(link, new CSDeviceAuth("d") { _id = "x", r = 2 });
        Assert.Empty(link.Received);
        _h.Game.OnMessage(link, new CSInitSession("bad id with spaces"));
        Assert.True(link.Dropped);
    }
}
