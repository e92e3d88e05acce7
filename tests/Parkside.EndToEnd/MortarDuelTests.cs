/*
 * Plays mortar duels against a real server and compares what the clients show with what the server
 * counts. The first test starts a match directly on the server against a bot without noise, the
 * second pairs the client with another full mortar client and compares flights step by step, and
 * the third enters through the lobby. Both duels are played inside the condition passed to
 * client.Until, which runs again and again, so each pass must decide whether a shot is still due.
 * Shoot computes and releases the shot for either client. Options are changed on the fixture's
 * live server and put back by Dispose.
 */
using Microsoft.Xna.Framework;
using Parkside.Client.Account;
using Parkside.Client.Modes.Sapper;
using Parkside.Client.Mortar;
using Parkside.Client.Services;
using Parkside.Client.World;
using Parkside.Protocol;
using Parkside.Protocol.Mortar;
using Parkside.Server.Matches;
using Parkside.Server.Mortar;

namespace Parkside.EndToEnd;

/// <summary>
/// A whole MortarFun duel on the real server: the full client without a window, its sight driven
/// by a scripted hand, against a server bot that never misses, to the result and the reward.
/// </summary>
[Collection(EntryFlowCollection.Name)]
public sealed class MortarDuelTests(EntryServer server) : IDisposable
{
    private readonly string _install = Directory.CreateTempSubdirectory("parkside-mortar-").FullName;
    /// <summary>
    /// Copied before a test changes anything, since Options returns the server's live object.
    /// </summary>
    private readonly MortarOptions _saved = Copy(server.Server.Host.Game.Options.Mortar);

    private MortarOptions Options => server.Server.Host.Game.Options.Mortar;

    /// <summary>
    /// Lists the settings that Dispose writes back; a newly changed setting belongs in both places.
    /// </summary>
    private static MortarOptions Copy(MortarOptions o) => new()
    {
        TurnSeconds = o.TurnSeconds,
        ShotSeconds = o.ShotSeconds,
        Hp = o.Hp,
        HeadDamage = o.HeadDamage,
        BodyDamage = o.BodyDamage,
        BotShotSettleSeconds = o.BotShotSettleSeconds,
    };

    public void Dispose()
    {
        Options.TurnSeconds = _saved.TurnSeconds;
        Options.ShotSeconds = _saved.ShotSeconds;
        Options.Hp = _saved.Hp;
        Options.HeadDamage = _saved.HeadDamage;
        Options.BodyDamage = _saved.BodyDamage;
        Options.BotShotSettleSeconds = _saved.BotShotSettleSeconds;
        // The bot is added by one test only; removing a missing key does nothing, so this suits
        // the others too.
        Options.Bots.Remove("sure");
        Directory.Delete(_install, recursive: true);
    }

