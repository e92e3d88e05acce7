using System.Diagnostics;
using Parkside.Client.Account;
using Parkside.Client.Platform;
using Parkside.Client.Services;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Client.Tests;

[Collection(SingletonCollection.Name)]
public sealed class ServicesTests : HeadlessScreenTest
{
    private readonly List<string> _log = [];
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the earlier sink and not
    /// the test's own.
    /// </summary>
    private readonly Action<string>? _oldSink = LogUtil.Sink;

    public ServicesTests() => LogUtil.Sink = _log.Add;

    public override void Dispose()
    {
        // Order matters here. Destroy takes effect on a later step, so one frame is run while the
        // runtime still exists and the log still goes to this test; then the sink is restored and
        // the base class cleans up.
        foreach (var b in Behaviour.FindObjectsOfType<Behaviour>(includeInactive: true))
            Behaviour.Destroy(b.GameObject);
        runtime.Step(0.01f);
        LogUtil.Sink = _oldSink;
        base.Dispose();
    }

    /// <summary>
    /// For Available the task stays pending until the test sets Answer, which lets it look at the
    /// state before the reply. Other statuses come back in a task that is already complete.
    /// </summary>
    private sealed class FixedServices(DependencyStatus status) : IAppServices
    {
        public TaskCompletionSource<DependencyStatus> Answer { get; } = new();

        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => status == DependencyStatus.Available ? Answer.Task : Task.FromResult(status);
    }

    private VelmoRemote MakeRemote(IAppServices services)
    {
        var go = new GameObject("services", runtime);
        // The object is inactive while the component is added, so the test's services are in place
        // before activation starts the component.
        go.SetActive(false);
        var remote = go.AddComponent<VelmoRemote>();
        remote.services = services;
        go.SetActive(true);
        return remote;
    }

    // The answer comes from another thread: step frames until it has been handed to the main loop.
    private bool AnswerArrives(VelmoRemote remote) => SpinWait.SpinUntil(() =>
    {
        // The reply is handed over during a step, so waiting alone would never see it. After five
        // seconds SpinUntil gives up and returns false.
        runtime.Step(0.01f);
        return remote.Answered;
    }, TimeSpan.FromSeconds(5));

