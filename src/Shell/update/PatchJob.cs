namespace QuorinHot;

/// <summary>
/// Applies a downloaded patch to a bundle's local file on a pool thread while a routine waits on it. The
/// result is written beside the file, checked against the wanted version's hash and only then moved over it;
/// on any failure the local file stays as it was and the temporary files are removed.
/// </summary>
internal sealed class PatchJob : KZ.Engine.IWaitable
{
    private readonly string bundleName;
    private readonly string patchFile;
    private readonly string? expectedHash;
    private readonly long maxOutput;
    private readonly TaskCompletionSource<bool> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int finishedFlag;

    /// <param name="bundleName">The bundle the patch is for.</param>
    /// <param name="patchFile">Where the patch lands.</param>
    /// <param name="expectedHash">The hash the patched bundle must have, or null to take it unchecked.</param>
    /// <param name="patchReady">
    /// Completes with true once the patch file has landed; the patch is then applied on a pool thread without
    /// waiting for a frame. False or a fault ends the job at once, without success and touching nothing.
    /// </param>
    public PatchJob(string bundleName, string patchFile, string? expectedHash, Task<bool> patchReady)
    {
        ArgumentNullException.ThrowIfNull(patchReady);
        this.bundleName = bundleName;
        this.patchFile = patchFile;
        this.expectedHash = expectedHash;
        LocalFile = PathHelper.BundleToLocalFile(bundleName);
        PatchedFile = PathHelper.PatchedFile(bundleName);
        maxOutput = FileTool.UpdateOutputBound();
        patchReady.ContinueWith(static (ready, job) => ((PatchJob)job!).Run(ready), this, CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
    }

    public string LocalFile { get; }

    public string PatchedFile { get; }

    public bool Finished => Volatile.Read(ref finishedFlag) != 0;

    /// <summary>Meaningful once <see cref="Finished"/> is true.</summary>
    public bool Success { get; private set; }

    /// <summary>Why the patch did not apply; meaningful once <see cref="Finished"/> is true.</summary>
    public string? Error { get; private set; }

    public bool KeepWaiting => !Finished;

    /// <summary>Ends off the main thread with <see cref="Success"/> as soon as the worker has, a frame before a waiting routine sees it.</summary>
    public Task<bool> Done => done.Task;

    private void Run(Task<bool> patchReady)
    {
        if (patchReady.IsCompletedSuccessfully && patchReady.Result)
        {
            Apply();
        }
        else
        {
            Error = "the patch did not arrive";
            Volatile.Write(ref finishedFlag, 1);
            done.TrySetResult(false);
        }
    }

    private void Apply()
    {
        try
        {
            using (var input = new FileStream(LocalFile, FileMode.Open, FileAccess.Read, FileShare.Read))
            using (var output = new FileStream(PatchedFile, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                BSDiffPatch.Apply(input, OpenPatch, output, maxOutput);
                output.Flush(flushToDisk: true);
            }

            if (!string.IsNullOrEmpty(expectedHash))
            {
                string hash = BundleHash.OfFile(bundleName, PatchedFile);
                if (!string.Equals(hash, expectedHash, StringComparison.Ordinal))
                {
                    Error = "the patched file has hash " + hash + ", not " + expectedHash;
                    return;
                }
            }

            File.Delete(patchFile);
            File.Move(PatchedFile, LocalFile, overwrite: true);
            Success = true;
        }
        catch (Exception error)
        {
            // Nothing may escape a pool thread; the waiting routine sees the failure through Success.
            Error = error.Message;
        }
        finally
        {
            if (!Success)
            {
                FileTool.TryDelete(PatchedFile);
                FileTool.TryDelete(patchFile);
            }

            Volatile.Write(ref finishedFlag, 1);
            done.TrySetResult(Success);
        }
    }

    private Stream OpenPatch() => new FileStream(patchFile, FileMode.Open, FileAccess.Read, FileShare.Read);
}
