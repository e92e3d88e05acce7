/*
 * Runs the mini-game lobby screen, from its buttons through server requests to a running search or
 * a private room. A press on play or create room goes through Ping to CheckMaintain, and the
 * answer in OnCheckMaintain uses btnPress to pick OnPlayBtnClick or OnCreateRoom. A search is the
 * isFinding flag plus two routines, a one-second clock and the running dots; it ends through
 * GiveUp, OnCancelBtnClick or StopFinding. BuildView fills the widget fields that Wire and the
 * show methods then use. MiniGame's current game picks the banner, the rating and the request
 * types, so it has to stay put while a search runs.
 */
using System.Collections;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Parkside.Client.Account;
using Parkside.Client.Avatar;
using Parkside.Client.Net;
using Parkside.Client.Services;
using Parkside.Client.Settings;
using Parkside.Client.Social;
using Parkside.Client.UI;
using Parkside.Client.World;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using ProtocolAvatar = Parkside.Protocol.Avatar;

namespace Parkside.Client.Modes.Sapper;

/// <summary>The banner of one game.</summary>
public sealed record MinigameBanner(MiniGameName gameName, Engine.Art.ArtRecipe gameBannerSprite);

/// <summary>
/// The mini-game lobby: play (guarded by the network delay and the maintenance check), the finding
/// clock with its give-up, cancel, back, private rooms by creation or id, the leaderboard, settings,
/// and the ways to the dressing room and the upgrade. The current game decides the banner and which
/// requests are sent.
/// </summary>
public sealed class FindOpponentPopup : ScreenPopup
{
    public const string LoadingText = "Loading...";
    public const string MaintainTitle = "Maintain";
    public const string MaintainText = "The system is under maintenance, please come back later!";
    public const string WarningTitle = "Warning";
    public const string NoNetworkText = "Please Check Your Network Connection!!!";
    public const string UnstableText = "Unstable Internet Connection. \n \n You cannot join the match!";
    public const string TimedOutText = "Couldn't find any opponents!";
    public const string RoomLoadingText = "Loading...!";
    public const string CreateRoomFailed = "Create room failed!";
    public const string EmptyRoomId = "Room id can't be null";
    public const string FindingBase = "Finding opponent";
    /// <summary>
    /// Shared by both room paths: the wait before CreateRoomFailed is shown, and the time limit of
    /// the join request. The join casts it to int, so a fraction would be lost there: 5.5 would
    /// wait 5.5 seconds for a creation but only 5 for a join.
    /// </summary>
    public const float RoomAnswerSeconds = 5f;
    public const float DotSeconds = 0.3f;
    public const int LeaderboardRange = 30;

    public static string JoinFailed(string id) => "Join room " + id + " failed!";

    [NotCloned]
    public UiButton playGame = new(), cancel = new(), back = new(), leaderBoard = new(), btnCreateRoom = new(), btnJoinRoom = new(),
        btnSetting = new(), btnAvatar = new(), btnShop = new(), btnCharacterUpgrade = new(), btnWatchAds = new();

    /// <summary>The lobby's game switch, shown while idle.</summary>
    [NotCloned]
    public UiButton btnSapper = new(), btnMortar = new();

    [NotCloned]
    public CharacterAvatar? playerSkeleton;

    public Popup<SettingPopup> settingPopup = new();
    public Popup<LeaderBoard> leaderboardPopup = new();
    public Popup<GameRoomPopup> roomPopup = new();

    [NotCloned]
    public UiText inputFindRoom = new();

    /// <summary>
    /// Looked up once in OnCreate, inactive objects included, and null when the scene has none.
    /// OnBackBtnClick switches its object off.
    /// </summary>
    public GameListener? sapperGame;

    /// <summary>
    /// The active state of findingPopup is more than looks: Escape reads it to decide on a cancel,
    /// the dots routine ends when it goes inactive, and the spinner turns only while it is active.
    /// </summary>
    [NotCloned]
    public GameObject? findingPopup, timeFinding;

    [NotCloned]
    public UiText findText = new(), gameName = new(), txtElo = new(), txtName = new();

    [NotCloned]
    private UiText _timeText = new();

    [NotCloned]
    public Image? bannnerImage;

    public MinigameBanner[] minigameBanners =
    [
        new(MiniGameName.Detonix, LobbyArt.SapperBanner),
        new(MiniGameName.MortarFun, LobbyArt.MortarBanner),
    ];

    /// <summary>
    /// Remembers which button began the maintenance check, since the answer does not say: 1 is
    /// play, 2 is create room. OnCancelBtnClick sets it to 0, and an answer that then arrives
    /// starts nothing.
    /// </summary>
    public int btnPress;

    /// <summary>
    /// Length of the search in whole seconds. The 60 holds only until the first search, as
    /// OnPlayBtnClick draws a new value each time.
    /// </summary>
    private int timeOut = 60;
    private int timeCount;
    /// <summary>
    /// Set only in OnPlayBtnClick and cleared in GiveUp, OnCancelBtnClick and StopFinding. Each of
    /// them calls ShowModeSwitch after the change, because the game switch is locked from this
    /// flag.
    /// </summary>
    private bool isFinding;
    private int numOfDots;

