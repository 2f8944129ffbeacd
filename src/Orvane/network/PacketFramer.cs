/// <summary>
/// Cuts a TCP byte stream into packets by their length fields. Received bytes go into <see cref="Buffer"/>
/// from <see cref="FreeOffset"/> on; whole packets come out in order, and the start of a packet that has not
/// fully arrived stays at the front of the buffer until the rest follows.
/// </summary>
internal sealed class PacketFramer
{
    private readonly byte[] _buffer;
    private int _start;
    private int _end;

    public PacketFramer(byte[] buffer)
    {
        _buffer = buffer;
    }

    public byte[] Buffer => _buffer;

    /// <summary>Where the next receive writes.</summary>
    public int FreeOffset => _end;

    /// <summary>How much the next receive may write; never 0 after <see cref="TryNext"/> returned false.</summary>
    public int FreeCount => _buffer.Length - _end;

    /// <summary>Bytes received and not yet taken as a packet.</summary>
    public int Pending => _end - _start;

    /// <summary>Takes <paramref name="count"/> bytes just written at <see cref="FreeOffset"/>.</summary>
    public void Commit(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, FreeCount);
        _end += count;
    }

    /// <summary>The next whole packet, or false when the buffer holds only part of one (or nothing).</summary>
    /// <exception cref="MalformedPacketException">
    /// The stream holds no packet here: a bad header, a packet larger than the buffer, or a bad payload.
    /// </exception>
    public bool TryNext(out Packet.Command command, out byte[] payload)
    {
        int pending = _end - _start;
        if (pending >= Packet.HeaderSize)
        {
            int size = Packet.HeaderSize + Packet.ReadLength(_buffer, _start, pending);
            if (size > _buffer.Length)
                throw new MalformedPacketException(PacketFault.PastBuffer,
                    $"packet of {size} bytes exceeds the {_buffer.Length}-byte receive buffer");
            if (size <= pending)
            {
                payload = Packet.ReadPacket(_buffer, _start, size, out command);
                _start += size;
                return true;
            }
        }
        Compact();
        command = Packet.Command.None;
        payload = [];
        return false;
    }

    /// <summary>The peer ended the stream: fine between packets, a truncated packet inside one.</summary>
    /// <exception cref="MalformedPacketException">Part of a packet had arrived.</exception>
    public void EndOfStream()
    {
        int pending = _end - _start;
        if (pending == 0) return;
        if (pending < Packet.HeaderSize)
            throw new MalformedPacketException(PacketFault.Truncated,
                $"the stream ended after {pending} of the {Packet.HeaderSize} header bytes");
        int size = Packet.HeaderSize + Packet.ReadLength(_buffer, _start, pending);
        throw new MalformedPacketException(PacketFault.Truncated,
            $"the stream ended after {pending} of the packet's {size} bytes");
    }

    private void Compact()
    {
        if (_start == 0) return;
        _buffer.AsSpan(_start, _end - _start).CopyTo(_buffer);
        _end -= _start;
        _start = 0;
    }
}
