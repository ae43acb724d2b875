namespace MoneyTree.UiKit;

/// <summary>
/// The building blocks of the game's synthesised sounds. Only plain arithmetic is used (no
/// library sine or exponent), so the same code writes the same bytes on every machine and the
/// shipped bundle can be checked against its generator.
/// </summary>
internal static class SoundKit
{
    public const int SampleRate = 22050;
    private const double TwoPi = 6.283185307179586;

    /// <summary>Sine of a phase in turns (1 = one cycle), by a polynomial accurate to about 1e-7.</summary>
    public static double Sin(double turns)
    {
        double x = turns - Math.Floor(turns);          // 0..1
        // Fold to -0.25..0.25 turn, where the Taylor series converges fast.
        double sign = 1;
        if (x > 0.5) { x -= 0.5; sign = -1; }
        if (x > 0.25) x = 0.5 - x;
        double r = x * TwoPi;
        double r2 = r * r;
        double s = r * (1 - r2 / 6 * (1 - r2 / 20 * (1 - r2 / 42 * (1 - r2 / 72 * (1 - r2 / 110)))));
        return sign * s;
    }

    public static double Triangle(double turns)
    {
        double x = turns - Math.Floor(turns);
        return x < 0.5 ? 4 * x - 1 : 3 - 4 * x;
    }

    /// <summary>Frequency of a MIDI note (69 = A 440 Hz), by repeated semitone steps.</summary>
    public static double Note(int midi)
    {
        const double semitone = 1.0594630943592953;
        double f = 440;
        for (int i = 69; i < midi; i++) f *= semitone;
        for (int i = 69; i > midi; i--) f /= semitone;
        return f;
    }

    /// <summary>Per-sample factor for a decay to a thousandth over <paramref name="seconds"/>.</summary>
    public static double DecayFactor(double seconds)
    {
        // (1 - k)^n = 0.001 with n samples; k ≈ 6.9 / n is plenty close and needs no logarithm.
        double n = Math.Max(1, seconds * SampleRate);
        return 1 - 6.9077552789821368 / n;
    }

    public static int Samples(double seconds) => (int)(seconds * SampleRate);

    /// <summary>Deterministic white noise.</summary>
    public sealed class Noise(uint seed)
    {
        private uint _state = seed == 0 ? 0x9E3779B9u : seed;

        public double Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / 2147483647.5 - 1;
        }
    }

    /// <summary>
    /// A tone: a sum of partials (ratio, level) with a short attack and an exponential decay,
    /// optional pitch glide (multiplier reached at the end) and vibrato.
    /// </summary>
    public readonly record struct Tone(double Frequency, double Seconds, double Level,
        (double Ratio, double Level)[] Partials, double Attack = 0.005, double Decay = 0.4,
        double GlideTo = 1, double Vibrato = 0);

    /// <summary>Adds a tone at <paramref name="start"/> seconds; with <paramref name="wrap"/> the tail re-enters at the buffer's start.</summary>
    public static void Add(float[] buffer, double start, in Tone tone, bool wrap = false)
    {
        int begin = (int)(start * SampleRate);
        int count = Samples(tone.Seconds);
        int attack = Math.Max(1, Samples(tone.Attack));
        double decay = DecayFactor(tone.Decay);
        double env = 1;
        var phases = new double[tone.Partials.Length];
        int release = Math.Min(count, Samples(0.03));
        for (int i = 0; i < count; i++)
        {
            int at = begin + i;
            if (wrap) at %= buffer.Length;
            else if (at >= buffer.Length) break;
            double t = i / (double)count;
            double freq = tone.Frequency * (1 + (tone.GlideTo - 1) * t);
            if (tone.Vibrato > 0) freq *= 1 + tone.Vibrato * Sin(i * 5.5 / SampleRate) * Math.Min(1, i / (0.3 * SampleRate));
            double v = 0;
            for (int p = 0; p < phases.Length; p++)
            {
                var (ratio, level) = tone.Partials[p];
                phases[p] += freq * ratio / SampleRate;
                if (phases[p] > 1e6) phases[p] -= Math.Floor(phases[p]);
                v += level * Sin(phases[p]);
            }
            double a = i < attack ? i / (double)attack : 1;
            double fadeOut = i > count - release ? (count - i) / (double)release : 1;
            buffer[at] += (float)(v * env * a * fadeOut * tone.Level);
            env *= decay;
        }
    }

    /// <summary>Noise through a sweeping one-pole band (low-pass minus a slower low-pass), for whooshes and shakers.</summary>
    public static void AddNoise(float[] buffer, double start, double seconds, double level, double cutoffFrom, double cutoffTo,
        uint seed, double attack = 0.01, double decay = 0.2, bool wrap = false)
    {
        var noise = new Noise(seed);
        int begin = (int)(start * SampleRate);
        int count = Samples(seconds);
        int attackN = Math.Max(1, Samples(attack));
        double decayF = DecayFactor(decay);
        double env = 1, low = 0, lower = 0;
        for (int i = 0; i < count; i++)
        {
            int at = begin + i;
            if (wrap) at %= buffer.Length;
            else if (at >= buffer.Length) break;
            double t = i / (double)count;
            double cutoff = cutoffFrom + (cutoffTo - cutoffFrom) * t;
            double k = Math.Min(0.99, cutoff * 6.283185307179586 / SampleRate);
            double n = noise.Next();
            low += k * (n - low);
            lower += k * 0.25 * (low - lower);
            double a = i < attackN ? i / (double)attackN : 1;
            double fadeOut = i > count - 200 ? (count - i) / 200.0 : 1;
            buffer[at] += (float)((low - lower) * env * a * fadeOut * level);
            if (i >= attackN) env *= decayF;
        }
    }

    /// <summary>Scales the sound so its loudest sample sits at <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] buffer, float peak)
    {
        float max = 0;
        foreach (var s in buffer) max = Math.Max(max, Math.Abs(s));
        if (max <= 0) return buffer;
        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
        return buffer;
    }

    /// <summary>16-bit PCM mono WAV bytes.</summary>
    public static byte[] ToWav(float[] samples)
    {
        using var ms = new MemoryStream(44 + samples.Length * 2);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + samples.Length * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var s in samples)
        {
            double v = Math.Clamp(s, -1f, 1f) * 32767.0;
            w.Write((short)Math.Round(v, MidpointRounding.ToEven));
        }
        w.Flush();
        return ms.ToArray();
    }
}
