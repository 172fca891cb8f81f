namespace QuorinHot;

/// <summary>The fields every bundle entry carries: name, download class, download size in KiB and version string.</summary>
public abstract class AbItem
{
    public string bundle = "";
    public uint priority;
    public uint size;
    public string hash = "";
}
