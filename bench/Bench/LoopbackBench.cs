using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Orvane.Utility;
using Kite;
using Kite.Testing;

namespace Bench;

/// <summary>
/// Packets per second from a server on 127.0.0.1 to the handlers on the main thread: the server writes a
/// burst of packets, the loop runs frames until every one was handled. One operation is one packet.
/// </summary>
[MemoryDiagnoser]
public class LoopbackBench
{
    private const int Burst = 2000;

    [Params(64, 1024)]
    public int PayloadBytes;

    [Params(false, true)]
    public bool Compressed;

    private World _world = null!;
    private TcpListener _listener = null!;
    private Socket _server = null!;
    private byte[] _burst = null!;
    private int _handled;

    [GlobalSetup]
    public void Setup()
    {
        _world = WorldDriving.NewWorld();
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        var net = Singleton<NetworkManager>.Instance!;
        net.port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        net.AddHandler((_, _) => _handled++);
        net.Connect();
        _server = _listener.AcceptSocket();
        _server.NoDelay = true;
        // Let the connect completion start the first receive.
        var until = DateTime.UtcNow.AddSeconds(2);
        while (DateTime.UtcNow < until) { _world.Frame(1f / 60f); Thread.Sleep(1); }

        var packet = Packet.MakePacket(Packet.Command.Res_Login,
            Compressed ? Packet.Compression.Compression : Packet.Compression.NonCompression,
            PacketBench.GameText(PayloadBytes, 5));
        _burst = new byte[packet.Length * Burst];
        for (int i = 0; i < Burst; i++) packet.CopyTo(_burst, i * packet.Length);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        _listener.Stop();
    }

    [Benchmark(OperationsPerInvoke = Burst)]
    public void ServerToHandlers()
    {
        int target = _handled + Burst;
        _server.Send(_burst);
        while (_handled < target) _world.Frame(1f / 60f);
    }
}
