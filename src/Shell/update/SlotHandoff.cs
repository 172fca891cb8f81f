namespace QuorinHot;

/// <summary>
/// The gate between a scheduler slot's running job and its next one. It opens, off the main thread, the moment
/// the running job's last step has put its file in place, so the next job's transfer starts then rather than a
/// frame later; it closes when the running job ends without that. One job's work per slot is under way at a time.
/// </summary>
internal sealed class SlotHandoff
{
    private readonly TaskCompletionSource<bool> gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>True once the running job's work has succeeded; false when the job ended otherwise.</summary>
    public Task<bool> Gate => gate.Task;

    /// <summary>Opens the gate when <paramref name="lastStep"/> ends with true; any other end leaves it as it is.</summary>
    public void OpenWhen(Task<bool> lastStep)
    {
        ArgumentNullException.ThrowIfNull(lastStep);
        lastStep.ContinueWith(
            static (step, state) =>
            {
                if (step.IsCompletedSuccessfully && step.Result)
                {
                    ((TaskCompletionSource<bool>)state!).TrySetResult(true);
                }
            },
            gate,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>Closes a gate that has not opened: called when the running job has ended.</summary>
    public void Close() => gate.TrySetResult(false);
}
