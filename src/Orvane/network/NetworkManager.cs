using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Orvane.Utility;
using Kite;

/// <summary>
/// The client of one TCP server link and of blocking web requests. Socket completions run on I/O threads;
/// every received packet is handed to the main thread and reaches the handlers there, in arrival order.
/// </summary>
public class NetworkManager : Singleton<NetworkManager>
{
    public delegate void PacketHandler(Packet.Command command, byte[] res);

    public string address = "127.0.0.1";
    public int port = 7703;

    private Socket? client_socket;
    private byte[] buffer = new byte[Packet.BufferSize];
    // A field-like event swaps an immutable list by compare-and-swap: adding and removing is safe from any thread.
    private event PacketHandler? packet_handlers;

    private Link? _link;
    private MainThreadDispatcher? _dispatcher;

    /// <summary>Time-out of one web request, from sending to the last byte of the answer.</summary>
    internal TimeSpan WebTimeout = TimeSpan.FromMilliseconds(30000);

    /// <summary>
    /// The largest web answer taken, in bytes: the body is read as a stream and a longer one is refused with an
    /// error to the caller, so a hostile or broken server cannot fill the memory.
    /// </summary>
    internal long WebReplyMaxBytes = 4L << 20;

    /// <summary>How much of an answer's start the log shows.</summary>
    internal const int LoggedReplyChars = 512;

