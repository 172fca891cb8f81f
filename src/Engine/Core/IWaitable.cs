namespace KZ.Engine;

/// <summary>Anything a routine can wait on; the world asks it once per frame whether to keep waiting.</summary>
public interface IWaitable
{
    bool KeepWaiting { get; }
}
