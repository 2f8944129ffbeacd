/*
 * Drives NetworkManager over a real TCP connection to a LoopbackServer in the same process. Socket
 * work goes on in the background, while handlers and the awaited log lines arrive as the world
 * runs frames, so tests wait with FramesUntil instead of asserting at once. The usual order is to
 * add handlers, call ConnectAndAccept, write bytes from the server, run frames, and then compare
 * what the recorders put into _heard and what the log holds. FramesFor is used where something
 * must not happen.
 */
using System.Net.Sockets;
using Orvane.Utility;
using Kite;
using Kite.Testing;
using static Packet;

namespace Orvane.Tests.Network;

public sealed class NetworkManagerTests : IDisposable
{
    private readonly World _world = WorldDriving.NewWorld();
    private readonly LogCapture _log = new();
    private readonly LoopbackServer _server = new();
    private readonly NetworkManager _net;
    /// <summary>
    /// The test's own thread, which also runs the frames; handlers must be called on it.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    /// <summary>
    /// A plain list without a lock, filled by the recorders and read by the test, which relies on
    /// handlers running on the main thread.
    /// </summary>
    private readonly List<(string Handler, Command Command, byte[] Payload, int Thread)> _heard = new();

    public NetworkManagerTests()
    {
        _net = Singleton<NetworkManager>.Instance!;
        _net.port = _server.Port;
    }

