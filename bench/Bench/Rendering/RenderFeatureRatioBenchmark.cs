using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using KZ.Bench.UI;
using KZ.Engine;
using KZ.Engine.Players;
using KZ.Engine.Rendering.Pipeline;
using Plugin.Effect;

namespace KZ.Bench.Rendering;

/// <summary>
/// The glow's cost as ratios measured side by side in one window: the setup takes turns of plain, idle, glowing
/// and quarter-size glowing frames of the scene of <see cref="RenderFeatureWindowBenchmark"/>, eight rounds of
/// ten frames each, and prints each mode's median frame against the plain one, so a machine busy with other
/// work weighs on every mode alike. The benchmark itself is the glowing frame.
/// </summary>
public class RenderFeatureRatioBenchmark
{
    private string root = "";
    private WindowPlayer? player;

    [GlobalSetup]
    public void Setup()
    {
        if (!WindowPlayer.DisplayAvailable)
        {
            throw new InvalidOperationException("This benchmark draws in a window: run it under xvfb-run.");
        }

        root = Path.Combine(Path.GetTempPath(), "kz-bench-" + Guid.NewGuid().ToString("N"));
        player = new WindowPlayer(UiScene.Options(root));
        RenderFeatureWindowBenchmark.BuildScene();
        BloomOutLineRender glow = RenderFeatureWindowBenchmark.Glow();
        var asset = new RenderPipelineAsset("Bench pipeline", [glow]);
        GraphicsSettings.RenderPipeline = asset;
        player.Run(1);
        BloomOutLineManager manager = new SceneObject("Glow").AddComponent<BloomOutLineManager>();

        string[] modes = ["plain", "idle", "glow", "glow at a quarter"];
        var times = new List<double>[modes.Length];
        for (int m = 0; m < modes.Length; m++)
        {
            times[m] = [];
        }

        for (int round = 0; round < 8; round++)
        {
            for (int m = 0; m < modes.Length; m++)
            {
                GraphicsSettings.RenderPipeline = m == 0 ? null : asset;
                manager.Enabled = m >= 2;
                int divisor = m == 3 ? 4 : 1;
                glow.dwHaloPass!.downSample = divisor;
                glow.dwOutlinePass!.downSample = divisor;
                glow.dwBloomPass!.downSample = divisor;
                player.Run(3);
                long start = Stopwatch.GetTimestamp();
                player.Run(10);
                times[m].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds / 10);
            }
        }

        double plain = Median(times[0]);
        for (int m = 0; m < modes.Length; m++)
        {
            double median = Median(times[m]);
            Console.WriteLine($"// {modes[m]}: median frame {median:F2} ms, {median / plain:F2}x the plain frame");
        }

        manager.Enabled = true;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        player?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark]
    public int Frame() => player!.Run(1);

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
