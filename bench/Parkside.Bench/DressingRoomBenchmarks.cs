using BenchmarkDotNet.Attributes;
using Microsoft.Xna.Framework;
using Parkside.Client.Avatar;
using Parkside.Client.Services;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Engine.Host;
using Parkside.Protocol;

namespace Parkside.Bench;

/// <summary>
/// Whole frames of the dressing room on a real device under Xvfb with a tab of 30 items (35 cells,
/// each a still rig), standing and while the grid scrolls a little every frame, beside an empty
/// scene's frame in the same run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public class DressingRoomBenchmarks
{
    private HeadedHarness? _harness;
    private AvatarRoomView? _view;
    private int _frame;

    [GlobalSetup(Target = nameof(EmptySceneFrame))]
    public void SetupEmpty() => _harness = HeadedHarness.Start(
        loaded: host => host.Runtime.Scenes.Register("Empty", s => s.CreateObject("Main Camera").AddComponent<Camera>()),
        options: BenchScenes.Options());

    [GlobalSetup(Targets = [nameof(DressingRoomFrame), nameof(DressingRoomScrollingFrame)])]
    public void SetupRoom()
    {
        _harness = HeadedHarness.Start(
            setup: host =>
            {
                host.Art.Add(Theme.Recipes(host.Theme.Palette));
                host.Art.Add(Parkside.Client.Account.EntryGame.Recipes);
                AvatarArt.Install(host);
            },
            loaded: host =>
            {
                UiKit.Install(host.Runtime, host.UI, new Theme(host.Theme, host.Art), host.Art);
                ClientSend.Outbox = static (_, _) => { };
                AvatarScenes.RegisterScenes(host.Runtime);
                host.Runtime.Scenes.LoadScene(nameof(SceneName.UpdateAvatar));
            },
            options: BenchScenes.Options());
        _harness.Step(10);
        new SCInventoryData { hairs = [new ItemInfo(1, 0, 0), new ItemInfo(2, 0, 0), new ItemInfo(3, 0, 0)] }.OnData();
        new SCShopData { hairs = [.. Enumerable.Range(1, 30).Select(i => new ItemInfo(i, i > 3 ? 100 + i * 10 : 0, 0))] }.OnData();
        _harness.Step(30);
        _view = _harness.Runtime.FindObjectOfType<AvatarRoomView>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _harness?.Dispose();
        ClientSend.Outbox = null;
    }

    [Benchmark(Baseline = true)]
    public void EmptySceneFrame() => _harness!.Step();

    [Benchmark]
    public void DressingRoomFrame() => _harness!.Step();

    [Benchmark]
    public void DressingRoomScrollingFrame()
    {
        // Down and back over the whole grid, three pixels a frame.
        if (_view?.Scroll is { } scroll)
        {
            int span = Math.Max(1, scroll.ScrollMaximum.Y);
            int at = _frame++ * 3 % (2 * span);
            scroll.ScrollPosition = new Point(0, at <= span ? at : 2 * span - at);
        }
        _harness!.Step();
    }
}
