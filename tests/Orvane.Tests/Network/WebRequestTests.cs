/*
 * Tests the web requests of NetworkManager against a real HTTP exchange on the loopback address.
 * RecordingHttpServer accepts one connection on its own thread, stores the request line, headers
 * and body, and then sends a fixed body, a long streamed one or nothing. The tests call
 * SendWebGetPacket or SendWebPostPacket, which return only after the answer or a failure, and then
 * compare what the server recorded and what LogCapture holds. WebTimeout and WebReplyMaxBytes have
 * to be set before the request they are meant to limit.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Orvane.Utility;
using Kite;
using Kite.Testing;

namespace Orvane.Tests.Network;

/// <summary>An HTTP/1.1 server on 127.0.0.1 that records the raw request it got and gives one fixed answer.</summary>
internal sealed class RecordingHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so tests running side by side do not collide; Url
    /// reads the chosen one back.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Thread _thread;
    private readonly string _status;
    private readonly byte[] _body;
    private readonly bool _answer;
    /// <summary>
    /// A negative value means no streaming, so that 0 can still stand for a streamed answer without
    /// any bytes.
    /// </summary>
    private readonly long _streamed;
    private readonly bool _announced;
    private readonly ManualResetEventSlim _served = new();

    /// <param name="streamed">Answer with this many bytes of 'a' instead of the body, written in pieces.</param>
    /// <param name="announced">Give the streamed answer's length in the head (else it just ends with the connection).</param>
    public RecordingHttpServer(string status = "200 OK", string body = "ok", bool answer = true, long streamed = -1, bool announced = true)
    {
        _status = status;
        _body = Encoding.UTF8.GetBytes(body);
        _answer = answer;
        _streamed = streamed;
        _announced = announced;
        // Listening starts before the constructor returns, so Url has a port and a client can
        // connect even if the thread is not yet accepting.
        _listener.Start();
        _thread = new Thread(Serve) { IsBackground = true, Name = "test http server" };
        _thread.Start();
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    /// <summary>
    /// Filled in on the server thread before any answer is written, so a test may read it, like
    /// Headers and Body, once its request has returned.
    /// </summary>
    public string RequestLine { get; private set; } = "";
    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);
    public byte[] Body { get; private set; } = [];

    /// <summary>
    /// Gives false if no complete request was read within five seconds.
    /// </summary>
    public bool WaitServed() => _served.Wait(5000);

    /// <summary>
    /// Handles a single request and ends; the using declarations close the connection on each way
    /// out.
    /// </summary>
    private void Serve()
    {
        try
        {
            using var client = _listener.AcceptSocket();
            using var stream = new NetworkStream(client);
            var head = new List<byte>();
            // Reads one byte at a time up to the blank line that ends the head, so that no byte of
            // the body is swallowed with it.
            while (head.Count < 4 || !head.TakeLast(4).SequenceEqual("\r\n\r\n"u8.ToArray()))
            {
                int b = stream.ReadByte();
                // The client closed the connection before its head was complete, so there is
                // nothing to record.
                if (b < 0) return;
                head.Add((byte)b);
            }
            var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
            RequestLine = lines[0];
            foreach (var line in lines.Skip(1))
            {
                int colon = line.IndexOf(':');
                Headers[line[..colon]] = line[(colon + 1)..].Trim();
            }
            // A request without Content-Length, such as a plain GET, gets an empty body, and
            // reading zero bytes returns at once.
            var body = new byte[Headers.TryGetValue("Content-Length", out var n) ? int.Parse(n) : 0];
            stream.ReadExactly(body);
            Body = body;
            _served.Set();
            if (!_answer)
            {
                // Holds the connection open without a byte of answer, well past the 300 ms the
                // timeout test allows; closing it at once would look like a broken connection
                // instead.
                Thread.Sleep(3000);
                return;
            }
            if (_streamed >= 0)
            {
                // Without the length, the client learns the end of the body only from the closing
                // connection.
                var length = _announced ? $"Content-Length: {_streamed}\r\n" : "";
                stream.Write(Encoding.ASCII.GetBytes($"HTTP/1.1 {_status}\r\nContent-Type: text/plain\r\n{length}Connection: close\r\n\r\n"));
                var piece = new byte[65536];
                Array.Fill(piece, (byte)'a');
                long left = _streamed;
                while (left > 0)
                {
                    int count = (int)Math.Min(piece.Length, left);
                    stream.Write(piece, 0, count);
                    left -= count;
                }
                return;
            }
            // Content-Length counts the UTF-8 bytes of the body, which are more than its
            // characters when it holds Korean text or a star.
            var answer = Encoding.ASCII.GetBytes(
                $"HTTP/1.1 {_status}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {_body.Length}\r\nConnection: close\r\n\r\n");
            stream.Write([.. answer, .. _body]);
        }
        catch (Exception) when (!_listener.Server.IsBound)
        {
            // Stopped before a request came.
        }
        catch (IOException)
        {
            // The client hung up while a long answer was being written.
        }
    }

    public void Dispose()
    {
        // Stopping makes an accept that is still waiting throw, and Serve ignores that because the
        // listener is no longer bound.
        _listener.Stop();
        _served.Dispose();
    }
}

public sealed class WebRequestTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly NetworkManager _net;

    public WebRequestTests()
    {
        // xUnit builds the class anew for each test, so every test starts with a new world, and
        // the manager is looked up only after that world exists.
        WorldDriving.NewWorld();
        _net = Singleton<NetworkManager>.Instance!;
    }

    public void Dispose() => _log.Dispose();

    [Fact]
    public void Get_logs_the_whole_answer_read_as_utf8()
    {
        using var server = new RecordingHttpServer(body: "스타 ★ stars=3\nsecond line");
        _net.SendWebGetPacket(server.Url("/ranking?stage=2"));

        Assert.Equal("GET /ranking?stage=2 HTTP/1.1", server.RequestLine);
        Assert.Equal(["responsed '스타 ★ stars=3\nsecond line' from server."], _log.Texts(LogLevel.Info));
    }

    /// <summary>
    /// ASCII has no é, so a question mark, 3F, is sent in its place, while the log line keeps the
    /// text as it was passed in.
    /// </summary>
    [Theory]
    [InlineData("é", "3F")]
    [InlineData("name=idol&stars=3", "6E616D653D69646F6C2673746172733D33")]
    [InlineData("", "")]
    public void Post_sends_the_body_as_ascii_text_with_its_length(string data, string bodyHex)
    {
        using var server = new RecordingHttpServer(body: "saved");
        _net.SendWebPostPacket(server.Url("/save"), data);

        Assert.Equal("POST /save HTTP/1.1", server.RequestLine);
        Assert.Equal("application/text", server.Headers["Content-Type"]);
        // Two hex digits make one byte, so half the string's length is the expected byte count.
        Assert.Equal((bodyHex.Length / 2).ToString(), server.Headers["Content-Length"]);
        Assert.Equal(Convert.FromHexString(bodyHex), server.Body);
        Assert.Equal([$"request post '{data}'", "responsed 'saved' from server."], _log.Texts(LogLevel.Info));
    }

    [Fact]
    public void An_error_status_reaches_the_caller_and_no_answer_is_logged()
    {
        using var server = new RecordingHttpServer("500 Internal Server Error", "broken");
        var e = Assert.Throws<HttpRequestException>(() => _net.SendWebPostPacket(server.Url("/save"), "x"));
        Assert.Equal(HttpStatusCode.InternalServerError, e.StatusCode);
        // The request line is logged before the exchange, so it remains although the call throws.
        Assert.Equal(["request post 'x'"], _log.Texts(LogLevel.Info));
    }

    [Fact]
    public void An_unreachable_server_reaches_the_caller()
    {
        Assert.Throws<HttpRequestException>(() => _net.SendWebGetPacket($"http://127.0.0.1:{LoopbackServer.ClosedPort()}/"));
        // Unlike a POST, a GET logs nothing before it connects, so the log stays empty.
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_to_the_caller()
    {
        _net.WebTimeout = TimeSpan.FromMilliseconds(300);
        using var server = new RecordingHttpServer(answer: false);
        var e = Assert.Throws<TimeoutException>(() => _net.SendWebGetPacket(server.Url("/slow")));
        Assert.Contains("within 0.3 s", e.Message);
        // The request did arrive, so the time ran out waiting for the answer and not while
        // connecting.
        Assert.True(server.WaitServed());
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    public void A_url_that_is_no_http_address_reaches_the_caller(string url)
    {
        var e = Record.Exception(() => _net.SendWebGetPacket(url));
        Assert.NotNull(e);
    }

    // The answer is read as a stream and counted: its size decides, not what the server announces or the memory.
    [Theory]
    [InlineData(4096L, 100_000L, true, "more than the 4096 taken")]
    [InlineData(4096L, 100_000L, false, "runs beyond the 4096 bytes taken")]
    [InlineData(4L << 20, 200L << 20, false, "runs beyond the 4194304 bytes taken")]
    public void An_answer_beyond_the_cap_is_an_error_to_the_caller_and_never_read_whole(long cap, long size, bool announced, string reason)
    {
        // An announced length over the cap is refused for what the head says; without one, the
        // error comes only once the bytes read pass the cap.
        _net.WebReplyMaxBytes = cap;
        using var server = new RecordingHttpServer(streamed: size, announced: announced);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<HttpRequestException>(() => _net.SendWebGetPacket(server.Url("/big")));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before; // the reading thread: other tests run beside
        Assert.Contains(reason, e.Message);
        // Allows 2 MiB beyond the cap for everything else: the 200 MiB answer with a 4 MiB cap
        // must stay under 6 MiB.
        Assert.True(allocated < cap + (2L << 20), $"{allocated} bytes allocated for an answer cut at {cap}");
        Assert.DoesNotContain(_log.Texts(LogLevel.Info), t => t.StartsWith("responsed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(4096L, true)]
    [InlineData(4096L, false)]
    [InlineData(300_000L, false)]
    public void An_answer_within_the_cap_is_taken_and_the_log_holds_only_its_start(long size, bool announced)
    {
        // The largest case is exactly this size, so an answer that just reaches the cap is still
        // accepted.
        _net.WebReplyMaxBytes = 300_000;
        using var server = new RecordingHttpServer(streamed: size, announced: announced);
        _net.SendWebGetPacket(server.Url("/long"));
        var line = Assert.Single(_log.Texts(LogLevel.Info));
        // The whole answer consists of 'a', so the logged start is that letter repeated, while the
        // byte count is that of the full answer.
        Assert.Equal($"responsed '{new string('a', NetworkManager.LoggedReplyChars)}' from server ({size} bytes, the start shown).", line);
    }
}
