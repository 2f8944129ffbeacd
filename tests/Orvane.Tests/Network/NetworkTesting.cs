using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kite;

namespace Orvane.Tests.Network;

/// <summary>A TCP server on 127.0.0.1 at an ephemeral port, playing the game server's side of one link.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private Socket? _peer;

    public LoopbackServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
    }

    public int Port { get; }

    public string EndPoint => "127.0.0.1:" + Port;

    public Socket Peer => _peer ?? throw new InvalidOperationException("No client accepted yet.");

    public void Accept()
    {
        var accept = _listener.AcceptSocketAsync();
        if (!accept.Wait(5000)) throw new TimeoutException("The client did not connect.");
        _peer?.Dispose();
        _peer = accept.Result;
        _peer.NoDelay = true;
        _peer.ReceiveTimeout = 5000;
    }

    /// <summary>Sends each chunk in a write of its own, pausing between them so they arrive apart.</summary>
    public void Write(params byte[][] chunks)
    {
        for (int i = 0; i < chunks.Length; i++)
        {
            if (i > 0) Thread.Sleep(30);
            Peer.Send(chunks[i]);
        }
    }

    public byte[] ReadExactly(int count)
    {
        var b = new byte[count];
        for (int got = 0; got < count;)
        {
            int n = Peer.Receive(b, got, count - got, SocketFlags.None);
            if (n == 0) throw new EndOfStreamException($"The client closed after {got} of {count} bytes.");
            got += n;
        }
        return b;
    }

    /// <summary>Reads one packet as the client sent it, header first.</summary>
    public byte[] ReadPacket()
    {
        var header = ReadExactly(Packet.HeaderSize);
        int length = int.Parse(System.Text.Encoding.ASCII.GetString(header, 2, 5), System.Globalization.CultureInfo.InvariantCulture);
        return [.. header, .. ReadExactly(length)];
    }

    /// <summary>True when the client ended its side of the connection (an orderly close or a reset).</summary>
    public bool SeesEnd()
    {
        try
        {
            return Peer.Receive(new byte[16]) == 0;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            return true;
        }
    }

    public void Dispose()
    {
        _peer?.Dispose();
        _listener.Stop();
    }

    /// <summary>A port on 127.0.0.1 that nothing listens on.</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

internal static class Pumping
{
    /// <summary>Runs frames, with real time passing between them for the sockets, until the condition holds.</summary>
    public static void FramesUntil(this World world, Func<bool> condition, string what, int timeoutMs = 5000)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > timeoutMs) throw new TimeoutException("Still waiting for: " + what);
            world.Frame(1f / 60f);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames for a while of real time, for things that must not happen.</summary>
    public static void FramesFor(this World world, int milliseconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            world.Frame(1f / 60f);
            Thread.Sleep(1);
        }
    }
}
