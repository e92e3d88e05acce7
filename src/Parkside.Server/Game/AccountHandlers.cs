/*
 * Handles a player's account messages: sign-in by device or e-mail, registration, password
 * recovery, profile data, name, avatar and first character. RegisterAccountHandlers builds the
 * limit counters and ties each message type to its handler, so it has to run before the handlers
 * or PruneAccountLimits. Handlers check the input and limits first, then reply at once or return a
 * deferred reply for slow work such as hashing and mail. Registration and recovery take several
 * messages, and what is pending between them lives on the session. Both sign-in paths end in
 * SignIn, which binds the account and signs out its other sessions.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Server.Accounts;
using Parkside.Server.Mail;
using Parkside.Server.Sessions;
using Parkside.Server.Storage;

namespace Parkside.Server.Game;

public sealed partial class GameServer
{
    /// <summary>
    /// Malformed input, an unknown e-mail, a wrong password and an unconfirmed e-mail all get this
    /// one text, so the reply does not tell them apart.
    /// </summary>
    public const string WrongLogin = "Wrong pass or account";
    /// <summary>
    /// Limit per session; the wider limits per connection and per address come from the settings.
    /// </summary>
    private const int PasswordChecksPerSecond = 3;
    public const string TooManyAttempts = "Too many attempts, please wait";

    /// <summary>
    /// In milliseconds, like IClock.NowMs: an hour is 3,600,000.
    /// </summary>
    private const long Minute = 60_000, Hour = 60 * Minute;

    // Guessing passwords across many sessions, and mail floods, are cut per connection and address
    // as well as per session; the counters are made from the settings when the handlers register.
    private LoginBackoff _loginFailures = null!;
    private KeyedThrottle _passwordChecksByAddress = null!;
    private KeyedThrottle _codeMails = null!;
    private KeyedThrottle _codeMailsByAddress = null!;
    /// <summary>
    /// One window for the whole server; it has no keys, so PruneAccountLimits leaves it out.
    /// </summary>
    private SlidingWindow _codeMailsTotal = null!;

    // Compared against when the e-mail is unknown, so a miss costs as long as a wrong password.
    private static readonly string DummyHash = PasswordHasher.Hash(Guid.NewGuid().ToString("N"));

    private void RegisterAccountHandlers()
    {
        var limits = _options.Limits;
        var mail = _options.Mail;
        // Settings come in seconds and minutes and are turned into milliseconds here: a maximum of
        // 30 seconds becomes 30,000.
        _loginFailures = new LoginBackoff(limits.LoginFailuresBeforeSlowDown, limits.LoginSlowDownMaxSeconds * 1000L,
            limits.LoginFailureMemoryMinutes * Minute);
        _passwordChecksByAddress = new KeyedThrottle(limits.PasswordChecksPerAddressPerMinute, Minute);
        _codeMails = new KeyedThrottle(mail.CodesPerRecipientPerHour, Hour);
        _codeMailsByAddress = new KeyedThrottle(mail.CodesPerAddressPerHour, Hour);
        _codeMailsTotal = new SlidingWindow(mail.CodesPerMinute, Minute);
        On<CSCheckUpdate>((s, _) =>
        {
            Send(s, new SCCheckUpdate { min = _options.Version.Min, max = _options.Version.Max, link = _options.Version.Link });
            return Reply.Ok;
        });
        On<CSDeviceAuth>(DeviceAuth);
        On<CSLogin>(Login);
        On<CSRegister>(Register);
        On<CSVerifyEmail>(VerifyEmail);
        On<CSForgotPass>(ForgotPassword);
        On<CSVerifyForgot>(VerifyForgot);
        On<CSResetPass>(ResetPassword);
        On<CSUserData>(UserDataRequest);
        On<CSCreateName>(CreateName);
        On<CSAvatar>(SaveAvatar);
        On<CSCheckMaintain>((s, _) =>
        {
            Send(s, new SCCheckMaintain { m = Maintenance ? 1 : 0 });
            return Reply.Ok;
        });
        On<CSMatchReconect>((s, _) => MatchReconnect(s));
        On<CSGetFree>(GetFreeCharacter);
        On<CSUDPInit>((_, _) => Reply.Ok);
    }

    /// <summary>
    /// Signs in with the device id alone, creating the account on first use. The store is given a
    /// hash of the id, not the id itself.
    /// </summary>
    private Reply DeviceAuth(ServerSession s, CSDeviceAuth m)
    {
        if (string.IsNullOrWhiteSpace(m.deviceId) || m.deviceId.Length > 128)
        {
            return Reply.Fail("Invalid device");
        }
        // A missing platform, or one over 32 characters, becomes null instead of failing the
        // sign-in.
        var platform = m.platform is { Length: <= 32 } p ? p : null;
        var (account, created) = _store.DeviceAccount(_deviceIds.Hash(m.deviceId), platform, _clock.NowMs);
        SignIn(s, account);
        _log.LogInformation("Device sign-in of account {Account}{New}", account, created ? " (new)" : "");
        return Reply.Ok;
    }

    /// <summary>
    /// Works in two stages: input, limits and the account look-up come first, then the costly hash
    /// runs on a pool thread and its outcome is applied under the gate.
    /// </summary>
    private Reply Login(ServerSession s, CSLogin m)
    {
        var email = m.email?.Trim();
        var password = m.password;
        if (!AccountRules.IsValidEmail(email) || string.IsNullOrEmpty(password) || password.Length > 128)
        {
            return Reply.Fail(WrongLogin);
        }
        // Failures slow down the address they come from, for that account only: the owner elsewhere is never refused.
        var pair = email!.ToLowerInvariant() + " " + s.AddressKey;
        // MayTry comes first, so an attempt refused by the slow-down does not use up a password
        // check.
        if (!_loginFailures.MayTry(pair, _clock.NowMs) || !TryTakePasswordCheck(s))
        {
            return Reply.Fail(TooManyAttempts);
        }
        var row = _store.AccountByEmail(email);
        return Reply.Deferred(Task.Run(() =>
        {
            // Verify must stay on the left of the &&: the hash is then computed even for an
            // unknown or unconfirmed e-mail. With the operands swapped, those cases would answer
            // noticeably faster.
            var ok = PasswordHasher.Verify(password, row?.PasswordHash ?? DummyHash) && row is { EmailVerified: true };
            // This runs on a pool thread, so the counters and session are touched only under the
            // gate; the hash stays outside so that it does not hold up others.
            lock (_gate)
            {
                if (!ok)
                {
                    _loginFailures.Failed(pair, _clock.NowMs);
                    return Reply.Fail(WrongLogin);
                }
                // The session may have closed while the hash ran. Binding an account to it would
                // sign out the player's live sessions in favour of a dead one.
                if (s.Closed)
                {
                    return Reply.Fail(WrongLogin);
                }
                _loginFailures.Succeeded(pair);
                SignIn(s, row!.Id);
            }
            // A true ok implies a non-null row, which is why row! holds here and above.
            _log.LogInformation("E-mail sign-in of account {Account}", row!.Id);
            return Reply.Ok;
        }));
    }

    /// <summary>
    /// Creates no account yet: the e-mail, password hash and code wait on the session until
    /// VerifyEmail gets the right code.
    /// </summary>
    private Reply Register(ServerSession s, CSRegister m)
    {
        var email = m.email?.Trim();
        if (!AccountRules.IsValidEmail(email))
        {
            return Reply.Fail("Invalid e-mail");
        }
        if (!AccountRules.IsValidPassword(m.password))
        {
            return Reply.Fail("Invalid password");
        }
        if (_store.AccountByEmail(email!) is not null)
        {
            return Reply.Fail("E-mail already registered");
        }
        // The password check is taken first and stays spent if the mail limit then refuses.
        if (!TryTakePasswordCheck(s) || !TryTakeCodeMail(s, "register " + email))
        {
            return Reply.Fail(TooManyAttempts);
        }
        var password = m.password!;
        var code = OneTimeCode.Issue(_clock.NowMs);
        return Reply.Deferred(Task.Run(async () =>
        {
            var hash = PasswordHasher.Hash(password);
            lock (_gate)
            {
                // Stored before the mail goes out, so the code can be confirmed as soon as it
                // arrives. A later registration on the same session replaces this one, and its
                // code with it.
                s.Registration = new PendingRegistration(email!, hash, code);
            }
            // The 5 minutes are plain text here and in ForgotPassword; change them together with
            // OneTimeCode.LifetimeMs.
            return await MailCodeAsync(email!, "Your Parkside confirmation code",
                $"Your confirmation code is {code.Text}. It is valid for 5 minutes.").ConfigureAwait(false);
        }));
    }

    /// <summary>
    /// Takes one password check (a hash costs tens of milliseconds) from the session, its connection
    /// and its address; false, with nothing taken, when any of them is used up.
    /// </summary>
    private bool TryTakePasswordCheck(ServerSession s)
    {
        var now = _clock.NowMs;
        // A session without a link skips the connection limit and is held only by its own and its
        // address's limits.
        var connection = s.Link is { } link ? LinkStateOf(link) : null;
        if (connection is not null)
        {
            connection.PasswordChecks ??= new SlidingWindow(_options.Limits.PasswordChecksPerConnectionPerMinute, Minute);
        }
        // Address and connection are only looked at here, while the session's TryTake really
        // takes. It must stay last, or a refusal by another limit would still cost the session a
        // try.
        if (_passwordChecksByAddress.IsBlocked(s.AddressKey, now) || connection?.PasswordChecks!.IsFull(now) == true
            || !s.PasswordTries.TryTake(now, PasswordChecksPerSecond))
        {
            return false;
        }
        // The results are ignored because both limits were found open just above, for the same
        // time.
        _passwordChecksByAddress.TryTake(s.AddressKey, now);
        connection?.PasswordChecks!.TryTake(now);
        return true;
    }

    /// <summary>
    /// Takes one code mail from the session's, the address's, the recipient's and the server's
    /// allowance; false, with nothing taken, when any of them is used up.
    /// </summary>
    private bool TryTakeCodeMail(ServerSession s, string recipientKey)
    {
        var now = _clock.NowMs;
        var mine = s.CodeMails ??= new SlidingWindow(_options.Mail.CodesPerSessionPerHour, Hour);
        // All four limits are looked at before any is taken, so a refusal by the last one costs
        // the other three nothing.
        if (mine.IsFull(now) || _codeMailsByAddress.IsBlocked(s.AddressKey, now) || _codeMails.IsBlocked(recipientKey, now)
            || _codeMailsTotal.IsFull(now))
        {
            _log.LogInformation("Code mail refused: over a mail limit");
            return false;
        }
        mine.TryTake(now);
        _codeMailsByAddress.TryTake(s.AddressKey, now);
        _codeMails.TryTake(recipientKey, now);
        _codeMailsTotal.TryTake(now);
        return true;
    }

    /// <summary>
    /// Takes the time from its caller and lets the keyed counters drop stale entries; without it,
    /// they could keep a key for every address and recipient seen.
    /// </summary>
    private void PruneAccountLimits(long nowMs)
    {
        _loginFailures.Prune(nowMs);
        _passwordChecksByAddress.Prune(nowMs);
        _codeMails.Prune(nowMs);
        _codeMailsByAddress.Prune(nowMs);
    }

    /// <summary>
    /// Turns the listed delivery errors into a failed reply; any other exception passes on to
    /// whoever awaits the task. The mail carries its own expiry, counted from the moment of
    /// sending.
    /// </summary>
    private async Task<Reply> MailCodeAsync(string to, string subject, string body)
    {
        try
        {
            await _mailer.SendAsync(new MailMessageData(to, subject, body, _clock.NowMs + OneTimeCode.LifetimeMs)).ConfigureAwait(false);
            return Reply.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Net.Mail.SmtpException or InvalidOperationException)
        {
            // Logs the type only, since an exception's message can quote the recipient's address.
            _log.LogError("Mail delivery failed: {Error}", e.GetType().Name);
            return Reply.Fail("Could not send the e-mail");
        }
    }

    /// <summary>
    /// Creates the account once the code matches, but does not sign in; the client still has to log
    /// in.
    /// </summary>
    private Reply VerifyEmail(ServerSession s, CSVerifyEmail m)
    {
        if (s.Registration is not { } pending)
        {
            return Reply.Fail("No registration to confirm");
        }
        switch (pending.Code.Check(m.code, _clock.NowMs))
        {
            case CodeCheck.Ok:
                // Cleared before the account is created, so a code works once, even when creation
                // then fails.
                s.Registration = null;
                var id = _store.CreateEmailAccount(pending.Email, pending.PasswordHash, _clock.NowMs);
                // The e-mail may have been registered by someone else since Register looked it up;
                // the store decides.
                if (id is null)
                {
                    return Reply.Fail("E-mail already registered");
                }
                _log.LogInformation("Account {Account} registered by e-mail", id);
                return Reply.Ok;
            // The pending registration stays, so the player can try the code again; the default
            // case drops it and a new registration is needed.
            case CodeCheck.Wrong:
                return Reply.Fail("Wrong code");
            default:
                s.Registration = null;
                return Reply.Fail("Code expired, please register again");
        }
    }

    private Reply ForgotPassword(ServerSession s, CSForgotPass m)
    {
        var email = m.email?.Trim();
        if (!AccountRules.IsValidEmail(email))
        {
            return Reply.Fail("Invalid e-mail");
        }
        // Counted before the look-up, so known and unknown addresses answer alike here too.
        if (!TryTakeCodeMail(s, "recover " + email))
        {
            // Drops any earlier recovery, so its code, even if already verified, cannot be used
            // after this refusal.
            s.Recovery = null;
            return Reply.Fail(TooManyAttempts);
        }
        var row = _store.AccountByEmail(email!);
        if (row is not { EmailVerified: true })
        {
            // Same answer as for a known address, so the screen does not reveal who has an account.
            s.Recovery = null;
            return Reply.Ok;
        }
        var code = OneTimeCode.Issue(_clock.NowMs);
        // Holds the account id, so ResetPassword acts on the account the code was issued for,
        // whatever the client sends later.
        s.Recovery = new PendingRecovery(row.Id, code);
        return Reply.Deferred(MailCodeAsync(email!, "Your Parkside recovery code",
            $"Your one-time code is {code.Text}. It is valid for 5 minutes."));
    }

    private Reply VerifyForgot(ServerSession s, CSVerifyForgot m)
    {
        // ForgotPassword leaves no recovery for an unknown address, so this case answers just like
        // a wrong code.
        if (s.Recovery is not { } recovery)
        {
            return Reply.Fail("Wrong code");
        }
        switch (recovery.Code.Check(m.code, _clock.NowMs))
        {
            case CodeCheck.Ok:
                // Only marks the recovery; it stays on the session because ResetPassword requires
                // this flag.
                recovery.Verified = true;
                return Reply.Ok;
            case CodeCheck.Wrong:
                return Reply.Fail("Wrong code");
            case CodeCheck.Expired:
                return Reply.Fail("Code expired");
            default:
                return Reply.Fail("Too many tries, ask for a new code");
        }
    }

    private Reply ResetPassword(ServerSession s, CSResetPass m)
    {
        if (s.Recovery is not { Verified: true } recovery)
        {
            return Reply.Fail("Verify the code first");
        }
        if (!AccountRules.IsValidPassword(m.password))
        {
            return Reply.Fail("Invalid password");
        }
        // Cleared before the slow hash, so a second reset message is refused while the first is
        // running. A password rejected above leaves the recovery in place for another try.
        s.Recovery = null;
        var password = m.password!;
        return Reply.Deferred(Task.Run(() =>
        {
            _store.SetPasswordHash(recovery.AccountId, PasswordHasher.Hash(password));
            _log.LogInformation("Password of account {Account} reset", recovery.AccountId);
            return Reply.Ok;
        }));
    }

    /// <summary>Binds the account to the session; any other session of that account must sign in again.</summary>
    private void SignIn(ServerSession s, long accountId)
    {
        // When a session switches accounts, the old one must leave the world while the session
        // still carries its id. Signing in to the same account again leaves the player where they
        // are.
        if (s.AccountId is { } old && old != accountId)
        {
            LeaveWorld(s);
        }
        s.AccountId = accountId;
        // The list is fixed first, because the loop clears AccountId, the very thing the sessions
        // are looked up by.
        foreach (var other in _sessions.OfAccount(accountId).Where(o => o != s).ToList())
        {
            LeaveWorld(other);
            other.AccountId = null;
            Send(other, new SCRequireAuth());
            _log.LogInformation("Account {Account} signed in elsewhere; older session told to sign in again", accountId);
        }
    }

    private Reply UserDataRequest(ServerSession s, CSUserData m)
    {
        if (s.AccountId is not { } me)
        {
            return Reply.Fail("Not signed in");
        }
        // An id of 0 means the player's own data. For account 7, ids 0 and 7 both return it with
        // currency, while id 9 returns that player's data without.
        var wanted = m.id == 0 ? me : m.id;
        var data = BuildUserData(wanted, includeCurrency: wanted == me);
        if (data is null)
        {
            return Reply.Fail("No such player");
        }
        Send(s, new SCUserData { userData = data });
        return Reply.Ok;
    }

    private UserData? BuildUserData(long accountId, bool includeCurrency)
    {
        var profile = _store.Profile(accountId);
        if (profile is null)
        {
            return null;
        }
        // The position comes from a session that is in a room; without one, the player is shown at
        // the spawn point.
        var online = _sessions.OfAccount(accountId).FirstOrDefault(x => x.Room is not null);
        var pos = online?.Position ?? new World.PlayerPosition(_options.World.SpawnX, _options.World.SpawnY, 0, 0, 0);
        var c = includeCurrency ? _store.Currency(accountId) : null;
        return new UserData
        {
            accountId = accountId,
            displayName = profile.DisplayName,
            character = ToCharacter(_store.Character(accountId)),
            position = new Position(pos.X, pos.Y, pos.DX, pos.DY, pos.F),
            currency = c is null ? null : new Currency { qrx = c.Qrx, zpt = c.Zpt },
            elo = profile.Elo,
            refCode = profile.RefCode,
            refOwner = profile.RefOwner,
        };
    }

    /// <summary>
    /// Stats and avatar are stored as JSON. They must be read with the same MessageCodec.Options
    /// that GetFreeCharacter and SaveAvatar write them with.
    /// </summary>
    private static Character? ToCharacter(CharacterRow? row) => row is null
        ? null
        : new Character
        {
            id = row.Id,
            accountId = row.AccountId,
            nft = row.Nft,
            classType = row.ClassType,
            stats = JsonSerializer.Deserialize<Stats>(row.StatsJson, MessageCodec.Options),
            avatar = JsonSerializer.Deserialize<Avatar>(row.AvatarJson, MessageCodec.Options),
        };

    private Reply CreateName(ServerSession s, CSCreateName m)
    {
        if (s.AccountId is not { } me)
        {
            return Reply.Fail("Not signed in");
        }
        if (!AccountRules.IsValidName(m.name) || !AccountRules.IsValidSex(m.sex))
        {
            return Reply.Fail("Invalid name");
        }
        // The store reports a taken name through its result, so no separate look-up is made that
        // could be out of date by the time of writing.
        if (!_store.SetName(me, m.name!, m.sex))
        {
            return Reply.Fail("Name already taken");
        }
        ProfileChanged(me);
        return Reply.Ok;
    }

    private Reply SaveAvatar(ServerSession s, CSAvatar m)
    {
        if (s.AccountId is not { } me || _store.Character(me) is not { } row)
        {
            return Reply.Fail("No character");
        }
        var look = m.userData?.character?.avatar;
        var owned = _store.OwnedItems(me);
        // The null test has to come first, as the rest reads look. Item 0 passes without being
        // owned; any other item must be owned for that very part, so owning number 5 for one part
        // does not allow number 5 on another.
        var allowed = look is not null
            && AccountRules.IsValidSex(look.sex)
            && new[] { look.face, look.hairColor, look.eyeColor, look.dress }.All(v => v is >= 0 and <= 1000)
            && FirstCharacter.WornItems(look).All(w => w.Item == 0 || owned.Contains(((int)w.Part, w.Item)));
        if (allowed)
        {
            _store.UpdateAvatar(me, row.Id, JsonSerializer.Serialize(look, MessageCodec.Options));
            ProfileChanged(me);
        }
        // Sent on refusal too: the data is read back from the store, so the client gets the saved
        // look in place of the refused one.
        Send(s, new SCAvatar { userData = BuildUserData(me, includeCurrency: true) });
        return allowed ? Reply.Ok : Reply.Fail("Item not owned");
    }

    private Reply GetFreeCharacter(ServerSession s, CSGetFree m)
    {
        // Needs a display name of at least four characters and no character yet: "Ann" is refused,
        // "Anna" passes. A refusal sends a box result of 0 as well as the failed reply.
        if (s.AccountId is not { } me || _store.Profile(me) is not { DisplayName.Length: > 3 } profile || _store.Character(me) is not null)
        {
            SendImportant(s, new SCBuyBox { s = 0 });
            return Reply.Fail("No free box");
        }
        var (classType, stats, avatar) = FirstCharacter.Draw(_options.FirstCharacter, profile.Sex, _random, _catalogue.DefaultOwned, me);
        // The character and its granted items go to the store in a single call.
        var row = _store.CreateFirstCharacter(me, classType, JsonSerializer.Serialize(stats, MessageCodec.Options),
            JsonSerializer.Serialize(avatar, MessageCodec.Options), FirstCharacter.GrantedItems(avatar, _catalogue.DefaultOwned));
        // The store can still refuse after the check above; the drawn character is then discarded
        // and the client gets the same answer as for an early refusal.
        if (row is null)
        {
            SendImportant(s, new SCBuyBox { s = 0 });
            return Reply.Fail("No free box");
        }
        ProfileChanged(me);
        _log.LogInformation("Account {Account} got its first character", me);
        SendImportant(s, new SCBuyBox { s = 1, c = ToCharacter(row) });
        return Reply.Ok;
    }
}
