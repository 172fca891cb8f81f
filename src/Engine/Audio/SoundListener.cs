namespace KZ.Engine.Audio;

/// <summary>The ears of positional sound, usually on the camera's object; the one enabled last is used.</summary>
public sealed class SoundListener : Behaviour
{
    protected override void OnEnable()
    {
        if (AudioSystem.Current is AudioSystem system)
        {
            system.Listener = this;
        }
    }

    protected override void OnDisable()
    {
        if (AudioSystem.Current is AudioSystem system && system.Listener == this)
        {
            system.Listener = null;
        }
    }
}
