/*
 * Feeds awkward text, such as SQL fragments, markup, a NUL and 5000 quotes, into the text fields
 * of many client messages and checks that other players are unaffected. For each text, a bystander
 * signs in first, one connection sends it in message after message, and then the bystander must
 * still be able to enter the scene and see a newcomer join. The harness supplies the server, and a
 * new one is built for each text.
 */
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Server.Tests;

public sealed class HostileInputTests : IDisposable
{
    private readonly GameHarness _h = new();

    public void Dispose() => _h.Dispose();

    public static TheoryData<string> Nasty => new()
    {
        "'; DROP TABLE accounts; --",
        "\" OR \"1\"=\"1",
        "x'); DELETE FROM profiles WHERE ('1'='1",
        "%_\\%",
        "Robert\0Tables",
        "../../etc/passwd",
        "<color=red>hi</color>",
        new string('\'', 5000),
    };

    [Theory]
    [MemberData(nameof(Nasty))]
    public void Hostile_text_in_every_field_changes_nothing_for_others(string text)
    {
        var (bystander, bystanderId) = SignedInPlayer("bystander", "Bystander");
        var c = _h.Connect("hostile");
        _h.Request(c, new CSDeviceAuth { deviceId = text, platform = text });
        foreach (var m in new CSMessage[]
                 {
                     new CSRegister { email = text, password = text },
                     new CSRegister { email = "ok@example.com", password = text },
                     new CSLogin { email = text, password = text },
                     new CSVerifyEmail { code = text },
                     new CSForgotPass { email = text },
                     new CSVerifyForgot { code = text },
                     new CSResetPass { password = text },
                     new CSCreateName { name = text, sex = 1 },
                     new CSLoginMetamask { address = text },
                     new CSMMVerify { address = text, signature = text },
                     new CSEnterScene(1),
                     new CSChat { t = text, p = 0 },
                     new CSUserData(0),
                 })
        {
            // Moves the server's clock on before each message, so the whole series does not fall
            // on one instant.
            _h.Clock.Advance(1000);
            // Success is deliberately not checked, since a refusal is fine. An answer is still
            // required: Request throws if none arrives in time.
            _h.Request(c, m);
        }
        // A separate link sends the text as its session id, without the padding Connect would add.
        // All that is asked is that OnMessage returns without throwing.
        var stray = new TestLink();
        _h.Game.OnMessage(stray, new CSInitSession(text));

        _h.Game.OnMessage(bystander, new CSUserData(0));
        var me = bystander.WaitFor<SCUserData>().userData!;
        Assert.Equal((bystanderId, "Bystander"), (me.accountId, me.displayName));
        Assert.True(_h.Request(bystander, new CSEnterScene(1)).success);
        var (late, _) = SignedInPlayer("late", "Latecomer");
        Assert.True(_h.Request(late, new CSEnterScene(1)).success);
        // The filter matters because others may join the scene too; only the latecomer's join
        // proves that the bystander still gets broadcasts.
        bystander.WaitFor<BCJoinRoom>(j => j.userData!.displayName == "Latecomer");
    }

    /// <summary>
    /// Takes the device and display name separately, unlike GameHarness.SignedIn, which uses one
    /// name for both.
    /// </summary>
    private (TestLink Link, long Account) SignedInPlayer(string device, string name)
    {
        var link = _h.Connect("s-" + device);
        Assert.True(_h.Request(link, new CSDeviceAuth(device)).success);
        Assert.True(_h.Request(link, new CSCreateName(name, 1)).success);
        _h.Game.OnMessage(link, new CSUserData(0));
        var id = link.WaitFor<SCUserData>().userData!.accountId;
        return (link, id);
    }
}
