namespace Engine;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// Attack, decay, sustain, release: seconds to rise to full level, seconds to fall to the
/// sustain level (0..1), then after the note is let go, seconds to fade to silence.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Short and percussive, like a plucked string.</summary>
    public static readonly Envelope Pluck = new(0.004f, 0.18f, 0.25f, 0.25f);
    /// <summary>Slow in and out, for pads under a tune.</summary>
    public static readonly Envelope Pad = new(0.25f, 0.4f, 0.7f, 0.6f);
    /// <summary>Quick strike and a long ring.</summary>
    public static readonly Envelope Bell = new(0.003f, 0.5f, 0.15f, 0.5f);
    /// <summary>A tick: almost no body.</summary>
    public static readonly Envelope Tick = new(0.001f, 0.03f, 0f, 0.02f);

    /// <summary>The level <paramref name="t"/> seconds into a note held for <paramref name="hold"/> seconds.</summary>
    public float Level(float t, float hold)
    {
        if (t < 0) return 0;
        if (t < hold) return Held(t);
        if (Release <= 0) return 0;
        float fromHold = Held(hold);
        float r = 1f - (t - hold) / Release;
        return r <= 0 ? 0 : fromHold * r;
    }

    private float Held(float t)
    {
        if (t < Attack) return t / Attack;
        t -= Attack;
        if (t < Decay) return 1f - (1f - Sustain) * (t / Decay);
        return Sustain;
    }
}

/// <summary>One synthesised note: a waveform sliding from one pitch to another under an envelope.</summary>
public readonly record struct Tone(
    Waveform Wave,
    float Frequency,
    float Hold,
    Envelope Envelope,
    float Volume = 0.5f)
{
    /// <summary>Pitch reached at the end of the hold (0: no slide); the slide is even in musical steps.</summary>
    public float SlideTo { get; init; }

    /// <summary>For noise: a low-pass cutoff sweeping from this (Hz, 0: unfiltered) ...</summary>
    public float FilterFrom { get; init; }

    /// <summary>... to this over the hold.</summary>
    public float FilterTo { get; init; }

    /// <summary>Seconds from the start until the release has died away.</summary>
    public float Length => Hold + Math.Max(0, Envelope.Release);
}

