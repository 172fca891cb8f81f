namespace KZ.Engine.Platform;

/// <summary>One run's open settings file; see <see cref="Settings"/>. Saved and closed when the run ends.</summary>
internal sealed class SettingsSlot : IDisposable
{
    private SettingsStore? store;

    public SettingsStore? Store => Volatile.Read(ref store);

    public SettingsStore Open(string filePath)
    {
        var opened = new SettingsStore(filePath);
        Volatile.Write(ref store, opened);
        return opened;
    }

    public void Close() => Interlocked.Exchange(ref store, null)?.Save();

    public void Dispose() => Close();
}