    public void Dispose()
    {
        _server.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Each call makes a new delegate, unequal to an earlier one of the same name. To remove a
    /// recorder, a test must keep the delegate it added.
    /// </summary>
    private NetworkManager.PacketHandler Recorder(string name)
        => (command, res) => _heard.Add((name, command, res, Environment.CurrentManagedThreadId));

    private void ConnectAndAccept()
    {
        _net.Connect();
        _server.Accept();
        // Connect returns before the link is up, and the server accepting does not mean the client
        // has noticed. Only the log line shows that the manager is ready to send.
        _world.FramesUntil(() => _log.Contains(LogLevel.Info, $"connected to {_server.EndPoint}."), "the connect log line");
    }

    private static byte[] Bytes(int size, byte seed)
    {
        var b = new byte[size];
        // The cast keeps the low 8 bits: with seed 1 the bytes run 1, 8, 15, and index 37 gives
        // 260, stored as 4. Neighbours differ, so a lost or shifted byte shows up in the
        // comparison.
        for (int i = 0; i < size; i++) b[i] = (byte)(seed + i * 7);
        return b;
    }

    [Fact]
    public void Packets_in_one_write_and_split_over_writes_reach_every_handler_on_the_main_thread_in_order()
    {
        _net.AddHandler(Recorder("first"));
        _net.AddHandler(Recorder("second"));
        ConnectAndAccept();

        var text = PacketTests.Text(3000, 9);
        // The largest payload that still fits: together with its header the packet fills the
        // receive buffer exactly.
        var big = Bytes(Packet.BufferSize - HeaderSize, 1);
        var expected = new List<(Command, byte[])>
        {
            (Command.Ping, "abc"u8.ToArray()),
            (Command.Res_Login, text),
            (Command.Req_Logout, Bytes(2000, 2)),
            (Command.Res_Logout, big),
            (Command.None, []),
            (Command.Req_Login, Bytes(10, 3)),
        };
        // Only the packet at index 1 is compressed; its handler must still get the plain text.
        var wire = expected.Select((p, i) => MakePacket(p.Item1, i == 1 ? Compression.Compression : Compression.NonCompression, p.Item2)).ToArray();

        // Three packets in one write; a buffer-sized packet cut inside its header and again inside its
        // payload; an empty packet cut at its last byte, together with the start of the next.
        _server.Write([.. wire[0], .. wire[1], .. wire[2]]);
        _server.Write(wire[3][..3], wire[3][3..4000], wire[3][4000..]);
        // An empty packet is just its 7 header bytes. The second write carries the last of them
        // plus 8 bytes of the next packet, which is that packet's header and one payload byte.
        _server.Write(wire[4][..6], [.. wire[4][6..], .. wire[5][..8]], wire[5][8..]);

        _world.FramesUntil(() => _heard.Count == 2 * expected.Count, "every packet at both handlers");

        for (int i = 0; i < expected.Count; i++)
        {
            // Both handlers hear a packet before the next one is delivered, so packet i sits at 2i
            // and 2i + 1; packet 2, for example, at 4 and 5.
            foreach (var (entry, handler) in new[] { (_heard[2 * i], "first"), (_heard[2 * i + 1], "second") })
            {
                Assert.Equal(handler, entry.Handler);
                Assert.Equal(expected[i].Item1, entry.Command);
                Assert.Equal(expected[i].Item2, entry.Payload);
                Assert.Equal(_mainThread, entry.Thread);
            }
        }
        Assert.Contains(_log.Texts(LogLevel.Info), t => t.StartsWith("received ", StringComparison.Ordinal) && t.EndsWith($" bytes from {_server.EndPoint}.", StringComparison.Ordinal));
        Assert.Empty(_log.Texts(LogLevel.Error));
    }

    [Fact]
    public void SendPacket_sends_the_built_packet_and_logs_its_size()
    {
        ConnectAndAccept();
        var text = PacketTests.Text(2500, 4);

        _net.SendPacket(Command.Req_Login, Compression.Compression, text);
        _net.SendPacket(Command.Ping, Compression.NonCompression, "abc"u8.ToArray());

        var first = _server.ReadPacket();
        // The compressed packet is checked by unpacking it again, the uncompressed one below byte
        // for byte.
        Assert.Equal(text, ReadPacket(first, out var c1));
        Assert.Equal(Command.Req_Login, c1);
        Assert.Equal(MakePacket(Command.Ping, Compression.NonCompression, "abc"u8.ToArray()), _server.ReadPacket());
        // 7 header bytes and the 3 of "abc" make 10. This packet was sent last, so once its line
        // is there the line of the first is expected too.
        _world.FramesUntil(() => _log.Contains(LogLevel.Info, $"sent 10 bytes to {_server.EndPoint}."), "the send log line");
        Assert.True(_log.Contains(LogLevel.Info, $"sent {first.Length} bytes to {_server.EndPoint}."));
    }

    [Fact]
    public void A_handler_removed_after_its_packet_was_queued_is_not_called()
    {
        var kept = Recorder("kept");
        var removed = Recorder("removed");
        _net.AddHandler(removed);
        _net.AddHandler(kept);
        _net.AddHandler(removed);
        _net.RemoveHandler(removed); // the last registration goes: removed, kept remain
        _net.RemoveHandler(Recorder("never added"));
        ConnectAndAccept();

        _server.Write(MakePacket(Command.Ping, Compression.NonCompression, [1]));
        // Waits without running a frame, so the packet is queued in the dispatcher but not yet
        // delivered.
        SpinWait.SpinUntil(() => _world.Dispatcher.PendingCount > 0, 5000);
        Assert.Empty(_heard);
        _net.RemoveHandler(removed);
        // Delivery happens here and uses the handlers registered now, not those present when the
        // packet was queued.
        _world.Step();

        Assert.Equal(["kept"], _heard.Select(h => h.Handler));

        _net.AddHandler(removed);
        _server.Write(MakePacket(Command.Ping, Compression.NonCompression, [2]));
        _world.FramesUntil(() => _heard.Count == 3, "the second packet");
        // The first entry is from the first packet. The handler added again stands at the end,
        // after "kept".
        Assert.Equal(["kept", "kept", "removed"], _heard.Select(h => h.Handler));
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_hear_the_packet()
    {
        // Added first, so that the recorder is reached only if the exception does not end the
        // round.
        _net.AddHandler((_, _) => throw new InvalidOperationException("handler bug"));
        _net.AddHandler(Recorder("after"));
        ConnectAndAccept();

        _server.Write(MakePacket(Command.Ping, Compression.NonCompression, [1]));
        _world.FramesUntil(() => _heard.Count == 1, "the packet at the second handler");
        Assert.True(_log.ContainsPart(LogLevel.Error, "handler bug"));
    }

    [Fact]
    public void Shutdown_with_a_payload_disconnects_without_calling_handlers_and_drops_what_follows()
    {
        _net.AddHandler(Recorder("h"));
        ConnectAndAccept();

        // All three go out in one write, so the last Ping may already be in the client's buffer
        // when the shutdown is handled, and must still be dropped.
        _server.Write([
            .. MakePacket(Command.Ping, Compression.NonCompression, [1]),
            .. MakePacket(Command.Shutdown, Compression.NonCompression, "bye"u8.ToArray()),
            .. MakePacket(Command.Ping, Compression.NonCompression, [2])]);

        _world.FramesUntil(() => _log.Contains(LogLevel.Info, "disconnected from server"), "the end of the link on the main thread");
        Assert.Equal([Command.Ping], _heard.Select(h => h.Command));
        Assert.Equal([1], _heard[0].Payload);
        var lines = _log.Texts(LogLevel.Info).ToList();
        int peerLine = lines.IndexOf($"disconnected from {_server.EndPoint}.");
        // IndexOf gives -1 for a missing line, which the lower bound 0 rejects. The upper bound
        // demands that the peer's line come before the general one.
        Assert.InRange(peerLine, 0, lines.IndexOf("disconnected from server") - 1);
        Assert.True(_server.SeesEnd());
        Assert.Empty(_log.Texts(LogLevel.Error));

        // Gives a wrongly kept second Ping real time to turn up.
        _world.FramesFor(100);
        Assert.Single(_heard);
        Assert.Throws<InvalidOperationException>(() => _net.SendPacket(Command.Ping, Compression.NonCompression, [1]));

        // The link can be opened again.
        ConnectAndAccept();
        _server.Write(MakePacket(Command.Res_Login, Compression.NonCompression, [3]));
        _world.FramesUntil(() => _heard.Count == 2, "a packet on the new link");
        Assert.Equal(Command.Res_Login, _heard[1].Command);
    }

    /// <summary>
    /// The length is the five ASCII characters after the first two header bytes, so 39 30 30 30 20
    /// reads as 9000 and a blank; with the 7 header bytes that is the 9007 in the message. The
    /// zeros of the last case deflate small enough to fit the buffer, yet inflate to four times the
    /// limit, so only the inflation check can stop them.
    /// </summary>
    public static TheoryData<string, byte[], string> BadStreams() => new()
    {
        { "letters for a length", PacketTests.Hex("05 01 61 62 63 20 20"), "length field 'abc  ' is no length" },
        { "a length past the buffer", PacketTests.Hex("05 01 39 30 30 30 20"), "packet of 9007 bytes exceeds the 8192-byte receive buffer" },
        { "no DEFLATE stream", PacketTests.Hex("05 00 33 20 20 20 20 FF FF FF"), "payload is no valid DEFLATE stream" },
        { "a DEFLATE bomb", PacketTests.CompressedPacket(Command.Ping, PacketTests.Deflate(new byte[4 * MaxInflatedSize])), "inflates beyond 1048576 bytes" },
    };

    [Theory]
    [MemberData(nameof(BadStreams))]
    public void A_malformed_packet_is_logged_as_an_error_and_closes_the_link(string what, byte[] bad, string reason)
    {
        _net.AddHandler(Recorder("h"));
        ConnectAndAccept();

        // A good packet goes ahead of the bad bytes in the same write; it must still be delivered,
        // and it is the single entry expected below.
        _server.Write([.. MakePacket(Command.Ping, Compression.NonCompression, [1]), .. bad]);

        _world.FramesUntil(() => _log.Contains(LogLevel.Info, "disconnected from server"), what);
        var error = Assert.Single(_log.Texts(LogLevel.Error));
        Assert.StartsWith($"network: receive from {_server.EndPoint} failed, the link is closed: Malformed packet: ", error);
        Assert.Contains(reason, error);
        Assert.Single(_heard);
        Assert.True(_server.SeesEnd(), "the socket is closed, not left deaf");
        Assert.Throws<InvalidOperationException>(() => _net.SendPacket(Command.Ping, Compression.NonCompression, [1]));
    }

    [Fact]
    public void The_peer_closing_its_side_ends_the_receive_loop_quietly()
    {
        _net.AddHandler(Recorder("h"));
        ConnectAndAccept();
        // Closes only the sending direction, and at a packet boundary. That is an ordinary end, so
        // neither an error nor a disconnect line may appear.
        _server.Peer.Shutdown(SocketShutdown.Send);

        _world.FramesFor(200);
        Assert.Empty(_heard);
        Assert.Empty(_log.Texts(LogLevel.Error));
        Assert.DoesNotContain(_log.Texts(LogLevel.Info), t => t.StartsWith("disconnected", StringComparison.Ordinal));
    }

    /// <summary>
    /// After 3 bytes the header is incomplete and the packet's size unknown, so the message counts
    /// header bytes. After 12, the header has announced 20 payload bytes, and 7 + 20 gives the 27.
    /// </summary>
    [Theory]
    [InlineData(3, "the stream ended after 3 of the 7 header bytes")]
    [InlineData(12, "the stream ended after 12 of the packet's 27 bytes")]
    public void A_stream_that_ends_inside_a_packet_is_a_truncated_packet_and_closes_the_link(int sent, string reason)
    {
        _net.AddHandler(Recorder("h"));
        ConnectAndAccept();
        var whole = MakePacket(Command.Ping, Compression.NonCompression, [1]);
        var cut = MakePacket(Command.Res_Login, Compression.NonCompression, Bytes(20, 4))[..sent];

        _server.Write(whole, cut);
        // The whole packet is awaited before the stream is ended, which keeps its delivery apart
        // from the failure.
        _world.FramesUntil(() => _heard.Count == 1, "the whole packet");
        _server.Peer.Shutdown(SocketShutdown.Send);

        _world.FramesUntil(() => _log.Contains(LogLevel.Info, "disconnected from server"), "the end of the link on the main thread");
        Assert.Equal($"network: receive from {_server.EndPoint} failed, the link is closed: Malformed packet: {reason}.",
            Assert.Single(_log.Texts(LogLevel.Error)));
        Assert.Single(_heard);
        Assert.True(_server.SeesEnd(), "the socket is closed, not left half open");
        Assert.Throws<InvalidOperationException>(() => _net.SendPacket(Command.Ping, Compression.NonCompression, [1]));
    }

    [Fact]
    public void A_server_that_never_answers_the_connect_is_given_up_after_the_time_out()
    {
        // A listener whose backlog is full: the kernel drops further handshakes, so a connect waits for ever.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        listener.Listen(0);
        int port = ((System.Net.IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        try
        {
            for (int i = 0; i < 2; i++)
            {
                var f = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // Listed before connecting, so the finally block disposes it whatever happens
                // next.
                fillers.Add(f);
                f.BeginConnect(System.Net.IPAddress.Loopback, port, null, null);
            }
            // Lets the fillers take up the backlog before the manager tries to connect.
            Thread.Sleep(100);
            _net.ConnectTimeout = TimeSpan.FromMilliseconds(400);
            _net.port = port;
            _net.Connect();
            _world.FramesUntil(() => _log.Count(LogLevel.Error) > 0, "the connect time-out");
            Assert.Equal($"network: connect to 127.0.0.1:{port} failed, the link is closed: no answer within 0.4 s",
                Assert.Single(_log.Texts(LogLevel.Error)));
            Assert.False(_log.Contains(LogLevel.Info, $"connected to 127.0.0.1:{port}."));
            Assert.Throws<InvalidOperationException>(() => _net.SendPacket(Command.Ping, Compression.NonCompression, [1]));
            // The abandoned attempt must not report a second error later on.
            _world.FramesFor(300);
            Assert.Single(_log.Texts(LogLevel.Error));
        }
        finally
        {
            foreach (var f in fillers) f.Dispose();
        }
    }

    [Fact]
    public void A_refused_connect_is_logged_and_sending_then_fails_to_the_caller()
    {
        _net.port = LoopbackServer.ClosedPort();
        _net.Connect();

        _world.FramesUntil(() => _log.Count(LogLevel.Error) > 0, "the connect error");
        Assert.Equal($"network: connect to 127.0.0.1:{_net.port} failed, the link is closed: Connection refused", Assert.Single(_log.Texts(LogLevel.Error)));
        Assert.Throws<InvalidOperationException>(() => _net.SendPacket(Command.Ping, Compression.NonCompression, [1]));
        _world.FramesFor(50);
        // The link never came up, so its end is not announced either.
        Assert.False(_log.Contains(LogLevel.Info, "disconnected from server"));
    }

    /// <summary>
    /// 70000 lies above 65535, the highest TCP port, and the other case has no address, which
    /// leaves nothing before the colon in the message. An exception out of Connect itself would
    /// fail the test.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", 70000, "connect to 127.0.0.1:70000 failed")]
    [InlineData("", 7703, "connect to :7703 failed")]
    public void Bad_settings_are_logged_instead_of_thrown(string address, int port, string part)
    {
        _net.address = address;
        _net.port = port;
        _net.Connect();
        _world.FramesUntil(() => _log.Count(LogLevel.Error) > 0, "the connect error");
        Assert.Contains(part, Assert.Single(_log.Texts(LogLevel.Error)));
    }

    [Fact]
    public void Sending_before_any_connect_fails_to_the_caller()
    {
        // The exception comes straight from the call; no frame has to run first.
        Assert.Throws<InvalidOperationException>(() => _net.SendPacket(Command.Ping, Compression.NonCompression, [1]));
    }
}