    /// <summary>The player's MortarFun rating from its last board answer; asked anew each time the lobby shows.</summary>
    private int? _mortarRating;

    /// <summary>
    /// The game named in the last board request. OnBoardAnswer checks this field to learn whose
    /// rating it was sent.
    /// </summary>
    private MiniGameName _boardAskedFor;

    [NotCloned]
    private Panel? _modeSapper, _modeMortar, _modeSwitch;

    /// <summary>Draws the finding give-up; tests seed it.</summary>
    public Random Random { get; set; } = Random.Shared;

    /// <summary>The last measured network delay in ms (below 0: none); the top bar's reading unless set.</summary>
    public Func<int> Delay { get; set; } = static () => TopUI.Instance?.pingUI?.ping ?? -1;

    public bool IsFinding => isFinding;
    public int TimeCount => timeCount;
    public int TimeOut => timeOut;
    public string TimeText => _timeText.Text;

    private static MiniGameName CurrentGame => MiniGame.Instance.gameName;

    /// <summary>
    /// Order matters here. Wire attaches handlers to the UiButton objects the fields hold at that
    /// moment, so buttons put into the fields later would not react. The two finding nodes are made
    /// only if the view has not supplied them, which lets the search code run without a built view.
    /// </summary>
    public override void OnCreate()
    {
        base.OnCreate();
        sapperGame = Runtime.FindObjectOfType<GameListener>(includeInactive: true);
        var d = MessageDispatcher.Instance;
        // Clearing the key first leaves this lobby as its one listener, so an answer is not
        // handled twice, which could start two actions from one press.
        d.RemoveAllListeners(DispatcherKey.CHECK_MAINTAIN);
        d.AddListener(DispatcherKey.CHECK_MAINTAIN, m => OnCheckMaintain(m.Data as SCCheckMaintain));
        findingPopup ??= UiNode.Create("findingPopup", null, Transform, active: false).GameObject;
        timeFinding ??= UiNode.Create("timeFinding", null, Transform, active: false).GameObject;
        Wire();
        MiniGame.Instance.Selected += OnGameSelected;
    }

    protected override void OnDestroy()
    {
        // The event holds a reference to this lobby; without the removal, a later game change
        // would still call into the destroyed screen.
        MiniGame.Instance.Selected -= OnGameSelected;
        MessageDispatcher.Instance.RemoveListener(GameDispatcherKey.GET_LEADER_BOARD, OnBoardAnswer);
        base.OnDestroy();
    }

    /// <summary>
    /// Play and create room pass both the delay check and the maintenance check, whereas join room
    /// passes only the delay check. btnPress is set even when Ping refuses, which does no harm to
    /// the next press because that sets it again before its answer is handled.
    /// </summary>
    private void Wire()
    {
        playGame.SetOnClick(() =>
        {
            Ping(CheckMaintain);
            btnPress = 1;
        });
        btnCreateRoom.SetOnClick(() =>
        {
            Ping(CheckMaintain);
            btnPress = 2;
        });
        btnJoinRoom.SetOnClick(() => Ping(JoinRoom));
        cancel.SetOnClick(OnCancelBtnClick);
        leaderBoard.SetOnClick(GameLeaderBoard);
        btnSetting.SetOnClick(OnSettingBtnClick);
        back.SetOnClick(() =>
        {
            AudioManager.PlayIfAny(AudioManager.SoundName.Click);
            // Leaving mid-search must not leave the player waiting in the server's queue.
            StopFinding(important: true);
            SceneController.Instance?.LoadScene(SceneName.CityCenter, true);
        });
        btnAvatar.SetOnClick(() => Load(SceneName.UpdateAvatar));
        btnShop.SetOnClick(() => Load(SceneName.UpdateAvatar));
        btnCharacterUpgrade.SetOnClick(() => Load(SceneName.UpgradeCharacter));
        btnWatchAds.SetOnClick(() => AudioManager.PlayIfAny(AudioManager.SoundName.Click));
        btnSapper.SetOnClick(() => SelectGame(MiniGameName.Detonix));
        btnMortar.SetOnClick(() => SelectGame(MiniGameName.MortarFun));
    }

    /// <summary>
    /// Ends a running search before the scene changes, so the server is told to drop the player
    /// from the queue while the lobby still exists. With no search running, StopFinding does
    /// nothing and only the scene load remains.
    /// </summary>
    private void Load(SceneName scene)
    {
        AudioManager.PlayIfAny(AudioManager.SoundName.Click);
        StopFinding(important: true);
        SceneController.Instance?.LoadScene(scene, true);
    }

