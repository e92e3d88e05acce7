/*
 * Walks one account through registration, email check, login, password reset and wallet login on a
 * real GameServer, then searches the captured log for the secrets used on the way. The mailer and
 * the link hand back the codes and the challenge, so the test compares with the exact values of
 * this run. CapturingLogger appends the exception to each message, so a secret carried in
 * exception text is searched too.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Nethereum.Signer;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Server.Game;
using Parkside.Server.Hosting;
using Parkside.Server.Storage;

namespace Parkside.Server.Tests;

internal sealed class CapturingLogger : ILogger<GameServer>
{
    public ConcurrentQueue<string> Lines { get; } = new();
    public ConcurrentQueue<(LogLevel Level, string Text)> Entries { get; } = new();
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    /// <summary>
    /// True for each level, so code that asks before writing still logs its trace and debug lines
    /// here.
    /// </summary>
    public bool IsEnabled(LogLevel logLevel) => true;
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        var text = formatter(state, exception) + (exception is null ? "" : " " + exception);
        Lines.Enqueue(text);
        Entries.Enqueue((logLevel, text));
    }
}

public sealed class LogSafetyTests : IDisposable
{
    private readonly Database _db = Database.OpenInMemory();

    public void Dispose() => _db.Dispose();

    [Fact]
    public void No_password_code_nonce_or_signature_reaches_the_log()
    {
        var log = new CapturingLogger();
        var mailer = new RecordingMailer();
        var clock = new ManualClock();
        var game = new GameServer(new ServerOptions(), new GameStore(_db), mailer, clock, log);
        var link = new TestLink();
        game.OnMessage(link, new CSInitSession("log-test-session-0001"));
        CSSCResponse Request(CSMessage m)
        {
            // A fresh id per request lets WaitFor pick the answer to this message and not one left
            // from an earlier request.
            var id = Guid.NewGuid().ToString("D");
            m._id = id;
            m.r = 2;
            game.OnMessage(link, m);
            return link.WaitFor<CSSCResponse>(r => r._id == id);
        }

        const string password = "Pa55word!x", newPassword = "N3wPass!word";
        Request(new CSRegister("log@example.com", password));
        var code = mailer.LastCodeFor("log@example.com");
        Assert.True(Request(new CSVerifyEmail(code)).success);
        Assert.True(Request(new CSLogin("log@example.com", password)).success);
        Request(new CSForgotPass("log@example.com"));
        var otp = mailer.LastCodeFor("log@example.com");
        // The refused attempt runs as well, so whatever it logs is searched; the right code must
        // still work after it.
        Request(new CSVerifyForgot("999999"));
        Assert.True(Request(new CSVerifyForgot(otp)).success);
        Assert.True(Request(new CSResetPass(newPassword)).success);

        var key = EthECKey.GenerateKey();
        game.OnMessage(link, new CSLoginMetamask(key.GetPublicAddress()));
        var challenge = link.WaitFor<SCLoginMetamask>().message!;
        var signature = new EthereumMessageSigner().EncodeUTF8AndSign(challenge, key);
        Assert.True(Request(new CSMMVerify(key.GetPublicAddress(), signature)).success);

        // Takes the text between the label and the end of its line: "Nonce: abc\nrest" gives
        // "abc".
        var nonce = challenge.Split("Nonce: ")[1].Split('\n')[0];
        var all = string.Join('\n', log.Lines);
        // With an empty log the loop below would pass without having checked anything.
        Assert.NotEmpty(log.Lines);
        foreach (var secret in new[] { password, newPassword, code, otp, nonce, signature, key.GetPrivateKey() })
        {
            Assert.DoesNotContain(secret, all, StringComparison.Ordinal);
        }
    }
}