    [Fact]
    public async Task A_scripted_player_beats_a_sure_shot_bot_with_turns_wind_hits_a_skill_the_result_and_the_reward()
    {
        server.Aim();
        Options.TurnSeconds = 8;
        Options.ShotSeconds = 8;
        // Head and body damage are equal, so a plain hit costs 20 wherever it lands and 60 health
        // lasts for three of them.
        Options.Hp = 60;
        Options.HeadDamage = 20;
        Options.BodyDamage = 20;
        Options.BotShotSettleSeconds = 0.3;
        // Zero noise on angle and force makes the bot's shots exact, and zero skill chance keeps
        // its hits plain. The key is the name given to the bot's seat below.
        Options.Bots["sure"] = new MortarBotOptions { AngleNoise = 0, ForceNoise = 0, SkillChance = 0, ThinkSeconds = 0.3, AimSteps = 3, StepSeconds = 0.1 };
        await WorldFlowTests.PrepareAccountAsync(server, _install, "Gunner" + Guid.NewGuid().ToString("N")[..5]);

        using var client = new EntryClient(_install);
        // The scene is registered before anything asks to load it.
        MortarScene.Register(client.Runtime);
        client.Until(() => client.Scene == nameof(SceneName.CityCenter) && SceneController.Instance!.isDone, "the city", 20);
        var me = GameData.Instance!.UserData!;
        // The balance before the duel, with a missing currency record counted as 0, so the reward
        // can be checked as a difference.
        long qrxBefore = me.currency?.qrx ?? 0;

        var matchId = "duel-" + Guid.NewGuid().ToString("N")[..8];
        var bot = new MatchSeat(-77, new UserData { accountId = -77, displayName = "Sure Shot", character = me.character }, "sure");
        // The match is started on the server directly, without queue or accept popup, and the
        // client is then sent to the scene by hand.
        server.Server.Host.Game.Mortar.Start(matchId, new MatchSeat(me.accountId, me), bot);
        SceneController.Instance!.LoadScene(SceneName.MortarFun, false);
        client.Until(() => MortarFun.Instance is { userDatas.Count: 2 }, "the match to start", 20);
        // The client's clock runs fast so flights and the two seconds on the ground pass quickly.
        client.Runtime.Clock.TimeScale = 2;

        var match = MortarFun.Instance!;
        // Grows when the turn passes to another account, so its count also serves as a turn number
        // for shotAt.
        var turns = new List<long>();
        var winds = new HashSet<Vector2>();
        // Shares of a full bar, starting at 1. The lowest value seen is kept, so the checks after
        // the duel do not depend on what the bar shows by then.
        float lowestMine = 1, lowestBot = 1;
        bool skillAsked = false;
        // The turn count at our last shot; -1 matches no turn. If we open, we shoot at count 1,
        // the bot plays at 2, and at 3 the values differ again, so we shoot once more. Without it,
        // each pass during our turn could fire.
        int shotAt = -1;
        client.Until(() =>
        {
            if (turns.Count == 0 || turns[^1] != match.idTurnCurrent)
            {
                turns.Add(match.idTurnCurrent);
                winds.Add(match.WindForce);
            }
            lowestMine = Math.Min(lowestMine, match.ui!.imgSliderHP[0].X / MortarHud.lengthMaxSlider);
            lowestBot = Math.Min(lowestBot, match.ui.imgSliderHP[1].X / MortarHud.lengthMaxSlider);
            // The turn alone is not enough: the sight must also be unlocked and active before it
            // can be aimed.
            if (match.idTurnCurrent == me.accountId && match.sightController is { locked: false } sight && sight.GameObject.ActiveSelf && shotAt != turns.Count)
            {
                if (!skillAsked)
                {
                    skillAsked = true;
                    // The buttons are indexed from 0 while this skill's enum value is one higher
                    // than its index. It is pressed once, before the first shot, and must show as
                    // used at the end.
                    match.btnSkills[(int)RockType.x2 - 1].OnClick();
                }
                shotAt = turns.Count;
                Shoot(match, sight);
            }
            return match.ui.ResultShown;
        }, "the end of the duel", 60);

        Assert.Equal(MortarFunUI.WinText, match.ui!.txtResult.Text);
        Assert.True(turns.Count >= 3, "turns: " + string.Join(",", turns));
        for (int i = 1; i < turns.Count; i++)
            Assert.NotEqual(turns[i - 1], turns[i]);
        // The set keeps distinct winds only, so two entries prove that the wind changed at least
        // once.
        Assert.True(winds.Count >= 2, "the wind changes from turn to turn");
        Assert.True(lowestMine < 1, "the bot's hits lowered our bar");
        // Exactly 0, not merely lower: the duel has to end by emptying the bot's bar.
        Assert.Equal(0, lowestBot);
        Assert.False(match.btnSkills[(int)RockType.x2 - 1].isActive, "the used skill is locked");
        Assert.True(match.btnSkills[0].isActive);

        // The win is paid into the ledger: a fresh copy of our record carries it.
        UserData? fresh = null;
        // Kept in a variable so that the same delegate can be removed afterwards. Data of another
        // type becomes null and leaves the wait running. The listener is added before the request
        // so the answer is not missed.
        Protocol.MessageHandler onData = m => fresh = m.Data as UserData;
        MessageDispatcher.Instance.AddListener(DispatcherKey.USER_DATA, onData);
        ClientSend.Send(new CSUserData(0));
        client.Until(() => fresh is not null, "our record", 20);
        MessageDispatcher.Instance.RemoveListener(DispatcherKey.USER_DATA, onData);
        // The record comes fresh from the server, so this checks what was stored there, to the
        // exact amount of the configured win.
        Assert.Equal(qrxBefore + server.Server.Host.Game.Options.Matches.MortarFun.Win, fresh!.currency!.qrx);

        // Home goes to the lobby and the loading notice goes with the load.
        match.ui.btnHome.Click();
        client.Until(() => client.Scene == nameof(SceneName.MiniGame) && SceneController.Instance!.isDone && client.Notices.FullScreen is null, "the lobby, loaded", 20);
    }