    /// <summary>
    /// Puts the screen into its idle look and fills the player card from the stored profile.
    /// Without user data the skin and name are left as they were, and a profile without a display
    /// name shows an empty one.
    /// </summary>
    public override void OnShow()
    {
        base.OnShow();
        _timeText.Text = "00:00";
        timeCount = 0;
        playGame.Visible = true;
        cancel.Visible = false;
        findingPopup?.SetActive(false);
        if (GameData.Instance?.UserData is { } me)
        {
            if (me.character?.avatar is { } look)
                SetSkin(look);
            txtName.Text = me.displayName ?? "";
        }
        // Forgetting the old rating makes ShowRating ask the server again when MortarFun is
        // current, so a match played since the last visit shows up in the card.
        _mortarRating = null;
        ShowRating();
        SetBannerSprite();
        ShowModeSwitch();
    }

    /// <summary>The card's rating is the current game's, or blank while it is not known.</summary>
    private void ShowRating()
    {
        // For example, MortarFun with no answer yet gives null, so the text is blank and a one-row
        // board is requested; once 1200 is stored, the second pass through here shows "Rating
        // 1200" and asks for nothing more.
        int? rating = CurrentGame == MiniGameName.MortarFun ? _mortarRating : GameData.Instance?.UserData?.elo;
        txtElo.Text = rating is { } r ? "Rating " + r.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        // The profile's rating is the Sapper one; MortarFun's comes with its board, so ask for a one-row board.
        if (rating is null && CurrentGame == MiniGameName.MortarFun && GameData.Instance?.UserData is not null)
            AskBoard(1);
    }

    /// <summary>
    /// Serves both the small rating request and the full leaderboard. The game is recorded and the
    /// listener attached before sending, so both are in place when the answer comes.
    /// </summary>
    private void AskBoard(int range)
    {
        _boardAskedFor = CurrentGame;
        // The board popup clears this key's listeners when it is made, so listen again on every ask.
        var d = MessageDispatcher.Instance;
        // Removing before adding keeps a repeated ask from registering the handler twice.
        d.RemoveListener(GameDispatcherKey.GET_LEADER_BOARD, OnBoardAnswer);
        d.AddListener(GameDispatcherKey.GET_LEADER_BOARD, OnBoardAnswer);
        ClientSend.Send(new CSGetLeaderBoard((int)CurrentGame, range));
    }

    /// <summary>
    /// Takes the rating only if the last ask was for MortarFun and MortarFun is still selected. If
    /// the player switches to Sapper while the request is under way, the answer is dropped;
    /// switching back calls ShowRating, which asks again while no rating is stored.
    /// </summary>
    private void OnBoardAnswer(DispatcherMessage m)
    {
        if (m.Data is not SCGetLeaderBoard answer || _boardAskedFor != MiniGameName.MortarFun || CurrentGame != MiniGameName.MortarFun)
            return;
        _mortarRating = answer.elo;
        ShowRating();
    }

    /// <summary>The banner and the title of the current game.</summary>
    public void SetBannerSprite()
    {
        var game = CurrentGame;
        // The title is set ahead of the early return, so it follows the game even when there is no
        // image or kit to draw a banner with.
        gameName.Text = LobbyRules.GameTitle(game);
        if (bannnerImage is null || Kit is not { } kit)
            return;
        // A game without an entry of its own gets the first banner, so minigameBanners must hold
        // at least one.
        var banner = minigameBanners.FirstOrDefault(b => b.gameName == game) ?? minigameBanners[0];
        bannnerImage.Renderable = ScreenParts.Art(kit, banner.gameBannerSprite).ToMyra();
    }

    public void SetSkin(ProtocolAvatar avatar)
    {
        playerSkeleton?.SetSkin(avatar);
    }

    /// <summary>Switches the lobby's game; not while finding, so a search stays in the game it began in.</summary>
    public void SelectGame(MiniGameName game)
    {
        if (isFinding)
            return;
        // Nothing is redrawn here; the lobby refreshes in OnGameSelected, which listens to the
        // Selected event and so also covers a game chosen elsewhere.
        AudioManager.PlayIfAny(AudioManager.SoundName.Click);
        MiniGame.Instance.Select(game);
    }

    /// <summary>
    /// Brings the rating, banner and switch into line with the new game, and passes the game on to
    /// the FindMatchPopup if the popup manager carries one.
    /// </summary>
    private void OnGameSelected(MiniGameName game)
    {
        ShowRating();
        SetBannerSprite();
        ShowModeSwitch();
        if (MiniGamePopupManager.instance?.GetComponent<Mortar.FindMatchPopup>() is { } finding)
            finding.gameName = game;
    }

    /// <summary>
    /// Call this after isFinding or the current game has changed, since it reads both. The lock is
    /// applied before the kit check and so works without a theme; the current game's tile then gets
    /// the Header patch and the other one the Card patch.
    /// </summary>
    private void ShowModeSwitch()
    {
        if (_modeSwitch is not null)
            _modeSwitch.Enabled = !isFinding;
        if (Kit is not { } kit)
            return;
        var game = CurrentGame;
        if (_modeSapper is not null)
            _modeSapper.Background = kit.Theme.Patch(game == MiniGameName.Detonix ? ThemeArt.Header : ThemeArt.Card);
        if (_modeMortar is not null)
            _modeMortar.Background = kit.Theme.Patch(game == MiniGameName.MortarFun ? ThemeArt.Header : ThemeArt.Card);
    }

