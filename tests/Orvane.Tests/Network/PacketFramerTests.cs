/*
 * Drives PacketFramer the way a receive loop would: bytes are copied into Buffer at FreeOffset,
 * Commit says how many arrived, and TryNext is called until it returns false. The input comes from
 * MakePacket, so the writer and the framer are checked against each other. The other tests cover a
 * length too large for the buffer and a header that arrives in two parts.
 */
using static Packet;

namespace Orvane.Tests.Network;

public class PacketFramerTests
{
    [Fact]
    public void A_stream_cut_anywhere_comes_out_as_the_same_packets_in_order()
    {
        // The fixed seed repeats the same packets and cuts on each run, so a failure can be
        // reproduced.
        var r = new Random(77);
        for (int run = 0; run < 200; run++)
        {
            var sent = new List<(Command, byte[])>();
            var stream = new List<byte>();
            for (int i = r.Next(1, 30); i > 0; i--)
            {
                // Mostly small packets, now and then one that fills the whole buffer.
                int size = r.Next(4) == 0 ? r.Next(0, BufferSize - HeaderSize + 1) : r.Next(0, 64);
                var data = r.Next(2) == 0 ? PacketTests.Text(size, i) : new byte[size];
                var command = (Command)r.Next(0, 6);
                sent.Add((command, data));
                stream.AddRange(MakePacket(command, r.Next(2) == 0 ? Compression.Compression : Compression.NonCompression, data));
            }

            var framer = new PacketFramer(new byte[BufferSize]);
            var got = new List<(Command, byte[])>();
            var bytes = stream.ToArray();
            for (int at = 0; at < bytes.Length;)
            {
                // A receive writes at most what the buffer has free, and often much less.
                int n = Math.Min(Math.Min(framer.FreeCount, bytes.Length - at), r.Next(2) == 0 ? r.Next(1, 16) : r.Next(1, BufferSize));
                // With n at 0 the position would stop advancing and the loop would never end, so a
                // full buffer has to fail here.
                Assert.True(n > 0, "the buffer always has room for the rest of a packet");
                bytes.AsSpan(at, n).CopyTo(framer.Buffer.AsSpan(framer.FreeOffset));
                framer.Commit(n);
                at += n;
                while (framer.TryNext(out var command, out var payload)) got.Add((command, payload));
            }

            Assert.Equal(sent.Count, got.Count);
            for (int i = 0; i < sent.Count; i++)
            {
                Assert.Equal(sent[i].Item1, got[i].Item1);
                Assert.Equal(sent[i].Item2, got[i].Item2);
            }
            // Nothing may stay behind: a leftover byte would be read as the start of the next
            // packet.
            Assert.Equal(0, framer.Pending);
        }
    }

    [Fact]
    public void A_header_announcing_more_than_the_buffer_holds_is_refused_before_its_payload_arrives()
    {
        // The largest payload that fits is 8185 bytes, 8192 less the 7 of the header, so the 8186
        // written below is one too many.
        var framer = new PacketFramer(new byte[BufferSize]);
        "\u0001\u00018186 "u8.CopyTo(framer.Buffer);
        framer.Commit(HeaderSize);

        var e = Assert.Throws<MalformedPacketException>(() => framer.TryNext(out _, out _));
        Assert.Equal(PacketFault.PastBuffer, e.Fault);
    }

    [Fact]
    public void Part_of_a_header_waits_for_the_rest()
    {
        var framer = new PacketFramer(new byte[BufferSize]);
        var packet = MakePacket(Command.Ping, Compression.NonCompression, "abc"u8.ToArray());
        // Four of the seven header bytes: command, flag and the first two characters of the length
        // field.
        packet.AsSpan(0, 4).CopyTo(framer.Buffer);
        framer.Commit(4);
        Assert.False(framer.TryNext(out _, out _));

        packet.AsSpan(4).CopyTo(framer.Buffer.AsSpan(framer.FreeOffset));
        framer.Commit(packet.Length - 4);
        Assert.True(framer.TryNext(out var command, out var payload));
        Assert.Equal(Command.Ping, command);
        Assert.Equal("abc"u8.ToArray(), payload);
    }
}
