/*
 * Holds tweens in two lists so that a callback can create one while the running list is being
 * walked. A Tween adds itself through Require when constructed, and OnFrameStart moves newcomers
 * over, steps them and drops the inactive. KillAll only ends tweens, leaving their removal to that
 * pass.
 */
namespace KZ.Engine.Tweens;

/// <summary>Steps every running tween of one world at the start of each frame, on that frame's time.</summary>
internal sealed class TweenManager : IFrameHook
{
    private readonly List<Tween> running = [];
    private readonly List<Tween> added = [];

    private TweenManager(World world) => world.AddFrameHook(this);

    public int Count => running.Count + added.Count;

    /// <summary>The current world's tween stepper, made on first use.</summary>
    public static TweenManager Require()
    {
        World world = World.Require();
        return world.Tweens ??= new TweenManager(world);
    }

    public static TweenManager? Current => World.Current?.Tweens;

    public void Add(Tween tween) => added.Add(tween);

    public void KillAll(SceneObject owner, bool complete)
    {
        KillIn(running, owner, complete);
        KillIn(added, owner, complete);
    }

    public void OnFrameStart()
    {
        if (added.Count > 0)
        {
            running.AddRange(added);
            added.Clear();
        }

        // Packs survivors forward in order: if the second of three ends, the third moves to index
        // 1. IsActive is read again because Step can end the tween.
        int write = 0;
        for (int read = 0; read < running.Count; read++)
        {
            Tween tween = running[read];
            if (tween.IsActive)
            {
                tween.Step();
            }

            if (tween.IsActive)
            {
                running[write++] = tween;
            }
        }

        running.RemoveRange(write, running.Count - write);
    }

    public void OnFrameEnd()
    {
    }

    private static void KillIn(List<Tween> tweens, SceneObject owner, bool complete)
    {
        // Indexed because a completion callback may add a tween to this list, which would make a
        // foreach throw.
        for (int i = 0; i < tweens.Count; i++)
        {
            if (tweens[i].Owner == owner)
            {
                tweens[i].Kill(complete);
            }
        }
    }
}
