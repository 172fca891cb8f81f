using KZ.Engine;
using KZ.Engine.UI;

/// <summary>
/// A button that tells a click from a long press, timed on the game clock; held on, it can repeat the long press.
/// A long press without repetition ends the press (its release is no click); with repetition the release still
/// clicks.
/// </summary>
public sealed class LongClickButton : Selectable
{
    /// <summary>Seconds a press must be held to count as long.</summary>
    public float longTime = 0.8f;

    /// <summary>Repeat the long press while held.</summary>
    public bool continueTrigger;

    /// <summary>Least seconds between repeated long presses.</summary>
    public float continueInterval = 0.5f;

    public UIEvent m_OnClick = new();

    public UIEvent m_LongOnClick = new();

    /// <summary>A press is being timed.</summary>
    public bool ispress;

    /// <summary>Seconds since the press began.</summary>
    public float timer;

    /// <summary>The value of <see cref="timer"/> at the last repeated long press.</summary>
    public float lastTimer;

    public UIEvent OnClick => m_OnClick;

    public UIEvent OnLongClick => m_LongOnClick;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable())
        {
            return;
        }

        // A second press restarts the timing of the one press this button follows.
        timer = 0;
        lastTimer = 0;
        ispress = true;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (ispress)
        {
            m_OnClick?.Invoke();
        }

        ispress = false;
        timer = 0;
        lastTimer = 0;
    }

    protected override void OnUpdate()
    {
        if (!ispress)
        {
            return;
        }

        timer += Time.DeltaTime;
        if (timer < longTime || m_LongOnClick is null)
        {
            return;
        }

        if (!continueTrigger)
        {
            ispress = false;
            m_LongOnClick.Invoke();
            timer = 0;
        }
        else if (timer - lastTimer >= continueInterval)
        {
            lastTimer = timer;
            m_LongOnClick.Invoke();
        }
    }
}