    /// <summary>
    /// Escape acts on one layer per press, topmost first: a match proposal, the search, the
    /// settings, and last the exit question. While the room popup is open the key does nothing
    /// here.
    /// </summary>
    protected override void Update()
    {
        base.Update();
        if (!Runtime.Input.GetKeyDown(KeyCode.Escape))
            return;
        // A proposed match is on top of the lobby: the key answers it, not the search beneath.
        if (MiniGamePopupManager.instance?.accept is { } proposal && proposal.CheckActive())
            proposal.PopupBase.Decline();
        else if (findingPopup?.ActiveSelf == true)
            OnCancelBtnClick();
        else if (settingPopup.CheckActive())
            settingPopup.PopupBase.OnClose();
        else if (!roomPopup.CheckActive())
            ShowExit();
    }

    /// <summary>
    /// Prefers the exit popup of the mini-game manager and falls back to a general yes/no notice
    /// when there is none.
    /// </summary>
    private void ShowExit()
    {
        if (MiniGamePopupManager.instance?.exitGame is { } exit)
        {
            exit.PopupBase.OnShow();
            return;
        }
        Notices.Current.OnShowPopup(SceneUI.ExitTitle, SceneUI.ExitText, () => Runtime.Quit(), "Yes", () => Notices.Current.DisablePopup(), "No");
    }

    /// <summary>Runs <paramref name="action"/> when the last measured delay allows playing, else warns.</summary>
    public void Ping(Action action)
    {
        // The delay is read at the moment of the call, and with no top bar the default reading is
        // -1. A refused action is dropped, not kept for later, so the player has to press again.
        // Any verdict besides Play and NoNetwork counts as unstable.
        switch (LobbyRules.Verdict(Delay()))
        {
            case DelayVerdict.Play:
                action();
                break;
            case DelayVerdict.NoNetwork:
                Warn(WarningTitle, NoNetworkText);
                break;
            default:
                Warn(WarningTitle, UnstableText);
                break;
        }
    }

    private static void Warn(string title, string text) =>
        Notices.Current.OnShowPopup(title, text, () => Notices.Current.DisablePopup(), "Ok", null, "");

    /// <summary>
    /// Covers the screen until the answer arrives; OnCheckMaintain is what lifts the cover and
    /// carries on with the pressed button.
    /// </summary>
    public void CheckMaintain()
    {
        Notices.Current.OnShowFullScreen(LoadingText, false);
        ClientSend.Send(new CSCheckMaintain(), important: true);
    }

    /// <summary>
    /// The cover comes off before anything is examined, so an answer of another type, which the
    /// cast in OnCreate turns into null, does not leave the screen blocked. Any m other than 0
    /// stops the action with a notice.
    /// </summary>
    public void OnCheckMaintain(SCCheckMaintain? message)
    {
        Notices.Current.DisableFullScreen();
        if (message is null)
            return;
        if (message.m != 0)
        {
            Warn(MaintainTitle, MaintainText);
            return;
        }
        // The delay is checked a second time, because the connection may have worsened between the
        // press and this answer.
        if (btnPress == 2)
            Ping(OnCreateRoom);
        else if (btnPress == 1)
            Ping(OnPlayBtnClick);
    }

    public void OnPlayBtnClick()
    {
        // Two quick presses can bring two maintenance answers; the second stops here, so it
        // neither restarts the clock nor sends another find request.
        if (isFinding)
            return;
        TopUI.Instance?.DisableCurrency();
        timeOut = LobbyRules.DrawFindingTimeOut(Random);
        var audio = AudioManager.Instance;
        // Silence first, then the new sounds: the other way round, the click and the search music
        // would be cut off at once.
        audio?.StopAllSound();
        audio?.Play(AudioManager.SoundName.Click);
        audio?.Play(AudioManager.SoundName.FindMatch);
        isFinding = true;
        timeCount = 0;
        _timeText.Text = LobbyRules.FindingClock(0);
        timeFinding?.SetActive(true);
        StartRoutine(TimeCounter(), nameof(TimeCounter));
        // Shown before the dots routine starts, since that routine ends itself as soon as it finds
        // the popup inactive.
        findingPopup?.SetActive(true);
        numOfDots = 0;
        findText.Text = FindingBase;
        StartRoutine(SetFindingOppenent(), nameof(SetFindingOppenent));
        SendFind();
        cancel.Visible = true;
        playGame.Visible = false;
        ShowModeSwitch();
    }

    /// <summary>Asks the server for a match of the current game again (an accepted match fell through).</summary>
    public void SendFind()
    {
        // Only the request is sent; clock, flag and buttons stay as they are, so a search already
        // on screen simply goes on. Every game other than MortarFun uses the Sapper request.
        if (CurrentGame == MiniGameName.MortarFun)
            ClientSend.Send(new CSMortarFindMatch());
        else
            ClientSend.Send(new CSSapperFindMatch());
    }

    /// <summary>
    /// Picks the message by the game selected now, not by the one the search began with. The two
    /// agree because SelectGame refuses to switch while isFinding is set.
    /// </summary>
    private static void SendCancel(bool important)
    {
        if (CurrentGame == MiniGameName.MortarFun)
            ClientSend.Send(new CSMortarCandFindMatch(), important);
        else
            ClientSend.Send(new CSSapperCancelFindMatch(), important);
    }

