using System.Collections;
using System.Numerics;
using KZ.Engine;
using KZ.Engine.UI;

/// <summary>
/// The toast template's show-and-hide animation: the panel fades in while it rises into place, stays, then
/// fades out drifting on upwards. <see cref="onReverse"/> runs when the hiding starts and
/// <see cref="onFinished"/> at the very end; the template wires them to <see cref="ToastUI.TweenReverse"/> and
/// <see cref="ToastUI.Destroy"/>.
/// </summary>
public sealed class ToastAnimation : Behaviour
{
    /// <summary>Faded in and out; none leaves the alpha alone.</summary>
    public CanvasGroup? group;

    /// <summary>Moved on the way in and out; none keeps it in place.</summary>
    public RectTransform? panel;

    public float showSeconds = 0.25f;

    public float holdSeconds = 1.6f;

    public float hideSeconds = 0.3f;

    /// <summary>How far below its place the panel starts, in canvas units; it leaves half as far above.</summary>
    public float rise = 36f;

    public UIEvent onReverse = new();

    public UIEvent onFinished = new();

    protected override void OnStart() => StartRoutine(Play());

    private IEnumerator Play()
    {
        Vector2 home = panel?.AnchoredPosition ?? Vector2.Zero;
        for (float t = 0f; t < showSeconds; t += Time.DeltaTime)
        {
            float eased = EaseOut(t / showSeconds);
            Pose(home, eased, -rise * (1f - eased));
            yield return null;
        }

        Pose(home, 1f, 0f);
        yield return new WaitSeconds(holdSeconds);
        onReverse.Invoke();
        for (float t = 0f; t < hideSeconds; t += Time.DeltaTime)
        {
            float progress = t / hideSeconds;
            Pose(home, 1f - progress, rise * 0.5f * progress);
            yield return null;
        }

        Pose(home, 0f, rise * 0.5f);
        onFinished.Invoke();
    }

    private void Pose(Vector2 home, float alpha, float offset)
    {
        if (group is not null)
        {
            group.Alpha = alpha;
        }

        if (panel is not null)
        {
            panel.AnchoredPosition = home + new Vector2(0f, offset);
        }
    }

    private static float EaseOut(float t) => 1f - ((1f - t) * (1f - t));
}
