using BenchmarkDotNet.Attributes;
using Microsoft.Xna.Framework;
using Parkside.Client.Avatar;
using Parkside.Client.Services;
using Parkside.Client.UI;
using Parkside.Client.World;
using Parkside.Engine;
using Parkside.Engine.Host;
using Parkside.Protocol;

namespace Parkside.Bench;

/// <summary>
/// Whole frames of the city scene on a real device under Xvfb: with only the own avatar, and with
/// 50 others walking on simulated movement reports, beside an empty scene's frame and the floor:
/// a bare MonoGame window that only clears and presents, in the same run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public class WorldFrameBenchmarks
{
    public const int Walkers = 50;
    private HeadedHarness? _harness;

    // Every frame here, the floor included, on the rasteriser threads the game runs with.
    static WorldFrameBenchmarks() => SoftwareRaster.LimitThreads();

    internal static HeadedHarness StartWorld(int walkers) => BenchScenes.StartCity(walkers > 0
        ? host => new GameObject("Walkers", host.Runtime).AddComponent<ReportFeeder>().count = walkers
        : null);

    private ClearOnlyGame? _bare;

    [GlobalSetup(Target = nameof(PureClearFrame))]
    public void SetupPureClear()
    {
        _bare = new ClearOnlyGame();
        _bare.RunOneFrame();
    }

    [GlobalSetup(Target = nameof(EmptySceneFrame))]
    public void SetupEmpty() => _harness = HeadedHarness.Start(
        loaded: host => host.Runtime.Scenes.Register("Empty", s => s.CreateObject("Main Camera").AddComponent<Camera>()),
        options: BenchScenes.Options());

    [GlobalSetup(Target = nameof(CityFrame))]
    public void SetupCity()
    {
        _harness = StartWorld(0);
        _harness.Step(30);
    }

    [GlobalSetup(Target = nameof(City50WalkingFrame))]
    public void SetupCity50()
    {
        _harness = StartWorld(Walkers);
        _harness.Step(120);
    }

    /// <summary>
    /// The city with its walkers after a fixed number of fixed-length frames, saved as a picture: the
    /// same on every run, so two builds can be compared pixel by pixel.
    /// </summary>
    public static void SaveCityShot(string path, int frames = 180)
    {
        SoftwareRaster.LimitThreads();
        using var harness = StartWorld(Walkers);
        harness.Step(frames);
        harness.Screenshot(path);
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
    public void EmptySceneFrame() => _harness!.Step();

    [Benchmark]
    public void CityFrame() => _harness!.Step();

    [Benchmark]
    public void City50WalkingFrame() => _harness!.Step();

    /// <summary>Joins walkers to the room and feeds each a report per frame, as the datagram channel would.</summary>
    private sealed class ReportFeeder : Behaviour
    {
        public int count;
        private readonly List<(PlayerMovement Move, Position Report, float Phase)> _walkers = [];
        private int _step;

        protected override void Update()
        {
            if (_walkers.Count == 0)
            {
                var list = FindObjectOfType<PlayerList>();
                if (list is null)
                    return;
                var rng = new Random(3);
                for (int i = 0; i < count; i++)
                {
                    var look = new Parkside.Protocol.Avatar(1, 0, i % 7 + 1, i * 7 % 30 + 1, 0, i * 5 % 14 + 1, 0, i * 11 % 30 + 1, i * 5 % 18 + 1, 0, i % 3 == 0 ? i % 15 + 1 : 0, 0, 0, 0, i % 2 == 1 ? i % 11 + 1 : 0, i % 8 + 1);
                    list.OnJoin(new UserData { accountId = 1000 + i, displayName = "Walker " + (i + 1), character = new Character { avatar = look } });
                    _walkers.Add((list.GetPlayer(1000 + i)!.playerMovement!, new Position(), (float)rng.NextDouble() * 6.28f));
                }
            }
            _step++;
            float t = Runtime.Clock.Time;
            for (int i = 0; i < _walkers.Count; i++)
            {
                var (move, p, phase) = _walkers[i];
                // Circles around the plaza: a report a frame, the direction of travel as the stick would give it.
                float a = phase + t * 0.4f;
                float r = 2f + i % 5 * 0.9f;
                p.x = MathF.Cos(a) * r;
                p.y = -1.5f + MathF.Sin(a) * r * 0.6f;
                p.dX = -MathF.Sin(a);
                p.dY = MathF.Cos(a) * 0.6f;
                p.f = WorldMath.FacingCode((float)p.dX, (float)p.dY);
                move.UpdateMovementState(_step, p);
            }
        }
    }
}
