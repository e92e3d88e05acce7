/*
 * Tests the first-character popups without a window and holds the base class that other headless
 * tests share. HeadlessScreenTest routes notices into RecordedNotices and outgoing messages into
 * the sent list. A test clicks or calls a popup, plays the server through Answer or a message's
 * OnData, steps the runtime by hand where time matters, and then reads what was recorded. Notices,
 * outbox and dispatcher are static, so Dispose has to reset them for the next test.
 */
using Parkside.Client.Account;
using Parkside.Client.Account.FirstCharacter;
using Parkside.Client.Net;
using Parkside.Client.Services;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Client.Tests;

/// <summary>What the notice service was asked to show.</summary>
public sealed class RecordedNotices : INotices
{
    public List<string> Toasts { get; } = [];
    public string? FullScreen { get; private set; }
    public bool FullScreenBackground { get; private set; }
    public string? PopupTitle { get; private set; }
    public string? PopupContent { get; private set; }
    public (Action? Left, string LeftText, Action? Right, string RightText) Buttons { get; private set; }

    public void OnShowToast(string content) => Toasts.Add(content);

    public void OnShowFullScreen(string content, bool hasBackGround) => (FullScreen, FullScreenBackground) = (content, hasBackGround);

    /// <summary>
    /// Clears only the text: a null FullScreen means that no wait is shown, while
    /// FullScreenBackground keeps its last value.
    /// </summary>
    public void DisableFullScreen() => FullScreen = null;

    public void OnShowPopup(string title, string content, Action? actionBtnLeft, string textBtnLeft, Action? actionBtnRight, string textBtnRight)
    {
        (PopupTitle, PopupContent) = (title, content);
        Buttons = (actionBtnLeft, textBtnLeft, actionBtnRight, textBtnRight);
    }

    /// <summary>
    /// Buttons stays filled, so a test can still read the last popup's actions after it has closed.
    /// </summary>
    public void DisablePopup() => (PopupTitle, PopupContent) = (null, null);
}

/// <summary>Screens without a window: a runtime stepped by hand, messages caught by the outbox.</summary>
public abstract class HeadlessScreenTest : IDisposable
{
    protected readonly Runtime runtime = new();
    protected readonly RecordedNotices notices = new();
    /// <summary>
    /// Messages in the order they were sent, each with the future that waits for its answer, or
    /// null if the sender passed none.
    /// </summary>
    protected readonly List<(CSMessage Message, HFuture? Future)> sent = [];

    protected HeadlessScreenTest()
    {
        Notices.Current = notices;
        ClientSend.Outbox = (m, f) => sent.Add((m, f));
        // The dispatcher outlives a single test, so a box popup left from an earlier one could
        // otherwise react to this test's answer as well.
        MessageDispatcher.Instance.RemoveAllListeners(DispatcherKey.BUY_BOX);
    }

    public virtual void Dispose()
    {
        Notices.Reset();
        ClientSend.Outbox = null;
        MessageDispatcher.Instance.RemoveAllListeners(DispatcherKey.BUY_BOX);
    }

    /// <summary>
    /// Single throws on none and on more than one, so reading the message also asserts that exactly
    /// one of this type was sent.
    /// </summary>
    protected T Sent<T>()
        where T : CSMessage => sent.Select(s => s.Message).OfType<T>().Single();

    /// <summary>
    /// Plays the server: the response carries the future's own message id and completes it at once,
    /// so the caller can assert right after. Use it only for messages that were sent with a future.
    /// </summary>
    protected static void Answer(HFuture? future, bool success, string message = "") =>
        future!.OnResponse(new CSSCResponse(future.GetMessageId(), success, message));
}

[Collection(SingletonCollection.Name)]
public sealed class FirstCharacterTests : HeadlessScreenTest
{
    /// <summary>
    /// The defaults are picked for their display: speed 1.25 is a rounding tie, and critical 0.159
    /// tells cutting off (15%) from rounding (16%).
    /// </summary>
    private static Character Sample(double speed = 1.25, double critical = 0.159) => new()
    {
        classType = (int)CharacterClassType.Lucky,
        stats = new Stats { hp = 100, bombDamage = 30, speed = speed, critical = critical, bombNumb = 1, bombLength = 2 },
    };

