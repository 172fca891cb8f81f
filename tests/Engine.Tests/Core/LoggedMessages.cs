namespace KZ.Engine.Tests.Core;

/// <summary>The engine's log messages of one kind, heard while this is open.</summary>
public sealed class LoggedMessages : IDisposable
{
    private readonly LogKind kind;
    private readonly List<string> messages = [];

    public LoggedMessages(LogKind kind)
    {
        this.kind = kind;
        EngineLog.MessageLogged += Record;
    }

    public IReadOnlyList<string> Messages => messages;

    public void Dispose() => EngineLog.MessageLogged -= Record;

    private void Record(LogKind logged, string message)
    {
        if (logged == kind)
        {
            messages.Add(message);
        }
    }
}
