/*
 * Pins down the packet format through MakePacket and ReadPacket: one command byte, one flag byte,
 * a five-character decimal length, then the payload, raw or deflated. Expected bytes are written
 * out as hex, and CompressedPacket builds packets around deflate streams that MakePacket would not
 * produce, such as cut or oversized ones. Bad input has to end in a MalformedPacketException with
 * a specific PacketFault, which a table of cases and a long seeded random run both check. The last
 * tests cover the text helpers MakeFormat and MakeString.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using static Packet;

namespace Orvane.Tests.Network;

public class PacketTests
{
    /// <summary>
    /// Spaces are only for reading: "05 01 33" gives the three bytes 5, 1 and 51. An odd number of
    /// digits makes FromHexString throw.
    /// </summary>
    internal static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    internal static byte[] Deflate(byte[] data, CompressionLevel level = CompressionLevel.Optimal)
    {
        var ms = new MemoryStream();
        // The deflate stream must be disposed before the array is taken, since its final block is
        // written only then; leaveOpen keeps the memory stream usable afterwards.
        using (var d = new DeflateStream(ms, level, leaveOpen: true)) d.Write(data);
        return ms.ToArray();
    }

    /// <summary>A compressed packet whose payload is exactly <paramref name="stream"/>, however it was made.</summary>
    internal static byte[] CompressedPacket(Command command, byte[] stream)
    {
        Assert.True(stream.Length <= 99999, "the length field has five digits");
        var p = new byte[HeaderSize + stream.Length];
        p[0] = (byte)command;
        // Flag 0 marks the payload as deflated; 1 would make the reader return the stream's bytes
        // as they are.
        p[1] = 0;
        // The field is left-aligned and filled with spaces, so a 42-byte stream gives "42" and
        // three spaces in bytes 2 to 6.
        Encoding.ASCII.GetBytes(stream.Length.ToString(CultureInfo.InvariantCulture).PadRight(5)).CopyTo(p, 2);
        stream.CopyTo(p, HeaderSize);
        return p;
    }

    /// <summary>
    /// Gives exactly size bytes, cutting the last word if needed; the same size and seed give the
    /// same text, so callers can rebuild it.
    /// </summary>
    internal static byte[] Text(int size, int seed)
    {
        // Game-like text: words from a small vocabulary, so it compresses as real payloads do.
        string[] words = ["star", "gauge", "fan", "stage", "\"level\":", "{", "}", "banana", "12", "3,", "idol"];
        var r = new Random(seed);
        var b = new byte[size];
        for (int i = 0; i < size;)
            foreach (char c in words[r.Next(words.Length)] + " ")
                if (i < size) b[i++] = (byte)c;
        return b;
    }

    [Theory]
    [InlineData(Command.Ping, Compression.NonCompression, "616263", "05 01 33 20 20 20 20 61 62 63")]
    [InlineData(Command.None, Compression.Compression, "", "00 01 30 20 20 20 20")]
    [InlineData(Command.Shutdown, Compression.NonCompression, "", "06 01 30 20 20 20 20")]
    [InlineData(Command.Res_Logout, Compression.NonCompression, "000102030405060708090A0B", "04 01 31 32 20 20 20 000102030405060708090A0B")]
    public void MakePacket_writes_the_header_and_payload(Command command, Compression compression, string payloadHex, string expected)
    {
        Assert.Equal(Hex(expected), MakePacket(command, compression, Hex(payloadHex)));
    }

    /// <summary>
    /// 8192 less 7 is 8185, which leaves one space in the five-character field. A packet of this
    /// size takes up the whole receive buffer.
    /// </summary>
    [Fact]
    public void MakePacket_fills_all_four_digits_of_the_largest_receivable_packet()
    {
        var p = MakePacket(Command.Req_Login, Compression.NonCompression, new byte[BufferSize - HeaderSize]);
        Assert.Equal(BufferSize, p.Length);
        Assert.Equal("8185 ", Encoding.ASCII.GetString(p, 2, 5));
    }

    /// <summary>
    /// The field holds at most 99999, and that length must still be accepted. This limit comes from
    /// the field's width and lies far above the 8185 a receive buffer can take.
    /// </summary>
    [Fact]
    public void MakePacket_refuses_a_payload_whose_length_needs_six_digits()
    {
        Assert.Throws<ArgumentException>(() => MakePacket(Command.Ping, Compression.NonCompression, new byte[100000]));
        Assert.Equal(HeaderSize + 99999, MakePacket(Command.Ping, Compression.NonCompression, new byte[99999]).Length);
    }

    [Fact]
    public void Compressed_packet_carries_the_compressed_size_and_reads_back_the_original()
    {
        var data = Text(4096, 7);
        var p = MakePacket(Command.Res_Login, Compression.Compression, data);

        Assert.Equal((byte)Command.Res_Login, p[0]);
        Assert.Equal(0, p[1]);
        int length = int.Parse(Encoding.ASCII.GetString(p, 2, 5), CultureInfo.InvariantCulture);
        // The length counts the deflated bytes that follow the header, not the 4096 of the
        // original text.
        Assert.Equal(p.Length - HeaderSize, length);
        Assert.True(length < data.Length / 2, $"4 KiB of text compressed to {length} bytes");

        Assert.Equal(data, ReadPacket(p, out var command));
        Assert.Equal(Command.Res_Login, command);
    }

    [Theory]
    [InlineData(CompressionLevel.NoCompression)]
    [InlineData(CompressionLevel.Fastest)]
    [InlineData(CompressionLevel.Optimal)]
    [InlineData(CompressionLevel.SmallestSize)]
    public void Any_whole_deflate_stream_reads_back_whatever_its_size(CompressionLevel level)
    {
        // Sizes around the inflater's internal chunk sizes, text and noise alike.
        var noise = new Random(3);
        // Most sizes come in threes around a power of two, such as 4095, 4096 and 4097, where an
        // off-by-one in chunked reading would show.
        foreach (int size in new[] { 1, 2, 100, 4095, 4096, 4097, 8191, 8192, 8193, 16384, 65537, 300000 })
        {
            // Noise stops at 65537 bytes because it hardly shrinks: 300000 bytes of it would not
            // fit under the 99999 the length field can express.
            var samples = size <= 65537 ? new[] { Text(size, size), RandomBytes(noise, size) } : [Text(size, size)];
            foreach (var data in samples)
            {
                var stream = Deflate(data, level);
                if (stream.Length > 99999) continue; // stored blocks of 300 KB: no length field holds them
                Assert.Equal(data, ReadPacket(CompressedPacket(Command.Req_Login, stream), out _));
            }
        }
    }

    private static byte[] RandomBytes(Random r, int size)
    {
        var b = new byte[size];
        r.NextBytes(b);
        return b;
    }

    /// <summary>
    /// ASCII decoding turns a byte above 127 into a question mark, code 63, which is why commands
    /// C8 and 80 both come out as 63. The length may have spaces on either side, a sign or leading
    /// zeros, as with "  12 " for 12. Any flag other than 0 in these rows leaves the payload raw.
    /// </summary>
    [Theory]
    [InlineData("05 01 33 20 20 20 20 61 62 63", Command.Ping, "616263")]
    [InlineData("01 02 33 20 20 20 20 61 62 63", Command.Req_Login, "616263")]    // flag 2: raw
    [InlineData("01 FF 32 20 20 20 20 00 00", Command.Req_Login, "0000")]        // flag above 127 reads as 63: raw
    [InlineData("C8 01 31 20 20 20 20 7A", (Command)63, "7A")]                  // command 200 reads as 63
    [InlineData("80 01 30 20 20 20 20", (Command)63, "")]
    [InlineData("02 01 20 20 31 32 20 000102030405060708090A0B", Command.Res_Login, "000102030405060708090A0B")]
    [InlineData("02 01 20 20 20 20 33 616263", Command.Res_Login, "616263")]    // right-aligned
    [InlineData("02 01 2B 33 20 20 20 616263", Command.Res_Login, "616263")]    // +3
    [InlineData("02 01 2D 30 20 20 20", Command.Res_Login, "")]                 // -0
    [InlineData("02 01 09 33 0D 20 20 616263", Command.Res_Login, "616263")]    // tab and CR count as spaces
    [InlineData("02 01 30 30 30 30 33 616263", Command.Res_Login, "616263")]    // leading zeros
    public void ReadPacket_reads_command_flag_and_length_as_ascii_text(string packetHex, Command expectedCommand, string payloadHex)
    {
        Assert.Equal(Hex(payloadHex), ReadPacket(Hex(packetHex), out var command));
        Assert.Equal(expectedCommand, command);
    }

    [Fact]
    public void ReadPacket_takes_one_packet_from_a_full_buffer_and_ignores_older_bytes_after_it()
    {
        var buffer = new byte[BufferSize];
        // The filler stands for bytes left from earlier receives; only the first 10 bytes belong
        // to the packet, 7 of header and 3 of payload.
        Array.Fill(buffer, (byte)0xAB);
        MakePacket(Command.Ping, Compression.NonCompression, "abc"u8.ToArray()).CopyTo(buffer, 0);

        Assert.Equal("abc"u8.ToArray(), ReadPacket(buffer, out var command));
        Assert.Equal(Command.Ping, command);

        // The same behind a compressed packet: the stream's end, not the buffer's, ends the payload.
        var data = Text(3000, 1);
        MakePacket(Command.Res_Login, Compression.Compression, data).CopyTo(buffer, 0);
        Assert.Equal(data, ReadPacket(buffer, out _));
    }

    /// <summary>
    /// Each row holds a name for the failure message, the packet bytes and the expected fault. The
    /// rows follow the order in which a packet can go wrong: too few bytes for a header, an
    /// unreadable length, a length beyond the bytes present, then a payload that does not inflate
    /// or inflates too far.
    /// </summary>
    public static TheoryData<string, byte[], PacketFault> Malformed()
    {
        // CompressedPacket writes the length of the stream it is given, so for the cut versions
        // the header still agrees with the payload and only the missing end of the deflate data
        // can give them away.
        var whole = Deflate(Text(2000, 5));
        return new()
        {
            { "empty buffer", [], PacketFault.ShortBuffer },
            { "six bytes", Hex("05 01 33 20 20 20"), PacketFault.ShortBuffer },
            { "five spaces", Hex("05 01 20 20 20 20 20"), PacketFault.BadLength },
            { "five zero bytes", Hex("05 01 00 00 00 00 00"), PacketFault.BadLength },
            { "letters", Hex("05 01 61 62 20 20 20 6162"), PacketFault.BadLength },
            { "negative", Hex("05 01 2D 31 20 20 20 61"), PacketFault.BadLength },
            { "space inside the digits", Hex("05 01 31 20 32 20 20 61"), PacketFault.BadLength },
            { "digit then zero bytes", Hex("05 01 31 00 00 00 00 61"), PacketFault.BadLength },
            { "sign alone", Hex("05 01 2B 20 20 20 20"), PacketFault.BadLength },
            { "byte above 127 in the length", Hex("05 01 B1 20 20 20 20 61"), PacketFault.BadLength },
            { "length past the buffer", Hex("05 01 35 20 20 20 20 61 62 63"), PacketFault.PastBuffer },
            { "length past an empty payload", Hex("05 01 31 20 20 20 20"), PacketFault.PastBuffer },
            { "invalid deflate", Hex("05 00 33 20 20 20 20 FF FF FF"), PacketFault.BadDeflate },
            { "empty deflate stream", Hex("05 00 30 20 20 20 20"), PacketFault.BadDeflate },
            { "deflate cut short", CompressedPacket(Command.Ping, whole[..^1]), PacketFault.BadDeflate },
            { "deflate cut in half", CompressedPacket(Command.Ping, whole[..(whole.Length / 2)]), PacketFault.BadDeflate },
            { "inflation bomb", CompressedPacket(Command.Ping, Deflate(new byte[2 * MaxInflatedSize])), PacketFault.TooLarge },
            { "one byte over the bound", CompressedPacket(Command.Ping, Deflate(new byte[MaxInflatedSize + 1])), PacketFault.TooLarge },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void ReadPacket_fails_with_the_reason_and_yields_nothing(string what, byte[] packet, PacketFault fault)
    {
        // A value that none of the packets should produce: if it is still there after the throw,
        // the reader did not assign the command before it failed.
        var command = Command.Req_Logout;
        var e = Assert.Throws<MalformedPacketException>(() => ReadPacket(packet, out command));
        // Compared by hand instead of with Assert.Equal so that the failure text can name the row
        // and show the exception's message.
        Assert.True(fault == e.Fault, $"{what}: {e.Fault} ({e.Message})");
        Assert.Equal(Command.Req_Logout, command);
    }

    [Fact]
    public void A_payload_may_inflate_to_exactly_the_bound()
    {
        // Together with the "one byte over the bound" row this fixes the limit as inclusive:
        // MaxInflatedSize passes and MaxInflatedSize + 1 is TooLarge.
        var p = CompressedPacket(Command.Ping, Deflate(new byte[MaxInflatedSize]));
        // Such a packet still fits the receive buffer, so the bound on the inflated size can be
        // reached by data that really arrives.
        Assert.True(p.Length <= BufferSize);
        Assert.Equal(MaxInflatedSize, ReadPacket(p, out _).Length);
    }

    [Fact]
    public void Random_and_damaged_buffers_give_a_payload_or_the_one_error_and_never_look_outside_their_bytes()
    {
        var r = new Random(20240607);
        // Two compressed packets and one raw, so that damage reaches both the inflating and the
        // copying path. Each has a payload, which Damage relies on.
        var seeds = new[]
        {
            MakePacket(Command.Res_Login, Compression.Compression, Text(1500, 2)),
            MakePacket(Command.Ping, Compression.NonCompression, Text(40, 3)),
            MakePacket(Command.Req_Login, Compression.Compression, RandomBytes(r, 300)),
        };
        for (int round = 0; round < 30000; round++)
        {
            // The three kinds take turns, 10000 rounds each: pure noise, noise behind a plausible
            // header, and a valid packet with damage.
            byte[] candidate = (round % 3) switch
            {
                0 => RandomBytes(r, r.Next(0, 40)),
                1 => RandomHeader(r),
                _ => Damage(r, seeds[r.Next(seeds.Length)]),
            };

            // The packet sits in a larger array between random bytes; reading twice with other surroundings
            // must give the same answer, or the reader looked outside its bytes.
            var first = Outcome(r, candidate);
            var second = Outcome(r, candidate);
            Assert.Equal(first, second);
        }
    }

    /// <summary>
    /// Reduces a read to a comparable string: command and payload in hex on success, the fault's
    /// name on a malformed packet. Any other exception, a failed assertion included, passes through
    /// and fails the test.
    /// </summary>
    private static string Outcome(Random r, byte[] candidate)
    {
        // Between 0 and 15 random bytes on either side, drawn anew for each call, so two calls
        // with the same candidate differ in offset and surroundings.
        int before = r.Next(0, 16), after = r.Next(0, 16);
        var host = RandomBytes(r, before + candidate.Length + after);
        candidate.CopyTo(host, before);
        try
        {
            var payload = ReadPacket(host, before, candidate.Length, out var command);
            // The same bytes in an array of their own must give the same payload and command as
            // the slice of the larger array.
            var exact = ReadPacket(candidate, out var exactCommand);
            Assert.Equal(payload, exact);
            Assert.Equal(command, exactCommand);
            return $"{command}:{Convert.ToHexString(payload)}";
        }
        catch (MalformedPacketException e)
        {
            return e.Fault.ToString();
        }
    }

    private static byte[] RandomHeader(Random r)
    {
        // A plausible header: a flag of 0 or 1 and a length field of digits and spaces, then random bytes.
        var b = RandomBytes(r, HeaderSize + r.Next(0, 60));
        // The upper bound of Next is exclusive, so the flag is 0, 1 or 2, and 2 reads as raw like
        // 1.
        b[1] = (byte)r.Next(0, 3);
        // Lengths run to 79 while at most 59 bytes follow, so some headers announce more than is
        // there and others leave bytes over.
        string length = r.Next(0, 80).ToString(CultureInfo.InvariantCulture);
        string field = r.Next(2) == 0 ? length.PadRight(5) : length.PadLeft(5);
        Encoding.ASCII.GetBytes(field).CopyTo(b, 2);
        return b;
    }

    private static byte[] Damage(Random r, byte[] packet)
    {
        // The seeds are used again in later rounds, so the damage goes to a copy.
        var b = (byte[])packet.Clone();
        switch (r.Next(3))
        {
            case 0:
                // Overwrites one to three payload bytes and leaves the header whole. A packet
                // without a payload would make the index equal b.Length and throw.
                for (int i = r.Next(1, 4); i > 0; i--) b[r.Next(HeaderSize, b.Length)] = (byte)r.Next(256);
                return b;
            case 1:
                // Drops at least the last byte and possibly all of them, so the cut may fall
                // inside the header.
                return b[..r.Next(0, b.Length)];
            default:
                // Flips a single bit anywhere, header included: bit 0 of the flag turns a
                // compressed packet into a raw one.
                b[r.Next(b.Length)] ^= (byte)(1 << r.Next(8));
                return b;
        }
    }

    [Fact]
    public void MakeFormat_gives_a_left_aligned_field_pattern()
    {
        Assert.Equal("{0,-5}", MakeFormat(5));
        Assert.Equal("3    ", string.Format(CultureInfo.InvariantCulture, MakeFormat(5), 3));
        // The width is a minimum, so a six-digit number comes out whole and is not cut to five
        // characters.
        Assert.Equal("123456", string.Format(CultureInfo.InvariantCulture, MakeFormat(5), 123456));
    }

    /// <summary>
    /// The number is formatted first and then cut to digit characters: "1,234.50" has 8, so 10
    /// keeps it whole and 5 leaves "1,234". Zero and negative counts give an empty string.
    /// </summary>
    [Theory]
    [InlineData("en-US", 1234.5, 10, "1,234.50")]
    [InlineData("en-US", 1234.5, 5, "1,234")]
    [InlineData("en-US", 1234567.891, 20, "1,234,567.89")]
    [InlineData("en-US", 1234.5, 0, "")]
    [InlineData("en-US", 1234.5, -1, "")]
    [InlineData("de-DE", 1234.5, 8, "1.234,50")]
    public void MakeString_groups_two_decimals_in_the_current_locale_and_cuts(string culture, double value, int digit, string expected)
    {
        // The culture outlives the test on its thread, so it is put back even when the assertion
        // fails.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            Assert.Equal(expected, MakeString(value, digit));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