    /// <summary>
    /// Counts whole seconds: with a timeOut of 60 it waits 60 times, shows each new value, and then
    /// calls GiveUp. Whoever ends a search earlier must stop this routine by name, or it would keep
    /// counting and later report a search that is already over.
    /// </summary>
    private IEnumerator TimeCounter()
    {
        while (timeCount < timeOut)
        {
            yield return new WaitForSeconds(1f);
            timeCount += 1;
            _timeText.Text = LobbyRules.FindingClock(timeCount);
        }
        GiveUp();
    }

    /// <summary>
    /// Runs as the last step of TimeCounter, which is why it stops no clock routine. The dots
    /// routine notices the hidden popup and ends by itself. The lobby stays open, so the currency
    /// bar, the main music and the play button are brought back.
    /// </summary>
    private void GiveUp()
    {
        isFinding = false;
        timeCount = 0;
        _timeText.Text = "00:00";
        timeFinding?.SetActive(false);
        findingPopup?.SetActive(false);
        SendCancel(important: false);
        cancel.Visible = false;
        playGame.Visible = true;
        TopUI.Instance?.ShowCurrency();
        Notices.Current.OnShowToast(TimedOutText);
        AudioManager.Instance?.Stop(AudioManager.SoundName.FindMatch);
        AudioManager.Instance?.Play(AudioManager.SoundName.BG_Main);
        ShowModeSwitch();
    }

    /// <summary>
    /// Cycles through four texts, from FindingBase alone to three dots, at 0.3 seconds each, so a
    /// full round takes 1.2 seconds. The first pass adds a dot at once. Hiding findingPopup is the
    /// signal to end, noticed at the next step.
    /// </summary>
    private IEnumerator SetFindingOppenent()
    {
        while (true)
        {
            if (findingPopup?.ActiveInHierarchy != true)
            {
                yield return null;
                yield break;
            }
            if (numOfDots == 3)
            {
                numOfDots = 0;
                findText.Text = FindingBase;
            }
            else
            {
                numOfDots += 1;
                findText.Text += ".";
            }
            yield return new WaitForSeconds(DotSeconds);
        }
    }

    /// <summary>
    /// The player's own cancel, from the button or Escape, after which the lobby stays open. It
    /// does not look at isFinding, so each call sends a cancel request and restarts the main music.
    /// </summary>
    public void OnCancelBtnClick()
    {
        isFinding = false;
        btnPress = 0;
        TopUI.Instance?.ShowCurrency();
        timeCount = 0;
        _timeText.Text = "00:00";
        timeFinding?.SetActive(false);
        StopRoutine(nameof(TimeCounter));
        var audio = AudioManager.Instance;
        audio?.StopAllSound();
        findingPopup?.SetActive(false);
        audio?.Play(AudioManager.SoundName.NegativeClick);
        audio?.Play(AudioManager.SoundName.BG_Main);
        SendCancel(important: false);
        cancel.Visible = false;
        playGame.Visible = true;
        ShowModeSwitch();
    }

    /// <summary>Stops a running search (clock reset and hidden) and tells the server; nothing when not finding.</summary>
    private void StopFinding(bool important)
    {
        // The guard lets every way out of the lobby call this without asking first, and no cancel
        // goes to the server when there is no search. Unlike OnCancelBtnClick, it leaves sounds,
        // the currency bar and btnPress alone.
        if (!isFinding)
            return;
        isFinding = false;
        timeCount = 0;
        _timeText.Text = "00:00";
        timeFinding?.SetActive(false);
        findingPopup?.SetActive(false);
        StopRoutine(nameof(TimeCounter));
        SendCancel(important);
        cancel.Visible = false;
        playGame.Visible = true;
        ShowModeSwitch();
    }

    /// <summary>
    /// Closes the lobby in place and hides the game object, whereas the handler Wire gives the back
    /// button loads the city scene.
    /// </summary>
    public void OnBackBtnClick()
    {
        if (isFinding)
        {
            AudioManager.PlayIfAny(AudioManager.SoundName.Click);
            StopFinding(important: true);
        }
        sapperGame?.GameObject.SetActive(false);
        OnClose();
    }

    /// <summary>
    /// The request carries no callback, so success and failure are told apart by time: CreateRoom
    /// stops the countdown when the room opens, and otherwise it runs out after 5 seconds and
    /// reports the failure.
    /// </summary>
    public void OnCreateRoom()
    {
        AudioManager.PlayIfAny(AudioManager.SoundName.Click);
        Notices.Current.OnShowFullScreen(RoomLoadingText, false);
        StopFinding(important: true);
        ClientSend.Send(new CSGameCreateMatch((int)CurrentGame));
        StartRoutine(CountDownWaitRespone(CreateRoomFailed), nameof(CountDownWaitRespone));
    }

