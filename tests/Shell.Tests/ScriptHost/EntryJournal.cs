namespace KZ.Shell.Tests.ScriptHost;

/// <summary>
/// Where the test entry class writes what the host called, in order, and reads how to behave; native, so a test
/// sees it whatever domain the entry class was loaded into.
/// </summary>
public static class EntryJournal
{
    public static List<string> Calls { get; } = [];

    public static int Updates { get; set; }

    public static int FixedUpdates { get; set; }

    /// <summary>The entry's "Update" count at which it calls the "InitGame" callback; 0 calls it inside "InitGame".</summary>
    public static int ReadyAtUpdate { get; set; }

    /// <summary>How many times the entry calls the "InitGame" callback.</summary>
    public static int ReadyCalls { get; set; } = 1;

    /// <summary>Whether the entry's "Update" throws after counting.</summary>
    public static bool UpdateThrows { get; set; }

    public static void Add(string call) => Calls.Add(call);

    public static void Clear()
    {
        Calls.Clear();
        Updates = 0;
        FixedUpdates = 0;
        ReadyAtUpdate = 0;
        ReadyCalls = 1;
        UpdateThrows = false;
    }
}