/// <summary>Note names and MIDI numbers to frequencies (A4 = MIDI 69 = 440 Hz, equal temperament).</summary>
public static class Notes
{
    public static float Frequency(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    public static float Frequency(string name) => Frequency(Midi(name));

    /// <summary>"C4" is 60, "A4" 69; sharps "F#3", flats "Bb2", octaves from -1.</summary>
    public static int Midi(string name)
    {
        if (!TryMidi(name, out int midi)) throw new FormatException($"not a note name: \"{name}\" (expected like C4, F#3 or Bb2)");
        return midi;
    }

    public static bool TryMidi(string? name, out int midi)
    {
        midi = 0;
        if (string.IsNullOrWhiteSpace(name)) return false;
        var s = name.Trim();
        int semitone = char.ToUpperInvariant(s[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1,
        };
        if (semitone < 0) return false;
        int i = 1;
        if (i < s.Length && (s[i] == '#' || s[i] == 'b'))
        {
            semitone += s[i] == '#' ? 1 : -1;
            i++;
        }
        if (!int.TryParse(s.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int octave)
            || octave < -1 || octave > 9) return false;
        midi = (octave + 1) * 12 + semitone;
        return midi is >= 0 and <= 127;
    }
}

/// <summary>
/// A mono sample buffer that tones are rendered into and mixed. In loop mode the buffer is a
/// circle: whatever rings past the end (note tails, echoes) comes round to the start, so the
/// end of the clip joins its start without a click. Noise is seeded: the same calls give the
/// same samples.
/// </summary>
public sealed class Synth
{
    private uint _noiseState;

    public Synth(float seconds, int sampleRate = 44100, bool loop = false, int seed = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (!(seconds > 0)) throw new ArgumentOutOfRangeException(nameof(seconds), "a sound needs a length");
        SampleRate = sampleRate;
        Loop = loop;
        Samples = new float[Math.Max(1, (int)Math.Round(seconds * sampleRate))];
        _noiseState = (uint)seed * 2654435761u | 1u;
    }

    public int SampleRate { get; }
    public bool Loop { get; }
    public float[] Samples { get; }
    public float Seconds => Samples.Length / (float)SampleRate;

    /// <summary>Renders a tone starting at <paramref name="start"/> seconds, added to what is there.</summary>
    public Synth Add(float start, in Tone tone)
    {
        int n = Samples.Length;
        int first = (int)Math.Round(start * SampleRate);
        int count = (int)Math.Ceiling(tone.Length * SampleRate);
        double phase = 0;
        float lowPass = 0;
        float dt = 1f / SampleRate;
        bool slide = tone.SlideTo > 0 && tone.Frequency > 0 && tone.Hold > 0;
        float slideRatio = slide ? tone.SlideTo / tone.Frequency : 1f;
        for (int i = 0; i < count; i++)
        {
            int index = first + i;
            if (Loop) index = ((index % n) + n) % n;
            else if (index >= n) break;
            else if (index < 0) continue;

            float t = i * dt;
            float level = tone.Envelope.Level(t, tone.Hold);
            float along = tone.Hold > 0 ? Math.Min(t / tone.Hold, 1f) : 1f;
            float freq = slide ? tone.Frequency * MathF.Pow(slideRatio, along) : tone.Frequency;
            double step = freq * dt;
            float s;
            if (tone.Wave == Waveform.Noise)
            {
                s = NextNoise();
                if (tone.FilterFrom > 0)
                {
                    float cutoff = tone.FilterFrom + (tone.FilterTo - tone.FilterFrom) * along;
                    float a = 1f - MathF.Exp(-2f * MathF.PI * Math.Max(cutoff, 1f) * dt);
                    lowPass += a * (s - lowPass);
                    s = lowPass * 1.5f;
                }
            }
            else
            {
                s = Oscillator(tone.Wave, (float)phase, (float)step);
            }
            phase += step;
            if (phase >= 1) phase -= Math.Floor(phase);
            Samples[index] += s * level * tone.Volume;
        }
        return this;
    }

    /// <summary>A note by name ("E5") held for <paramref name="hold"/> seconds.</summary>
    public Synth Note(float start, string note, float hold, Waveform wave, Envelope envelope, float volume = 0.5f) =>
        Add(start, new Tone(wave, Notes.Frequency(note), hold, envelope, volume));

    public Synth Note(float start, int midi, float hold, Waveform wave, Envelope envelope, float volume = 0.5f) =>
        Add(start, new Tone(wave, Notes.Frequency(midi), hold, envelope, volume));

    /// <summary>Several notes struck together.</summary>
    public Synth Chord(float start, float hold, Waveform wave, Envelope envelope, float volume, params string[] notes)
    {
        foreach (var note in notes) Note(start, note, hold, wave, envelope, volume);
        return this;
    }

    /// <summary>Adds another clip's first channel in at <paramref name="start"/> seconds (resampled by nearest sample).</summary>
    public Synth Mix(AudioClip clip, float start = 0f, float gain = 1f)
    {
        int n = Samples.Length;
        int first = (int)Math.Round(start * SampleRate);
        int frames = (int)((long)clip.FrameCount * SampleRate / clip.SampleRate);
        for (int i = 0; i < frames; i++)
        {
            int index = first + i;
            if (Loop) index = ((index % n) + n) % n;
            else if (index >= n) break;
            else if (index < 0) continue;
            int src = (int)((long)i * clip.SampleRate / SampleRate);
            Samples[index] += clip.Samples[src * clip.Channels] * gain;
        }
        return this;
    }

    /// <summary>Repeats the sound <paramref name="repeats"/> times, every <paramref name="delay"/> seconds, each quieter by <paramref name="feedback"/>.</summary>
    public Synth Echo(float delay, float feedback, int repeats = 4)
    {
        int n = Samples.Length;
        int d = (int)Math.Round(delay * SampleRate);
        if (d <= 0 || repeats <= 0 || feedback == 0) return this;
        var dry = (float[])Samples.Clone();
        float gain = 1f;
        for (int k = 1; k <= repeats; k++)
        {
            gain *= feedback;
            long shift = (long)d * k;
            if (!Loop && shift >= n) break;
            for (int i = 0; i < n; i++)
            {
                long target = i + shift;
                if (Loop) target %= n;
                else if (target >= n) break;
                Samples[target] += dry[i] * gain;
            }
        }
        return this;
    }

    /// <summary>Scales the whole sound so its loudest sample is <paramref name="peak"/>.</summary>
    public Synth Normalize(float peak = 0.9f)
    {
        float max = 0;
        foreach (var s in Samples) max = Math.Max(max, Math.Abs(s));
        if (max <= 0) return this;
        float k = Math.Clamp(peak, 0f, 1f) / max;
        for (int i = 0; i < Samples.Length; i++) Samples[i] *= k;
        return this;
    }

    public AudioClip ToClip(string name) => new(name, (float[])Samples.Clone(), SampleRate);

    private float NextNoise()
    {
        // xorshift32: tiny, fast and the same on every machine.
        uint x = _noiseState;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _noiseState = x;
        return (x / (float)uint.MaxValue) * 2f - 1f;
    }

    private static float Oscillator(Waveform wave, float phase, float step)
    {
        switch (wave)
        {
            case Waveform.Sine:
                return MathF.Sin(2f * MathF.PI * phase);
            case Waveform.Triangle:
            {
                float p = phase + 0.25f;
                if (p >= 1f) p -= 1f;
                return 1f - 4f * MathF.Abs(p - 0.5f);
            }
            case Waveform.Saw:
                return 2f * phase - 1f - PolyBlep(phase, step);
            case Waveform.Square:
            {
                float s = phase < 0.5f ? 1f : -1f;
                float half = phase + 0.5f;
                if (half >= 1f) half -= 1f;
                return s + PolyBlep(phase, step) - PolyBlep(half, step);
            }
            default:
                return 0f;
        }
    }

    // Rounds off the jumps of square and saw waves so high notes do not fizz.
    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }
}

/// <summary>An instrument for the sequencer: how each of its notes is rendered.</summary>
public readonly record struct Instrument(Waveform Wave, Envelope Envelope, float Volume = 0.4f)
{
    /// <summary>A second oscillator one octave up, at this fraction of the volume (0: none).</summary>
    public float OctaveLayer { get; init; }

    public static readonly Instrument Bell = new(Waveform.Sine, Envelope.Bell, 0.35f) { OctaveLayer = 0.3f };
    public static readonly Instrument Pluck = new(Waveform.Triangle, Envelope.Pluck, 0.35f);
    public static readonly Instrument Pad = new(Waveform.Triangle, Envelope.Pad, 0.12f);
    public static readonly Instrument Bass = new(Waveform.Sine, new Envelope(0.01f, 0.2f, 0.6f, 0.15f), 0.35f);
}

/// <summary>One note of a sequence, timed in beats.</summary>
public readonly record struct SequencedNote(float Beat, float Beats, int Midi, Instrument Instrument);

/// <summary>A small sequencer: notes and chords placed on beats at a tempo, rendered to a clip.</summary>
public sealed class SynthSequencer
{
    private readonly List<SequencedNote> _notes = new();

