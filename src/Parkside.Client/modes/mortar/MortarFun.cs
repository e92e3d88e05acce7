/*
 * Drives one two-player match from server messages. InitData fixes the players and the ground
 * once, SetTurn then opens each turn, UpdateSightGuest, SetSkill and OnFire play it out, UpdateHp
 * reports damage and EndGame closes the match. Slot 0 or 1, cast to and from PlayerMortar, indexes
 * the players, hit boxes, hit numbers, name tags and last hit points alike, so these arrays must
 * stay in the same order. OnFire takes its side, shooter and skill from what SetTurn and SetSkill
 * stored before it. Rocks come from a pool and go back through AddRockToPool.
 */
using System.Collections;
using Microsoft.Xna.Framework;
using Parkside.Client.Account;
using Parkside.Client.Net;
using Parkside.Client.Platform;
using Parkside.Client.Services;
using Parkside.Client.Settings;
using Parkside.Client.World;
using Parkside.Engine;
using Parkside.Engine.Graphics;
using Parkside.Protocol;
using Parkside.Protocol.Mortar;

namespace Parkside.Client.Mortar;

/// <summary>
/// The MortarFun match controller: turns, wind, the projectile pool, skills and the end of the
/// match. Every in-match server message lands here; the sight, the shots and the HUD do the rest.
/// </summary>
public sealed class MortarFun : Behaviour, IMortarFunController
{
    public const string LoadingText = "Loading...";
    public const float FollowPlayerRate = 2f;
    public const float FollowRockRate = 20f;

    public Player?[] players = new Player?[2];
    public PlayerHitMortar?[] playerHits = new PlayerHitMortar?[2];
    /// <summary>
    /// Builds a new rock when the pool is empty; GetRock throws if it is needed and not set.
    /// </summary>
    public Func<MortarFun, Rock>? rockTemplate;
    public readonly List<Rock> listRock = [];
    public SightController? sightController;
    public PlayerMortar turnPlay;
    public float forceMax = 30;
    public CameraFollow? cameraFollow;
    public bool endGame;
    public string? matchId;
    public List<UserData> userDatas = [];
    public long idTurnCurrent;
    /// <summary>
    /// Order matters: SetSkill finds the button of skill n at position n - 1.
    /// </summary>
    public List<SkillButton> btnSkills = [];
    public readonly Dictionary<long, PlayerMortar> dicPlayerPos = [];
    /// <summary>
    /// The skill for the next shot, set by SetSkill and put back to 0 by OnFire once used.
    /// </summary>
    public int indexSkillCurrent;
    public MortarFunUI? ui;
    public TurnMarker? turnMarker;

    /// <summary>Each side's rising number of the hit points a hit took.</summary>
    public HitNumber?[] hitNumbers = new HitNumber?[2];

    /// <summary>Height over a player's feet where the hit number starts.</summary>
    public const float HitNumberLift = 2.4f;

    /// <summary>
    /// Hit points after the last update per side; -1 means no update yet, so the first hit is
    /// measured from the full value.
    /// </summary>
    private readonly int[] lastHp = [-1, -1];

    /// <summary>The names under the two avatars, in their bar's colour, so each bar finds its player.</summary>
    public TextRenderer?[] nameTags = new TextRenderer?[2];

    /// <summary>Builds the battlefield once the match (and so its ground) is known.</summary>
    public Action<MortarFun, Battlefield>? buildField;

    private Vector2 windForce;

    private static MortarFun? instance;

    /// <summary>The live controller of the current runtime, or null outside a match scene.</summary>
    public static MortarFun? Instance
    {
        get
        {
            var current = Runtime.Current;
            // The cached controller counts only if it belongs to the current runtime, or if no
            // runtime is current.
            if (instance is { } i && (current is null || i.Runtime == current))
                return i;
            // Another client's runtime in this process (tests with two players): find this one's own.
            return current?.FindObjectOfType<MortarFun>();
        }
    }

    public long IdTurnCurrent => idTurnCurrent;

    /// <summary>
    /// Null until InitData has run; OnFire drops shots while it is null.
    /// </summary>
    public Battlefield? Field { get; private set; }

    /// <summary>Shots launched so far, for the HUD and tests.</summary>
    public int ShotsFired { get; private set; }

    public Vector2 WindForce
    {
        get => windForce;
        set
        {
            // The value is stored even without a HUD, because MortarFunUI.Start reads it from here
            // when it comes up later.
            windForce = value;
            ui?.SetTxtSpeed(value);
        }
    }

