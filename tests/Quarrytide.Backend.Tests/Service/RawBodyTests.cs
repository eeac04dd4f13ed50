/*
 * Writes HTTP requests by hand over a TCP socket to see how the service deals with bodies that are
 * too long or that stop early. Head builds the request head, the test sends the body in its own
 * way, and StatusLineAsync reads back the first line of the answer. SettledAsync then waits for
 * the service to finish before its error count and the player's state are read, since the answer
 * can arrive while the request is still being wound up.
 */
using System.Net.Sockets;
using System.Text;

namespace Quarrytide.Backend.Tests;

/// <summary>Request bodies that a plain HTTP client does not send: endless chunked bodies and bodies cut off midway.</summary>
public sealed class RawBodyTests
{
    /// <summary>
    /// Reads until the first line is complete, as TCP may deliver it in pieces. A connection closed
    /// without an answer gives an empty string. Running past the deadline throws, so a silent
    /// server fails the test instead of hanging it.
    /// </summary>
    private static async Task<string> StatusLineAsync(NetworkStream stream)
    {
        var buffer = new byte[4096];
        var text = new StringBuilder();
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            while (!text.ToString().Contains("\r\n"))
            {
                int n = await stream.ReadAsync(buffer, deadline.Token);
                if (n == 0) break;
                text.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
        }
        catch (IOException) { } // closed by the service without an answer
        return text.ToString().Split("\r\n")[0];
    }

    /// <summary>Waits (real-time deadline) until the service has finished with every request it took.</summary>
    private static async Task SettledAsync(TestBackend b)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (b.Server.RequestsInFlight > 0 && DateTime.UtcNow < deadline) await Task.Delay(10);
        // The loop also ends when time runs out, so this check is what turns a stuck request into
        // a failure.
        Assert.Equal(0, b.Server.RequestsInFlight);
    }

    private static async Task<TcpClient> ConnectAsync(TestBackend b)
    {
        var uri = new Uri(b.Url);
        var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        return tcp;
    }

    /// <summary>
    /// The caller's framing line must say how the body is delimited. The blank line ends the head,
    /// so whatever is written next is body.
    /// </summary>
    private static string Head(string ticket, string framing) =>
        "POST /v1/purchase HTTP/1.1\r\nHost: test\r\nContent-Type: application/json\r\n" +
        $"{BackendApi.TicketHeader}: {ticket}\r\n{framing}\r\n\r\n";

    [Fact]
    public async Task A_chunked_body_of_ten_megabytes_is_refused_as_too_large()
    {
        await using var b = await TestBackend.StartAsync(Databases.Sqlite);
        var c = await b.NewPlayerAsync();
        using var tcp = await ConnectAsync(b);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(Head(c.SessionTicket!, "Transfer-Encoding: chunked")));

        // Chunk sizes are hexadecimal: 10000 is 65536 bytes, the same as 0x10000. The loop sends
        // 160 of these, 10 MB in all, and never the closing chunk of size 0.
        var chunk = Encoding.ASCII.GetBytes("10000\r\n" + new string(' ', 0x10000) + "\r\n");
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // Sending runs beside the reading because the refusal may come before the whole body is
        // out, and a server that stops reading would otherwise block the writer for good.
        var sending = Task.Run(async () =>
        {
            try
            {
                for (int sent = 0; sent < 10 * 1024 * 1024; sent += 0x10000) await stream.WriteAsync(chunk, stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException) { } // closed once it has answered
        });

        Assert.StartsWith("HTTP/1.1 413 ", await StatusLineAsync(stream));
        // Frees a write that may still be waiting, and the await then makes sure that nobody uses
        // the stream when it is disposed.
        stop.Cancel();
        await sending;
        await SettledAsync(b);
        Assert.Equal(0, b.Server.ErrorLines);
        Assert.Equal(1000, ResultAssert.Ok(await c.GetInventoryAsync()).VirtualCurrency["GM"]);
    }

    /// <summary>
    /// Both bodies promise more than they deliver: 14 bytes of 200, and 30 bytes of a chunk of
    /// hexadecimal 20, which is 32.
    /// </summary>
    [Theory]
    [InlineData("Content-Length: 200", "{\"itemId\": \"Sw")]
    [InlineData("Transfer-Encoding: chunked", "20\r\n{\"itemId\": \"Sword\", \"price\": 3")]
    public async Task A_body_cut_off_midway_is_a_bad_request(string framing, string part)
    {
        await using var b = await TestBackend.StartAsync(Databases.Sqlite);
        var c = await b.NewPlayerAsync();
        using var tcp = await ConnectAsync(b);
        var stream = tcp.GetStream();

        await stream.WriteAsync(Encoding.ASCII.GetBytes(Head(c.SessionTicket!, framing) + part));
        // Closes only the sending side: the service sees the end of the body, while the answer can
        // still be read.
        tcp.Client.Shutdown(SocketShutdown.Send);

        // The server may close the connection without an answer; either way the request was refused, not failed.
        string status = await StatusLineAsync(stream);
        Assert.True(status is "" || status.StartsWith("HTTP/1.1 400 ", StringComparison.Ordinal), status);
        await SettledAsync(b);
        // A body cut short is the client's doing and must not be counted as a server error.
        Assert.Equal(0, b.Server.ErrorLines);
        Assert.Empty(ResultAssert.Ok(await c.GetInventoryAsync()).Items);
    }
}