    private IEnumerator CountDownWaitRespone(string mess)
    {
        yield return new WaitForSeconds(RoomAnswerSeconds);
        Notices.Current.DisableFullScreen();
        Notices.Current.OnShowToast(mess);
    }

    /// <summary>The room answer or its data arrived: the room popup replaces the lobby.</summary>
    public void CreateRoom()
    {
        // Stopped first, as a countdown left running would announce a failed creation over the
        // open room.
        StopRoutine(nameof(CountDownWaitRespone));
        // An invitation can open a room while searching: the search ends here.
        StopFinding(important: true);
        Notices.Current.DisableFullScreen();
        var room = roomPopup.PopupBase;
        // The room gets its reference to this lobby before it is shown, so it is already there
        // during OnShow.
        room.lobby = this;
        room.OnShow();
        TopUI.Instance?.DisableCurrency();
        OnClose();
    }

    public void JoinRoom()
    {
        AudioManager.PlayIfAny(AudioManager.SoundName.Click);
        Notices.Current.OnShowFullScreen(RoomLoadingText, false);
        var id = inputFindRoom.Text.Trim();
        // An id of nothing but spaces counts as empty after the trim. This check comes before
        // StopFinding, so an empty box does not cost the player a running search.
        if (id.Length == 0)
        {
            Notices.Current.DisableFullScreen();
            Notices.Current.OnShowToast(EmptyRoomId);
            return;
        }
        StopFinding(important: true);
        // On success the id is stored before the match data is requested, and the loading cover
        // stays up, to be lifted by CreateRoom when the room is shown. On failure it is lifted
        // here and the toast names the id that was tried.
        ClientSend.Request(new CSGameJoinMatch((int)CurrentGame, id), (int)RoomAnswerSeconds, answer =>
        {
            if (answer.success)
            {
                MinigameData.Instance.matchId = id;
                ClientSend.Send(new CSMatchInfo());
                return;
            }
            Notices.Current.DisableFullScreen();
            Notices.Current.OnShowToast(JoinFailed(id));
        });
    }

    public void GameLeaderBoard()
    {
        AudioManager.PlayIfAny(AudioManager.SoundName.Click);
        var board = leaderboardPopup.PopupBase;
        board.title.Text = LobbyRules.GameTitle(CurrentGame) + " ranking";
        board.OnShow();
        // Asked only after the popup has been fetched and shown, because making it clears the
        // listeners of this key, and the lobby's own would be lost. For MortarFun the same answer
        // also refreshes the rating on the card.
        AskBoard(LeaderboardRange);
    }

    public void OnSettingBtnClick()
    {
        AudioManager.PlayIfAny(AudioManager.SoundName.Click);
        settingPopup.PopupBase.OnShow();
    }

    // ---- view ----

    protected override void BuildView(Panel root, Theme theme)
    {
        // Without a kit nothing is built, and the fields keep the plain objects they were created
        // with, so code that uses them still has something to work on.
        if (Kit is not { } kit)
            return;
        var ink = new Color(0x3B, 0x2A, 0x3E);

        // Title ribbon with the game's name.
        var header = theme.MakeHeader(LobbyRules.GameTitle(MiniGameName.Detonix), out var title);
        header.Width = 420;
        header.HorizontalAlignment = HorizontalAlignment.Center;
        header.VerticalAlignment = VerticalAlignment.Top;
        header.Top = 18;
        // Wraps the ribbon's label, which is how SetBannerSprite can replace the Sapper title put
        // in above.
        gameName = new UiText(title);
        root.Widgets.Add(header);

        var backButton = theme.MakeButton("Back", null, "secondary", 140);
        backButton.Left = 24;
        backButton.Top = 18;
        back = new UiButton(backButton);
        root.Widgets.Add(backButton);

        root.Widgets.Add(ModeColumn(kit, theme));
        root.Widgets.Add(Centre(kit, theme, ink));
        root.Widgets.Add(RoomColumn(theme));
        root.Widgets.Add(BottomRow(theme));
    }

    private Widget ModeColumn(UiKit kit, Theme theme)
    {
        var column = new VerticalStackPanel { Spacing = 14, Left = 24, Top = 100, Width = 250 };
        column.Widgets.Add(Caption(theme, "Choose a game"));
        Panel Tile(Engine.Art.ArtRecipe art, string name, out UiButton select)
        {
            var frame = new Panel { Width = 250, Height = 200, Background = theme.Patch(ThemeArt.Card), Padding = new Thickness(10) };
            var inner = new VerticalStackPanel { Spacing = 4, HorizontalAlignment = HorizontalAlignment.Center };
            inner.Widgets.Add(new Image { Renderable = ScreenParts.Art(kit, art).ToMyra(), Width = 160, Height = 124, HorizontalAlignment = HorizontalAlignment.Center });
            var button = theme.MakeButton(name, null, "primary", 200);
            button.HorizontalAlignment = HorizontalAlignment.Center;
            inner.Widgets.Add(button);
            frame.Widgets.Add(inner);
            select = new UiButton(button);
            return frame;
        }
        _modeSapper = Tile(ModeArt.Sapper, LobbyRules.GameTitle(MiniGameName.Detonix), out btnSapper);
        _modeMortar = Tile(ModeArt.Mortar, LobbyRules.GameTitle(MiniGameName.MortarFun), out btnMortar);
        column.Widgets.Add(_modeSapper);
        column.Widgets.Add(_modeMortar);
        // One panel around both tiles, so that ShowModeSwitch can lock the two buttons with a
        // single Enabled.
        _modeSwitch = new Panel();
        _modeSwitch.Widgets.Add(column);
        return _modeSwitch;
    }

