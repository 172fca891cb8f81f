/*
 * Posts one value as plain text and turns the outcome into an exit code: 0 with the reply on
 * output, or 1 with the reason on error.
 */
using System.Text;

namespace KZ.Tools.DevServer;

/// <summary>Sends one setting of the command line to a running version server and prints its state.</summary>
internal static class AdminClient
{
    public static async Task<int> SendAsync(DevServerCommand command, TextWriter output, TextWriter error)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        // AdminServer is set only for the maintenance and min-version verbs, so a serve or game
        // command must not come here.
        var target = new Uri(command.AdminServer!, command.AdminPath);
        try
        {
            using var body = new StringContent(command.AdminValue ?? "", Encoding.UTF8, "text/plain");
            using HttpResponseMessage response = await http.PostAsync(target, body).ConfigureAwait(false);
            string text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                error.WriteLine($"{target} answered {(int)response.StatusCode}: {text}");
                return 1;
            }

            output.WriteLine(text);
            return 0;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // HttpClient reports its own timeout as TaskCanceledException, so ten seconds of
            // silence end here just as a refused connection does.
            error.WriteLine($"No version server answered at {target}: {e.Message}");
            return 1;
        }
    }
}
