namespace QuorinHot;

/// <summary>What the update is doing, as the progress screen shows it.</summary>
public enum Phase
{
    /// <summary>Nothing reported yet.</summary>
    Unknown = 0,

    /// <summary>Bundle jobs started.</summary>
    Downloading = 1,

    /// <summary>The content server's manifest is available.</summary>
    ManifestSuccess = 2,

    /// <summary>No usable content-server manifest; the info carries the reason.</summary>
    ManifestFail = 3,

    /// <summary>The required content is present.</summary>
    DownloadSuccess = 4,

    /// <summary>Fetching or placing the game code.</summary>
    DownloadHotfix = 5,

    /// <summary>The game code is fetched; the hall scene is loading.</summary>
    LoadHotfix = 6,

    /// <summary>The game logic runs; the screen may go.</summary>
    LoadingComplete = 7,

    /// <summary>A failure; the info carries the text to show.</summary>
    Exception = 8,
}
