using Microsoft.Xna.Framework;
using Parkside.Client.Account;
using Parkside.Client.Modes.Sapper;
using Parkside.Client.Mortar;
using Parkside.Client.Services;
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
    private readonly MortarOptions _saved = Copy(server.Server.Host.Game.Options.Mortar);

    private MortarOptions Options => server.Server.Host.Game.Options.Mortar;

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
        Options.Bots.Remove("sure");
        Directory.Delete(_install, recursive: true);
    }

    [Fact]
    public async Task A_scripted_player_beats_a_sure_shot_bot_with_turns_wind_hits_a_skill_the_result_and_the_reward()
    {
        server.Aim();
        Options.TurnSeconds = 8;
        Options.ShotSeconds = 8;
        Options.Hp = 60;
        Options.HeadDamage = 20;
        Options.BodyDamage = 20;
        Options.BotShotSettleSeconds = 0.3;
        Options.Bots["sure"] = new MortarBotOptions { AngleNoise = 0, ForceNoise = 0, SkillChance = 0, ThinkSeconds = 0.3, AimSteps = 3, StepSeconds = 0.1 };
        await WorldFlowTests.PrepareAccountAsync(server, _install, "Gunner" + Guid.NewGuid().ToString("N")[..5]);

        using var client = new EntryClient(_install);
        MortarScene.Register(client.Runtime);
        client.Until(() => client.Scene == nameof(SceneName.CityCenter) && SceneController.Instance!.isDone, "the city", 20);
        var me = GameData.Instance!.UserData!;
        long qrxBefore = me.currency?.qrx ?? 0;

        var matchId = "duel-" + Guid.NewGuid().ToString("N")[..8];
        var bot = new MatchSeat(-77, new UserData { accountId = -77, displayName = "Sure Shot", character = me.character }, "sure");
        server.Server.Host.Game.Mortar.Start(matchId, new MatchSeat(me.accountId, me), bot);
        SceneController.Instance!.LoadScene(SceneName.MortarFun, false);
        client.Until(() => MortarFun.Instance is { userDatas.Count: 2 }, "the match to start", 20);
        // The client's clock runs fast so flights and the two seconds on the ground pass quickly.
        client.Runtime.Clock.TimeScale = 2;

        var match = MortarFun.Instance!;
        var turns = new List<long>();
        var winds = new HashSet<Vector2>();
        float lowestMine = 1, lowestBot = 1;
        bool skillAsked = false;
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
            if (match.idTurnCurrent == me.accountId && match.sightController is { locked: false } sight && sight.GameObject.ActiveSelf && shotAt != turns.Count)
            {
                if (!skillAsked)
                {
                    skillAsked = true;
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
        Assert.True(winds.Count >= 2, "the wind changes from turn to turn");
        Assert.True(lowestMine < 1, "the bot's hits lowered our bar");
        Assert.Equal(0, lowestBot);
        Assert.False(match.btnSkills[(int)RockType.x2 - 1].isActive, "the used skill is locked");
        Assert.True(match.btnSkills[0].isActive);

        // The win is paid into the ledger: a fresh copy of our record carries it.
        UserData? fresh = null;
        Protocol.MessageHandler onData = m => fresh = m.Data as UserData;
        MessageDispatcher.Instance.AddListener(DispatcherKey.USER_DATA, onData);
        ClientSend.Send(new CSUserData(0));
        client.Until(() => fresh is not null, "our record", 20);
        MessageDispatcher.Instance.RemoveListener(DispatcherKey.USER_DATA, onData);
        Assert.Equal(qrxBefore + server.Server.Host.Game.Options.Matches.MortarFun.Win, fresh!.currency!.qrx);
    }

    [Fact]
    public async Task From_the_lobby_a_lone_player_meets_a_bot_and_the_duel_opens_with_the_player_on_the_left()
    {
        server.Aim();
        var matchmaking = server.Server.Host.Game.Options.Matchmaking;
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
            lobby.btnMortar.Click();
            lobby.playGame.Click();
            client.Until(() => manager.accept.CheckActive(), "a match with a bot", 20);
            manager.accept.PopupBase.accept.Click();
            client.Until(() => MortarFun.Instance is { userDatas.Count: 2, idTurnCurrent: not 0 }, "the duel's first turn", 30);

            var match = MortarFun.Instance!;
            Assert.Equal(nameof(SceneName.MortarFun), client.Scene);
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

    /// <summary>A hand on the sight: aim where the shared ballistic says the bot stands and let go at that power.</summary>
    private static void Shoot(MortarFun match, SightController sight)
    {
        var side = match.dicPlayerPos[MortarFun.OwnAccount];
        var wind = match.WindForce;
        var best = MortarAim.Solve(match.Field!, side, match.forceMax, wind.X, wind.Y)[0];
        var (x, y) = MortarAim.Direction(side, best.Angle);
        var at = sight.origin + new Vector2((float)x, (float)y) * 2;
        sight.Aim(at, 0.1f);
        sight.Aim(at, (float)(best.Force - sight.percentForce) / SightController.speedForce);
        sight.Release();
    }
}
