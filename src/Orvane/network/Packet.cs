using System.Buffers;
using System.Globalization;
using System.IO.Compression;

/// <summary>
/// Framing of every message on the server link: one command byte, one compression byte, the payload length
/// as five left-aligned ASCII digits filled with spaces, then the payload (raw, or a raw DEFLATE stream).
/// Stateless; safe on any thread.
/// </summary>
public class Packet
{
    /// <summary>The receive buffer's size, and so the largest packet (header included) a peer can send.</summary>
    public const int BufferSize = 8192;

    /// <summary>Header width; the payload starts here.</summary>
    public const int HeaderSize = packet_t.command + packet_t.compression + packet_t.length;

    /// <summary>Largest payload a compressed packet may inflate to; more is taken as an attack, not data.</summary>
    public const int MaxInflatedSize = 1 << 20;

    /// <summary>Widths of the header fields, in bytes.</summary>
    public static class packet_t
    {
        public const int command = 1;
        public const int compression = 1;
        public const int length = 5;
    }

    public enum Compression : byte
    {
        Compression = 0,
        NonCompression = 1,
    }

    public enum Command : byte
    {
        None = 0,
        Req_Login = 1,
        Res_Login = 2,
        Req_Logout = 3,
        Res_Logout = 4,
        Ping = 5,
        Shutdown = 6,
    }

    private const int LengthOffset = packet_t.command + packet_t.compression;
    private const int LargestLength = 99999;

    /// <summary>
    /// Header and payload as one new array. An empty payload always travels raw; a compressed packet's length
    /// field holds the compressed size. Keeping the result within <see cref="BufferSize"/> is the caller's duty.
    /// </summary>
    public static byte[] MakePacket(Command command, Compression compression, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0) compression = Compression.NonCompression;

        if (compression != Compression.Compression)
        {
            CheckFits(data.Length);
            var raw = new byte[HeaderSize + data.Length];
            WriteHeader(raw, command, compression, data.Length);
            data.CopyTo(raw, HeaderSize);
            return raw;
        }

