/*
 * Checks how received server messages act on the host application, which they reach through the
 * static ClientHooks.Current and its MortarFun match controller. The constructor installs
 * FakeHooks holding a FakeMortar, a test then calls OnData on a message, and what the fakes
 * recorded is compared with the expected result. Dispose puts the previous hooks back. The hooks
 * and the MessageDispatcher listeners are process-wide, so a test must not overlap with another
 * one that touches them.
 */
using Parkside.Protocol.Net;

namespace Parkside.Protocol.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another. CatalogueOnDataTests uses the same
/// name because it too replaces ClientHooks.Current and clears the dispatcher.
/// </summary>
[Collection(CatalogueGlobals.Name)]
public sealed class CatalogueHooksTests : IDisposable
{
    private readonly FakeHooks hooks = new();
    private readonly FakeMortar mortar = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the hooks that were
    /// installed before the fake replaced them.
    /// </summary>
    private readonly IClientHooks? previous = ClientHooks.Current;

    public CatalogueHooksTests()
    {
        hooks.MortarFun = mortar;
        ClientHooks.Current = hooks;
        MessageDispatcher.Instance.RemoveAllListeners();
    }

    public void Dispose()
    {
        ClientHooks.Current = previous;
        MessageDispatcher.Instance.RemoveAllListeners();
    }

    /// <summary>
    /// A row holds a label, a message and the exact line FakeMortar writes for it. The turn row
    /// uses 2^53 + 1, which would come out ending in 992 if the id passed through a double.
    /// </summary>
    public static TheoryData<string, SCMessage, string> MortarCases() => new()
    {
        { "start", new SCStartMatch { matchId = "m7", players = [], forceMax = 40 }, "InitData m7" },
        { "turn", new SCSetTurn { accountId = 9_007_199_254_740_993, timeWait = 15 }, "SetTurn 9007199254740993" },
        { "wind", new SCSetWindForce { x = -1.5, y = 0.25 }, "SetWindForce -1.5 0.25" },
        { "sight", new SCUpdateSight { accountId = 4, angle = 30, percentForce = 0.5 }, "UpdateSightGuest 4 30 0.5" },
        { "fire", new SCOnFire { accountId = 4, force = 12, indexSkill = 2 }, "OnFire 4 12" },
        { "hit", new SCOnHit { accountIdGetHit = 5, hpCurrent = 40, hp = 100 }, "UpdateHp 5 40 100" },
        { "skill", new SCSetSkill { accountId = 5, indexSkill = 3 }, "SetSkill 5 3" },
        { "end", new SCEndGame { winner = 6 }, "EndGame 6" },
    };

    [Theory]
    [MemberData(nameof(MortarCases))]
    public void Mortar_messages_reach_the_match_controller(string name, SCMessage message, string expectedCall)
    {
        message.OnData();
        Assert.Equal([expectedCall], mortar.Calls);
        Assert.True(hooks.Calls.Count == 0, name);
    }

    [Theory]
    [MemberData(nameof(MortarCases))]
    public void Mortar_messages_change_nothing_without_a_match_controller(string name, SCMessage message, string expectedCall)
    {
        // The hooks stay installed and just the controller is missing; a later test removes the
        // hooks altogether. expectedCall serves here as failure text, because both theories share
        // the rows.
        hooks.MortarFun = null;
        var ex = Record.Exception(message.OnData);
        Assert.Null(ex);
        Assert.Empty(mortar.Calls);
        Assert.True(hooks.Calls.Count == 0, name + " " + expectedCall);
    }

    [Fact]
    public void A_shot_arriving_while_the_app_is_paused_is_dropped()
    {
        hooks.AppIsPause = true;
        new SCOnFire { accountId = 1, force = 3 }.OnData();
        Assert.Empty(mortar.Calls);

        hooks.AppIsPause = false;
        new SCOnFire { accountId = 1, force = 3 }.OnData();
        // One entry in the list shows that the paused shot was discarded, not queued and replayed
        // after the pause.
        Assert.Equal(["OnFire 1 3"], mortar.Calls);
    }

    [Fact]
    public void A_refusal_posts_its_key_and_shows_the_toast_even_with_no_listener()
    {
        new SCUserDenny().OnData();
        // This covers the toast; the key is checked by the SCUserDenny row in
        // CatalogueOnDataTests.
        Assert.Equal(["Toast User Denny!!!"], hooks.Calls);
    }

    [Fact]
    public void A_currency_update_hands_the_record_to_the_store()
    {
        var currency = new Currency { qrx = 10, zpt = 20 };
        new SCUpdateCurrency { currency = currency }.OnData();
        Assert.Equal(["UpdateCurrency"], hooks.Calls);
        Assert.Same(currency, hooks.LastCurrency);
    }

