using KZ.Engine;

namespace KZ.Shell.Tests.ScriptHost;

/// <summary>
/// Where the test entry class writes what the host called, in order, and reads how to behave; native, so a test
/// sees it whatever domain the entry class was loaded into. Each run has its own journal.
/// </summary>
public static class EntryJournal
{
    public static List<string> Calls => Run.Calls;

    public static int Updates
    {
        get => Run.Updates;
        set => Run.Updates = value;
    }

    public static int FixedUpdates
    {
        get => Run.FixedUpdates;
        set => Run.FixedUpdates = value;
    }

    /// <summary>The entry's "Update" count at which it calls the "InitGame" callback; 0 calls it inside "InitGame".</summary>
    public static int ReadyAtUpdate
    {
        get => Run.ReadyAtUpdate;
        set => Run.ReadyAtUpdate = value;
    }

    /// <summary>How many times the entry calls the "InitGame" callback.</summary>
    public static int ReadyCalls
    {
        get => Run.ReadyCalls;
        set => Run.ReadyCalls = value;
    }

    /// <summary>Whether the entry's "Update" throws after counting.</summary>
    public static bool UpdateThrows
    {
        get => Run.UpdateThrows;
        set => Run.UpdateThrows = value;
    }

    private static Journal Run => RunServices.Current.Get<Journal>();

    public static void Add(string call) => Run.Calls.Add(call);

    private sealed class Journal
    {
        public readonly List<string> Calls = [];
        public int Updates;
        public int FixedUpdates;
        public int ReadyAtUpdate;
        public int ReadyCalls = 1;
        public bool UpdateThrows;
    }
}