    public SynthSequencer(float bpm = 100f)
    {
        if (!(bpm > 0)) throw new ArgumentOutOfRangeException(nameof(bpm));
        Bpm = bpm;
    }

    public float Bpm { get; }
    public float SecondsPerBeat => 60f / Bpm;
    public IReadOnlyList<SequencedNote> Notes => _notes;

    public SynthSequencer Note(float beat, float beats, int midi, Instrument instrument)
    {
        _notes.Add(new SequencedNote(beat, beats, midi, instrument));
        return this;
    }

    public SynthSequencer Note(float beat, float beats, string note, Instrument instrument) =>
        Note(beat, beats, Engine.Notes.Midi(note), instrument);

    public SynthSequencer Chord(float beat, float beats, Instrument instrument, params string[] notes)
    {
        foreach (var n in notes) Note(beat, beats, n, instrument);
        return this;
    }

    public SynthSequencer Chord(float beat, float beats, Instrument instrument, params int[] midis)
    {
        foreach (var m in midis) Note(beat, beats, m, instrument);
        return this;
    }

    /// <summary>Seconds until the last note's release has died away.</summary>
    public float LengthSeconds
    {
        get
        {
            float end = 0;
            foreach (var n in _notes) end = Math.Max(end, (n.Beat + n.Beats) * SecondsPerBeat + n.Instrument.Envelope.Release);
            return end;
        }
    }

    /// <summary>Renders every note into <paramref name="synth"/>, <paramref name="offset"/> seconds in.</summary>
    public void RenderInto(Synth synth, float offset = 0f)
    {
        foreach (var n in _notes)
        {
            float start = offset + n.Beat * SecondsPerBeat;
            float hold = n.Beats * SecondsPerBeat;
            float f = Engine.Notes.Frequency(n.Midi);
            synth.Add(start, new Tone(n.Instrument.Wave, f, hold, n.Instrument.Envelope, n.Instrument.Volume));
            if (n.Instrument.OctaveLayer > 0)
                synth.Add(start, new Tone(Waveform.Sine, f * 2f, hold, n.Instrument.Envelope, n.Instrument.Volume * n.Instrument.OctaveLayer));
        }
    }

    /// <summary>A clip of the whole sequence (or of exactly <paramref name="seconds"/>), normalised.</summary>
    public AudioClip Render(string name, int sampleRate = 44100, float? seconds = null, bool loop = false, float peak = 0.9f)
    {
        var synth = new Synth(seconds ?? Math.Max(LengthSeconds, 0.01f), sampleRate, loop);
        RenderInto(synth);
        return synth.Normalize(peak).ToClip(name);
    }
}
