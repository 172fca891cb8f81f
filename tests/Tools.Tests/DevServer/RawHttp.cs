/*
 * Writes a hand-built HTTP/1.1 request to a TCP socket and splits the reply text into status and
 * body. Reading goes on until the server closes the connection, which is why the request asks for
 * "Connection: close".
 */
using System.Net.Sockets;
using System.Text;

namespace KZ.Tools.Tests.DevServer;

/// <summary>Sends a request target byte for byte, as an attacker would; HTTP clients fold dot segments before sending.</summary>
public static class RawHttp
{
    public static Task<(int Status, string Body)> GetAsync(Uri server, string target) => SendAsync(server, "GET", target);

    public static async Task<(int Status, string Body)> SendAsync(Uri server, string method, string target)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(server.Host, server.Port);
        NetworkStream stream = client.GetStream();
        byte[] request = Encoding.ASCII.GetBytes($"{method} {target} HTTP/1.1\r\nHost: {server.Authority}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        string response = await reader.ReadToEndAsync();
        // "HTTP/1.1 400 Bad Request" splits at the spaces, so element 1 is "400".
        string[] statusLine = response[..response.IndexOf('\r', StringComparison.Ordinal)].Split(' ');
        // The four characters skipped are the blank line that ends the headers.
        int bodyStart = response.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4;
        return (int.Parse(statusLine[1], System.Globalization.CultureInfo.InvariantCulture), response[bodyStart..]);
    }
}
