using System.Collections;

namespace QuorinHot;

/// <summary>One file download: where from, where to, and how far it has come.</summary>
public abstract class DownloadItem
{
    protected readonly string m_srcUrl;
    protected readonly string m_savePath;
    protected readonly string m_fileNameWithoutExt;
    protected readonly string m_fileExt;
    protected readonly string m_saveFilePath;
    protected long m_currentLength;
    protected bool m_isStartDownload;

    protected DownloadItem(string url, string path)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(path);
        m_srcUrl = url;
        m_savePath = path;
        m_fileNameWithoutExt = Path.GetFileNameWithoutExtension(url);
        m_fileExt = Path.GetExtension(url);
        m_saveFilePath = m_savePath;
    }

    public string SrcUrl => m_srcUrl;

    public string SaveFilePath => m_saveFilePath;

    /// <summary>True while the transfer runs.</summary>
    public bool isStartDownload => m_isStartDownload;

    /// <summary>A routine that ends when the download has ended, successfully or not.</summary>
    public abstract IEnumerator StartDownload();

    /// <summary>0..1.</summary>
    public abstract float GetProcess();

    public abstract long GetCurrentLength();

    public abstract long GetLength();

    /// <summary>Releases the transfer.</summary>
    public abstract void Destroy();
}