    /// <summary>The signed-in player's account.</summary>
    public static long OwnAccount => GameData.Instance?.userData?.accountId ?? 0;

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        ClientHookSet.MortarFunController = this;
        // Tells each hit component which side it stands for, from its slot in the array.
        for (int i = 0; i < playerHits.Length; i++)
        {
            if (playerHits[i] is { } hit)
                hit.player = (PlayerMortar)i;
        }
        endGame = false;
    }

    protected override void Start()
    {
        // InitData may have run before Start. It has then already taken the loading notice down,
        // and showing it now would leave it on screen.
        if (userDatas.Count == 0)
            Notices.Current.OnShowFullScreen(LoadingText, true);
        ClientSend.Send(new CSStartMatch(OwnAccount));
    }

    protected override void OnDestroy()
    {
        // Clears the static references only while they still point here, so a newer controller
        // that took over in its Awake keeps them.
        if (instance == this)
            instance = null;
        if (ClientHookSet.MortarFunController == this)
            ClientHookSet.MortarFunController = null;
        base.OnDestroy();
    }

    // ---- server messages ----

    public void InitData(SCStartMatch message)
    {
        // The first message with at least two players wins. A repeated start message would
        // otherwise build the field a second time.
        if (userDatas.Count > 0 || message.players is not { Count: >= 2 } list)
            return;
        forceMax = (float)message.forceMax;
        matchId = message.matchId;
        userDatas = list;
        Field = Battlefield.ForMatch(matchId);
        buildField?.Invoke(this, Field);
        // Runs after buildField, so players and name tags which that callback puts in place get
        // their data here too.
        for (int i = 0; i < 2; i++)
        {
            if (players[i] is { } p)
            {
                p.userData = list[i];
                p.Initialized(false);
            }
            // UpdateHp and EndGame only receive account ids and find the side through this map.
            dicPlayerPos[list[i].accountId] = (PlayerMortar)i;
            if (nameTags[i] is { } tag)
                tag.Text = list[i].displayName ?? "";
        }
        ui?.SetNames(list[0].displayName ?? "", list[1].displayName ?? "");
        Notices.Current.DisableFullScreen();
        AudioManager.Instance?.StopAllSoundExc(AudioManager.SoundName.BG_Battle);
        AudioManager.PlayIfAny(AudioManager.SoundName.BG_Battle, continuePlay: true);
    }

    public void SetWindForce(double x, double y) => WindForce = new Vector2((float)x, (float)y);

    public void SetTurn(SCSetTurn message)
    {
        // Before InitData there is no userDatas[0] to compare with, and after EndGame a late turn
        // must not bring the sight and countdown back.
        if (endGame || userDatas.Count < 2)
            return;
        idTurnCurrent = message.accountId;
        // Slot 0's account means left; any other id counts as right.
        turnPlay = message.accountId == (players[0]?.userData?.accountId ?? userDatas[0].accountId) ? PlayerMortar.playerLeft : PlayerMortar.playerRight;
        int side = (int)turnPlay;
        bool own = idTurnCurrent == OwnAccount;
        if (sightController is { } sight)
        {
            // A negative x scale mirrors the sight so that it faces left from the right-hand
            // stand.
            sight.Transform.LocalScale = turnPlay == PlayerMortar.playerLeft ? new Vector3(1.5f, 1.5f, 1.5f) : new Vector3(-1.5f, 1.5f, 1.5f);
            if (Field is { } f)
            {
                var (x, y) = f.SightOf(turnPlay);
                sight.Transform.Position = new Vector3(x, y, 0);
            }
            sight.GameObject.SetActive(true);
            // On the opponent's turn the sight is locked to local input and follows
            // UpdateSightGuest instead.
            sight.locked = !own;
            sight.ResetSight();
        }
        if (players[side] is { } holder)
        {
            cameraFollow?.SetTarget(holder.Transform.Find("CameraAnchor") ?? holder.Transform, FollowPlayerRate);
            turnMarker?.Show(holder.Transform);
        }
        playerHits[side]?.SetTriggerBox(true);
        playerHits[1 - side]?.SetTriggerBox(false);
        // Must come before SetTimeCount, which starts the countdown from timeFire. A wait of zero
        // or less keeps the previous length.
        if (message.timeWait > 0 && ui is not null)
            ui.timeFire = message.timeWait;
        ui?.SetTimeCount(turnPlay);
        ui?.SetTurnHolder(turnPlay);
        SetActiveButtonSkills(own);
        if (own)
        {
            ui?.ShowTurnNotice();
            AudioManager.PlayIfAny(AudioManager.SoundName.PopupFloat, playOneShot: true);
        }
    }

    public void UpdateSightGuest(SCUpdateSight message)
    {
        // The own sight is already moved locally, so an echo of it would only pull it back to an
        // older angle.
        if (message.accountId == OwnAccount)
            return;
        sightController?.UpdateSight((float)message.angle, (float)message.percentForce);
    }

    public void OnFire(SCOnFire message)
    {
        if (Field is not { } field)
            return;
        // The rock starts at the sight position of the side whose turn SetTurn stored last.
        var rock = GetRock();
        cameraFollow?.SetTarget(rock.Transform, FollowRockRate);
        var (x, y) = field.SightOf(turnPlay);
        rock.Transform.Position = new Vector3(x, y, 0);
        rock.OnFire(indexSkillCurrent, new Vector2((float)message.x, (float)message.y), (float)message.force, idTurnCurrent);
        ShotsFired++;
        AudioManager.PlayIfAny(AudioManager.SoundName.Whoop, playOneShot: true);
        sightController?.GameObject.SetActive(false);
        turnMarker?.Show(null);
        SetActiveButtonSkills(false);
        ui?.DisableTxt();
        // The skill covers one shot; without a new SetSkill the next rock flies with index 0.
        indexSkillCurrent = 0;
    }

    public void UpdateHp(long accountId, int hpCurrent, int hp)
    {
        // An unknown account has no bar, and a maximum of zero would break the division below.
        if (!dicPlayerPos.TryGetValue(accountId, out var side) || hp <= 0)
            return;
        ui?.SetSlider(side, Math.Clamp(hpCurrent / (float)hp, 0, 1));
        // With a maximum of 100, a first update to 70 shows 30, and a following one to 45 shows
        // 25.
        int before = lastHp[(int)side] < 0 ? hp : lastHp[(int)side];
        lastHp[(int)side] = hpCurrent;
        // A number appears only for a real loss, not when the points stay equal or rise.
        if (before > hpCurrent && hitNumbers[(int)side] is { } number && players[(int)side] is { } hurt)
            number.Show(hurt.Transform.Position2D + new Vector2(0, HitNumberLift), before - hpCurrent);
        playerHits[(int)side]?.Flinch();
        AudioManager.PlayIfAny(AudioManager.SoundName.HPLose, playOneShot: true);
    }

    public void SetSkill(SCSetSkill message)
    {
        // Stored for either player, since OnFire uses it for whoever holds the turn. Only the own
        // account's button is locked, and ids are 1-based: skill 1 locks btnSkills[0], while 0
        // locks nothing.
        indexSkillCurrent = message.indexSkill;
        if (message.accountId == OwnAccount && message.indexSkill >= 1 && message.indexSkill <= btnSkills.Count)
            btnSkills[message.indexSkill - 1].SetActiveSkill = false;
    }

    public void EndGame(long winner)
    {
        // Only the first call counts, so the result routine cannot start twice.
        if (endGame)
            return;
        endGame = true;
        // Empties the loser's bar even if the last hit-point update left something in it, then
        // stops.
        for (int i = 0; i < userDatas.Count && i < 2; i++)
        {
            if (userDatas[i].accountId != winner)
            {
                ui?.SetSlider((PlayerMortar)i, 0);
                break;
            }
        }
        sightController?.GameObject.SetActive(false);
        turnMarker?.Show(null);
        SetActiveButtonSkills(false);
        ui?.DisableTxt();
        ui?.SetTurnHolder(null);
        // The result is shown over the winner at their stand.
        if (dicPlayerPos.TryGetValue(winner, out var side) && players[(int)side] is { } champion)
            cameraFollow?.SetTarget(champion.Transform.Find("CameraAnchor") ?? champion.Transform, FollowPlayerRate);
        StartRoutine(ShowResult(winner == OwnAccount));
        ClientLog.Info("___________ END GAME _____________");
    }

    /// <summary>
    /// The camera has two seconds to reach the winner before the popup and its sound.
    /// </summary>
    private IEnumerator ShowResult(bool won)
    {
        yield return new WaitForSeconds(2f);
        ui?.ShowPopupEndGame(won);
        AudioManager.PlayIfAny(won ? AudioManager.SoundName.Win : AudioManager.SoundName.Lose, playOneShot: true);
    }

    // ---- used by the shots ----

    public Rock GetRock()
    {
        Rock rock;
        // Reuses the rock that has waited longest and builds one only when the pool is empty, so
        // the pool grows to the largest number in flight at once.
        if (listRock.Count > 0)
        {
            rock = listRock[0];
            listRock.RemoveAt(0);
        }
        else
        {
            rock = (rockTemplate ?? throw new InvalidOperationException("no projectile template"))(this);
            rock.Transform.SetParent(Transform, false);
        }
        rock.GameObject.SetActive(true);
        return rock;
    }

    public void AddRockToPool(Rock rock)
    {
        ArgumentNullException.ThrowIfNull(rock);
        // A rock that reports back twice must not be listed twice, or two shots would share the
        // same object.
        if (!listRock.Contains(rock))
            listRock.Add(rock);
        rock.GameObject.SetActive(false);
    }

    /// <summary>The camera stays where it is until the next turn.</summary>
    public void SetTargetCam()
    {
        cameraFollow?.ClearTarget();
        StartRoutine(Linger());
    }

    private static IEnumerator Linger()
    {
        yield return new WaitForSeconds(1.5f);
    }

    /// <summary>
    /// Only shows or hides the buttons; whether a skill is used up stays with each button.
    /// </summary>
    public void SetActiveButtonSkills(bool active)
    {
        foreach (var b in btnSkills)
            b.Visible = active;
    }
}
