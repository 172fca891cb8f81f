using System.Numerics;
using BenchmarkDotNet.Attributes;
using KZ.Engine;
using KZ.Engine.Players;
using KZ.Engine.UI;

namespace KZ.Bench.UI;

/// <summary>
/// 10,000 UI tween animations playing at once, each moving, scaling and fading one image, advanced one fixed
/// step of 1/30 s at a time. The targets sit outside any canvas, so the figure is the tweens' own work (the
/// meshes they mark for rebuilding are the UI drawing's cost, measured in <see cref="UiHeadlessBenchmark"/>).
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmark
{
    private const int Tweens = 10_000;

    // Long enough that no animation ends during a run: every step interpolates all three segments.
    private const int Frames = 10_000_000;

    private readonly List<KZAnimation> animations = new(Tweens);
    private string root = "";
    private HeadlessPlayer? player;

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "kz-bench-" + Guid.NewGuid().ToString("N"));
        player = new HeadlessPlayer(new PlayerOptions
        {
            FramesPerSecond = 30,
            StreamingAssetsFolder = Path.Combine(root, "package"),
            PersistentDataFolder = Path.Combine(root, "data"),
        });
        Time.FixedDeltaTime = 1f / 30f;
        for (int i = 0; i < Tweens; i++)
        {
            var owner = new SceneObject("Tween" + i);
            owner.AddComponent<RectTransform>();
            var target = new SceneObject("Img_" + i);
            target.AddComponent<RectTransform>().SetParent(owner.Transform);
            target.AddComponent<Image>();
            var animation = owner.AddComponent<KZAnimation>();
            animation.AnimationName = "Tween" + i;
            animation.AnimItemList.Add(new KZAnimItem
            {
                target = target,
                Name = target.Name,
                ItemDataList =
                [
                    new KZAnimItemData { AnimType = KZAnimType.Position, EndFrame = Frames, AnimEaseMethod = KZAnimEaseMethod.OutBack, BeginV = Vector2.Zero, EndV = new Vector2(400, 300) },
                    new KZAnimItemData { AnimType = KZAnimType.Scale, EndFrame = Frames, AnimEaseMethod = KZAnimEaseMethod.InOutSine, BeginV = Vector2.One, EndV = new Vector2(2, 2) },
                    new KZAnimItemData { AnimType = KZAnimType.Color, EndFrame = Frames, AnimEaseMethod = KZAnimEaseMethod.Linear, BeginC = Color.White, EndC = Color.Clear },
                ],
            });
            animation.InitItem();
            animations.Add(animation);
        }

        player.RunFrames(1);
        foreach (KZAnimation animation in animations)
        {
            animation.Play();
        }

        player.RunFrames(10);
        if (animations[0].frame < 9f || ((RectTransform)animations[0].AnimItemList[0].target!.Transform).AnchoredPosition == Vector2.Zero)
        {
            throw new InvalidOperationException("The tweens do not advance; the figure would mean nothing.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        player?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>A headless frame that runs exactly one fixed step: the world's loop with the tweens in it.</summary>
    [Benchmark]
    public void FrameWithOneFixedStep() => player!.RunFrames(1);

    /// <summary>The tweens' fixed-step work alone, without the rest of the frame.</summary>
    [Benchmark]
    public void FixedStepOfTheTweens()
    {
        for (int i = 0; i < animations.Count; i++)
        {
            animations[i].Step(1f / 30f);
        }
    }
}
