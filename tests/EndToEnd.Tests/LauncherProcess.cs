/*
 * Runs the launcher assembly that lies beside the tests under dotnet, waits for it to quit, and
 * hands back its exit code with both output streams as text. A launcher that outlives the timeout
 * is killed with its child processes and reported as a TimeoutException.
 */
using System.Diagnostics;

namespace KZ.EndToEnd.Tests;

/// <summary>Runs the built launcher as a child process, the way a player starts it.</summary>
internal static class LauncherProcess
{
    public static (int ExitCode, string Output, string Errors) Run(TimeSpan timeout, params string[] args)
    {
        string launcher = Path.Combine(AppContext.BaseDirectory, "KZ.Launcher.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(launcher);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using Process process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the launcher.");
        // Both pipes are drained while the process runs. A full pipe that nobody reads would block
        // the launcher, and the wait below would then end in the timeout.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The launcher did not quit within {timeout.TotalSeconds} s: {string.Join(' ', args)}");
        }

        return (process.ExitCode, output.Result, errors.Result);
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}
