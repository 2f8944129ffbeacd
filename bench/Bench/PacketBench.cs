/*
 * Times packet building and reading against the bare work in three groups: compress, inflate and
 * raw. Setup makes a payload and derives the deflated stream and both packets from it, so the two
 * sides of a group start from the same text. The benchmarks return their arrays, which keeps the
 * JIT from dropping the work as unused.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Bench;

/// <summary>
/// Building and reading a 4 KiB packet, compressed and raw, beside the bare deflate stream doing the same
/// compression or inflation into a new array. Each category's baseline is the bare work.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PacketBench
{
    private byte[] _payload = null!;
    private byte[] _stream = null!;
    private byte[] _compressedPacket = null!;
    private byte[] _rawPacket = null!;

    [GlobalSetup]
    public void Setup()
    {
        _payload = GameText(4096, 11);
        // Made by the same helper that the compress baseline times, so the inflate baseline undoes
        // exactly that compression.
        _stream = Deflate(_payload);
        _compressedPacket = Packet.MakePacket(Packet.Command.Res_Login, Packet.Compression.Compression, _payload);
        _rawPacket = Packet.MakePacket(Packet.Command.Res_Login, Packet.Compression.NonCompression, _payload);
    }

    /// <summary>Game-like text: words from a small vocabulary, which compresses as real payloads do.</summary>
    internal static byte[] GameText(int size, int seed)
    {
        string[] words = ["star", "gauge", "fan", "stage", "\"level\":", "{", "}", "banana", "12", "3,", "idol"];
        var r = new Random(seed);
        var b = new byte[size];
        // The header has no increment: i advances only as bytes are written. The last word is cut
        // to fit, so with three bytes left "star " gives "sta". The vocabulary is ASCII, so the
        // cast to byte loses nothing, and a fixed seed repeats the text.
        for (int i = 0; i < size;)
            foreach (char c in words[r.Next(words.Length)] + " ")
                if (i < size) b[i++] = (byte)c;
        return b;
    }

    private static byte[] Deflate(byte[] data)
    {
        var ms = new MemoryStream();
        // The deflate stream must be disposed before ToArray, because disposal writes the final
        // block; without it the result would be truncated.
        using (var d = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true)) d.Write(data);
        return ms.ToArray();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("compress")]
    public byte[] BareDeflate() => Deflate(_payload);

    [Benchmark, BenchmarkCategory("compress")]
    public byte[] MakePacketCompressed() => Packet.MakePacket(Packet.Command.Res_Login, Packet.Compression.Compression, _payload);

    [Benchmark(Baseline = true), BenchmarkCategory("inflate")]
    public byte[] BareInflate()
    {
        using var inflater = new DeflateStream(new MemoryStream(_stream), CompressionMode.Decompress);
        // Starts empty and grows during CopyTo, then ToArray copies once more, so the baseline's
        // allocations include those buffers.
        var output = new MemoryStream();
        inflater.CopyTo(output);
        return output.ToArray();
    }

    [Benchmark, BenchmarkCategory("inflate")]
    public byte[] ReadPacketCompressed() => Packet.ReadPacket(_compressedPacket, out _);

    [Benchmark(Baseline = true), BenchmarkCategory("raw")]
    public byte[] BareCopy() => (byte[])_payload.Clone();

    [Benchmark, BenchmarkCategory("raw")]
    public byte[] MakePacketRaw() => Packet.MakePacket(Packet.Command.Res_Login, Packet.Compression.NonCompression, _payload);

    [Benchmark, BenchmarkCategory("raw")]
    public byte[] ReadPacketRaw() => Packet.ReadPacket(_rawPacket, out _);
}
