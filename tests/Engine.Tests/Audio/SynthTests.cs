/*
 * Tests sound synthesis from the finished recipes down to the parts they can be built from:
 * oscillators, envelopes, note names, echo, mixing and the beat sequencer. Most checks render a
 * short clip and measure its samples by peak, zero crossings or exact values, since the result
 * cannot be listened to here. Low sample rates such as 1000 or 8000 Hz keep the buffers small and
 * make a time easy to turn into a sample index. Seeds are fixed wherever noise or a generated tune
 * is compared.
 */
namespace Engine.Tests.Audio;

public sealed class SynthTests
{
    /// <summary>
    /// Each name must have a case in Make, which throws for one it does not know; the number is the
    /// expected length in seconds.
    /// </summary>
    public static TheoryData<string, float> Recipes => new()
    {
        { "click", 0.08f },
        { "pop", 0.16f },
        { "chime", 1.3f },
        { "coin", 0.7f },
        { "whoosh", 0.65f },
    };

    private static AudioClip Make(string recipe) => recipe switch
    {
        "click" => SoundRecipes.ButtonClick(),
        "pop" => SoundRecipes.Pop(),
        "chime" => SoundRecipes.RisingChime(),
        "coin" => SoundRecipes.CoinJingle(),
        "whoosh" => SoundRecipes.Whoosh(),
        _ => throw new ArgumentException(recipe),
    };

