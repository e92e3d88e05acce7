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

namespace Parkside.Bench;

/// <summary>
/// Whole frames of a Sapper fight (arena, HUD, two figures, 10 bombs on their fuses and 60 to 80
/// fire pieces burning, bombs going off and placed again all the time) beside the city scene's
/// frame and a bare clear-only window, in the same run, on a real device under Xvfb.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public class SapperFrameBenchmarks
{
    private HeadedHarness? _harness;
    private Game? _bare;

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
    public void SetupArena()
    {
        _harness = HeadedHarness.Start(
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
        _harness.Step(5);
        _harness.Runtime.Scenes.LoadScene(nameof(SceneName.Sapper));
        _harness.Step(10);
        new GameObject("Fight", _harness.Runtime).AddComponent<Fight>();
        // Past the start and into the steady fight: every bomb has gone off and been placed again.
        _harness.Step(300);
        int bombs = 0, fire = 0;
        for (int i = 0; i < 300; i++)
        {
            _harness.Step();
            bombs += GameController.Instance.dicBombs.Count;
            fire += _harness.Runtime.FindObjectsOfType<Fire>().Length;
        }
        Console.WriteLine($"// arena fight: {bombs / 300.0:0.#} bombs and {fire / 300.0:0.#} fire pieces a frame on average");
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
    /// Starts a match on an arena cleared of soft walls, then keeps a bomb on each of ten crossings:
    /// each burns for 1.05 s and the next is placed where it went off (or sooner, set off by a
    /// neighbour), which keeps 60 to 80 pieces of fire on the arena.
    /// </summary>
    private sealed class Fight : Behaviour
    {
        private const float Fuse = 1.05f;
        private static readonly (int Col, int Row)[] Crossings = [(3, 3), (7, 3), (11, 3), (3, 7), (7, 7), (11, 7), (5, 5), (9, 5), (5, 1), (9, 9)];
        private static readonly UserData Me = new() { accountId = 1, displayName = "Bench", character = new Character { avatar = AvatarGallery.BaseLook(), stats = Stats() } };
        private static readonly UserData Other = new() { accountId = 2, displayName = "Bot", character = new Character { avatar = AvatarGallery.BaseLook(), stats = Stats() } };
        private readonly string[] _ids = new string[Crossings.Length];
        private readonly SCPlaceBomb _place = new() { aId = 1, length = 3 };
        private int _generation;
        private int _wait;

        private static Stats Stats() => new() { hp = 100, speed = 1, critical = 0.1, bombDamage = 10, bombLength = 3, bombNumb = 10 };

        protected override void Update()
        {
            if (GameController.Instance is not { } game)
                return;
            if (game.dicPlayers.Count < 2 || game.Grid is not { } grid)
            {
                // Asked again until the scene's listeners have heard it.
                if (_wait-- <= 0)
                {
                    _wait = 30;
                    game.OwnUser = static () => Me;
                    MessageDispatcher.Instance.Post(this, GameDispatcherKey.GET_MATCH_DATA, new SCGetSapperMatchData { matchId = "bench", mapId = 1, players = [Me, Other] });
                }
                return;
            }
            if (game.dicSoftWalls.Count > 0)
            {
                foreach (var wall in game.dicSoftWalls.Keys.ToList())
                    game.WallDestroyed(new SCWallDestroyed { wId = wall, item = 0, iId = "" });
                return;
            }
            for (int i = 0; i < Crossings.Length; i++)
            {
                if (_ids[i] is { } live && game.dicBombs.ContainsKey(live))
                    continue;
                var (x, y) = grid.Centre(grid.IndexOf(Crossings[i].Col, Crossings[i].Row));
                _ids[i] = "bench-" + i + "-" + _generation++;
                _place.id = _ids[i];
                _place.x = x;
                _place.y = y;
                game.PlaceBomb(_place);
                // The first round starts staggered, so the explosions are spread over the fuse.
                if (game.dicBombs.TryGetValue(_ids[i], out var bomb))
                    bomb.countDown = _generation <= Crossings.Length ? Fuse * (i + 1) / Crossings.Length : Fuse;
            }
        }
    }
}

