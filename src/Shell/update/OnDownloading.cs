namespace QuorinHot;

/// <summary>Progress of the required bundle jobs: how many of how many are done, and the one that just finished.</summary>
public delegate void OnDownloading(int downloadedCount, int requiredCount, string abName, uint priority);
