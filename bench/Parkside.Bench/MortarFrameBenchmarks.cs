using BenchmarkDotNet.Attributes;
using Microsoft.Xna.Framework;
using Parkside.Client.Account;
using Parkside.Client.Avatar;
using Parkside.Client.Mortar;
using Parkside.Client.Net;
using Parkside.Client.Services;
using Parkside.Client.UI;
using Parkside.Client.World;
using Parkside.Engine;
using Parkside.Engine.Host;
using Parkside.Protocol;

namespace Parkside.Bench;

/// <summary>
/// Whole frames of the MortarFun battlefield with a shot always in flight (the HUD counting, the
/// camera following, the trail growing) beside the city scene's frame and a bare clear-only
/// window, in the same run, on a real device under Xvfb.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public class MortarFrameBenchmarks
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

    [GlobalSetup(Target = nameof(BattlefieldShotFrame))]
    public void SetupBattlefield()
    {
        _harness = HeadedHarness.Start(
            setup: host =>
            {
                host.Art.Add(Theme.Recipes(host.Theme.Palette));
                host.Art.Add(MortarScene.Recipes);
                AvatarArt.Install(host);
            },
            loaded: host =>
            {
                UiKit.Install(host.Runtime, host.UI, new Theme(host.Theme, host.Art), host.Art);
                ClientSend.Outbox = static (_, _) => { };
                ClientHooks.Current = new ClientHookSet();
                var store = new GameObject("store", host.Runtime).AddComponent<GameData>();
                store.userData = new UserData { accountId = 1, displayName = "Bench", character = new Character { avatar = AvatarGallery.BaseLook() } };
                MortarScene.Register(host.Runtime);
                host.Runtime.Scenes.LoadScene(MortarScene.SceneKey);
                new GameObject("Shooter", host.Runtime).AddComponent<Shooter>();
            },
            options: BenchScenes.Options());
        _harness.Step(240);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _harness?.Dispose();
        _bare?.Dispose();
        ClientSend.Outbox = null;
        ClientHooks.Current = null;
    }

    [Benchmark(Baseline = true)]
    public void PureClearFrame() => _bare!.RunOneFrame();

    [Benchmark]
    public void CityFrame() => _harness!.Step();

    [Benchmark]
    public void BattlefieldShotFrame() => _harness!.Step();

    /// <summary>Starts the match once the scene is up, then keeps a high shot in the air, firing again as each one lands.</summary>
    private sealed class Shooter : Behaviour
    {
        private bool _started;

        protected override void Update()
        {
            if (MortarFun.Instance is not { } match)
                return;
            if (!_started)
            {
                _started = true;
                new SCStartMatch
                {
                    matchId = "bench",
                    forceMax = 30,
                    players = [GameData.Instance!.userData!, new UserData { accountId = -1, displayName = "Bot", character = new Character { avatar = AvatarGallery.BaseLook() } }],
                }.OnData();
                new SCSetWindForce { x = 1.5, y = 0 }.OnData();
            }
            // A projectile out of the pool is still flying or settling.
            if (match.ShotsFired > 0 && match.listRock.Count == 0)
                return;
            new SCSetTurn { accountId = 1, timeWait = 20 }.OnData();
            new SCOnFire { accountId = 1, x = 0.2, y = 1, force = 96 }.OnData();
        }
    }
}
