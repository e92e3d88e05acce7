using Parkside.Client.Account;
using Parkside.Client.Modes.Sapper;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Protocol.Sapper;
using Parkside.Server.Matches;

namespace Parkside.EndToEnd;

/// <summary>A whole Sapper match on the real server: the headless client driven by keys against the server's bot.</summary>
[Collection(EntryFlowCollection.Name)]
public sealed class SapperFlowTests(EntryServer server) : IDisposable
{
    private readonly string _install = Directory.CreateTempSubdirectory("parkside-sapper-").FullName;
    private readonly List<SCMessage> _heard = [];

    public void Dispose() => Directory.Delete(_install, recursive: true);

    private void Listen(string key) => MessageDispatcher.Instance.AddListener(key + "", m =>
    {
        if (m.Data is SCMessage message)
            _heard.Add(message);
    });

    private List<T> Heard<T>() where T : SCMessage => [.. _heard.OfType<T>()];

    [Fact]
    public async Task A_player_fights_the_bot_to_the_end_and_the_result_and_reward_are_recorded()
    {
        server.Aim();
        var suffix = Guid.NewGuid().ToString("N")[..5];
        await WorldFlowTests.PrepareAccountAsync(server, _install, "Sapper" + suffix);
        using var client = new EntryClient(_install);
        SapperGame.RegisterScenes(client.Runtime);
        var keys = new ManualInputSource();
        client.Runtime.Input.Source = keys;
        client.Until(() => client.Scene == nameof(SceneName.CityCenter) && SceneController.Instance!.isDone, "the city", 20);
        var me = GameData.Instance!.UserData!;
        var game = server.Server.Host.Game;
        var sapper = game.Sapper;
        long qrxBefore = game.Store.Currency(me.accountId).Qrx;

        // The match maker would seat us against a bot; here the test seats us itself, on a known arena.
        const long bot = -77;
        var botProfile = new UserData
        {
            accountId = bot,
            displayName = "Robo",
            elo = me.elo,
            character = new Character { stats = new Stats { hp = 100, speed = 1, critical = 0, bombDamage = 10, bombLength = 1, bombNumb = 1 }, avatar = me.character!.avatar },
        };
        var match = sapper.StartOn("e2e-" + suffix, new MatchSeat(me.accountId, me), new MatchSeat(bot, botProfile, "normal"), arenaId: 1, seed: 5);
        SceneController.Instance!.LoadScene(SceneName.Sapper, false);
        client.Until(() => client.Scene == nameof(SceneName.Sapper) && GameController.Instance.dicPlayers.Count == 2, "the arena and both figures");
        foreach (var key in new[] { GameDispatcherKey.PLAYER_PLACE_BOMB, GameDispatcherKey.BOMB_EXPLODE, GameDispatcherKey.WALL_DESTROYED, GameDispatcherKey.TAKE_ITEM, GameDispatcherKey.USE_ITEM, GameDispatcherKey.PLAYER_GET_HURT, GameDispatcherKey.PLAYER_DEATH, GameDispatcherKey.END_MATCH })
            Listen(key);
        var grid = match.Grid;
        var c = GameController.Instance;
        var mine = c.dicPlayers[me.accountId];

        // The bot comes into our corner; our blast covers the corner.
        sapper.Act(match.Id, m =>
        {
            m.Seat(me.accountId)!.Length = 3;
            var robo = m.Seat(bot)!;
            (robo.X, robo.Y) = grid.Centre(grid.IndexOf(2, 9));
        });
        // It bombs us; we answer with ours while its hit keeps us untouchable.
        client.Until(() => Heard<SCGetHurt>().Any(h => h.id == me.accountId), "the bot's hit", 30);
        keys.Tap(KeyCode.Space);
        client.Until(() => Heard<SCPlaceBomb>().Any(b => b.aId == me.accountId), "our bomb", 10);
        // The wall at the end of our blast's arm gives way to it and leaves a laser gun.
        sapper.Act(match.Id, m => m.Rig(grid.IndexOf(3, 9), 1, ItemType.LaserGun));
        client.Until(() => Heard<SCGetHurt>().Any(h => h.id == bot), "our hit on the bot", 15);
        client.Until(() => Heard<SCWallDestroyed>().Any(w => w.wId == grid.IndexOf(3, 9) && w.item == (int)ItemType.LaserGun), "the wall broken", 5);

        // The bot is called back to its own corner for a while; we walk to the laser gun, take it, turn and fire.
        sapper.Act(match.Id, m => (m.Seat(bot)!.X, m.Seat(bot)!.Y) = grid.Centre(grid.IndexOf(13, 1)));
        client.Until(() => c.dicItems.TryGetValue(grid.IndexOf(3, 9), out var item) && item.Shown, "the dropped laser", 5);
        keys.Press(KeyCode.RightArrow);
        client.Until(() => Heard<SCTakeItem>().Any(t => t.accountId == me.accountId), "the laser taken", 10);
        keys.Release(KeyCode.RightArrow);
        Assert.Single(mine.dicSkillItem[ItemType.LaserGun]);
        keys.Tap(KeyCode.LeftArrow);
        client.For(0.1);
        keys.Tap(KeyCode.E);
        client.Until(() => Heard<SCUseItem>().Any(u => u.aId == me.accountId && u.type == (int)ItemType.LaserGun), "the laser used", 10);
        Assert.Empty(mine.dicSkillItem[ItemType.LaserGun]);

        // Down to our last point, with the bot back beside us: its next bomb ends it.
        sapper.Act(match.Id, m =>
        {
            m.Seat(me.accountId)!.Hp = 1;
            (m.Seat(bot)!.X, m.Seat(bot)!.Y) = grid.Centre(grid.IndexOf(2, 9));
        });
        client.Until(() => Heard<SCSapperEndMatch>().Count == 1, "the end of the match", 60);
        var end = Heard<SCSapperEndMatch>()[0];
        var death = Assert.Single(Heard<SCPlayerDeath>());
        Assert.Equal(death.aId == me.accountId ? bot : me.accountId, end.winnerId);
        Assert.NotEqual(end.oldELO, end.newELO);
        Assert.Equal(end.newELO, GameData.Instance.UserData!.elo);

        var ui = SapperUI.Instance;
        client.Until(() => ui.ResultShown, "the result popup", 10);
        Assert.StartsWith(end.oldELO.ToString(System.Globalization.CultureInfo.InvariantCulture) + "<color=#", ui.endgameSkeleton.tElo, StringComparison.Ordinal);
        Assert.True(end.qrx > 0);
        Assert.Equal(qrxBefore + end.qrx, game.Store.Currency(me.accountId).Qrx);
        Assert.Null(sapper.RunningMatchOf(me.accountId));

        // Continue leads back to the lobby.
        ui.bContinue.Click();
        client.Until(() => client.Scene == nameof(SceneName.MiniGame), "the lobby", 10);
    }
}
