using System.Collections;
using KZ.Engine;

/// <summary>
/// The component of the "MessageBox" template: a text, one or two buttons and an optional count-down.
/// Boxes stack through <see cref="UICommon.ShowMessageBox"/>; reaching the end of the count-down does not close one.
/// </summary>
public sealed class MessageBox : Behaviour
{
    public IUILabel? titleLabel;

    public IUILabel? valueLabel;

    public IUILabel? timerLabel;

    public MessageBoxButton? button1;

    public MessageBoxButton? button2;

    /// <summary>Set in the template: a click on the background mask closes the box.</summary>
    public bool outSideClosed;

    /// <summary>Seconds left on the count-down.</summary>
    public int timeLeft;

    public void StartTimer(int timeLeft) => this.timeLeft = timeLeft;

    /// <summary>Bound to the box's background mask in the template.</summary>
    public void OnMaskClick()
    {
        if (outSideClosed)
        {
            Close();
        }
    }

    /// <summary>Closes this box and every box stacked after it.</summary>
    public void Close()
    {
        timeLeft = 0;
        UICommon.RemoveMessageBox(this);
        SceneObject.Destroy(SceneObject);
    }

    /// <summary>Two-digit hours, minutes and seconds separated by colons ("00:00:05").</summary>
    internal static string FormatTimeLeft(int seconds) =>
        $"{seconds / 3600:D2}:{seconds / 60 % 60:D2}:{seconds % 60:D2}";

    protected override void OnStart()
    {
        if (timeLeft > 0 && timerLabel is not null)
        {
            timerLabel.SceneObject.SetActive(true);
            StartRoutine(CountDown(timerLabel));
        }
    }

    private IEnumerator CountDown(IUILabel label)
    {
        while (timeLeft > 0)
        {
            label.Text = FormatTimeLeft(timeLeft);
            timeLeft--;
            yield return new WaitSeconds(1f);
        }

        label.SceneObject.SetActive(false);
    }
}
