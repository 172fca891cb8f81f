using KZ.Engine;
using QRFramework;
using QuorinHot;

namespace KZ.Shell.Tests.ScriptHost;

/// <summary>A progress screen that records the phase and completes only when the test says so.</summary>
public sealed class FakeLoadingScreen : Behaviour, IHotfixLoadingScreen
{
    private readonly List<Callback> pending = [];

    public void FireLoadingComplete(Callback whenComplete)
    {
        EntryJournal.Add("phase LoadingComplete");
        pending.Add(whenComplete);
    }

    /// <summary>The screen has gone: the collected actions run once, in order.</summary>
    public void Complete()
    {
        foreach (Callback action in pending)
        {
            action();
        }

        pending.Clear();
    }
}
