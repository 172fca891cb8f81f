/*
 * Turns SIGTERM and SIGINT into one awaitable task: both registrations call the same handler,
 * which completes it, and disposing removes them.
 */
using System.Runtime.InteropServices;

namespace KZ.Tools.DevServer;

/// <summary>Completes on Ctrl+C or a termination signal, so the servers stop cleanly.</summary>
internal sealed class ShutdownSignal : IDisposable
{
    private readonly TaskCompletionSource signalled = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly PosixSignalRegistration terminate;
    private readonly PosixSignalRegistration interrupt;

    public ShutdownSignal()
    {
        terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
    }

    public Task Task => signalled.Task;

    public void Dispose()
    {
        terminate.Dispose();
        interrupt.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        // Cancelling the signal's default handling keeps the process alive while code awaiting the
        // task shuts down; a repeated signal changes nothing.
        context.Cancel = true;
        signalled.TrySetResult();
    }
}