    /// <summary>
    /// The cases are no typing at all, 3 letters, 22 letters, a space, a hyphen, non-ASCII letters,
    /// empty text and 10,000 letters. Null skips UpdateNameRegexStatus, so the popup has to refuse
    /// in its initial state too.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("abc")]
    [InlineData("abcdefghijklmnopqrstuv")]
    [InlineData("good name")]
    [InlineData("good-name")]
    [InlineData("gööd_name")]
    [InlineData("")]
    [InlineData("long")] // made 10 000 characters below
    public void A_bad_or_missing_name_is_refused_with_the_toast_and_nothing_is_sent(string? typed)
    {
        if (typed == "long") typed = new string('a', 10_000);
        var popup = Popup<CreateName>.Create();
        if (typed is not null) popup.UpdateNameRegexStatus(typed);

        popup.PressCreateNameBtn();

        Assert.Equal([CreateName.InvalidName], notices.Toasts);
        Assert.Empty(sent);
        Assert.Null(notices.FullScreen);
    }

    [Fact]
    public void A_good_name_is_requested_with_the_chosen_sex_and_success_asks_for_the_profile()
    {
        var popup = Popup<CreateName>.Create();
        popup.inputName.Text = "Park_Ranger42";
        popup.UpdateNameRegexStatus(popup.inputName.Text);
        popup.SelectSex(Sex.Other);

        popup.PressCreateNameBtn();

        Assert.Equal("Loading...", notices.FullScreen);
        Assert.False(notices.FullScreenBackground);
        var (message, future) = Assert.Single(sent);
        var create = Assert.IsType<CSCreateName>(message);
        // The chosen sex travels as a number, with Sex.Other sent as 3.
        Assert.Equal(("Park_Ranger42", 3), (create.name, create.sex));
        // Completing the future runs the popup's reply handling immediately; it must then ask for
        // the profile exactly once, with id 0.
        Answer(future, success: true);
        Assert.Equal(0, Sent<CSUserData>().id);
    }

    /// <summary>
    /// One server text is translated into a friendlier sentence, another is quoted in brackets, and
    /// an empty one becomes "(no answer)", so the player is given some reason each time.
    /// </summary>
    [Theory]
    [InlineData("Name already taken", "already plays as that name")]
    [InlineData("Invalid name", "(Invalid name)")]
    [InlineData("", "(no answer)")]
    public void A_refused_name_hides_the_wait_says_why_and_leaves_the_popup_open(string serverMessage, string said)
    {
        var popup = Popup<CreateName>.Create();
        popup.OnShow();
        popup.UpdateNameRegexStatus("TakenName");
        popup.PressCreateNameBtn();

        Answer(sent[0].Future, success: false, serverMessage);

        Assert.Null(notices.FullScreen);
        Assert.Equal(CreateName.NameTakenTitle, notices.PopupTitle);
        Assert.Contains(said, notices.PopupContent);
        Assert.Equal("OK", notices.Buttons.LeftText);
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.DoesNotContain(sent, s => s.Message is CSUserData);
    }

    [Fact]
    public void Failed_boxes_toast_each_time_and_the_box_keeps_idling()
    {
        var popup = Popup<BuyCharacterPopup>.Create();
        popup.OnShow();
        runtime.Step(0.1f);

        // The second round shows that a failed answer leaves the button usable: each click sends
        // its own request and shows the wait text, and each answer with s = 0 removes it again.
        for (var i = 0; i < 2; i++)
        {
            popup.bBuy.Click();
            Assert.Equal(BuyCharacterPopup.WaitText, notices.FullScreen);
            new SCBuyBox { s = 0 }.OnData();
            Assert.Null(notices.FullScreen);
        }

        Assert.Equal([BuyCharacterPopup.FailedText, BuyCharacterPopup.FailedText], notices.Toasts);
        Assert.Equal(2, sent.Count(s => s.Message is CSGetFree));
        // Two further seconds would expose an opening animation that started by mistake; track 0
        // must still loop idle, and the character popup must not even have been created.
        runtime.RunFor(2f);
        var track = popup.box!.State.GetCurrent(0)!;
        Assert.Equal(("idle", true), (track.Animation.Name, track.Loop));
        Assert.False(popup.newCharacterPopup.CheckInstance());
    }

