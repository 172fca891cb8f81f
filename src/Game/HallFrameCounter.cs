using System.Globalization;
using KZ.Engine;
using KZ.Engine.UI;

namespace ZEZozAve;

/// <summary>
/// A component defined by the game logic: the shell attaches it to a scene object through its adapter and
/// forwards the frames to "Update", which counts them into the label.
/// </summary>
public sealed class HallFrameCounter : Behaviour
{
    public const string Prefix = "帧: ";

    /// <summary>The label that shows the count.</summary>
    public Label? Target { get; set; }

    /// <summary>Frames counted since the component was attached.</summary>
    public int Frames { get; private set; }

    private void Update()
    {
        Frames++;
        if (Target is not null)
        {
            Target.Text = Prefix + Frames.ToString(CultureInfo.InvariantCulture);
        }
    }
}
