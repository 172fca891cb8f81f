using KZ.Engine;
using QRFramework;

/// <summary>Relays a skeletal character's state and animation texts, with its scene object, to the game's "SprineEvent".</summary>
public sealed class SprineEventHelper : Behaviour
{
    public void SprineEvent(string EventString) => ILMgr.Instance?.SprineEvent(SceneObject, EventString);
}
