/*
 * Checks over loopback HTTP that a ContentServer serves the files below its folder and answers 404
 * for a missing name or a path that climbs out of it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Peers.Content;

namespace Game.Tests.Content;

public class ContentServerTests
{
    [Fact]
    public async Task ServesFilesOfItsFolderOnly()
    {
        using var temp = new TempFolder();
        temp.Write("site/version.txt", "7");
        temp.Write("secret.txt", "outside");
        using var server = new ContentServer(temp.Root + "site");
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };

        Assert.Equal("7", await http.GetStringAsync(server.BaseUrl + "version.txt"));
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.BaseUrl + "none.txt")).StatusCode);
        // HttpClient would fold the encoded dots away before sending, so RawGet writes the request
        // itself and the server has to deal with the path as given.
        Assert.StartsWith("HTTP/1.1 404", await RawGet(server.Port, "/%2e%2e/secret.txt"));
    }

    private static async Task<string> RawGet(int port, string path)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, port);
        var stream = client.GetStream();
        stream.ReadTimeout = 10_000;
        // Connection: close makes the server end the stream after its answer, which is what lets
        // ReadToEndAsync return.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        return await reader.ReadToEndAsync();
    }
}