    [Fact]
    public void A_sign_in_demand_starts_the_hosts_reconnection()
    {
        new SCRequireAuth().OnData();
        Assert.Equal(["ReConect"], hooks.Calls);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(-1, true)]
    [InlineData(1, false)]
    public void A_match_resume_answer_other_than_running_returns_to_the_city(int s, bool leaves)
    {
        new SCMatchReconect { s = s }.OnData();
        // Of the tried values, 1 alone leaves the scene as it is; 0, 2 and -1 load CityCenter,
        // with True as disableLoadingPopup.
        Assert.Equal(leaves ? ["LoadScene CityCenter True"] : [], hooks.Calls);
    }

    [Fact]
    public void An_in_game_message_is_kept_by_id_and_never_replaced()
    {
        var first = new SCMessageInGame { mid = "m1", message = "first" };
        var second = new SCMessageInGame { mid = "m1", message = "second" };
        var other = new SCMessageInGame { mid = "m2", message = "other" };

        first.OnData();
        second.OnData();
        other.OnData();

        Assert.Same(first, hooks.MessagesInGame["m1"]);
        Assert.Same(other, hooks.MessagesInGame["m2"]);
        Assert.Equal(2, hooks.MessagesInGame.Count);
    }

    [Fact]
    public void An_in_game_message_without_an_id_is_dropped_instead_of_failing()
    {
        // A Dictionary throws on a null key, so OnData has to test mid before it uses it on
        // MessagesInGame.
        var ex = Record.Exception(new SCMessageInGame { mid = null, message = "x" }.OnData);
        Assert.Null(ex);
        Assert.Empty(hooks.MessagesInGame);
    }

    [Fact]
    public void With_no_hooks_installed_every_receive_step_is_harmless()
    {
        ClientHooks.Current = null;
        // The query is lazy and runs inside Assert.Empty, while the hooks are still null. Catching
        // per type lets one run report all the messages that threw.
        var failures = Catalogue.Concrete<SCMessage>()
            .Where(t => t.Namespace == typeof(DispatcherKey).Namespace)
            .Select(t => (t.Name, Error: Record.Exception(((SCMessage)Activator.CreateInstance(t)!).OnData)))
            .Where(r => r.Error is not null)
            .Select(r => r.Name + ": " + r.Error!.Message);
        Assert.Empty(failures);
        Assert.Empty(mortar.Calls);
    }
}

/// <summary>
/// Turns a call into its method name and selected arguments. MortarCases matches these strings
/// exactly, so the two change together. OnFire, for example, leaves out indexSkill, and InitData
/// keeps the match id alone.
/// </summary>
internal sealed class FakeMortar : IMortarFunController
{
    public List<string> Calls { get; } = [];

    public void InitData(SCStartMatch message) => Calls.Add("InitData " + message.matchId);

    public void SetWindForce(double x, double y) => Calls.Add($"SetWindForce {x} {y}");

    public void SetTurn(SCSetTurn message) => Calls.Add("SetTurn " + message.accountId);

    public void UpdateSightGuest(SCUpdateSight message) => Calls.Add($"UpdateSightGuest {message.accountId} {message.angle} {message.percentForce}");

    public void OnFire(SCOnFire message) => Calls.Add($"OnFire {message.accountId} {message.force}");

    public void UpdateHp(long accountId, int hpCurrent, int hp) => Calls.Add($"UpdateHp {accountId} {hpCurrent} {hp}");

    public void SetSkill(SCSetSkill message) => Calls.Add($"SetSkill {message.accountId} {message.indexSkill}");

    public void EndGame(long winner) => Calls.Add("EndGame " + winner);
}

/// <summary>
/// Records method calls as text. Reading AppIsPause or MortarFun and writing to MessagesInGame add
/// no line, which lets tests require an empty Calls list for messages that go to the match
/// controller.
/// </summary>
internal sealed class FakeHooks : IClientHooks
{
    public List<string> Calls { get; } = [];

    public Currency? LastCurrency { get; private set; }

    public IDictionary<string, SCMessageInGame> MessagesInGame { get; } = new Dictionary<string, SCMessageInGame>();

    public bool AppIsPause { get; set; }

    public IMortarFunController? MortarFun { get; set; }

    public void UpdateCurrency(Currency? currency)
    {
        LastCurrency = currency;
        Calls.Add("UpdateCurrency");
    }

    public void ReConect() => Calls.Add("ReConect");

    public void LoadScene(SceneName sceneName, bool disableLoadingPopup) => Calls.Add($"LoadScene {sceneName} {disableLoadingPopup}");

    public void OnShowToast(string content) => Calls.Add("Toast " + content);
}
