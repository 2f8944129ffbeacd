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
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Thread _thread;
    private readonly string _status;
    private readonly byte[] _body;
    private readonly bool _answer;
    private readonly ManualResetEventSlim _served = new();

    public RecordingHttpServer(string status = "200 OK", string body = "ok", bool answer = true)
    {
        _status = status;
        _body = Encoding.UTF8.GetBytes(body);
        _answer = answer;
        _listener.Start();
        _thread = new Thread(Serve) { IsBackground = true, Name = "test http server" };
        _thread.Start();
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    public string RequestLine { get; private set; } = "";
    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);
    public byte[] Body { get; private set; } = [];

    public bool WaitServed() => _served.Wait(5000);

    private void Serve()
    {
        try
        {
            using var client = _listener.AcceptSocket();
            using var stream = new NetworkStream(client);
            var head = new List<byte>();
            while (head.Count < 4 || !head.TakeLast(4).SequenceEqual("\r\n\r\n"u8.ToArray()))
            {
                int b = stream.ReadByte();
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
            var body = new byte[Headers.TryGetValue("Content-Length", out var n) ? int.Parse(n) : 0];
            stream.ReadExactly(body);
            Body = body;
            _served.Set();
            if (!_answer)
            {
                Thread.Sleep(3000);
                return;
            }
            var answer = Encoding.ASCII.GetBytes(
                $"HTTP/1.1 {_status}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {_body.Length}\r\nConnection: close\r\n\r\n");
            stream.Write([.. answer, .. _body]);
        }
        catch (Exception) when (!_listener.Server.IsBound)
        {
            // Stopped before a request came.
        }
    }

    public void Dispose()
    {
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
        Assert.Equal(["request post 'x'"], _log.Texts(LogLevel.Info));
    }

    [Fact]
    public void An_unreachable_server_reaches_the_caller()
    {
        Assert.Throws<HttpRequestException>(() => _net.SendWebGetPacket($"http://127.0.0.1:{LoopbackServer.ClosedPort()}/"));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_to_the_caller()
    {
        _net.WebTimeout = TimeSpan.FromMilliseconds(300);
        using var server = new RecordingHttpServer(answer: false);
        var e = Assert.Throws<TimeoutException>(() => _net.SendWebGetPacket(server.Url("/slow")));
        Assert.Contains("within 0.3 s", e.Message);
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
}