    [Fact]
    public async Task Two_real_clients_fly_every_shot_alike_step_by_step_and_a_hit_both_report_counts_once()
    {
        server.Aim();
        Options.TurnSeconds = 8;
        Options.ShotSeconds = 8;
        Options.Hp = 60;
        Options.HeadDamage = 20;
        Options.BodyDamage = 20;
        var suffix = Guid.NewGuid().ToString("N")[..5];
        await WorldFlowTests.PrepareAccountAsync(server, _install, "Left" + suffix);
        await using var rival = await WorldBot.ConnectAsync(server.Server.Host.HttpPort, server.Server.Host.UdpPort, "right-" + suffix, "Right" + suffix, enterWorld: false);

        using var client = new EntryClient(_install);
        MortarScene.Register(client.Runtime);
        var recorder = new ShotRecorder();
        // Added before the match starts, so that the first shot is recorded from its first step.
        client.Runtime.AddSystem(recorder);
        client.Until(() => client.Scene == nameof(SceneName.CityCenter) && SceneController.Instance!.isDone, "the city", 20);
        var me = GameData.Instance!.UserData!;
        // Wraps the rival's session in a mortar client of its own. Its scene code is entered
        // through second.In, as the shooting below shows.
        using var second = new MortarSecondPlayer(rival);

        var matchId = "pair-" + Guid.NewGuid().ToString("N")[..8];
        server.Server.Host.Game.Mortar.Start(matchId, new MatchSeat(me.accountId, me), new MatchSeat(rival.AccountId, rival.User!));
        SceneController.Instance!.LoadScene(SceneName.MortarFun, false);

        // Each client steps at its own pace: this one as fast as the loop goes, the other at 24 frames a second.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = clock.Elapsed;
        // Advances the second client by the real time since last, in frames of 1/24 second.
        // Callers must set last straight afterwards, or the same stretch would be played twice. As
        // it is set after Advance returns, time spent inside that call is not counted.
        void Both() => second.Advance((clock.Elapsed - last).TotalSeconds, 1 / 24f);

        client.Until(() =>
        {
            Both();
            last = clock.Elapsed;
            return MortarFun.Instance is { userDatas.Count: 2 } && second.Match is { userDatas.Count: 2 };
        }, "the match to start on both", 20);
        var match = MortarFun.Instance!;
        var other = second.Match!;
        var reports = new List<(int Shot, string Who, long Target)>();
        foreach (var (scene, who) in new[] { (match, "left"), (other, "right") })
        {
            foreach (var hits in scene.playerHits)
            {
                // The original sender is kept and still called, so the server receives each report
                // as before while the test notes it. The wrapping happens before any shot is fired
                // by the loop below.
                var send = hits!.send;
                var owner = scene;
                hits.send = m =>
                {
                    if (m is CSOnHit h)
                        reports.Add((owner.ShotsFired, who, h.accountIdGetHit));
                    // The reporting scene's shot count links the two clients' reports of one hit,
                    // since both count the shots of both players.
                    send(m);
                };
            }
        }

        // The shot count at which each side last let go. With no shots fired, left stores 0 and
        // waits; after its own shot and the reply the count is 2, so it may shoot again. This
        // stops a second release before the count has moved.
        int leftShot = -1, rightShot = -1;
        client.Until(() =>
        {
            Both();
            last = clock.Elapsed;
            if (match.idTurnCurrent == me.accountId && match.sightController is { locked: false } sight && sight.GameObject.ActiveSelf && leftShot != match.ShotsFired)
            {
                leftShot = match.ShotsFired;
                Shoot(match, sight);
            }
            // Shoot reads the static MortarFun.OwnAccount, so the rival's shot has to run inside
            // the second client's context. The returned 0 is unused; In expects a function with a
            // result.
            second.In(() =>
            {
                if (other.idTurnCurrent == rival.AccountId && other.sightController is { locked: false } s && s.GameObject.ActiveSelf && rightShot != other.ShotsFired)
                {
                    rightShot = other.ShotsFired;
                    Shoot(other, s);
                }
                return 0;
            });
            return match.endGame && other.endGame;
        }, "the end of the duel on both", 90);
        // The end may reach a client before its own copy of the last shot has landed; let it land.
        client.Until(() =>
        {
            Both();
            last = clock.Elapsed;
            // Equal counts show that every shot fired has a recording, and no leading rock in
            // flight shows that the recordings are complete.
            return recorder.Shots.Count == match.ShotsFired && second.Shots.Count == other.ShotsFired && !AnyInFlight(match) && second.In(() => !AnyInFlight(other));
        }, "the last shot to land on both", 20);

        // Every shot flew the same way on both, at every physics step both took.
        Assert.True(match.ShotsFired >= 3, "shots: " + match.ShotsFired);
        Assert.Equal(match.ShotsFired, other.ShotsFired);
        // Shots are numbered from 1, because the count has already risen when a flight is
        // recorded.
        for (int shot = 1; shot <= match.ShotsFired; shot++)
        {
            var mine = recorder.Shots[shot];
            var theirs = second.Shots[shot];
            // The two clients may record a different number of steps for one flight, so only the
            // shared beginning is compared. The check for more than 30 steps keeps a nearly empty
            // recording from passing.
            int common = Math.Min(mine.Count, theirs.Count);
            Assert.True(common > 30, $"shot {shot}: {mine.Count} and {theirs.Count} steps");
            for (int i = 0; i < common; i++)
                Assert.True(Vector2.Distance(mine[i], theirs[i]) <= 0.01f, $"shot {shot}, step {i}: {mine[i]} here, {theirs[i]} there");
        }

        // Both clients reported each hit; the server counted it once: one new health per hit shot, 20 down each time.
        var hitShots = reports.Select(r => r.Shot).Distinct().ToList();
        // Without at least one hit, the checks that follow would pass with nothing to look at.
        Assert.NotEmpty(hitShots);
        foreach (var shot in hitShots)
        {
            Assert.Contains(reports, r => r.Shot == shot && r.Who == "left");
            Assert.Contains(reports, r => r.Shot == shot && r.Who == "right");
        }
        var healths = second.Heard.OfType<SCOnHit>().ToList();
        // Two reports per hit shot but one health message: a double count on the server would make
        // this list longer.
        Assert.Equal(hitShots.Count, healths.Count);
        foreach (var side in new[] { me.accountId, rival.AccountId })
        {
            var seen = healths.Where(h => h.accountIdGetHit == side).Select(h => h.hpCurrent).ToList();
            // Three hits on one side must give 40, 20, 0 in that order. A side that was never hit
            // compares two empty lists.
            Assert.Equal(Enumerable.Range(1, seen.Count).Select(n => 60 - 20 * n), seen);
        }
    }

