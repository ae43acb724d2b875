using System.Runtime.InteropServices;
using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>
/// Reads and writes RIFF WAVE sound files: writes 16-bit PCM; reads 8-bit and 16-bit PCM
/// (and 32-bit float), mono or stereo. Anything else is refused with an
/// <see cref="InvalidDataException"/> saying what is wrong.
/// </summary>
public static class WavCodec
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>
    /// Samples are written in the order the clip holds them, so stereo must already be interleaved,
    /// as ReadSamples leaves it.
    /// </summary>
    public static byte[] Encode(AudioClip clip)
    {
        int dataBytes = clip.Samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", span[0..4]);
        // The RIFF size leaves out its own tag and size field, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVE", span[8..12]);
        Encoding.ASCII.GetBytes("fmt ", span[12..16]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        // Bytes per second, then bytes per frame: 44100 Hz stereo gives 176400 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data", span[36..40]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        int o = 44;
        foreach (var s in clip.Samples)
        {
            // NaN passes through Clamp unchanged, so it is turned to silence first. Scaling by
            // 32767 keeps +1 inside a short; -1 becomes -32767.
            float v = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(span[o..], (short)MathF.Round(v * 32767f));
            o += 2;
        }
        return bytes;
    }

    /// <summary>Decodes WAV bytes; throws <see cref="InvalidDataException"/> when they are not a readable WAV.</summary>
    public static AudioClip Decode(byte[] bytes, string name = "wav") => Decode(bytes, name, later: false);

    /// <summary>
    /// As <see cref="Decode"/>, but the samples are decoded from <paramref name="bytes"/> on first
    /// use (the header is checked now): a run without sound never unpacks its music.
    /// </summary>
    public static AudioClip DecodeLater(byte[] bytes, string name = "wav") => Decode(bytes, name, later: true);

    private static AudioClip Decode(byte[] bytes, string name, bool later)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var span = bytes.AsSpan();
        if (span.Length < 12 || !Tag(span, 0, "RIFF") || !Tag(span, 8, "WAVE"))
            throw new InvalidDataException($"{name}: not a WAV file (no RIFF/WAVE header)");

        int channels = 0, sampleRate = 0, bits = 0;
        ushort format = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= span.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(span[(pos + 4)..]);
            int body = pos + 8;
            long available = span.Length - body;
            if (Tag(span, pos, "fmt "))
            {
                if (size < 16 || size > available) throw new InvalidDataException($"{name}: broken WAV format chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(span[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 2)..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(span[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 14)..]);
                if (format == FormatExtensible && size >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 24)..]);
                haveFormat = true;
            }
            else if (Tag(span, pos, "data"))
            {
                if (!haveFormat) throw new InvalidDataException($"{name}: WAV data comes before its format");
                // Streaming writers leave the size open; take what is there.
                long length = size == uint.MaxValue ? available : size;
                if (length > available) throw new InvalidDataException($"{name}: WAV data is cut short ({available} of {length} bytes)");
                return ReadSamples(bytes, body, (int)length, name, format, channels, sampleRate, bits, later);
            }
            long next = body + (long)size + (size & 1); // chunks are padded to even sizes
            if (next > span.Length) break;
            pos = (int)next;
        }
        throw new InvalidDataException(haveFormat ? $"{name}: WAV file has no data" : $"{name}: WAV file has no format chunk");
    }

    /// <summary>As <see cref="Decode"/>, but false with the reason instead of an exception.</summary>
    public static bool TryDecode(byte[] bytes, string name, out AudioClip? clip, out string? error)
    {
        // Only InvalidDataException becomes a false result; a null array still throws
        // ArgumentNullException.
        try
        {
            clip = Decode(bytes, name);
            error = null;
            return true;
        }
        catch (InvalidDataException e)
        {
            clip = null;
            error = e.Message;
            return false;
        }
    }

    private static AudioClip ReadSamples(byte[] bytes, int start, int length, string name, ushort format, int channels, int sampleRate, int bits, bool later)
    {
        if (channels is < 1 or > 2) throw new InvalidDataException($"{name}: {channels} channels; only mono and stereo are supported");
        if (sampleRate is < 1000 or > 384000) throw new InvalidDataException($"{name}: implausible sample rate {sampleRate}");
        bool pcm = format == FormatPcm && bits is 8 or 16;
        bool flt = format == FormatFloat && bits == 32;
        if (!pcm && !flt) throw new InvalidDataException($"{name}: unsupported WAV encoding (format {format}, {bits} bits); use 8 or 16-bit PCM");

        int bytesPerSample = bits / 8;
        int frames = length / (bytesPerSample * channels);
        float[] Samples() => ToFloats(bytes.AsSpan(start, length), frames * channels, bits);
        return later
            ? new AudioClip(name, frames, sampleRate, channels, Samples)
            : new AudioClip(name, Samples(), sampleRate, channels);
    }

    private static float[] ToFloats(ReadOnlySpan<byte> data, int count, int bits)
    {
        int bytesPerSample = bits / 8;
        var samples = new float[count];
        if (bits == 16 && BitConverter.IsLittleEndian)
        {
            // The common case, read as one run of shorts: the music is over half a million samples.
            var shorts = MemoryMarshal.Cast<byte, short>(data)[..samples.Length];
            for (int i = 0; i < shorts.Length; i++) samples[i] = shorts[i] / 32768f;
            return samples;
        }
        for (int i = 0; i < samples.Length; i++)
        {
            int o = i * bytesPerSample;
            samples[i] = bits switch
            {
                8 => (data[o] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(data[o..]) / 32768f,
                _ => Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(data[o..]), -1f, 1f),
            };
        }
        return samples;
    }

    /// <summary>
    /// False when fewer than four bytes remain, so callers need no bounds check. Case and the
    /// trailing space of "fmt " count.
    /// </summary>
    private static bool Tag(ReadOnlySpan<byte> span, int at, string tag) =>
        at + 4 <= span.Length && span[at] == tag[0] && span[at + 1] == tag[1] && span[at + 2] == tag[2] && span[at + 3] == tag[3];
}

/// <summary>Teaches asset bundles to load <see cref="AudioClip"/>s from WAV entries.</summary>
public static class AudioAssets
{
    private static int s_registered;

    /// <summary>
    /// Registers the WAV decoder for AudioClip assets. Hosts call it once at start; repeating is
    /// harmless (the first call decides). Without sound the samples are unpacked only if asked for.
    /// </summary>
    public static void Register(bool sound = true)
    {
        if (Interlocked.Exchange(ref s_registered, 1) == 1) return;
        if (sound) AssetBundle.RegisterDecoder<AudioClip>((name, bytes) => WavCodec.Decode(bytes, name));
        else AssetBundle.RegisterDecoder<AudioClip>((name, bytes) => WavCodec.DecodeLater(bytes, name));
    }
}