    private Widget Centre(UiKit kit, Theme theme, Color ink)
    {
        var centre = new Panel { Width = LobbyArt.BannerWidth, Height = 560, HorizontalAlignment = HorizontalAlignment.Center, Top = 84 };
        bannnerImage = new Image
        {
            Renderable = ScreenParts.Art(kit, LobbyArt.SapperBanner).ToMyra(),
            Width = LobbyArt.BannerWidth,
            Height = LobbyArt.BannerHeight,
            HorizontalAlignment = HorizontalAlignment.Center,
        };
        centre.Widgets.Add(bannnerImage);

        // The player on a pedestal at the banner's right, with name and rating.
        var stage = new Panel { Width = 220, Height = 250, HorizontalAlignment = HorizontalAlignment.Right, Top = -8, Left = -14 };
        stage.Widgets.Add(new Image
        {
            Renderable = ScreenParts.Art(kit, LobbyArt.Pedestal).ToMyra(),
            Width = 220,
            Height = 60,
            VerticalAlignment = VerticalAlignment.Bottom,
            Top = -10,
        });
        {
            // The avatar is an object of its own under this popup, while its widget is placed in
            // the stage panel.
            var go = new GameObject("playerSkeleton", Runtime);
            go.Transform.SetParent(Transform);
            playerSkeleton = go.AddComponent<CharacterAvatar>();
            var widget = playerSkeleton.AttachWidget(null, 1.25f);
            widget.Width = 200;
            widget.Height = 200;
            widget.HorizontalAlignment = HorizontalAlignment.Center;
            widget.VerticalAlignment = VerticalAlignment.Bottom;
            // Measured from the stage's bottom edge, the pedestal spans 10 to 70 and the avatar
            // begins at 40, so the figure's lowest 30 units overlap the pedestal and it seems to
            // stand on it.
            widget.Top = -40;
            stage.Widgets.Add(widget);
        }
        centre.Widgets.Add(stage);

        var plate = new Panel { Width = 300, VerticalAlignment = VerticalAlignment.Top, Top = LobbyArt.BannerHeight + 6, HorizontalAlignment = HorizontalAlignment.Center, Background = theme.Patch(ThemeArt.Card), Padding = new Thickness(16, 8, 16, 10) };
        var plateStack = new VerticalStackPanel { Spacing = 0, HorizontalAlignment = HorizontalAlignment.Center };
        var name = theme.Base.MakeLabel("", theme.FontSize + 2, ink);
        name.HorizontalAlignment = HorizontalAlignment.Center;
        txtName = new UiText(name);
        plateStack.Widgets.Add(name);
        var elo = theme.Base.MakeLabel("", theme.SmallFontSize, theme.Palette.TextMuted);
        elo.HorizontalAlignment = HorizontalAlignment.Center;
        txtElo = new UiText(elo);
        plateStack.Widgets.Add(elo);
        plate.Widgets.Add(plateStack);
        centre.Widgets.Add(plate);

        // Finding: the running dots and the clock, over the cancel button.
        var finding = new Panel { Width = 420, VerticalAlignment = VerticalAlignment.Top, Top = LobbyArt.BannerHeight + 84, HorizontalAlignment = HorizontalAlignment.Center, Background = theme.Patch(ThemeArt.Toast), Padding = new Thickness(20, 10, 20, 12) };
        var findingRow = new HorizontalStackPanel { Spacing = 14, HorizontalAlignment = HorizontalAlignment.Center };
        var spinner = theme.MakeSpinner();
        spinner.Width = 36;
        spinner.Height = 36;
        spinner.VerticalAlignment = VerticalAlignment.Center;
        findingRow.Widgets.Add(spinner);
        _spinner = spinner;
        var dots = theme.Base.MakeLabel(FindingBase, theme.FontSize + 2, theme.Palette.Panel);
        dots.Width = 210;
        dots.VerticalAlignment = VerticalAlignment.Center;
        findText = new UiText(dots);
        findingRow.Widgets.Add(dots);
        var clockRow = new HorizontalStackPanel { Spacing = 6, VerticalAlignment = VerticalAlignment.Center };
        clockRow.Widgets.Add(new Image { Renderable = ScreenParts.Art(kit, LobbyArt.Clock).ToMyra(), Width = 40, Height = 40 });
        var clock = theme.Base.MakeLabel("00:00", theme.TitleFontSize, new Color(0xFF, 0xD8, 0x4A));
        clock.VerticalAlignment = VerticalAlignment.Center;
        _timeText = new UiText(clock);
        clockRow.Widgets.Add(clock);
        // The clock's node hangs from this Transform and not from findingPopup, though its widget
        // sits inside that panel. The two therefore have separate active states, and starting or
        // ending a search sets both.
        var clockNode = UiNode.Create("timeFinding", clockRow, Transform, active: false);
        timeFinding = clockNode.GameObject;
        findingRow.Widgets.Add(clockRow);
        finding.Widgets.Add(findingRow);
        findingPopup = UiNode.Create("findingPopup", finding, Transform, active: false).GameObject;
        centre.Widgets.Add(finding);

        var play = theme.MakeButton("PLAY", null, "accent", 300);
        play.MinHeight = 72;
        play.HorizontalAlignment = HorizontalAlignment.Center;
        play.VerticalAlignment = VerticalAlignment.Bottom;
        if (play.Content is Label playLabel)
            playLabel.Font = Engine.Graphics.Fonts.Get(theme.TitleFontSize + 4);
        playGame = new UiButton(play);
        centre.Widgets.Add(play);
        var stop = theme.MakeButton("Cancel", null, "danger", 300);
        stop.MinHeight = 72;
        stop.HorizontalAlignment = HorizontalAlignment.Center;
        stop.VerticalAlignment = VerticalAlignment.Bottom;
        // Cancel takes the same place and size as PLAY, so exactly one of them should be visible;
        // the search methods swap them together.
        cancel = new UiButton(stop) { Visible = false };
        centre.Widgets.Add(stop);
        return centre;
    }

