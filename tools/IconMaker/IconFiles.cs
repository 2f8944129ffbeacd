/*
 * Packs the icon drawing into its three container formats, with the headers written by hand. All
 * is the way in: it renders IconArt at each size, turns the pixels into a PNG, and hands lists of
 * finished PNGs to Ico and Icns, which copy them in whole. Png is built from chunks, whose
 * checksums come from Crc32. Byte order differs by format: PNG and icns are big-endian, ico is
 * little-endian through BinaryWriter.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Twinklo.IconMaker;

/// <summary>The icon's containers: a PNG, a Windows icon of several PNG sizes, a macOS icon set.</summary>
public static class IconFiles
{
    /// <summary>The sizes in the Windows icon (Explorer picks among them).</summary>
    public static readonly int[] WindowsSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The macOS entries: kind and size.</summary>
    public static readonly (string Kind, int Size)[] MacEntries = [("ic07", 128), ("ic08", 256), ("ic09", 512)];

    /// <summary>The size of the PNG the window and the Linux desktop use.</summary>
    public const int PngSize = 256;

    /// <summary>
    /// Needs width * height * 4 bytes of RGBA, rows from the top without padding; a shorter array
    /// makes the row copy throw.
    /// </summary>
    public static byte[] Png(byte[] rgba, int width, int height)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        Chunk(ms, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            // Closing the compressor before ToArray is what writes its last block and checksum;
            // otherwise the IDAT data would be cut short.
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                for (int y = 0; y < height; y++)
                {
                    z.WriteByte(0); // no filter
                    z.Write(rgba, y * width * 4, width * 4);
                }
            }
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>A Windows icon whose images are PNGs (read by every Windows since Vista).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)images.Count);
        // Image data starts after the 6-byte header and one 16-byte entry per image, so at 118 for
        // seven images.
        int offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            // A byte cannot hold 256, so the format writes that size as 0.
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);   // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32);
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        // Must keep the order of the entries, since the offsets were summed in that order.
        foreach (var (_, png) in images) w.Write(png);
        return ms.ToArray();
    }

    /// <summary>A macOS icon file: big-endian kind and length before each PNG.</summary>
    public static byte[] Icns(IReadOnlyList<(string Kind, byte[] Png)> entries)
    {
        int total = 8;
        foreach (var (_, png) in entries) total += 8 + png.Length;
        var bytes = new byte[total];
        Encoding.ASCII.GetBytes("icns", bytes);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), total);
        int at = 8;
        foreach (var (kind, png) in entries)
        {
            // The kind must be four ASCII characters, as the length follows right behind it; that
            // length counts its own 8-byte header too.
            Encoding.ASCII.GetBytes(kind, bytes.AsSpan(at));
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(bytes, at + 8);
            at += 8 + png.Length;
        }
        return bytes;
    }

    /// <summary>Every icon file by name, made from the drawing.</summary>
    public static IEnumerable<(string Name, byte[] Bytes)> All()
    {
        // Each call draws the icon afresh and, as this is an iterator, only when the caller
        // reaches that file.
        byte[] PngOf(int size) => Png(IconArt.Render(size), size, size);
        yield return ("Twinklo.png", PngOf(PngSize));
        yield return ("Twinklo.ico", Ico(WindowsSizes.Select(s => (s, PngOf(s))).ToList()));
        yield return ("Twinklo.icns", Icns(MacEntries.Select(e => (e.Kind, PngOf(e.Size))).ToList()));
    }

    private static void Chunk(Stream s, string kind, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var kindBytes = Encoding.ASCII.GetBytes(kind);
        s.Write(kindBytes);
        s.Write(data);
        // Feeding the first result into the second call gives one checksum over kind and data,
        // with the length left out. The inversion at start and end goes once around both calls,
        // not inside Update.
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, kindBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        s.Write(four);
    }

    private static class Crc32
    {
        private static readonly uint[] Table = Make();

        private static uint[] Make()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                // Eight steps, one per bit, lowest first: 128 shifts down to 1 in seven, and the
                // eighth gives 0xEDB88320 itself.
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            return t;
        }

        public static uint Update(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }
    }
}
