using System.Numerics;
using KZ.Engine;
using KZ.Engine.Platform;
using KZ.Engine.UI;
using KZ.Shell.Tests.Core;

namespace KZ.Shell.Tests.Ui;

/// <summary>
/// A headless run whose fixed step is the game's 1/30 s, so every frame runs exactly one fixed step, with a
/// root object for animations and the engine messages of the run collected.
/// </summary>
public sealed class TweenWorld : IDisposable
{
    private readonly ShellWorld world = new(PlatformKind.AndroidPlayer);
    private readonly List<string> messages = [];

    public TweenWorld()
    {
        Time.FixedDeltaTime = 1f / 30f;
        EngineLog.MessageLogged += Record;
        Root = new SceneObject("Root");
        Root.AddComponent<RectTransform>();
    }

    public SceneObject Root { get; }

    /// <summary>Warnings and errors of the run, in order.</summary>
    public IReadOnlyList<string> Messages => messages;

    /// <summary>Animation frames one fixed step of this world advances.</summary>
    public static float FramesPerStep => 1f / 30f / KZAnimation.FrameTime;

    public void Frames(int count) => world.Frames(count);

    public static SceneObject Child(string name, SceneObject parent)
    {
        var sceneObject = new SceneObject(name);
        sceneObject.AddComponent<RectTransform>().SetParent(parent.Transform);
        return sceneObject;
    }

    /// <summary>An animation on the root with one target and its segments; its tracks are built, as enabling does.</summary>
    public KZAnimation Animation(string name, SceneObject? target, params KZAnimItemData[] segments)
    {
        var animation = Root.AddComponent<KZAnimation>();
        animation.AnimationName = name;
        animation.AnimItemList.Add(new KZAnimItem { target = target, Name = target?.Name ?? "Missing", ItemDataList = [.. segments] });
        animation.InitItem();
        return animation;
    }

    public static KZAnimItemData Move(int begin, int end, Vector2 from, Vector2 to, KZAnimEaseMethod curve = KZAnimEaseMethod.Linear) => new()
    {
        AnimType = KZAnimType.Position,
        BeginFrame = begin,
        EndFrame = end,
        AnimEaseMethod = curve,
        BeginV = from,
        EndV = to,
    };

    public static Vector2 PositionOf(SceneObject target) => ((RectTransform)target.Transform).AnchoredPosition;

    public void Dispose()
    {
        EngineLog.MessageLogged -= Record;
        world.Dispose();
    }

    private void Record(LogKind kind, string message)
    {
        if (kind is LogKind.Warning or LogKind.Error or LogKind.Exception)
        {
            messages.Add(message);
        }
    }
}
