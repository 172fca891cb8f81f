using System.Collections;
using KZ.Engine;

/// <summary>
/// Runs one linear value tween at a time on the object it sits on, for the dialogs' opening and press
/// animations. A new tween replaces the running one, so a quick release takes over from the press.
/// </summary>
internal sealed class DialogTween : Behaviour
{
    private Routine? running;

    public void Play(float from, float to, float duration, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        StopRoutine(running);
        running = null;
        if (!IsActiveAndEnabled || duration <= 0f)
        {
            // Nothing can be animated on a hidden object; it shows the end state when it appears.
            onUpdate(to);
            return;
        }

        running = StartRoutine(Run(from, to, duration, onUpdate));
    }

    private static IEnumerator Run(float from, float to, float duration, Action<float> onUpdate)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            onUpdate(from + ((to - from) * (elapsed / duration)));
            yield return null;
            elapsed += Time.DeltaTime;
        }

        onUpdate(to);
    }
}
