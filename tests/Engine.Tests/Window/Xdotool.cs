/*
 * Finds xdotool on the PATH and starts it with both output streams redirected, leaving the caller
 * to wait for it, read it and dispose it.
 */
using System.Diagnostics;

namespace KZ.Engine.Tests.Window;

/// <summary>Sends real pointer input to the display through the xdotool program.</summary>
public static class Xdotool
{
    public static bool Installed => Locate() is not null;

    public static Process Start(params string[] arguments)
    {
        var start = new ProcessStartInfo(Locate() ?? "xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string argument in arguments)
        {
            // Passed one by one, arguments need no quoting.
            start.ArgumentList.Add(argument);
        }

        return Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
    }

    private static string? Locate()
    {
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(folder, "xdotool");
            // An empty PATH entry would make the candidate relative to the working directory, so
            // it is skipped.
            if (folder.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