    [Fact]
    public void The_new_character_shows_only_after_the_effect_event_and_the_first_flash_step()
    {
        var popup = Popup<BuyCharacterPopup>.Create();
        popup.OnShow();
        runtime.Step(0.1f);
        popup.bBuy.Click();
        new SCBuyBox { s = 1, c = Sample() }.OnData();
        Assert.False(popup.newCharacterPopup.CheckActive());
        Assert.Equal("open", popup.box!.State.GetCurrent(0)!.Animation.Name);

        // Steps of 0.01 s are finer than the 0.02 s tolerance below, so the sampling error fits
        // inside it.
        const float frame = 1f / 100f;
        // A value of -1 means not seen yet; each time is stored once, at the first step where its
        // condition holds.
        float flashAt = -1, shownAt = -1, flashGoneAt = -1, t = 0;
        while (t < 2f)
        {
            runtime.Step(frame);
            t += frame;
            if (flashAt < 0 && popup.blink.Visible) flashAt = t;
            if (shownAt < 0 && popup.newCharacterPopup.CheckActive()) shownAt = t;
            // Requires the flash to have been seen first, since the flash is also invisible before
            // it starts.
            if (flashAt >= 0 && flashGoneAt < 0 && !popup.blink.Visible) flashGoneAt = t;
        }

        Assert.InRange(flashAt, BoxRig.OpenEffectTime - 0.02f, BoxRig.OpenEffectTime + 0.02f);
        // The flash begins at the animation's effect event, the character follows one RevealStep
        // later, and the flash ends another RevealStep after that.
        Assert.InRange(shownAt - flashAt, BuyCharacterPopup.RevealStep - 0.02f, BuyCharacterPopup.RevealStep + 0.02f);
        Assert.InRange(flashGoneAt - shownAt, BuyCharacterPopup.RevealStep - 0.02f, BuyCharacterPopup.RevealStep + 0.02f);
        Assert.Equal("Lucky", popup.newCharacterPopup.PopupBase.tClass.Text);
    }

    [Fact]
    public void The_box_answer_becomes_the_players_character()
    {
        var store = new GameObject("store", runtime).AddComponent<GameData>();
        store.userData = new UserData { displayName = "Ranger" };
        var popup = Popup<BuyCharacterPopup>.Create();
        popup.OnShow();
        var character = Sample();

        new SCBuyBox { s = 1, c = character }.OnData();

        // Same compares references: the store must hold the very object from the answer, not an
        // equal copy.
        Assert.Same(character, store.userData.character);
        // Removes the store so that it does not remain the shared GameData for later tests; the
        // step that follows lets the runtime process the removal.
        Behaviour.Destroy(store.GameObject);
        runtime.Step(0.01f);
    }

    /// <summary>
    /// Speed is rounded to one decimal and a whole number stays bare, so 3 is shown as "3". The
    /// critical chance is cut to whole percent: 0.999 gives 99%, not 100%.
    /// </summary>
    [Theory]
    [InlineData(1.25, 0.159, "1.2", "15%")]
    [InlineData(1.35, 0.5, "1.4", "50%")]
    [InlineData(3, 0.999, "3", "99%")]
    public void New_character_stats_are_shown_as_the_popup_prints_them(double speed, double critical, string shownSpeed, string shownCritical)
    {
        var popup = Popup<NewCharacterPopup>.Create();

        popup.InitStats(Sample(speed, critical));

        Assert.Equal(["100", "30", shownSpeed, shownCritical, "1", "2", "Lucky"],
            new[] { popup.tHp, popup.tPower, popup.tSpeed, popup.tCritical, popup.tBombNumber, popup.tBombRange, popup.tClass }.Select(t => t.Text));
    }

    [Theory]
    [InlineData("great")]
    [InlineData("close")]
    public void Great_and_close_both_go_to_the_city_and_hide_the_popup(string button)
    {
        // The hooks are static, so the finally block clears them even when an assertion fails.
        var hooks = new SceneRecorder();
        ClientHooks.Current = hooks;
        try
        {
            var popup = Popup<NewCharacterPopup>.Create();
            popup.OnShow();

            (button == "great" ? popup.bGreat : popup.bClose).Click();

            Assert.Equal([(SceneName.CityCenter, true)], hooks.Loads);
            Assert.False(popup.GameObject.ActiveSelf);
        }
        finally
        {
            ClientHooks.Current = null;
        }
    }

    /// <summary>
    /// Records scene loads together with their disableLoadingPopup flag and ignores the other
    /// calls, so a button can be tested without switching scenes.
    /// </summary>
    private sealed class SceneRecorder : IClientHooks
    {
        public List<(SceneName, bool)> Loads { get; } = [];
        public IDictionary<string, SCMessageInGame> MessagesInGame { get; } = new Dictionary<string, SCMessageInGame>();
        public bool AppIsPause => false;
        public IMortarFunController? MortarFun => null;

        public void UpdateCurrency(Currency? currency)
        {
        }

        public void ReConect()
        {
        }

        public void LoadScene(SceneName sceneName, bool disableLoadingPopup) => Loads.Add((sceneName, disableLoadingPopup));

        public void OnShowToast(string content)
        {
        }
    }
}
