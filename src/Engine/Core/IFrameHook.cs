namespace KZ.Engine;

/// <summary>Engine services that run at the start and end of every frame (input routing, settings flush).</summary>
public interface IFrameHook
{
    void OnFrameStart();

    void OnFrameEnd();
}