    [NotCloned]
    private Image? _spinner;

    protected override void LateUpdate()
    {
        base.LateUpdate();
        // Turns 300 degrees a second, a full round every 1.2 seconds: at 2 seconds the angle is
        // 600 % 360 = 240. Unscaled time keeps it turning at that pace when game time is slowed or
        // paused.
        if (_spinner is not null && findingPopup?.ActiveSelf == true)
            _spinner.Rotation = (Runtime.Clock.UnscaledTime * 300f) % 360f;
    }

    private Widget RoomColumn(Theme theme)
    {
        var card = new Panel { Width = 290, HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Top, Left = -24, Top = 100, Background = theme.Patch(ThemeArt.Card), Padding = new Thickness(18, 14, 18, 18) };
        var stack = new VerticalStackPanel { Spacing = 12 };
        stack.Widgets.Add(Caption(theme, "Play with a friend"));
        var create = theme.MakeButton("Create room", null, "primary", 250);
        create.HorizontalAlignment = HorizontalAlignment.Center;
        btnCreateRoom = new UiButton(create);
        stack.Widgets.Add(create);
        var hint = theme.MakeText("or join one by its id", theme.SmallFontSize, theme.Palette.TextMuted);
        stack.Widgets.Add(hint);
        var box = theme.MakeTextBox("Room id");
        box.HorizontalAlignment = HorizontalAlignment.Stretch;
        // JoinRoom reads the id through this wrapper, so it must wrap the very box that is put on
        // screen.
        inputFindRoom = new UiText(box);
        stack.Widgets.Add(box);
        var join = theme.MakeButton("Join room", null, "secondary", 250);
        join.HorizontalAlignment = HorizontalAlignment.Center;
        btnJoinRoom = new UiButton(join);
        stack.Widgets.Add(join);
        card.Widgets.Add(stack);

        var side = new VerticalStackPanel { Spacing = 12, HorizontalAlignment = HorizontalAlignment.Right, Left = -24, Top = 430, Width = 290 };
        var ranking = theme.MakeButton("Leaderboard", null, "accent", 290);
        leaderBoard = new UiButton(ranking);
        side.Widgets.Add(ranking);
        var settings = theme.MakeButton("Settings", null, "secondary", 290);
        btnSetting = new UiButton(settings);
        side.Widgets.Add(settings);

        var panel = new Panel();
        panel.Widgets.Add(card);
        panel.Widgets.Add(side);
        return panel;
    }

    private Widget BottomRow(Theme theme)
    {
        var row = new HorizontalStackPanel { Spacing = 14, Left = 24, VerticalAlignment = VerticalAlignment.Bottom, Top = -22 };
        // Adds each button to the row as it makes it, so the order of the calls below is the order
        // on screen. Four buttons of 118 with three gaps of 14 take 514 units, ending 538 from the
        // left edge.
        Button Small(string text, string kind)
        {
            var b = theme.MakeButton(text, null, kind, 118);
            row.Widgets.Add(b);
            return b;
        }
        btnAvatar = new UiButton(Small("Avatar", "primary"));
        btnShop = new UiButton(Small("Shop", "accent"));
        btnCharacterUpgrade = new UiButton(Small("Upgrade", "primary"));
        btnWatchAds = new UiButton(Small("Free gift", "secondary"));
        var panel = new Panel();
        panel.Widgets.Add(row);
        return panel;
    }

    private static Panel Caption(Theme theme, string text)
    {
        var ribbon = theme.MakeHeader(text, out var label);
        label.Font = Engine.Graphics.Fonts.Get(theme.FontSize + 2);
        ribbon.Padding = new Thickness(10, 4, 10, 8);
        return ribbon;
    }
}
