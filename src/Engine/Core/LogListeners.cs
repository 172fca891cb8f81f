namespace KZ.Engine;

/// <summary>Who listens to one run's engine log (its crash reporter, a test); kept in the run's services.</summary>
internal sealed class LogListeners
{
    public event Action<LogKind, string>? Logged;

    public void Raise(LogKind kind, string message) => Logged?.Invoke(kind, message);
}
