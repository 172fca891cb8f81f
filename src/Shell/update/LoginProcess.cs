using KZ.Engine;
using KZ.Engine.UI;

/// <summary>The progress bar of the update screen: a slider showing a share from 0 to 1.</summary>
public sealed class LoginProcess : Component
{
    /// <summary>The slider that shows the share; set in the scene.</summary>
    public Slider? slider;

    // Kept as well, so the screen's phases still run their course where the scene gave no slider.
    private float process;

    public void SetProcess(float value)
    {
        process = value;
        if (slider is not null)
        {
            slider.Value = value;
        }
    }

    public float GetProcess() => slider?.Value ?? process;
}