    [Fact]
    public async Task From_the_lobby_a_lone_player_meets_a_bot_and_the_duel_opens_with_the_player_on_the_left()
    {
        server.Aim();
        var matchmaking = server.Server.Host.Game.Options.Matchmaking;
        // Copies the values into a tuple. Dispose restores only the mortar options, so this test
        // puts the matchmaking ones back itself, even when an assertion fails.
        var saved = (matchmaking.BotAfterSeconds, matchmaking.BotAcceptMinMs, matchmaking.BotAcceptMaxMs);
        try
        {
            matchmaking.BotAfterSeconds = 1;
            matchmaking.BotAcceptMinMs = 100;
            matchmaking.BotAcceptMaxMs = 300;
            await WorldFlowTests.PrepareAccountAsync(server, _install, "Lobby" + Guid.NewGuid().ToString("N")[..5]);
            using var client = new EntryClient(_install);
            MortarScene.Register(client.Runtime);
            client.Until(() => client.Scene == nameof(SceneName.CityCenter) && SceneController.Instance!.isDone, "the city", 20);
            SceneController.Instance!.LoadScene(SceneName.MiniGame, true);
            client.Until(() => MiniGamePopupManager.instance?.findOpponent.CheckActive() == true, "the lobby", 20);
            var manager = MiniGamePopupManager.instance!;
            var lobby = manager.findOpponent.PopupBase;
            lobby.Delay = () => 1;
            // The mode is chosen before play is pressed, so that the search is for a mortar duel.
            lobby.btnMortar.Click();
            lobby.playGame.Click();
            client.Until(() => manager.accept.CheckActive(), "a match with a bot", 20);
            manager.accept.PopupBase.accept.Click();
            // Waits for a turn id other than 0 as well as both players, since the scene can hold
            // its players before the first turn has been given.
            client.Until(() => MortarFun.Instance is { userDatas.Count: 2, idTurnCurrent: not 0 }, "the duel's first turn", 30);

            var match = MortarFun.Instance!;
            Assert.Equal(nameof(SceneName.MortarFun), client.Scene);
            // The player comes first in the list and stands on the left; the bot follows, known by
            // its negative id.
            Assert.Equal(GameData.Instance!.UserData!.accountId, match.userDatas[0].accountId);
            Assert.True(match.userDatas[1].accountId < 0);
            Assert.Equal(PlayerMortar.playerLeft, match.dicPlayerPos[match.userDatas[0].accountId]);
            Assert.NotNull(match.Field);
        }
        finally
        {
            (matchmaking.BotAfterSeconds, matchmaking.BotAcceptMinMs, matchmaking.BotAcceptMaxMs) = saved;
        }
    }

