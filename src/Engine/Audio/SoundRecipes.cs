namespace Engine;

/// <summary>
/// Ready-made sounds built with <see cref="Synth"/>: short, soft and musical. Every recipe is
/// deterministic, so the same call always gives the same samples.
/// </summary>
public static class SoundRecipes
{
    public const int EffectRate = 44100;
    public const int MusicRate = 22050;

    /// <summary>A soft button click: a short high blip with a breath of noise.</summary>
    public static AudioClip ButtonClick(string name = "click")
    {
        var s = new Synth(0.08f, EffectRate, seed: 11);
        s.Add(0, new Tone(Waveform.Sine, 1700, 0.012f, new Envelope(0.001f, 0.01f, 0.4f, 0.035f), 0.6f) { SlideTo = 1100 });
        s.Add(0, new Tone(Waveform.Noise, 0, 0.004f, new Envelope(0.0005f, 0.003f, 0.2f, 0.008f), 0.15f) { FilterFrom = 4000, FilterTo = 2000 });
        return s.Normalize(0.6f).ToClip(name);
    }

    /// <summary>A round "pop": a sine bubble sweeping quickly upwards.</summary>
    public static AudioClip Pop(string name = "pop")
    {
        var s = new Synth(0.16f, EffectRate, seed: 12);
        s.Add(0, new Tone(Waveform.Sine, 320, 0.05f, new Envelope(0.002f, 0.04f, 0.5f, 0.07f), 0.8f) { SlideTo = 980 });
        s.Add(0, new Tone(Waveform.Triangle, 640, 0.03f, new Envelope(0.002f, 0.02f, 0.3f, 0.04f), 0.2f) { SlideTo = 1500 });
        return s.Normalize(0.85f).ToClip(name);
    }

    /// <summary>A rising chime for upgrades: a bell arpeggio up the major chord with a light echo.</summary>
    public static AudioClip RisingChime(string name = "chime")
    {
        var s = new Synth(1.3f, EffectRate, seed: 13);
        string[] notes = { "C6", "E6", "G6", "C7" };
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Notes.Frequency(notes[i]);
            var env = new Envelope(0.003f, 0.25f, 0.2f, 0.35f);
            s.Add(i * 0.07f, new Tone(Waveform.Sine, f, 0.18f, env, 0.45f));
            s.Add(i * 0.07f, new Tone(Waveform.Sine, f * 2.01f, 0.1f, env, 0.12f));
        }
        s.Echo(0.13f, 0.3f, 3);
        return s.Normalize(0.85f).ToClip(name);
    }

    /// <summary>A coin jingle: two bright quick notes (a fourth up) with a sparkle on top.</summary>
    public static AudioClip CoinJingle(string name = "coin")
    {
        var s = new Synth(0.7f, EffectRate, seed: 14);
        var strike = new Envelope(0.002f, 0.06f, 0.5f, 0.08f);
        s.Add(0, new Tone(Waveform.Square, Notes.Frequency("B5"), 0.07f, strike, 0.18f));
        s.Add(0, new Tone(Waveform.Sine, Notes.Frequency("B5"), 0.07f, strike, 0.35f));
        var ring = new Envelope(0.002f, 0.2f, 0.35f, 0.3f);
        s.Add(0.08f, new Tone(Waveform.Square, Notes.Frequency("E6"), 0.22f, ring, 0.16f));
        s.Add(0.08f, new Tone(Waveform.Sine, Notes.Frequency("E6"), 0.22f, ring, 0.35f));
        s.Add(0.12f, new Tone(Waveform.Sine, Notes.Frequency("B7"), 0.05f, Envelope.Bell with { Release = 0.2f }, 0.08f));
        return s.Normalize(0.85f).ToClip(name);
    }

    /// <summary>A whoosh for things flying by: filtered noise swelling and opening up, then fading.</summary>
    public static AudioClip Whoosh(string name = "whoosh")
    {
        var s = new Synth(0.65f, EffectRate, seed: 15);
        s.Add(0, new Tone(Waveform.Noise, 0, 0.5f, new Envelope(0.28f, 0.22f, 0f, 0.1f), 0.9f) { FilterFrom = 250, FilterTo = 2600 });
        s.Add(0, new Tone(Waveform.Noise, 0, 0.45f, new Envelope(0.3f, 0.15f, 0f, 0.1f), 0.3f) { FilterFrom = 900, FilterTo = 5000 });
        return s.Normalize(0.8f).ToClip(name);
    }

    private static readonly int[] MajorScale = { 0, 2, 4, 5, 7, 9, 11 };

    /// <summary>
    /// A light looping tune in a major key: pad chords (I, V, vi, IV), a bass on the beats and
    /// a bell melody wandering over the scale. Rendered on a circle, so the loop point is
    /// seamless. <paramref name="bars"/> of 4 beats; 10 bars at 100 bpm last 24 seconds.
    /// </summary>
    public static AudioClip LoopingTune(string name = "tune", int bars = 10, float bpm = 100f, string key = "C4", int seed = 7, int sampleRate = MusicRate)
    {
        if (bars < 1) throw new ArgumentOutOfRangeException(nameof(bars));
        int root = Notes.Midi(key);
        var seq = new SynthSequencer(bpm);
        int[] progression = { 0, 4, 5, 3 }; // scale degrees: I, V, vi, IV
        var random = new Random(seed);
        int melodyDegree = 7; // an octave above the root, in scale steps
        for (int bar = 0; bar < bars; bar++)
        {
            int degree = progression[bar % progression.Length];
            float beat = bar * 4;
            // Pad chord: the triad on the degree, in the octave below the melody.
            seq.Chord(beat, 3.6f, Instrument.Pad, Degree(root, degree), Degree(root, degree + 2), Degree(root, degree + 4));
            // Bass on beats one and three.
            seq.Note(beat, 1.6f, Degree(root - 12, degree), Instrument.Bass);
            seq.Note(beat + 2, 1.6f, Degree(root - 12, degree + (bar % 2 == 0 ? 4 : 0)), Instrument.Bass);
            // Melody: eighth notes, chord tones on the strong beats, a rest now and then.
            for (int eighth = 0; eighth < 8; eighth++)
            {
                bool strong = eighth % 4 == 0;
                if (!strong && random.NextDouble() < 0.3) continue;
                if (strong)
                {
                    int[] chordTones = { degree + 7, degree + 9, degree + 11 };
                    melodyDegree = Nearest(chordTones, melodyDegree);
                }
                else
                {
                    melodyDegree = Math.Clamp(melodyDegree + random.Next(-2, 3), 5, 14);
                }
                float length = strong ? 0.9f : 0.45f;
                seq.Note(beat + eighth * 0.5f, length, Degree(root, melodyDegree), strong ? Instrument.Bell : Instrument.Pluck);
            }
        }
        float seconds = bars * 4 * seq.SecondsPerBeat;
        var synth = new Synth(seconds, sampleRate, loop: true, seed: seed);
        seq.RenderInto(synth);
        synth.Echo(seq.SecondsPerBeat * 0.75f, 0.25f, 3);
        return synth.Normalize(0.8f).ToClip(name);
    }

    private static int Degree(int root, int degree)
    {
        int octave = (int)Math.Floor(degree / 7.0);
        int step = degree - octave * 7;
        return root + octave * 12 + MajorScale[step];
    }

    private static int Nearest(int[] options, int current)
    {
        int best = options[0];
        foreach (var o in options)
            if (Math.Abs(o - current) < Math.Abs(best - current)) best = o;
        return best;
    }
}
