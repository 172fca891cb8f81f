using KZ.Engine;
using KZ.Engine.Platform;

namespace QuorinHot;

/// <summary>
/// Unpacks one packed file on a pool thread while a routine waits on it. The decoded file is written under a
/// temporary name and moved over <see cref="outPath"/> only when complete, so a failed or interrupted decode
/// leaves the previous file as it was.
/// </summary>
public sealed class DecodeCoroutine : IWaitable
{
    // Not a decoder's code: the packed input could not be read.
    private const int CopyFailed = -1;

    private readonly long maxOutput;
    private readonly string? bundleName;
    private readonly string? expectedHash;
    private readonly TaskCompletionSource<bool> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int finishedFlag;
    private bool success;

    public DecodeCoroutine(string inPath, string outPath, bool isInpack)
        : this(inPath, outPath, isInpack, Task.FromResult(true))
    {
    }

    /// <summary>
    /// A decode that starts on a pool thread as soon as its input has landed, so a download and its decode follow
    /// each other without waiting for a frame. When the input does not arrive (false or a fault) the decode ends
    /// at once without success and touches nothing.
    /// </summary>
    public DecodeCoroutine(string inPath, string outPath, bool isInpack, Task<bool> inputReady)
        : this(inPath, outPath, isInpack, inputReady, null, null)
    {
    }

    /// <summary>
    /// As above; with <paramref name="expectedHash"/> the unpacked bytes must have that content hash for
    /// <paramref name="bundleName"/>, or the decode fails and the previous file stays, as for a corrupt stream:
    /// LZMA has no check of its own, and a damaged stream may decode to the stated size.
    /// </summary>
    /// <param name="inPath">The packed file.</param>
    /// <param name="outPath">The file the unpacked bytes replace.</param>
    /// <param name="isInpack">The source is a file of the installed package.</param>
    /// <param name="inputReady">Completes with true once the packed file has landed.</param>
    /// <param name="bundleName">The bundle the hash is of.</param>
    /// <param name="expectedHash">The content hash the result must have, or null to take it unchecked.</param>
    public DecodeCoroutine(string inPath, string outPath, bool isInpack, Task<bool> inputReady, string? bundleName, string? expectedHash)
    {
        ArgumentNullException.ThrowIfNull(inPath);
        ArgumentException.ThrowIfNullOrEmpty(outPath);
        ArgumentNullException.ThrowIfNull(inputReady);
        this.inPath = inPath;
        this.outPath = outPath;
        this.isInpack = isInpack;
        maxOutput = FileTool.UpdateOutputBound(beforeStorageCheck: isInpack || bundleName == PathHelper.FullManifestName);
        this.bundleName = bundleName;
        this.expectedHash = string.IsNullOrEmpty(bundleName) ? null : expectedHash;
        inputReady.ContinueWith(static (ready, job) => ((DecodeCoroutine)job!).Run(ready), this, CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
    }

    public string inPath { get; }

    public string outPath { get; }

    /// <summary>The source is a file of the installed package.</summary>
    public bool isInpack { get; }

    /// <summary>Set by the worker as its last action, after <see cref="Success"/>.</summary>
    public bool finished => Volatile.Read(ref finishedFlag) != 0;

    /// <summary>Meaningful once <see cref="finished"/> is true.</summary>
    public bool Success => success;

    public bool KeepWaiting => !finished;

    /// <summary>
    /// Ends off the main thread with <see cref="Success"/> as soon as the worker has, a frame before a routine
    /// waiting on this sees it: what follows a decode can start without waiting for that frame.
    /// </summary>
    public Task<bool> Done => done.Task;

    /// <summary>Decodes a packed file in process: 1 when exactly the stated size was written, -1 when the stream ended first.</summary>
    /// <exception cref="InvalidDataException">The packed data is corrupt.</exception>
    public static int DecompressFileLZMA(string inFile, string outFile) => LzmaAlone.DecompressFileLZMA(inFile, outFile);

    private void Run(Task<bool> inputReady)
    {
        if (inputReady.IsCompletedSuccessfully && inputReady.Result)
        {
            Decode();
        }
        else
        {
            Volatile.Write(ref finishedFlag, 1);
            done.TrySetResult(false);
        }
    }

    private void Decode()
    {
        string decoded = outPath + UrlRequest.PartialSuffix;
        try
        {
            FileTool.CreateDirectory(outPath);
            int result = Unpack(decoded);
            if (result == CopyFailed)
            {
                Logger.LogError("Error in copy: " + inPath + ", target path: " + outPath);
            }
            else if (result == LzmaLib.Ok && expectedHash is not null && BundleHash.OfFile(bundleName!, decoded) is var hash && hash != expectedHash)
            {
                EngineLog.Error("The unpacked " + bundleName + " has hash " + hash + ", not " + expectedHash + " as its manifest states; it is not taken.");
            }
            else if (result == LzmaLib.Ok)
            {
                File.Move(decoded, outPath, overwrite: true);
                success = true;
            }
            else
            {
                Logger.LogError("Error in decoding:" + result + "  " + inPath);
            }
        }
        catch (Exception error)
        {
            // Nothing may escape a pool thread; the waiting routine sees the failure through Success.
            Logger.LogException(error);
        }
        finally
        {
            FileTool.TryDelete(decoded);
            Volatile.Write(ref finishedFlag, 1);
            done.TrySetResult(success);
        }
    }

    // A downloaded file is unpacked where it landed, and a package's file from the bytes the package read gives:
    // a copy of the packed file beside the output first would cost every job a write and a read of its bytes.
    private int Unpack(string decoded)
    {
        if (isInpack)
        {
            byte[]? packed = FileTool.ReadFromPackage(inPath);
            return packed is null ? CopyFailed : LzmaLib.LzmaUtilDecode(packed, decoded, maxOutput);
        }

        return File.Exists(inPath) ? LzmaLib.LzmaUtilDecode(inPath, decoded, maxOutput) : CopyFailed;
    }
}