    /// <summary>
    /// Only rocks marked theFirst count, so others still in the scene do not hold up the wait.
    /// </summary>
    private static bool AnyInFlight(MortarFun match) => match.Runtime.FindObjectsOfType<Rock>().Any(r => r.theFirst);

    /// <summary>A hand on the sight: aim where the shared ballistic says the bot stands and let go at that power.</summary>
    private static void Shoot(MortarFun match, SightController sight)
    {
        // Side, wind and field come from the running match, so the same code aims for either
        // client and allows for the current turn's wind.
        var side = match.dicPlayerPos[MortarFun.OwnAccount];
        var wind = match.WindForce;
        // Takes the first solution offered; an empty result would throw here and fail the test.
        var best = MortarAim.Solve(match.Field!, side, match.forceMax, wind.X, wind.Y)[0];
        var (x, y) = MortarAim.Direction(side, best.Angle);
        // A point two units from the sight's origin along the solved angle.
        var at = sight.origin + new Vector2((float)x, (float)y) * 2;
        sight.Aim(at, 0.1f);
        // The second argument is the time needed to reach the wanted power: the missing force
        // divided by the charging speed. With force 0.8 wanted, 0.3 reached and a speed of 0.5, it
        // is 1. percentForce is read after the first Aim, so what that call already charged is
        // taken off.
        sight.Aim(at, (float)(best.Force - sight.percentForce) / SightController.speedForce);
        sight.Release();
    }
}