        // Compress behind a placeholder header, then fill the length in: one copy for the whole packet.
        var stream = new MemoryStream(HeaderSize + data.Length / 2 + 64);
        stream.SetLength(HeaderSize);
        stream.Position = HeaderSize;
        using (var deflater = new DeflateStream(stream, CompressionLevel.Optimal, leaveOpen: true))
            deflater.Write(data, 0, data.Length);
        var packet = stream.ToArray();
        int length = packet.Length - HeaderSize;
        CheckFits(length);
        WriteHeader(packet, command, compression, length);
        return packet;
    }

    /// <summary>The payload of the packet at the start of <paramref name="buffer"/>, inflated when it says so.</summary>
    /// <exception cref="MalformedPacketException">The bytes hold no whole, well-formed packet.</exception>
    public static byte[] ReadPacket(byte[] buffer, out Command command)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        return ReadPacket(buffer, 0, buffer.Length, out command);
    }

    /// <summary>
    /// The payload of the packet that starts at <paramref name="offset"/>; the packet must lie within the
    /// <paramref name="count"/> bytes from there. Bytes after the packet are ignored.
    /// </summary>
    /// <exception cref="MalformedPacketException">The bytes hold no whole, well-formed packet.</exception>
    public static byte[] ReadPacket(byte[] buffer, int offset, int count, out Command command)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, buffer.Length - offset);

        int length = ReadLength(buffer, offset, count);
        if (HeaderSize + length > count)
            throw new MalformedPacketException(PacketFault.PastBuffer,
                $"packet of {HeaderSize + length} bytes runs past the {count} bytes received");

        byte flag = AsAscii(buffer[offset + packet_t.command]);
        byte[] payload = flag == (byte)Compression.Compression
            ? Inflate(buffer, offset + HeaderSize, length)
            : buffer.AsSpan(offset + HeaderSize, length).ToArray();
        command = (Command)AsAscii(buffer[offset]);
        return payload;
    }

    /// <summary>The pattern that left-aligns argument 0 in a field <paramref name="digit"/> characters wide: {0,-5} for 5.</summary>
    public static string MakeFormat(int digit) => "{0,-" + digit.ToString(CultureInfo.InvariantCulture) + "}";

    /// <summary><paramref name="value"/> with grouping and two decimals in the current locale, cut to <paramref name="digit"/> characters.</summary>
    public static string MakeString(double value, int digit)
    {
        string text = value.ToString("N2", CultureInfo.CurrentCulture);
        if (digit < 0) digit = 0;
        return text.Length > digit ? text.Substring(0, digit) : text;
    }

    /// <summary>
    /// The payload length from the header at <paramref name="offset"/>: decimal digits with optional spaces
    /// around them and an optional sign, as the peer may write it.
    /// </summary>
    /// <exception cref="MalformedPacketException">Fewer than a header's bytes, or no valid length.</exception>
    internal static int ReadLength(byte[] buffer, int offset, int count)
    {
        if (count < HeaderSize)
            throw new MalformedPacketException(PacketFault.ShortBuffer,
                $"{count} bytes are fewer than the {HeaderSize}-byte header");

        var field = buffer.AsSpan(offset + LengthOffset, packet_t.length);
        int i = 0;
        while (i < field.Length && IsWhite(field[i])) i++;
        bool negative = false;
        if (i < field.Length && (field[i] == (byte)'+' || field[i] == (byte)'-'))
        {
            negative = field[i] == (byte)'-';
            i++;
        }
        int digits = 0, value = 0;
        while (i < field.Length && field[i] >= (byte)'0' && field[i] <= (byte)'9')
        {
            value = value * 10 + (field[i] - '0');
            digits++;
            i++;
        }
        while (i < field.Length && IsWhite(field[i])) i++;
        if (digits == 0 || i != field.Length || (negative && value != 0))
            throw new MalformedPacketException(PacketFault.BadLength,
                $"length field '{Printable(field)}' is no length");
        return value;
    }

    private static void WriteHeader(byte[] packet, Command command, Compression compression, int length)
    {
        packet[0] = (byte)command;
        packet[packet_t.command] = (byte)compression;
        var field = packet.AsSpan(LengthOffset, packet_t.length);
        field.Fill((byte)' ');
        length.TryFormat(field, out _, default, CultureInfo.InvariantCulture);
    }

    private static void CheckFits(int length)
    {
        // A sixth digit would shift the payload and corrupt the packet for every reader.
        if (length > LargestLength)
            throw new ArgumentException(
                $"A payload of {length} bytes does not fit the {packet_t.length}-digit length field.", "data");
    }

    // Header bytes are read as ASCII text: anything above 127 reads as a question mark.
    private static byte AsAscii(byte b) => b > 127 ? (byte)'?' : b;

    private static bool IsWhite(byte b) => b == (byte)' ' || (b >= 0x09 && b <= 0x0D);

    private static string Printable(ReadOnlySpan<byte> field)
    {
        Span<char> text = stackalloc char[packet_t.length];
        for (int i = 0; i < field.Length; i++)
            text[i] = field[i] >= 0x20 && field[i] < 0x7F ? (char)field[i] : '.';
        return new string(text[..field.Length]);
    }

    private static byte[] Inflate(byte[] source, int offset, int count)
    {
        var input = new BoundedInput(source, offset, count);
        byte[] scratch = ArrayPool<byte>.Shared.Rent(Math.Max(4 * count, 16 * 1024));
        int total = 0;
        try
        {
            using (var inflater = new DeflateStream(input, CompressionMode.Decompress))
            {
                while (true)
                {
                    if (total == scratch.Length)
                    {
                        if (total > MaxInflatedSize) break;
                        var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(2 * scratch.Length, MaxInflatedSize + 1));
                        scratch.AsSpan(0, total).CopyTo(bigger);
                        ArrayPool<byte>.Shared.Return(scratch);
                        scratch = bigger;
                    }
                    int n = inflater.Read(scratch, total, Math.Min(scratch.Length, MaxInflatedSize + 1) - total);
                    if (n == 0) break;
                    total += n;
                    if (total > MaxInflatedSize) break;
                }
            }
            if (total > MaxInflatedSize)
                throw new MalformedPacketException(PacketFault.TooLarge,
                    $"payload of {count} bytes inflates beyond {MaxInflatedSize} bytes");
            // The runtime's inflater stops quietly at the end of its input; asking for more means the final block never came.
            if (input.ReadPastEnd)
                throw new MalformedPacketException(PacketFault.BadDeflate,
                    $"DEFLATE payload of {count} bytes ends before its final block");
            return scratch.AsSpan(0, total).ToArray();
        }
        catch (InvalidDataException e)
        {
            throw new MalformedPacketException(PacketFault.BadDeflate, $"payload is no valid DEFLATE stream ({e.Message})", e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    /// <summary>A read-only view of part of an array that remembers whether anyone asked past its end.</summary>
    private sealed class BoundedInput(byte[] source, int offset, int count) : Stream
    {
        private int _position;

        public bool ReadPastEnd { get; private set; }

        public override int Read(byte[] buffer, int bufferOffset, int size) => Read(buffer.AsSpan(bufferOffset, size));

        public override int Read(Span<byte> destination)
        {
            int n = Math.Min(destination.Length, count - _position);
            if (n <= 0)
            {
                if (destination.Length > 0) ReadPastEnd = true;
                return 0;
            }
            source.AsSpan(offset + _position, n).CopyTo(destination);
            _position += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => count;
        public override long Position
        {
            get => _position;
            set => throw new NotSupportedException();
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

/// <summary>Why received bytes are no packet.</summary>
public enum PacketFault
{
    /// <summary>Fewer bytes than a header.</summary>
    ShortBuffer,
    /// <summary>The length field holds no non-negative decimal number.</summary>
    BadLength,
    /// <summary>The payload runs past the bytes there are (or past the receive buffer).</summary>
    PastBuffer,
    /// <summary>A compressed payload is no whole DEFLATE stream.</summary>
    BadDeflate,
    /// <summary>A compressed payload inflates beyond <see cref="Packet.MaxInflatedSize"/>.</summary>
    TooLarge,
    /// <summary>The stream ended inside a packet.</summary>
    Truncated,
}

/// <summary>The one error <see cref="Packet.ReadPacket(byte[], out Packet.Command)"/> raises for bad bytes.</summary>
public sealed class MalformedPacketException : Exception
{
    public MalformedPacketException(PacketFault fault, string reason, Exception? inner = null)
        : base("Malformed packet: " + reason + ".", inner)
    {
        Fault = fault;
    }

    public PacketFault Fault { get; }
}
