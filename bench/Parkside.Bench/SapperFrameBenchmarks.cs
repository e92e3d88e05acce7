using BenchmarkDotNet.Attributes;
using Microsoft.Xna.Framework;
using Parkside.Client.Avatar;
using Parkside.Client.Modes.Sapper;
using Parkside.Client.Net;
using Parkside.Client.Services;
using Parkside.Client.UI;
using Parkside.Client.World;
using Parkside.Engine;
using Parkside.Engine.Host;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Protocol.Sapper;

namespace Parkside.Bench;

/// <summary>
/// Whole frames of a Sapper fight at its busiest (arena, HUD, two figures, 10 bombs on their fuses
/// and 60 fire pieces burning) beside the city scene's frame and a bare clear-only window, in the
/// same run, on a real device under Xvfb.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public class SapperFrameBenchmarks
{
    private HeadedHarness? _harness;
    private Game? _bare;

    // As the game does: the rasteriser's threads capped before the first window.
    static SapperFrameBenchmarks() => SoftwareRaster.LimitThreads();

    /// <summary>The busiest arena as the benchmark draws it, to compare looks before and after a drawing change.</summary>
    public static void SaveArenaShot(string path)
    {
        using var harness = StartArena();
        harness.Screenshot(path);
    }

    [GlobalSetup(Target = nameof(PureClearFrame))]
    public void SetupPureClear()
    {
        _bare = new ClearOnlyGame();
        _bare.RunOneFrame();
    }

    [GlobalSetup(Target = nameof(CityFrame))]
    public void SetupCity()
    {
        _harness = BenchScenes.StartCity();
        _harness.Step(30);
    }

    [GlobalSetup(Target = nameof(ArenaFightFrame))]
    public void SetupArena() => _harness = StartArena();

    /// <summary>The match scene at the fight's busiest, past its start and with every danger preview shown.</summary>
    public static HeadedHarness StartArena()
    {
        var harness = HeadedHarness.Start(
            setup: host =>
            {
                host.Art.Add(Theme.Recipes(host.Theme.Palette));
                host.Art.Add(SapperGame.Recipes);
                host.Art.Add(Parkside.Client.Account.EntryGame.Recipes);
                AvatarArt.Install(host);
            },
            loaded: host =>
            {
                UiKit.Install(host.Runtime, host.UI, new Theme(host.Theme, host.Art), host.Art);
                ClientSend.Outbox = static (_, _) => { };
                SapperGame.RegisterScenes(host.Runtime);
            },
            options: BenchScenes.Options());
        // Loaded from a running frame, as the lobby does; the driver is made in the match scene once it is up.
        harness.Step(5);
        harness.Runtime.Scenes.LoadScene(nameof(SceneName.Sapper));
        harness.Step(10);
        var fight = new GameObject("Fight", harness.Runtime).AddComponent<Fight>();
        for (int i = 0; i < 600 && !fight.Standing; i++)
            harness.Step();
        harness.Step(60);
        var burning = harness.Runtime.FindObjectsOfType<Fire>().Count(f => f.active);
        var render = Parkside.Engine.Graphics.RenderSystem.For(harness.Runtime);
        Console.WriteLine($"// arena fight: {GameController.Instance.dicBombs.Count} bombs on their fuses and {burning} fire pieces burning; still back kept as one picture: {render.DrewStaticBackground}");
        return harness;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _harness?.Dispose();
        _bare?.Dispose();
        ClientSend.Outbox = null;
    }

    [Benchmark(Baseline = true)]
    public void PureClearFrame() => _bare!.RunOneFrame();

    [Benchmark]
    public void CityFrame() => _harness!.Step();

    [Benchmark]
    public void ArenaFightFrame() => _harness!.Step();

    /// <summary>
    /// A match at its busiest: the arena cleared of soft walls, seven blasts whose 60 pieces of fire
    /// are held burning, and ten bombs on long fuses with their reach shown, placed after the blasts
    /// so the fire does not set them off. Nothing is placed or set off once it stands.
    /// </summary>
    private sealed class Fight : Behaviour
    {
        public const double LongFuse = 1e6;
        public const float HeldFire = 1e6f;
        private static readonly (int Col, int Row)[] Blasts = [(1, 1), (13, 1), (1, 9), (13, 9), (3, 5), (7, 1), (7, 9)];
        private static readonly (int Col, int Row)[] Bombs = [(3, 3), (7, 3), (11, 3), (3, 7), (7, 7), (11, 7), (5, 5), (9, 5), (5, 1), (9, 9)];
        private static readonly UserData Me = new() { accountId = 1, displayName = "Bench", character = new Character { avatar = AvatarGallery.BaseLook(), stats = Stats() } };
        private static readonly UserData Other = new() { accountId = 2, displayName = "Bot", character = new Character { avatar = AvatarGallery.BaseLook(), stats = Stats() } };
        private int _wait;
        private bool _standing;

        public bool Standing => _standing;
        private double _cleared;

        private static Stats Stats() => new() { hp = 100, speed = 1, critical = 0.1, bombDamage = 10, bombLength = 3, bombNumb = 10 };

        protected override void Update()
        {
            if (_standing || GameController.Instance is not { } game)
                return;
            if (game.dicPlayers.Count < 2 || game.Grid is not { } grid)
            {
                // Asked again until the scene's listeners have heard it.
                if (_wait-- <= 0)
                {
                    _wait = 30;
                    game.OwnUser = static () => Me;
                    MessageDispatcher.Instance.Post(this, GameDispatcherKey.GET_MATCH_DATA, new SCGetSapperMatchData { matchId = "bench", mapId = 1, players = [Me, Other], secondsLeft = 180 });
                }
                return;
            }
            if (game.dicSoftWalls.Count > 0)
            {
                foreach (var wall in game.dicSoftWalls.Keys.ToList())
                    game.WallDestroyed(new SCWallDestroyed { wId = wall, item = 0, iId = "" });
                _cleared = Runtime.Clock.Time;
                return;
            }
            // A breaking wall still stops fire until it has burst.
            if (Runtime.Clock.Time - _cleared < 1)
                return;
            foreach (var fire in Runtime.FindObjectsOfType<Fire>(includeInactive: true))
                fire.countdown = HeldFire;
            long now = TimeUtils.CurrentTimeMillis();
            for (int i = 0; i < Blasts.Length; i++)
            {
                if (Place(game, grid, "blast-" + i, Blasts[i], now - 2) is not { } blast)
                    continue;
                // Fire sets off only bombs placed before its blast.
                blast.timeExplode = now - 1;
                blast.Explode();
            }
            for (int i = 0; i < Bombs.Length; i++)
                Place(game, grid, "bomb-" + i, Bombs[i], now);
            _standing = true;
        }

        private static Bomb? Place(GameController game, SapperGrid grid, string id, (int Col, int Row) at, long placedMs)
        {
            var (x, y) = grid.Centre(grid.IndexOf(at.Col, at.Row));
            game.PlaceBomb(new SCPlaceBomb { aId = 1, length = 3, id = id, x = x, y = y, ts = placedMs });
            if (!game.dicBombs.TryGetValue(id, out var bomb))
                return null;
            bomb.countDown = LongFuse;
            return bomb;
        }
    }
}