    [Fact]
    public void App_services_read_unavailable_until_the_answer_arrives_on_the_main_loop()
    {
        var services = new FixedServices(DependencyStatus.Available);
        var remote = MakeRemote(services);
        // Nothing has been answered yet, and the remote must not claim to be available in the
        // meantime.
        Assert.Equal(DependencyStatus.UnavailableOther, remote.dependencyStatus);

        services.Answer.SetResult(DependencyStatus.Available);
        Assert.True(AnswerArrives(remote));

        Assert.Equal(DependencyStatus.Available, remote.dependencyStatus);
        Assert.Contains(_log, l => l.Contains("App services ready", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_dependency_is_logged_with_its_status()
    {
        var remote = MakeRemote(new FixedServices(DependencyStatus.UnavailablePermission));
        Assert.True(AnswerArrives(remote));

        Assert.Equal(DependencyStatus.UnavailablePermission, remote.dependencyStatus);
        Assert.Contains(_log, l => l.Contains("UnavailablePermission", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Our_platform_answers_available_for_a_writable_data_folder()
    {
        using var data = new TempAppData();
        Assert.Equal(DependencyStatus.Available, await new LocalAppServices(data).CheckAndFixDependenciesAsync());
    }

    /// <summary>
    /// Preferences, opener and store address are set before OnShow. The opener notes the start
    /// request and reports success, so no browser is launched.
    /// </summary>
    private RatePopup MakeRate(MemoryPrefs prefs, List<ProcessStartInfo> started, string url)
    {
        var popup = Popup<RatePopup>.Create();
        popup.prefs = prefs;
        popup.opener = new UrlOpener(info =>
        {
            started.Add(info);
            return true;
        });
        popup.storeUrl = url;
        popup.OnShow();
        return popup;
    }

    [Fact]
    public void The_lowest_rating_thanks_once_and_the_popup_is_not_offered_again()
    {
        var prefs = new MemoryPrefs();
        var started = new List<ProcessStartInfo>();
        // A count of 0 is too early for the offer and 1 is enough. Once the rating is stored, even
        // 5 no longer brings it back.
        Assert.False(RatePopup.ShouldOffer(prefs, 0));
        Assert.True(RatePopup.ShouldOffer(prefs, 1));
        var popup = MakeRate(prefs, started, "https://store.example/parkside");

        popup.btn1.Click();

        Assert.Equal(("Thank You", "Thank you for rating! \n We will do our best to improve the game and your experience in the next version."),
            (notices.PopupTitle, notices.PopupContent));
        Assert.Equal(("OK", null), (notices.Buttons.LeftText, notices.Buttons.Right));
        Assert.Equal(1, prefs.GetInt(KeyPrefs.RATE));
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Empty(started);
        Assert.False(RatePopup.ShouldOffer(prefs, 5));
    }

    [Theory]
    [InlineData("https://store.example/parkside", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void The_highest_rating_opens_only_a_web_store_page_and_is_remembered(string url, bool opened)
    {
        var prefs = new MemoryPrefs();
        var started = new List<ProcessStartInfo>();
        var popup = MakeRate(prefs, started, url);

        popup.btn5.Click();

        Assert.Equal(opened, started.Count == 1);
        // The address must be the sole argument, passed on unchanged.
        if (opened) Assert.Equal([url], started[0].ArgumentList);
        // The rating is remembered even when the address was refused, so a bad store address does
        // not make the popup return.
        Assert.Equal(1, prefs.GetInt(KeyPrefs.RATE));
        Assert.False(popup.GameObject.ActiveSelf);
    }

    private Announcement MakeTicker()
    {
        var go = new GameObject("ticker", runtime);
        var ticker = go.AddComponent<Announcement>();
        // A round speed makes positions easy to predict: 100 units a second.
        ticker.scrollSpeed = 100;
        return ticker;
    }

    /// <summary>
    /// Calls the ticker's handler directly with a message like the one the dispatcher would
    /// deliver, so no connection is needed.
    /// </summary>
    private static void Announce(Announcement ticker, string text) =>
        ticker.OnGetSC(new DispatcherMessage(null, DispatcherKey.ANNOUNCE, new SCAnnouncement { t = text }));

    [Fact]
    public void The_ticker_starts_hidden_and_a_new_text_waits_for_the_current_pass_to_end()
    {
        var ticker = MakeTicker();
        Assert.False(ticker.Shown);
        Assert.Equal(Announcement.FrameWidth + 100, ticker.startPos.X);

        Announce(ticker, "Double gold this weekend");
        ticker.TurnOn();
        Assert.True(ticker.Shown);
        runtime.RunFor(0.5f);
        Assert.Equal("Double gold this weekend", ticker.tAnnounce.Text);
        // Half a second at 100 units a second moves the text 50 to the left; the 2 either way
        // allows for frame steps.
        Assert.InRange(ticker.tAnnounceTransform, ticker.startPos.X - 52, ticker.startPos.X - 48);

        Announce(ticker, "Server restart at noon");
        runtime.RunFor(1f);
        // After 1.5 seconds the first text is still crossing, so the second one must wait.
        Assert.Equal("Double gold this weekend", ticker.tAnnounce.Text);

        Assert.True(runtime.RunUntil(() => ticker.tAnnounce.Text == "Server restart at noon", 30f));
        // The new text begins from the start position and not where the old one ended, compared to
        // the nearest whole unit.
        Assert.Equal(ticker.startPos.X, ticker.tAnnounceTransform, 0);
    }

    [Fact]
    public void Spaces_only_hide_the_ticker_at_the_next_pass_and_turning_off_stops_it()
    {
        var ticker = MakeTicker();
        Announce(ticker, "Hello park");
        ticker.TurnOn();
        Announce(ticker, "   ");
        // The blank text is taken up when the pass of Hello park ends, and the ticker hides then.
        Assert.True(runtime.RunUntil(() => !ticker.Shown, 30f));

        Announce(ticker, "Back again");
        ticker.TurnOff();
        // TurnOff must act at once, even with a new text waiting: the position read here has to be
        // the same a second later.
        var x = ticker.tAnnounceTransform;
        runtime.RunFor(1f);
        Assert.False(ticker.Shown);
        Assert.Equal(x, ticker.tAnnounceTransform);
        Assert.False(ticker.playing);
    }

    [Fact]
    public void The_ticker_keeps_the_text_in_the_store()
    {
        var store = new GameObject("store", runtime).AddComponent<GameData>();
        var ticker = MakeTicker();

        // The ticker is never turned on here, so the text must be stored on receipt and not when
        // it is shown.
        Announce(ticker, "Welcome");

        Assert.Equal("Welcome", store.announcement);
    }
}