    [Theory]
    [MemberData(nameof(Recipes))]
    public void Recipes_have_their_length_stay_in_range_and_fade_out(string recipe, float seconds)
    {
        var clip = Make(recipe);
        Assert.Equal(SoundRecipes.EffectRate, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        // The length is rounded to the nearest frame, so 0.08 s gives 0.08 times the rate.
        Assert.Equal((int)Math.Round(seconds * clip.SampleRate), clip.FrameCount);
        float peak = clip.Samples.Max(Math.Abs);
        Assert.InRange(peak, 0.3f, 1f);
        Assert.True(Math.Abs(clip.Samples[0]) < 0.05f, "starts without a click");
        // The last 64 samples must be nearly zero, or the cut at the end of the clip would be
        // heard as a click.
        Assert.True(clip.Samples[^64..].Max(Math.Abs) < 0.01f, "ends in silence");
    }

    [Fact]
    public void Recipes_are_deterministic()
    {
        // Two separate renders are compared sample by sample, so any unseeded randomness would
        // fail here.
        Assert.Equal(SoundRecipes.Whoosh().Samples, SoundRecipes.Whoosh().Samples);
        Assert.Equal(SoundRecipes.LoopingTune(bars: 2).Samples, SoundRecipes.LoopingTune(bars: 2).Samples);
        Assert.NotEqual(SoundRecipes.LoopingTune(bars: 2, seed: 1).Samples, SoundRecipes.LoopingTune(bars: 2, seed: 2).Samples);
    }

    [Fact]
    public void Looping_tune_lasts_whole_bars_and_its_end_joins_its_start()
    {
        var clip = SoundRecipes.LoopingTune(bars: 10, bpm: 100);
        Assert.Equal(SoundRecipes.MusicRate, clip.SampleRate);
        // Ten bars of four beats at 100 beats a minute are 40 * 0.6 s = 24 s.
        Assert.Equal((int)Math.Round(24.0 * clip.SampleRate), clip.FrameCount);
        var s = clip.Samples;
        Assert.InRange(s.Max(Math.Abs), 0.5f, 1f);

        float largestStep = 0;
        for (int i = 1; i < s.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
        // When the clip loops, the last sample is followed by the first, so this step must be no
        // larger than the steps already heard inside the tune.
        float seam = Math.Abs(s[0] - s[^1]);
        Assert.True(seam <= largestStep, $"the seam jumps {seam}, more than any step inside the tune ({largestStep})");
        Assert.True(seam < 0.05f, $"the seam jumps {seam}");
    }

    [Fact]
    public void A_looping_buffer_wraps_tails_round_to_its_start_and_a_plain_one_cuts_them()
    {
        // Placed at 0.9 s in a one-second buffer, the tone is held until 1.1 s, so its last part
        // falls beyond the end.
        var tone = new Tone(Waveform.Sine, 440, 0.2f, Envelope.Pluck, 0.5f);
        var looped = new Synth(1f, 8000, loop: true).Add(0.9f, tone);
        var plain = new Synth(1f, 8000).Add(0.9f, tone);

        // The first 800 samples are 0.1 s at 8000 Hz: the wrapped tail is found there in the
        // looped buffer, and pure silence in the plain one.
        Assert.True(looped.Samples[..800].Max(Math.Abs) > 0.01f);
        Assert.Equal(0f, plain.Samples[..800].Max(Math.Abs));
        // From sample 7200 (0.9 s) to the end both buffers hold the same sound; looping changes
        // only what happens to the tail.
        Assert.Equal(plain.Samples[7200..], looped.Samples[7200..]);
    }

    [Theory]
    [InlineData("A4", 69, 440f)]
    [InlineData("C4", 60, 261.6256f)]
    [InlineData("F#3", 54, 184.9972f)]
    [InlineData("Bb2", 46, 116.5409f)]
    [InlineData("c-1", 0, 8.175799f)]
    public void Notes_by_name_and_midi_number(string name, int midi, float hz)
    {
        // Octaves start at C and C4 is 60, so F#3 is 48 + 6 = 54, Bb2 is 36 + 10 = 46 and c-1 is
        // 0; the letter's case does not matter.
        Assert.Equal(midi, Notes.Midi(name));
        Assert.Equal(hz, Notes.Frequency(name), 2);
        Assert.Equal(hz, Notes.Frequency(midi), 2);
    }

    /// <summary>
    /// The rows cover no text, an unknown letter, a missing octave, an octave that is not a number,
    /// and G10, which would be 139 and so above the MIDI limit of 127.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("H2")]
    [InlineData("C")]
    [InlineData("C#x")]
    [InlineData("G10")]
    public void Bad_note_names_are_refused_clearly(string name)
    {
        var e = Assert.Throws<FormatException>(() => Notes.Midi(name));
        Assert.Contains("note name", e.Message);
    }

    [Fact]
    public void Envelope_rises_holds_and_releases()
    {
        // Attack 0.1 s, decay 0.1 s, sustain level 0.5 and release 0.2 s; the second argument of
        // Level is how long the note is held.
        var env = new Envelope(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0f, env.Level(0f, 1f));
        Assert.Equal(1f, env.Level(0.1f, 1f), 4);
        Assert.Equal(0.5f, env.Level(0.5f, 1f), 4);
        // 0.1 s after the note is let go, half of the release has passed, so the level is half of
        // 0.5; at 1.25 s the release is over.
        Assert.Equal(0.25f, env.Level(1.1f, 1f), 4);
        Assert.Equal(0f, env.Level(1.25f, 1f));
    }

    /// <summary>
    /// Counts sign changes between neighbours, with zero taken as positive; a periodic wave gives
    /// two per cycle, which turns the count into a pitch. Spans shorter than two samples give 0.
    /// </summary>
    private static int ZeroCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    public void Oscillators_sound_at_their_pitch_and_slides_change_it(Waveform wave)
    {
        var steady = new Synth(1f, 44100).Add(0, new Tone(wave, 220, 1f, new Envelope(0.001f, 0, 1, 0), 0.5f));
        // Skips the first 0.1 s; 220 Hz for half a second is 110 cycles, so about 220 crossings,
        // with four either way allowed for the edges.
        int crossings = ZeroCrossings(steady.Samples.AsSpan(4410, 22050)); // half a second
        Assert.InRange(crossings, 216, 224);

        var slide = new Synth(1f, 44100).Add(0, new Tone(wave, 200, 1f, new Envelope(0.001f, 0, 1, 0), 0.5f) { SlideTo = 800 });
        int early = ZeroCrossings(slide.Samples.AsSpan(0, 4410));
        int late = ZeroCrossings(slide.Samples.AsSpan(39690, 4410));
        // Both windows last 0.1 s. The pitch rises fourfold from 200 to 800 Hz, but it already
        // moves within each window, so slightly less than four times the crossings is accepted.
        Assert.True(late > early * 3, $"{early} crossings early, {late} late");
    }

    [Fact]
    public void Noise_is_seeded()
    {
        var tone = new Tone(Waveform.Noise, 0, 0.1f, new Envelope(0.001f, 0, 1, 0), 0.5f);
        var a = new Synth(0.1f, 8000, seed: 3).Add(0, tone).Samples;
        var b = new Synth(0.1f, 8000, seed: 3).Add(0, tone).Samples;
        var c = new Synth(0.1f, 8000, seed: 4).Add(0, tone).Samples;
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        // The mean must lie near zero, so the noise carries no constant offset.
        Assert.InRange(a.Average(), -0.05f, 0.05f);
    }

    [Fact]
    public void Echo_repeats_quieter_and_normalise_sets_the_peak()
    {
        // A single impulse at 1000 Hz makes each echo visible as one sample: 0.25 s is 250
        // samples.
        var s = new Synth(1f, 1000);
        s.Samples[0] = 1f;
        s.Echo(0.25f, 0.5f, repeats: 3).Normalize(0.8f);

        // The echoes are 1, 0.5, 0.25 and 0.125 before scaling; bringing the peak to 0.8 gives
        // 0.8, 0.4, 0.2 and 0.1.
        Assert.Equal(0.8f, s.Samples[0], 5);
        Assert.Equal(0.4f, s.Samples[250], 5);
        Assert.Equal(0.2f, s.Samples[500], 5);
        Assert.Equal(0.1f, s.Samples[750], 5);
        Assert.Equal(4, s.Samples.Count(v => v != 0));
    }

    [Fact]
    public void Sequencer_places_notes_and_chords_on_beats()
    {
        var seq = new SynthSequencer(120)
            .Chord(0, 1, Instrument.Pad, "C4", "E4", "G4")
            .Note(3, 0.5f, 72, Instrument.Pluck);
        // A chord is stored as separate notes: three from the chord and one single note.
        Assert.Equal(4, seq.Notes.Count);
        // At 120 beats a minute a beat lasts 0.5 s: the last note starts at 1.5 s, is held for
        // 0.25 s, and then needs its release.
        Assert.Equal(1.75f + Instrument.Pluck.Envelope.Release, seq.LengthSeconds, 4);

        var clip = seq.Render("bit", 8000);
        Assert.Equal((int)Math.Round(seq.LengthSeconds * 8000), clip.FrameCount);
        Assert.Equal(0.9f, clip.Samples.Max(Math.Abs), 4);
        // The chord dies away 1.1 s in (half a second held, 0.6 s release); the note on beat 3 starts at 1.5 s.
        Assert.True(clip.Samples[8900..11990].All(v => v == 0f));
        // Sample 12000 is 1.5 s at 8000 Hz, so the note must be heard within its first 50 ms.
        Assert.True(clip.Samples[12000..12400].Max(Math.Abs) > 0.05f);
    }

    [Fact]
    public void Mixing_clips_adds_them()
    {
        var a = new AudioClip("a", new float[] { 0.1f, 0.2f, 0.3f, 0.4f }, 1000);
        // The buffer has six samples. The first mix starts at sample 2 at half volume, the second
        // at 0 at full volume, so sample 2 is 0.3 + 0.05 = 0.35 where they overlap.
        var s = new Synth(0.006f, 1000).Mix(a, 0.002f, 0.5f).Mix(a);
        var expected = new[] { 0.1f, 0.2f, 0.35f, 0.5f, 0.15f, 0.2f };
        Assert.Equal(expected.Length, s.Samples.Length);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], s.Samples[i], 5);
    }
}
