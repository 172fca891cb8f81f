using System.Numerics;
using KZ.Engine.UI;

namespace KZ.Engine.Tweens;

/// <summary>
/// A value that runs from a start to an end over a duration along an easing curve, reporting each step to an
/// update callback and its end to a completion callback. Every tween belongs to a scene object and dies with
/// it (a destroyed owner's tweens stop when the object is gone at the end of that frame). Tweens step at the
/// start of each frame on game time (or clock time when <see cref="SetUnscaledTime"/>), so the simulated
/// clock drives them exactly; a delay ends on the frame that reaches it, which shows the start value.
/// </summary>
public abstract class Tween
{
    // Frame times are float fractions (1/30 s is not exact), so ends are reached within this much.
    private const double Tolerance = 1e-5;

    private float duration;
    private float delay;
    private double elapsed;
    private int loops = 1;
    private int loopsDone;
    private LoopType loopType;
    private bool unscaled;
    private Action? onComplete;
    private Ease ease = Ease.Linear;

    private protected Tween(SceneObject owner, float duration)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentOutOfRangeException.ThrowIfNegative(duration);
        Owner = owner;
        this.duration = duration;
        IsActive = true;
        TweenManager.Require().Add(this);
    }

    public SceneObject Owner { get; }

    public float Duration => duration;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive { get; private set; }

    public bool IsComplete { get; private set; }

    /// <summary>Seconds run so far in the current round, after the delay.</summary>
    public float Elapsed => (float)Math.Max(0.0, elapsed - delay);

    /// <summary>Tweens running or waiting to start in the running world.</summary>
    public static int RunningCount => TweenManager.Current?.Count ?? 0;

    /// <summary>A tween of one number.</summary>
    public static Tween Value(SceneObject owner, float from, float to, float duration, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return new Of<float>(owner, from, to, duration, onUpdate, static (a, b, t) => a + (b - a) * t);
    }

    /// <summary>A tween of a vector, component by component.</summary>
    public static Tween Value(SceneObject owner, Vector3 from, Vector3 to, float duration, Action<Vector3> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return new Of<Vector3>(owner, from, to, duration, onUpdate, static (a, b, t) => Vector3.Lerp(a, b, t));
    }

    public static Tween Value(SceneObject owner, Color from, Color to, float duration, Action<Color> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return new Of<Color>(owner, from, to, duration, onUpdate, static (a, b, t) => Engine.Color.Lerp(a, b, t));
    }

    /// <summary>Scales a transform from its present local scale to <paramref name="to"/>.</summary>
    public static Tween Scale(Transform target, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Value(target.SceneObject, target.LocalScale, to, duration, v => target.LocalScale = v);
    }

    /// <summary>Moves a transform from its present local position to <paramref name="to"/>.</summary>
    public static Tween LocalMove(Transform target, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Value(target.SceneObject, target.LocalPosition, to, duration, v => target.LocalPosition = v);
    }

    /// <summary>Turns a transform about its z axis to <paramref name="degrees"/>.</summary>
    public static Tween RotateZ(Transform target, float degrees, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        Vector3 axis = Vector3.UnitZ;
        Quaternion start = target.LocalRotation;
        float startDegrees = 2f * MathF.Atan2(start.Z, start.W) * 180f / MathF.PI;
        return Value(target.SceneObject, startDegrees, degrees, duration, v => target.LocalRotation = Quaternion.CreateFromAxisAngle(axis, v * MathF.PI / 180f));
    }

    /// <summary>Fades a canvas group from its present alpha to <paramref name="to"/>.</summary>
    public static Tween Fade(CanvasGroup group, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Value(group.SceneObject, group.Alpha, to, duration, v => group.Alpha = v);
    }

    /// <summary>Fades a graphic's colour alpha from its present value to <paramref name="to"/>.</summary>
    public static Tween Fade(Graphic graphic, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Value(graphic.SceneObject, graphic.Color.A, to, duration, v => graphic.Color = graphic.Color with { A = v });
    }

    public static Tween Color(Graphic graphic, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Value(graphic.SceneObject, graphic.Color, to, duration, v => graphic.Color = v);
    }

    /// <summary>Kills every tween of <paramref name="owner"/>, optionally jumping each to its end first.</summary>
    public static void KillAll(SceneObject owner, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(owner);
        TweenManager.Current?.KillAll(owner, complete);
    }

    public Tween SetEase(Ease value)
    {
        ease = value;
        return this;
    }

    /// <summary>Waits this many seconds before the first step.</summary>
    public Tween SetDelay(float seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        delay = seconds;
        return this;
    }

    /// <summary>Runs <paramref name="count"/> rounds (-1: until killed).</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (count == 0 || count < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "A tween runs at least one round, or -1 for ever.");
        }

        loops = count;
        loopType = type;
        return this;
    }

    /// <summary>Steps on clock time, unaffected by the time scale (for menus shown while the game is paused).</summary>
    public Tween SetUnscaledTime(bool value = true)
    {
        unscaled = value;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        onComplete += callback;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first takes its end value and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        IsActive = false;
        if (complete)
        {
            Apply(loopType == LoopType.Yoyo && loops > 0 && loops % 2 == 0 ? 0f : 1f);
            Finish();
        }
    }

    internal void Step()
    {
        if (!Owner.IsAlive)
        {
            IsActive = false;
            return;
        }

        elapsed += unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
        double run = elapsed - delay;
        if (run < -Tolerance)
        {
            return;
        }

        if (duration <= 0f || run >= duration - Tolerance)
        {
            loopsDone++;
            bool backwards = loopType == LoopType.Yoyo && loopsDone % 2 == 0;
            Apply(backwards ? 0f : 1f);
            if (loops != -1 && loopsDone >= loops)
            {
                IsActive = false;
                Finish();
                return;
            }

            elapsed = delay + (duration > 0f ? Math.Max(0.0, run - duration) : 0.0);
            return;
        }

        float t = (float)Math.Max(0.0, run / duration);
        bool reverse = loopType == LoopType.Yoyo && loopsDone % 2 == 1;
        Apply(reverse ? 1f - t : t);
    }

    private void Apply(float t)
    {
        try
        {
            Update(Easing.Evaluate(ease, t));
        }
        catch (Exception error)
        {
            IsActive = false;
            EngineLog.Exception(error);
        }
    }

    private void Finish()
    {
        IsComplete = true;
        try
        {
            onComplete?.Invoke();
        }
        catch (Exception error)
        {
            EngineLog.Exception(error);
        }
    }

    private protected abstract void Update(float progress);

    private sealed class Of<T>(SceneObject owner, T from, T to, float duration, Action<T> onUpdate, Func<T, T, float, T> lerp) : Tween(owner, duration)
    {
        private protected override void Update(float progress) => onUpdate(lerp(from, to, progress));
    }
}
