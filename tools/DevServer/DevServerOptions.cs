using System.Net;

namespace KZ.Tools.DevServer;

/// <summary>Where the development servers listen and what they serve. Port 0 takes any free port.</summary>
public sealed record DevServerOptions
{
    public const int DefaultVersionPort = 22001;
    public const int DefaultContentPort = 6688;
    public const int DefaultCodePort = 6689;

    /// <summary>The client sends its statistics points to this port of the statistics host, always.</summary>
    public const int DefaultStatisticsPort = 12001;

    public DevServerOptions(string publishedFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(publishedFolder);
        PublishedFolder = Path.GetFullPath(publishedFolder);
    }

    /// <summary>The folder of published versions (layout in docs/DEVSERVER.md).</summary>
    public string PublishedFolder { get; }

    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>Host put into the content and code addresses of the version answer; the listen address when absent.</summary>
    public string? PublicHost { get; init; }

    public int VersionPort { get; init; } = DefaultVersionPort;

    public int ContentPort { get; init; } = DefaultContentPort;

    public int CodePort { get; init; } = DefaultCodePort;

    public int StatisticsPort { get; init; } = DefaultStatisticsPort;

    public bool Maintenance { get; init; }

    /// <summary>Clients whose version converts to a smaller number are told to install a new package.</summary>
    public string? MinimumPackageVersion { get; init; }

    /// <summary>The game gate address handed to the game logic; left out of the answer when absent.</summary>
    public string? GateUrl { get; init; }

    /// <summary>Receives one line per request; called from the servers' threads.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>Options that let every server take any free loopback port, as tests want.</summary>
    public static DevServerOptions OnFreePorts(string publishedFolder) => new(publishedFolder)
    {
        VersionPort = 0,
        ContentPort = 0,
        CodePort = 0,
        StatisticsPort = 0,
    };
}
