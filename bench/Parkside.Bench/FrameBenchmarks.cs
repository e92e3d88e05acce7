/*
 * Times complete frames of three scenes: an empty window as the baseline, 2,000 sprites, and a
 * form of labels, text boxes and buttons. Each benchmark has its own setup, which starts a
 * HeadedHarness with that scene and leaves it in the shared field. The benchmark methods are
 * therefore identical single steps, and only the prepared scene makes their times differ. Cleanup
 * disposes of the harness.
 */
using BenchmarkDotNet.Attributes;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Parkside.Engine;
using Parkside.Engine.Art;
using Parkside.Engine.Graphics;
using Parkside.Engine.Host;
using SkiaSharp;

namespace Parkside.Bench;

/// <summary>
/// Whole frames (update, draw, present) on a real device under Xvfb, each beside a frame that
/// only clears, measured in the same run.
/// </summary>
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public class FrameBenchmarks
{
    private const int SpriteCount = 2000;
    private const int FormRows = 10;
    private HeadedHarness? _harness;

    private static readonly SKColor[] Tints =
    [
        SKColors.OrangeRed, SKColors.Gold, SKColors.LimeGreen, SKColors.DeepSkyBlue,
        SKColors.MediumPurple, SKColors.HotPink, SKColors.Teal, SKColors.SaddleBrown,
    ];

    /// <summary>
    /// Gives one 32 by 32 circle per tint, named bench/ball0 to bench/ball7. The colour travels as
    /// the recipe parameter "c" and is read back while drawing, so the name in With and in r.Color
    /// must match.
    /// </summary>
    private static IEnumerable<ArtRecipe> SpriteRecipes() => Tints.Select((c, i) =>
        new ArtRecipe($"bench/ball{i}", 1, 32, 32, (canvas, r) =>
        {
            using var paint = new SKPaint { Color = r.Color("c", SKColors.White), IsAntialias = true };
            canvas.DrawCircle(16, 16, 14, paint);
        }).With("c", c));

    private static HostOptions Options() => new()
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "parkside-bench"),
    };

    [GlobalSetup(Target = nameof(ClearFrame))]
    public void SetupClear() => _harness = HeadedHarness.Start(options: Options());

    [GlobalSetup(Target = nameof(SpritesFrame))]
    public void SetupSprites() => _harness = HeadedHarness.Start(
        setup: host => host.Art.Add(SpriteRecipes()),
        loaded: host =>
        {
            // The fixed seed puts the sprites in the same places on every run, so the times can be
            // compared. x falls from -6 up to 6 and y from -3.5 up to 3.5.
            var rng = new Random(5);
            var regions = Enumerable.Range(0, Tints.Length).Select(i => host.Art.Get($"bench/ball{i}")).ToArray();
            for (int i = 0; i < SpriteCount; i++)
            {
                var go = new GameObject($"s{i}", host.Runtime);
                go.Transform.Position = new Vector3((float)(rng.NextDouble() * 12 - 6), (float)(rng.NextDouble() * 7 - 3.5), 0);
                var sr = go.AddComponent<SpriteRenderer>();
                // Art and sorting order cycle at different lengths, 8 and 3, so every circle
                // occurs in every order: sprite 8 has ball0 in order 2, sprite 16 has ball0 in
                // order 1.
                sr.Sprite = regions[i % regions.Length];
                sr.SortingOrder = i % 3;
            }
        },
        options: Options());

    [GlobalSetup(Target = nameof(FormFrame))]
    public void SetupForm() => _harness = HeadedHarness.Start(
        loaded: host =>
        {
            var canvas = host.UI.AddCanvas("form", 0);
            var panel = host.Theme.MakePanel(900, 660);
            var grid = new Grid { ColumnSpacing = 12, RowSpacing = 8 };
            for (int c = 0; c < 3; c++) grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
            // Ten rows of three widgets make 30 in all. The label sets no column and so stays in
            // column 0, beside the box in 1 and the button in 2.
            for (int r = 0; r < FormRows; r++)
            {
                grid.RowsProportions.Add(new Proportion(ProportionType.Auto));
                var label = host.Theme.MakeLabel($"Field {r + 1}");
                Grid.SetRow(label, r);
                var box = host.Theme.MakeTextBox("value");
                box.Text = $"text {r}";
                Grid.SetRow(box, r);
                Grid.SetColumn(box, 1);
                var button = host.Theme.MakeButton("Apply");
                Grid.SetRow(button, r);
                Grid.SetColumn(button, 2);
                grid.Widgets.Add(label);
                grid.Widgets.Add(box);
                grid.Widgets.Add(button);
            }
            panel.Widgets.Add(grid);
            canvas.Add(panel);
        },
        options: Options());

    [GlobalCleanup]
    public void Cleanup() => _harness?.Dispose();

    [Benchmark(Baseline = true)]
    public void ClearFrame() => _harness!.Step();

    [Benchmark]
    public void SpritesFrame() => _harness!.Step();

    [Benchmark]
    public void FormFrame() => _harness!.Step();
}
