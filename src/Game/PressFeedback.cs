using System.Numerics;
using KZ.Engine;
using KZ.Engine.UI;

namespace ZEZozAve;

/// <summary>
/// Makes a button give way under the finger: while the pointer holds it down it shrinks a little (the button's own
/// pressed tint darkens it at the same time), and it springs back when the press ends. It follows the button's own
/// pressed state each frame, so it works alike whether a document or the game logic put it on the button.
/// </summary>
public sealed class PressFeedback : Behaviour
{
    /// <summary>The scale while pressed, of the scale the button had when the press began; 0 stands for the default.</summary>
    public float PressedScale;

    public const float DefaultPressedScale = 0.9f;

    private Button? button;
    private Vector3 restScale;

    /// <summary>Whether the button is held down now, as this component last saw it.</summary>
    public bool Pressed { get; private set; }

    protected override void OnUpdate() => Update();

    protected override void OnDisable()
    {
        if (Pressed)
        {
            Pressed = false;
            Transform.LocalScale = restScale;
        }
    }

    private void Update()
    {
        button ??= SceneObject.GetComponent<Button>();
        bool down = button is { IsPressed: true } && button.IsInteractable();
        if (down == Pressed)
        {
            return;
        }

        if (down)
        {
            float scale = PressedScale > 0f ? PressedScale : DefaultPressedScale;
            restScale = Transform.LocalScale;
            Transform.LocalScale = new Vector3(restScale.X * scale, restScale.Y * scale, restScale.Z);
        }
        else
        {
            Transform.LocalScale = restScale;
        }

        Pressed = down;
    }
}
