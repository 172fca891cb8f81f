/*
 * Writes an nginx configuration into a temporary folder, starts nginx on it as a child process,
 * and returns only when the content, code and statistics endpoints accept connections. The
 * instance owns both the process and the folder, so it has to be disposed. The logs live in that
 * folder, so AccessLog must be read before Dispose; afterwards it gives an empty array. Program is
 * looked up once and is null without nginx, in which case Start throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace KZ.EndToEnd.Tests;

/// <summary>
/// nginx in the foreground with a configuration of ours, serving a published folder as the content and code
/// servers do ("/VERSION/PATH" is versions/VERSION/content/PATH or versions/VERSION/code/PATH) on the given
/// addresses, and passing the statistics address on to our server. Stopped with the test.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly Process process;
    private readonly string folder;

    private NginxServer(Process process, string folder)
    {
        this.process = process;
        this.folder = folder;
    }

    /// <summary>The nginx program, or null when it is not installed.</summary>
    public static string? Program { get; } = Find();

    /// <summary>What nginx logged for each request: "STATUS PATH" lines.</summary>
    public string[] AccessLog() => File.Exists(Path.Combine(folder, "access.log")) ? File.ReadAllLines(Path.Combine(folder, "access.log")) : [];

    /// <param name="published">The published folder (with versions/).</param>
    /// <param name="content">Where the content tree is served.</param>
    /// <param name="code">Where the code tree is served.</param>
    /// <param name="statistics">Where statistics are taken, and the server they go on to.</param>
    public static NginxServer Start(string published, IPEndPoint content, IPEndPoint code, (IPEndPoint Listen, Uri Target) statistics)
    {
        string folder = Directory.CreateTempSubdirectory("kz-nginx-").FullName;
        // nginx resolves relative paths against its own prefix, which is the temporary folder
        // here, so the published folder must be given as an absolute path.
        string root = Path.GetFullPath(published);
        // With two dollar signs only double braces are filled in by C#; single braces and $1 or $2
        // reach nginx as they stand. A request for /101/Patches/a on the content endpoint is
        // served from versions/101/content/Patches/a. "daemon off" keeps nginx as our direct
        // child, so that killing the process stops it. The log and temporary paths point into the
        // folder, so nginx needs no rights on the system's own directories.
        string config = string.Create(CultureInfo.InvariantCulture, $$"""
            # Workers of a root master would run as nobody and could not read the test's private folders.
            user root;
            worker_processes 1;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log warn;
            daemon off;
            events { worker_connections 256; }
            http {
                types { application/octet-stream bytes lzma dll sig; text/plain txt; }
                default_type application/octet-stream;
                log_format brief '$status $request_uri';
                access_log {{folder}}/access.log brief;
                client_body_temp_path {{folder}}/body;
                proxy_temp_path {{folder}}/proxy;
                fastcgi_temp_path {{folder}}/fastcgi;
                uwsgi_temp_path {{folder}}/uwsgi;
                scgi_temp_path {{folder}}/scgi;
                sendfile on;
                server {
                    listen {{content}};
                    location ~ ^/([0-9]+)/(.+)$ { alias {{root}}/versions/$1/content/$2; }
                }
                server {
                    listen {{code}};
                    location ~ ^/([0-9]+)/(.+)$ { alias {{root}}/versions/$1/code/$2; }
                }
                server {
                    listen {{statistics.Listen}};
                    location / { proxy_pass {{statistics.Target.GetLeftPart(UriPartial.Authority)}}; }
                }
            }
            """);
        File.WriteAllText(Path.Combine(folder, "nginx.conf"), config);
        var start = new ProcessStartInfo(Program ?? throw new InvalidOperationException("nginx is not installed."))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The prefix and the configuration file are both given, so the installed nginx
        // configuration is not used.
        foreach (string arg in new[] { "-p", folder, "-c", Path.Combine(folder, "nginx.conf") })
        {
            start.ArgumentList.Add(arg);
        }

        Process process = Process.Start(start)!;
        var server = new NginxServer(process, folder);
        // Both streams are read in the background, since a full pipe would stall nginx.
        Task<string> errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        // nginx opens its sockets some time after the process starts. Without this wait, a test's
        // first request could be refused.
        foreach (IPEndPoint endpoint in new[] { content, code, statistics.Listen })
        {
            if (!AcceptsWithin(endpoint, process, TimeSpan.FromSeconds(20)))
            {
                server.Dispose();
                string log = File.Exists(Path.Combine(folder, "error.log")) ? File.ReadAllText(Path.Combine(folder, "error.log")) : "";
                throw new InvalidOperationException($"nginx did not listen on {endpoint}: {(process.HasExited ? errors.Result : "")} {log}");
            }
        }

        return server;
    }

    /// <summary>
    /// The process is killed and waited for before its folder is deleted, because a running nginx
    /// could still write there. A folder that cannot be deleted is left behind rather than failing
    /// the test.
    /// </summary>
    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Tries to connect until it succeeds, the limit passes or the process exits, pausing 50 ms
    /// after a refusal. Watching the process ends the wait early when nginx quits at once, for
    /// example over a bad configuration. Each try takes a new client, which is closed again
    /// straight away.
    /// </summary>
    private static bool AcceptsWithin(IPEndPoint endpoint, Process process, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit && !process.HasExited)
        {
            using var probe = new TcpClient();
            try
            {
                probe.Connect(endpoint);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }

        return false;
    }

    /// <summary>
    /// Searches the PATH folders in order and then the two sbin folders, which are often missing
    /// from an ordinary user's PATH. The first existing file wins, and null means that none was
    /// found.
    /// </summary>
    private static string? Find()
    {
        string[] folders = [.. (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator), "/usr/sbin", "/usr/local/sbin"];
        return folders.Select(f => Path.Combine(f, "nginx")).FirstOrDefault(File.Exists);
    }
}
