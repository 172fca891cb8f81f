namespace KZ.Engine;

/// <summary>
/// Anything a routine can wait on; the world asks it whether to keep waiting when it is yielded and then once
/// per frame, and the routine goes on in the step in which the answer is no.
/// </summary>
public interface IWaitable
{
    bool KeepWaiting { get; }
}
