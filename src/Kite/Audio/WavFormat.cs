/*
 * Converts between WAV bytes and interleaved float samples. Decode walks the chunks, remembers the
 * format chunk's fields and hands the data chunk to DecodeSamples, which checks those fields and
 * builds the clip; the format chunk must therefore come before the data. Input it rejects gives
 * null and a reason in the error text. Encode16 goes the other way, writing a 44-byte header and
 * then 16-bit samples.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kite;

/// <summary>Reading and writing RIFF WAVE data: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, one or two channels.</summary>
public static class WavFormat
{
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    /// <summary>A clip from WAV bytes, or none with the reason in <paramref name="error"/>.</summary>
    public static AudioClip? Decode(string name, ReadOnlySpan<byte> data, out string error)
    {
        error = "";
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF WAVE file";
            return null;
        }
        int pos = 12;
        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        bool haveFormat = false;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            // A size running past the end is cut to the bytes present, so a truncated data chunk
            // still gives the samples it holds.
            long avail = Math.Min(size, (uint)(data.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (avail < 16) { error = "format chunk too short"; return null; }
                var f = data.Slice(body, 16);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // The extensible format keeps its real code in the first two bytes of the
                // sub-format field, 24 bytes into the body. A chunk too short for it keeps the
                // extensible code, which DecodeSamples rejects.
                if (format == FormatExtensible && avail >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) { error = "data before the format chunk"; return null; }
                return DecodeSamples(name, data.Slice(body, (int)avail), format, channels, rate, bits, out error);
            }
            // Chunks are padded to an even length: a size of 5 moves on by 6.
            pos = body + (int)Math.Min(size, int.MaxValue - body - 1) + (int)(size & 1);
        }
        error = haveFormat ? "no data chunk" : "no format chunk";
        return null;
    }

    private static AudioClip? DecodeSamples(string name, ReadOnlySpan<byte> d, ushort format, ushort channels, int rate, ushort bits, out string error)
    {
        error = "";
        if (channels is < 1 or > 2) { error = $"{channels} channels (one or two are read)"; return null; }
        if (rate is < 1000 or > 384000) { error = $"sample rate {rate}"; return null; }
        // Rejecting other bit depths here also keeps the bytes per sample, a divisor below, from
        // being zero.
        bool ok = format == FormatPcm ? bits is 8 or 16 or 24 or 32 : format == FormatFloat && bits == 32;
        if (!ok) { error = $"sample format {format} with {bits} bits"; return null; }
        int bytes = bits / 8;
        // Rounds down to whole frames: 11 bytes of 16-bit stereo hold 5 samples, of which 4 are
        // kept.
        int count = d.Length / bytes / channels * channels;
        var s = new float[count];
        for (int i = 0, p = 0; i < count; i++, p += bytes)
        {
            // Integers are divided by the size of their negative limit, so the lowest value gives
            // exactly -1. 8-bit samples are unsigned with silence at 128; in 24-bit ones the
            // signed cast of the top byte carries the sign, so bytes 00 00 80 give -8388608 and
            // then -1.
            s[i] = bits switch
            {
                8 => (d[p] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(d[p..]) / 32768f,
                24 => ((d[p] | d[p + 1] << 8 | (sbyte)d[p + 2] << 16)) / 8388608f,
                _ when format == FormatFloat => Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(d[p..]), -1f, 1f),
                _ => BinaryPrimitives.ReadInt32LittleEndian(d[p..]) / 2147483648f,
            };
        }
        return new AudioClip(name, s, channels, rate);
    }

    /// <summary>16-bit PCM WAV bytes of interleaved samples (clipped to -1..1).</summary>
    public static byte[] Encode16(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", s);
        // The RIFF size leaves out its own 8-byte header: 44 - 8 = 36, plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ", s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], (short)FormatPcm);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data", s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], ToInt16(samples[i]));
        return b;
    }

    public static byte[] Encode16(AudioClip clip) => Encode16(clip.Samples, clip.Channels, clip.SampleRate);

    /// <summary>
    /// Uses the same 32768 scale as decoding. 0.5 gives 16384, while 1 would give 32768 and is held
    /// at 32767. NaN passes through a clamp, so it is turned into silence first.
    /// </summary>
    private static short ToInt16(float v)
    {
        if (float.IsNaN(v)) return 0;
        return (short)Math.Clamp(MathF.Round(v * 32768f), -32768f, 32767f);
    }
}