    /// <summary>How long a connect may wait for the server's answer before the link is given up.</summary>
    internal TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);

    private static readonly HttpClient Http = new(new SocketsHttpHandler()) { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>One connection: its socket, the framing of its byte stream and how it ended.</summary>
    private sealed class Link(Socket socket, byte[] buffer)
    {
        public readonly Socket Socket = socket;
        public readonly PacketFramer Framer = new(buffer);
        public string Remote = "";
        public volatile bool Connected;
        public Timer? ConnectTimer;
        private int _ended;

        /// <summary>True for the first caller only: the link ends once.</summary>
        public bool End()
        {
            if (Interlocked.Exchange(ref _ended, 1) != 0) return false;
            ConnectTimer?.Dispose();
            return true;
        }

        public bool HasEnded => Volatile.Read(ref _ended) != 0;
    }

    public void AddHandler(PacketHandler handler) => packet_handlers += handler;

    /// <summary>Removes the last registration of <paramref name="handler"/>; nothing happens when there is none.</summary>
    public void RemoveHandler(PacketHandler handler) => packet_handlers -= handler;

    /// <summary>
    /// Opens the link: a new TCP socket starts connecting to <see cref="address"/>:<see cref="port"/>. A link
    /// that was open is closed first. Failures are logged as errors; the call itself never throws.
    /// </summary>
    public void Connect()
    {
        _dispatcher = World.Dispatcher;
        var old = _link;
        if (old is not null)
        {
            old.End();
            Close(old.Socket);
            // A completion of the old socket may still be writing into the old buffer.
            buffer = new byte[Packet.BufferSize];
        }

        Socket? socket = null;
        try
        {
            if (IPAddress.TryParse(address, out var ip))
            {
                var endPoint = new IPEndPoint(ip, port);
                socket = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                var link = Open(socket);
                socket.BeginConnect(endPoint, OnConnect, link);
                StartConnectTimer(link);
            }
            else
            {
                socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                var link = Open(socket);
                socket.BeginConnect(address, port, OnConnect, link);
                StartConnectTimer(link);
            }
        }
        catch (Exception e)
        {
            Kite.Log.Error($"network: connect to {address}:{port} failed: {Reason(e)}");
            if (_link is not null) _link.End();
            if (socket is not null) Close(socket);
        }
    }

    /// <summary>A server that never answers would leave the connect pending for good: give it up after a while.</summary>
    private void StartConnectTimer(Link link)
    {
        var limit = ConnectTimeout;
        link.ConnectTimer = new Timer(_ =>
        {
            if (link.Connected) return;
            string seconds = limit.TotalSeconds.ToString(CultureInfo.InvariantCulture);
            Fail(link, "connect to", new TimeoutException($"no answer within {seconds} s"));
        }, null, limit, Timeout.InfiniteTimeSpan);
        // The connect may have finished before the timer was set.
        if (link.HasEnded || link.Connected) link.ConnectTimer.Dispose();
    }

    private Link Open(Socket socket)
    {
        client_socket = socket;
        var link = new Link(socket, buffer);
        _link = link;
        return link;
    }

    /// <summary>Builds the packet and starts sending it; returns at once. Needs an open link.</summary>
    public void SendPacket(Packet.Command command, Packet.Compression compression, byte[] data)
    {
        var link = _link;
        var socket = client_socket;
        if (link is null || socket is null || !link.Connected || link.HasEnded)
            throw new InvalidOperationException("No server link: connect first.");
        var packet = Packet.MakePacket(command, compression, data);
        socket.BeginSend(packet, 0, packet.Length, SocketFlags.None, OnSend, link);
    }

    private void Disconnect()
    {
        var link = _link;
        if (link is null || client_socket is null) throw new InvalidOperationException("No server link: connect first.");
        Disconnect(link);
    }

    private void Disconnect(Link link) => link.Socket.BeginDisconnect(true, OnDisconnect, link);

    private void OnConnect(IAsyncResult ar)
    {
        var link = (Link)ar.AsyncState!;
        try
        {
            link.Socket.EndConnect(ar);
            link.ConnectTimer?.Dispose();
            link.Remote = EndPointText(link.Socket.RemoteEndPoint);
            link.Connected = true;
            Log("connected to {0}.", link.Remote);
            Receive(link);
        }
        catch (Exception e)
        {
            Fail(link, "connect to", e);
        }
    }

    private void Receive(Link link)
    {
        var framer = link.Framer;
        link.Socket.BeginReceive(framer.Buffer, framer.FreeOffset, framer.FreeCount, SocketFlags.None, OnReceive, link);
    }

    private void OnReceive(IAsyncResult ar)
    {
        var link = (Link)ar.AsyncState!;
        try
        {
            int received = link.Socket.EndReceive(ar);
            if (received < 1)
            {
                // The peer closed its side. Between packets the loop just ends; inside one, the packet is
                // truncated and fails like any malformed packet.
                link.Framer.EndOfStream();
                return;
            }
            Log("received {0} bytes from {1}.", received, link.Remote);

            var framer = link.Framer;
            framer.Commit(received);
            // Each packet is queued before the next receive starts, so handlers see them in arrival order.
            while (framer.TryNext(out var command, out var payload))
            {
                if (command == Packet.Command.Shutdown)
                {
                    Disconnect(link);
                    return;
                }
                PostPacket(command, payload);
            }
            Receive(link);
        }
        catch (Exception e)
        {
            Fail(link, "receive from", e);
        }
    }

    private void OnSend(IAsyncResult ar)
    {
        var link = (Link)ar.AsyncState!;
        try
        {
            int sent = link.Socket.EndSend(ar);
            Log("sent {0} bytes to {1}.", sent, link.Remote);
        }
        catch (Exception e)
        {
            Fail(link, "send to", e);
        }
    }

    private void OnDisconnect(IAsyncResult ar)
    {
        var link = (Link)ar.AsyncState!;
        try
        {
            link.Socket.EndDisconnect(ar);
        }
        catch (Exception e)
        {
            Fail(link, "disconnect from", e);
            return;
        }
        // Logged before the main thread hears of it, so the two lines always come in this order.
        Log("disconnected from {0}.", link.Remote);
        if (link.End()) PostEnd();
    }

    /// <summary>
    /// An error ends the link: it is logged with its reason and the socket is closed, rather than left open
    /// and deaf. Completions that fail because the link was already ended stay quiet.
    /// </summary>
    private void Fail(Link link, string operation, Exception e)
    {
        if (!link.End()) return;
        string peer = link.Remote.Length > 0 ? link.Remote : address + ":" + port.ToString(CultureInfo.InvariantCulture);
        Kite.Log.Error($"network: {operation} {peer} failed, the link is closed: {Reason(e)}");
        Close(link.Socket);
        if (link.Connected) PostEnd();
    }

    // Packets wait here in arrival order; each post of the one cached action hands the oldest to the
    // main thread, so a packet costs no closure.
    private readonly Queue<(Packet.Command Command, byte[] Payload)> _arrived = new();
    private Action? _deliverNext;

    private void PostPacket(Packet.Command command, byte[] payload)
    {
        var dispatcher = _dispatcher ?? throw new InvalidOperationException("Connect was not called on the main thread.");
        lock (_arrived) _arrived.Enqueue((command, payload));
        dispatcher.Post(_deliverNext ??= DeliverNext);
    }

    private void DeliverNext()
    {
        (Packet.Command Command, byte[] Payload) packet;
        lock (_arrived)
        {
            if (!_arrived.TryDequeue(out packet)) return;
        }
        StartRoutine(PacketHandlerOnMainThread(packet.Command, packet.Payload));
    }

    private void PostEnd()
    {
        _dispatcher?.Post(() => StartRoutine(UIOnMainThread()));
    }

    /// <summary>Calls every handler with the packet, then waits a frame.</summary>
    private IEnumerator PacketHandlerOnMainThread(Packet.Command command, byte[] data)
    {
        // Read when the routine runs: a handler removed since the packet was queued does not hear it.
        var handlers = packet_handlers;
        if (handlers is not null)
        {
            foreach (var handler in Delegate.EnumerateInvocationList(handlers))
            {
                try
                {
                    handler(command, data);
                }
                catch (Exception e)
                {
                    Kite.Log.Exception(e, "packet handler " + handler.Method.Name);
                }
            }
        }
        yield return null;
    }

    private IEnumerator UIOnMainThread()
    {
        Log("disconnected from server");
        yield return null;
    }

    /// <summary>
    /// Blocking GET; logs the start of the answer's body. Failures (no answer, time-out, an error status, an
    /// answer longer than <see cref="WebReplyMaxBytes"/>) reach the caller.
    /// </summary>
    internal void SendWebGetPacket(string url)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        Exchange(request);
    }

    /// <summary>
    /// Blocking POST of <paramref name="data"/> as ASCII (other characters become question marks), with the
    /// content type "application/text"; logs the start of the answer's body. Failures reach the caller.
    /// </summary>
    internal void SendWebPostPacket(string url, string data)
    {
        Log("request post '{0}'", data);
        using var request = new HttpRequestMessage(HttpMethod.Post, url);
        request.Content = new ByteArrayContent(Encoding.ASCII.GetBytes(data));
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/text");
        Exchange(request);
    }

    private void Exchange(HttpRequestMessage request)
    {
        using var timeout = new CancellationTokenSource(WebTimeout);
        try
        {
            // Headers first: the body is read here, counted, and never held whole.
            using var response = Http.Send(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            response.EnsureSuccessStatusCode();
            long limit = Math.Max(0, WebReplyMaxBytes);
            if (response.Content.Headers.ContentLength is long announced && announced > limit)
                throw new HttpRequestException($"The answer from {request.RequestUri} is {announced} bytes, more than the {limit} taken.");
            using var body = response.Content.ReadAsStream(timeout.Token);
            var chunk = new byte[16384];
            var start = new MemoryStream();
            long total = 0;
            int n;
            while ((n = body.ReadAsync(chunk, timeout.Token).AsTask().GetAwaiter().GetResult()) > 0)
            {
                total += n;
                if (total > limit) throw new HttpRequestException($"The answer from {request.RequestUri} runs beyond the {limit} bytes taken.");
                // A few bytes more than the characters shown, for the last ones' UTF-8 sequences.
                if (start.Length < LoggedReplyChars * 4) start.Write(chunk, 0, (int)Math.Min(n, LoggedReplyChars * 4 - start.Length));
            }
            var text = Encoding.UTF8.GetString(start.GetBuffer(), 0, (int)start.Length);
            if (total > start.Length || text.Length > LoggedReplyChars)
                Log("responsed '{0}' from server ({1} bytes, the start shown).", text.Length > LoggedReplyChars ? text[..LoggedReplyChars] : text, total);
            else Log("responsed '{0}' from server.", text);
        }
        catch (OperationCanceledException e) when (timeout.IsCancellationRequested)
        {
            throw new TimeoutException(
                $"No answer from {request.RequestUri} within {WebTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s.", e);
        }
    }

    // The values are formatted only when someone listens: the receive path logs every completion.
    private static void Log(string message) => Kite.Log.Info(message);

    private static void Log<T0>(string format, T0 arg0)
    {
        if (Kite.Log.IsEnabled(LogLevel.Info)) Kite.Log.Info(string.Format(CultureInfo.InvariantCulture, format, arg0));
    }

    private static void Log<T0, T1>(string format, T0 arg0, T1 arg1)
    {
        if (Kite.Log.IsEnabled(LogLevel.Info)) Kite.Log.Info(string.Format(CultureInfo.InvariantCulture, format, arg0, arg1));
    }

    private static void Close(Socket socket)
    {
        try
        {
            if (socket.Connected) socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
            // Already broken: closing is all that is left.
        }
        catch (ObjectDisposedException)
        {
            return;
        }
        socket.Close();
    }

    private static string EndPointText(EndPoint? endPoint)
    {
        if (endPoint is IPEndPoint ip && ip.Address.IsIPv4MappedToIPv6)
            return new IPEndPoint(ip.Address.MapToIPv4(), ip.Port).ToString();
        return endPoint?.ToString() ?? "(unknown)";
    }

    private static string Reason(Exception e) => e.Message.Length > 0 ? e.Message : e.GetType().Name;
}
