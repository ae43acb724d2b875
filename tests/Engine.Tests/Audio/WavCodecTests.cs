/*
 * Exercises a WAV codec with round trips of generated sounds, hand-built files and garbage. `Wav`
 * assembles a file field by field, so a test can state headers that the encoder has no reason to
 * write, and the result goes to `Decode`, `DecodeLater` or `TryDecode`. These ways in are held to
 * each other: the same clip properties for good input, the same error text for bad. The last test
 * reaches the codec through an asset bundle and listens to the static engine log, so it has to
 * take its listener off again.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Tests.Audio;

public sealed class WavCodecTests
{
    /// <summary>
    /// `declaredData` replaces only the size written in the data chunk's header. The bytes that
    /// follow stay as given, so a file can claim more than it holds.
    /// </summary>
    private static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, byte[] data, int? declaredData = null)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + data.Length);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("LIST")); // an extra chunk to skip, odd-sized to test padding
        w.Write(3);
        // The chunk declares 3 bytes but 4 are written: RIFF pads odd-sized chunks to an even
        // length. A reader that skipped just 3 would look for the next chunk one byte early and
        // miss "fmt ".
        w.Write(new byte[] { 1, 2, 3, 0 });
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write(format);
        w.Write(channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write(bits);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(declaredData ?? data.Length);
        w.Write(data);
        return ms.ToArray();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Encoded_clips_decode_to_the_same_sound(int channels)
    {
        var mono = SoundRecipes.CoinJingle();
        // For stereo each mono sample s becomes the pair s, -s. The channels then differ, so
        // swapping or mixing them would show, and the array doubles while the frame count stays
        // the same.
        var samples = channels == 1 ? mono.Samples : mono.Samples.SelectMany(s => new[] { s, -s }).ToArray();
        var clip = new AudioClip("coin", samples, mono.SampleRate, channels);

        var bytes = WavCodec.Encode(clip);
        // 44 header bytes are 12 for RIFF and WAVE, 24 for the format chunk and 8 for the data
        // chunk's header. Each sample then takes 2 bytes.
        Assert.Equal(44 + samples.Length * 2, bytes.Length);
        var back = WavCodec.Decode(bytes, "coin.wav");

        Assert.Equal((clip.SampleRate, clip.Channels, clip.FrameCount), (back.SampleRate, back.Channels, back.FrameCount));
        Assert.Equal("coin.wav", back.Name);
        // Full scale is stored as 32767 but read back over 32768, so a loud sample loses up to
        // about one step. The tolerance of 1.5 steps leaves half a step for rounding to a whole
        // number.
        for (int i = 0; i < samples.Length; i++) Assert.True(Math.Abs(samples[i] - back.Samples[i]) <= 1.5f / 32767f, $"sample {i}");
    }

    [Fact]
    public void Out_of_range_samples_are_clipped_when_encoded()
    {
        var back = WavCodec.Decode(WavCodec.Encode(new AudioClip("loud", new[] { 2f, -3f, 0.5f }, 8000)));
        // 2 is clipped to 1, stored as 32767 and divided by 32768 on reading. -3 ends at -32767,
        // not -32768, so both directions clip to the same size.
        Assert.Equal(32767 / 32768f, back.Samples[0]);
        Assert.Equal(-32767 / 32768f, back.Samples[1]);
    }

    [Fact]
    public void Eight_bit_stereo_decodes_and_extra_chunks_are_skipped()
    {
        var clip = WavCodec.Decode(Wav(1, 2, 11025, 8, new byte[] { 128, 255, 0, 128 }));
        Assert.Equal((2, 11025, 2), (clip.Channels, clip.SampleRate, clip.FrameCount));
        // Eight-bit samples are unsigned with silence at 128, so a byte b reads as (b - 128) /
        // 128: 255 gives 127/128 and 0 gives -1. Four bytes in two channels make two frames.
        Assert.Equal(new[] { 0f, 127 / 128f, -1f, 0f }, clip.Samples);
    }

    [Fact]
    public void Sixteen_bit_mono_reads_signed_samples()
    {
        var data = new byte[4];
        BinaryPrimitives.WriteInt16LittleEndian(data, -16384);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(2), 16384);
        var clip = WavCodec.Decode(Wav(1, 1, 22050, 16, data));
        // -16384 / 32768 is -0.5. Reading the two bytes as unsigned would give 1.5 instead.
        Assert.Equal(new[] { -0.5f, 0.5f }, clip.Samples);
    }

    [Fact]
    public void A_clip_decoded_later_has_its_length_at_once_and_the_same_samples_when_asked()
    {
        var bytes = Wav(1, 2, 11025, 8, new byte[] { 128, 255, 0, 128 });
        var now = WavCodec.Decode(bytes);
        var later = WavCodec.DecodeLater(bytes);
        Assert.Equal((now.Channels, now.SampleRate, now.FrameCount, now.Length), (later.Channels, later.SampleRate, later.FrameCount, later.Length));
        // The source bytes are read only when the samples are first asked for.
        bytes[^1] = 255;
        // The last byte went from 128 to 255 after `DecodeLater` returned, so 127/128 in place of
        // 0 proves the late read. A caller must therefore leave the array unchanged until the
        // samples have been asked for.
        Assert.Equal(new[] { 0f, 127 / 128f, -1f, 127 / 128f }, later.Samples);
        // The decoded array is kept, so asking again neither decodes again nor makes a second
        // copy.
        Assert.Same(later.Samples, later.Samples);
    }

    /// <summary>
    /// The third column is a piece of the expected message. The "no data" row ends right after
    /// WAVE, so the format is what it is refused for, and the "cut short" row declares 1000 data
    /// bytes but carries 10.
    /// </summary>
    public static TheoryData<string, byte[], string> Garbage => new()
    {
        { "empty", Array.Empty<byte>(), "not a WAV file" },
        { "text", Encoding.UTF8.GetBytes("ID3 this is an mp3, honestly"), "not a WAV file" },
        { "riff but not wave", Encoding.ASCII.GetBytes("RIFF\0\0\0\0AVI LIST"), "not a WAV file" },
        { "no data", Encoding.ASCII.GetBytes("RIFF\x04\0\0\0WAVE"), "no format" },
        { "24-bit", Wav(1, 1, 44100, 24, new byte[6]), "unsupported WAV encoding" },
        { "compressed", Wav(2, 1, 44100, 4, new byte[6]), "unsupported WAV encoding" },
        { "six channels", Wav(1, 6, 44100, 16, new byte[24]), "only mono and stereo" },
        { "silly rate", Wav(1, 1, 3, 16, new byte[4]), "sample rate" },
        { "cut short", Wav(1, 1, 44100, 16, new byte[10], declaredData: 1000), "cut short" },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Garbage_is_refused_with_a_clear_message(string what, byte[] bytes, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavCodec.Decode(bytes, what));
        Assert.Contains(message, e.Message);
        // The exception comes from the `DecodeLater` call itself, not from a later read of the
        // samples, so a bad file is refused where it is loaded.
        Assert.Equal(e.Message, Assert.Throws<InvalidDataException>(() => WavCodec.DecodeLater(bytes, what)).Message);
        Assert.StartsWith(what, e.Message);
        Assert.False(WavCodec.TryDecode(bytes, what, out var clip, out var error));
        Assert.Null(clip);
        Assert.Equal(e.Message, error);
    }

    [Fact]
    public void Random_bytes_after_a_valid_header_never_crash_the_decoder()
    {
        // The fixed seed gives the same 200 inputs on each run, so a failure can be repeated.
        // Lengths run from 0 to 79, since the upper bound is exclusive.
        var random = new Random(5);
        var header = Encoding.ASCII.GetBytes("RIFF\0\0\0\0WAVE");
        for (int i = 0; i < 200; i++)
        {
            var junk = new byte[random.Next(0, 80)];
            random.NextBytes(junk);
            var bytes = header.Concat(junk).ToArray();
            // Either outcome is accepted as long as it is complete: a refusal brings an error
            // text, a success brings a clip. An exception that escapes fails the test.
            if (!WavCodec.TryDecode(bytes, "junk", out var clip, out var error))
                Assert.False(string.IsNullOrEmpty(error));
            else
                Assert.NotNull(clip);
        }
    }

    [Fact]
    public void Bundles_decode_wav_entries_as_clips_once_registered()
    {
        using var host = new HeadlessHost();
        AudioAssets.Register();
        // The second call must be harmless, as registration may be reached more than once in a
        // process.
        AudioAssets.Register();
        string path = Path.Combine(host.World.DataPath, "audio.bundle");
        // Both entries are named .mp3, yet the first holds WAV bytes and loads: the contents
        // decide whether an entry decodes, not the extension.
        AssetBundle.Write(path, new Dictionary<string, byte[]>
        {
            ["Assets/Sounds/pop.mp3"] = WavCodec.Encode(SoundRecipes.Pop()),
            ["Assets/Sounds/broken.mp3"] = Encoding.UTF8.GetBytes("not audio"),
        });
        var errors = new List<string>();
        Action<LogLevel, string> listener = (level, message) => { if (level == LogLevel.Error) errors.Add(message); };
        EngineLog.MessageReceived += listener;
        try
        {
            var bundle = AssetBundle.LoadFromFile(path)!;
            var pop = bundle.LoadAsset<AudioClip>("Assets/Sounds/pop.mp3");
            Assert.NotNull(pop);
            Assert.Equal(SoundRecipes.Pop().FrameCount, pop.FrameCount);
            Assert.Same(pop, bundle.LoadAsset<AudioClip>("Assets/Sounds/pop.mp3"));

            // A broken entry gives null and one logged error instead of an exception, so the rest
            // of the bundle stays usable.
            Assert.Null(bundle.LoadAsset<AudioClip>("Assets/Sounds/broken.mp3"));
            Assert.Single(errors);
            Assert.Contains("not a WAV file", errors[0]);
            bundle.Unload();
        }
        finally { EngineLog.MessageReceived -= listener; }
    }
}
