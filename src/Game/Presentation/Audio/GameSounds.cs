/*
 * Synthesises each sound as an array of samples instead of reading a recording. A sound method
 * allocates a buffer, mixes tones and noise bursts into it at given start times in seconds, and
 * scales the finished mix with Normalize. Music does the same from the chord and melody tables,
 * placing everything on one beat grid. The All table links each file name to its method, so a
 * sound is composed only when its delegate is invoked.
 */
using static MoneyTree.UiKit.SoundKit;

namespace MoneyTree.Presentation.Audio;

/// <summary>
/// The game's music and effects, composed in code: a light looping tune in C major at 100 bpm
/// and short, soft effects (click, pop, chimes, jingles, whooshes). Keyed by the sound file
/// names the game plays.
/// </summary>
internal static class GameSounds
{
    /// <summary>
    /// Timbres as pairs of frequency multiple and strength. Sine is the fundamental alone and
    /// Hollow adds only odd multiples; multiples that are not whole, such as Coin's 2.76, give a
    /// metallic ring.
    /// </summary>
    private static readonly (double, double)[] Bell = [(1, 1), (2, 0.32), (3, 0.1), (4.2, 0.05)];
    private static readonly (double, double)[] Marimba = [(1, 1), (4, 0.22), (9.8, 0.04)];
    private static readonly (double, double)[] Piano = [(1, 1), (2, 0.28), (3, 0.07)];
    private static readonly (double, double)[] Bass = [(1, 1), (2, 0.3), (3, 0.06)];
    private static readonly (double, double)[] Coin = [(1, 1), (2.76, 0.45), (5.4, 0.22), (8.93, 0.08)];
    private static readonly (double, double)[] Sine = [(1, 1)];
    private static readonly (double, double)[] Hollow = [(1, 1), (3, 0.3), (5, 0.12)];

    /// <summary>
    /// The values are methods, not finished buffers, and each call composes a new array. Keys are
    /// compared ordinally, so case matters: "Sound_1.mp3" but "sound_pp1.mp3".
    /// </summary>
    public static IReadOnlyDictionary<string, Func<float[]>> All { get; } = new Dictionary<string, Func<float[]>>(StringComparer.Ordinal)
    {
        ["BGM4.mp3"] = Music,
        ["Sound_01.mp3"] = ButtonDown,
        ["Sound_1.mp3"] = Click,
        ["Sound_2.mp3"] = UpgradeChime,
        ["Sound_3.mp3"] = Blip,
        ["Sound_4.mp3"] = RainBox,
        ["Sound_5.mp3"] = TapPop,
        ["Sound_6.mp3"] = NewTree,
        ["Sound_7.mp3"] = Whoosh,
        ["Sound_8.mp3"] = DecorationUp,
        ["Sound_10.mp3"] = Bonk,
        ["sound_pp1.mp3"] = Register,
        ["sound_pp2.mp3"] = CoinJingle,
    };

    // ----- music -----

    public const double Bpm = 100;
    /// <summary>
    /// Must agree with the tables: Chords holds two entries per bar (24) and Melody uses bars 0 to
    /// 11. Buffer length and drums follow this number, but the chord loop follows the table.
    /// </summary>
    public const int Bars = 12;
    /// <summary>
    /// Seconds per beat: 60 / 100 = 0.6.
    /// </summary>
    private const double Beat = 60 / Bpm;

    // One chord per half bar: root (MIDI) and whether it is minor.
    private static readonly (int Root, bool Minor)[] Chords =
    [
        (60, false), (60, false), (57, true), (57, true), (53, false), (53, false), (55, false), (55, false),
        (60, false), (60, false), (57, true), (57, true), (50, true), (50, true), (55, false), (55, false),
        (53, false), (53, false), (55, false), (55, false), (52, true), (57, true), (50, true), (55, false),
    ];

    // (bar, beat, note, beats)
    private static readonly (int Bar, double Beat, int Note, double Len)[] Melody =
    [
        (0, 0, 76, 1), (0, 1, 79, 1), (0, 2, 76, 0.5), (0, 2.5, 74, 0.5), (0, 3, 72, 1),
        (1, 0, 72, 1), (1, 1, 76, 1), (1, 2, 81, 2),
        (2, 0, 81, 0.5), (2, 0.5, 79, 0.5), (2, 1, 77, 1), (2, 2, 81, 1), (2, 3, 84, 1),
        (3, 0, 83, 2), (3, 2, 79, 1), (3, 3, 74, 1),
        (4, 0, 76, 1), (4, 1, 79, 1), (4, 2, 84, 1), (4, 3, 83, 0.5), (4, 3.5, 81, 0.5),
        (5, 0, 81, 2), (5, 2, 76, 1), (5, 3, 72, 1),
        (6, 0, 74, 1), (6, 1, 77, 1), (6, 2, 81, 1), (6, 3, 77, 1),
        (7, 0, 79, 3), (7, 3, 74, 1),
        (8, 0, 72, 1), (8, 1, 77, 1), (8, 2, 81, 0.5), (8, 2.5, 79, 0.5), (8, 3, 77, 1),
        (9, 0, 74, 1), (9, 1, 79, 1), (9, 2, 83, 1), (9, 3, 86, 1),
        (10, 0, 84, 1), (10, 1, 83, 1), (10, 2, 81, 2),
        (11, 0, 77, 1), (11, 1, 76, 1), (11, 2, 74, 1), (11, 3, 71, 1),
    ];

    /// <summary>
    /// Four beats to the bar: 12 * 4 * 0.6 = 28.8 seconds.
    /// </summary>
    public static double MusicSeconds => Bars * 4 * Beat;

    /// <summary>
    /// Layers are mixed with wrap on so that sound running past the end carries on at the start and
    /// the loop has no gap. The last melody note starts at 28.2 s and lasts 0.85 s, so 0.25 s of it
    /// falls beyond the 28.8 s buffer.
    /// </summary>
    public static float[] Music()
    {
        var buf = new float[Samples(MusicSeconds)];
        for (int half = 0; half < Chords.Length; half++)
        {
            var (root, minor) = Chords[half];
            // Semitones above the root: a third of 3 (minor) or 4 (major), and a fifth of 7. So
            // (57, true) gives 57, 60, 64 and (60, false) gives 60, 64, 67.
            int[] triad = [root, root + (minor ? 3 : 4), root + 7];
            // A half bar is two beats, so entry 3 starts at 3 * 2 * 0.6 = 3.6 s.
            double t0 = half * 2 * Beat;

            // Bass: root on the half bar, a softer fifth before the next one.
            Add(buf, t0, new Tone(Note(root - 12), Beat * 1.4, 0.34, Bass, 0.01, 0.55), wrap: true);
            // root - 5 is the fifth above the bass note root - 12: for root 60, 48 is followed by
            // 55. It fills the last half beat before the next chord.
            Add(buf, t0 + Beat * 1.5, new Tone(Note(root - 5), Beat * 0.5, 0.2, Bass, 0.01, 0.3), wrap: true);

            // Soft piano chord on each half bar.
            foreach (int n in triad)
                Add(buf, t0, new Tone(Note(n), Beat * 2, 0.075, Piano, 0.012, 0.9), wrap: true);

            // Marimba arpeggio in eighths, an octave up.
            int[] pattern = [triad[0] + 12, triad[1] + 12, triad[2] + 12, triad[1] + 12];
            // Four steps 0.3 s apart fill the half bar, going root, third, fifth, third; the first
            // is a little louder to mark the chord.
            for (int e = 0; e < 4; e++)
                Add(buf, t0 + e * Beat / 2, new Tone(Note(pattern[e]), 0.35, e == 0 ? 0.08 : 0.06, Marimba, 0.002, 0.18), wrap: true);
        }

        // Bar and beat both count from 0: bar 4, beat 3.5 is 19.5 beats, or 11.7 s. The extra 0.25
        // s makes each note ring into the next, and longer notes also get a longer last envelope
        // value.
        foreach (var (bar, beat, note, len) in Melody)
            Add(buf, (bar * 4 + beat) * Beat, new Tone(Note(note), len * Beat + 0.25, 0.16, Bell, 0.008, 0.35 + len * 0.2, Vibrato: 0.004), wrap: true);

        // Light drums: kick on 1 and 3, a snap on 2 and 4, a shaker on every eighth.
        for (int b = 0; b < Bars * 4; b++)
        {
            double t = b * Beat;
            // b counts from 0, so even values are the beats musicians call 1 and 3.
            if (b % 2 == 0) Add(buf, t, new Tone(110, 0.18, 0.42, Sine, 0.001, 0.09, GlideTo: 0.45), wrap: true);
            else AddNoise(buf, t, 0.12, 0.16, 1800, 1500, (uint)(1000 + b), 0.001, 0.05, wrap: true);
            // The second shaker hit of each beat, the off-beat, is the louder one. The integer
            // passed differs for every hit (5000 to 5095) and stays clear of the snaps' 1001 to
            // 1047.
            for (int e = 0; e < 2; e++)
                AddNoise(buf, t + e * Beat / 2, 0.06, e == 1 ? 0.07 : 0.045, 7000, 8000, (uint)(5000 + b * 2 + e), 0.002, 0.025, wrap: true);
        }
        // Scaled last, because only the full mix shows how far the overlapping layers add up; the
        // levels above matter only relative to each other.
        return Normalize(buf, 0.72f);
    }

    // ----- effects -----

    private static float[] Buffer(double seconds) => new float[Samples(seconds)];

    /// <summary>
    /// A very short falling tone gives the body and a 12 ms noise burst on top gives the attack.
    /// </summary>
    public static float[] Click()
    {
        var b = Buffer(0.09);
        Add(b, 0, new Tone(1650, 0.06, 0.8, [(1, 1), (2.3, 0.25)], 0.0008, 0.025, GlideTo: 0.7));
        AddNoise(b, 0, 0.012, 0.4, 5000, 3000, 11, 0.0005, 0.006);
        return Normalize(b, 0.6f);
    }

    public static float[] ButtonDown()
    {
        var b = Buffer(0.1);
        Add(b, 0, new Tone(880, 0.08, 0.8, [(1, 1), (2, 0.2)], 0.001, 0.035, GlideTo: 0.6));
        return Normalize(b, 0.6f);
    }

    public static float[] TapPop()
    {
        var b = Buffer(0.16);
        Add(b, 0, new Tone(560, 0.12, 1, [(1, 1), (2, 0.12)], 0.002, 0.06, GlideTo: 0.45));
        AddNoise(b, 0.005, 0.08, 0.25, 3200, 1800, 23, 0.003, 0.03);
        return Normalize(b, 0.7f);
    }

    public static float[] Blip()
    {
        var b = Buffer(0.2);
        Add(b, 0, new Tone(660, 0.08, 0.7, Hollow, 0.002, 0.06));
        // 990 is 1.5 times 660, a fifth higher. It enters at 0.07 s, just before the first note
        // ends at 0.08 s, so there is no gap.
        Add(b, 0.07, new Tone(990, 0.12, 0.7, Hollow, 0.002, 0.08));
        return Normalize(b, 0.6f);
    }

    public static float[] UpgradeChime()
    {
        var b = Buffer(1.0);
        int[] notes = [84, 88, 91, 96];
        // A rising C major arpeggio. Later notes are shorter so the tail fits: the last starts at
        // 0.225 s, lasts 0.6 s and ends at 0.825 s of the 1 s buffer.
        for (int i = 0; i < notes.Length; i++)
            Add(b, i * 0.075, new Tone(Note(notes[i]), 0.75 - i * 0.05, 0.55, Bell, 0.003, 0.32 + i * 0.06));
        AddNoise(b, 0.22, 0.5, 0.05, 9000, 10000, 31, 0.05, 0.2);
        return Normalize(b, 0.75f);
    }

    public static float[] DecorationUp()
    {
        var b = Buffer(1.0);
        int[] notes = [72, 74, 76, 79, 81, 84, 86, 88, 91];
        for (int i = 0; i < notes.Length; i++)
            Add(b, i * 0.045, new Tone(Note(notes[i]), 0.5, 0.4, Marimba, 0.002, 0.22));
        // Lands one step after the run of nine: 9 * 0.045 = 0.405 s, ending at 0.955 s. Adding
        // notes to the run pushes this towards the end of the buffer.
        Add(b, notes.Length * 0.045, new Tone(Note(96), 0.55, 0.45, Bell, 0.003, 0.35, Vibrato: 0.006));
        return Normalize(b, 0.75f);
    }

    public static float[] NewTree()
    {
        var b = Buffer(1.5);
        int[] arp = [67, 72, 76, 79];
        for (int i = 0; i < arp.Length; i++)
            Add(b, i * 0.1, new Tone(Note(arp[i]), 0.4, 0.45, Piano, 0.004, 0.25));
        // The chord waits until the arpeggio's last note, begun at 0.3 s, has sounded. It ends at
        // 1.47 s, so the 1.5 s buffer has little room for a longer one.
        foreach (int n in new[] { 72, 76, 79, 84 })
            Add(b, 0.42, new Tone(Note(n), 1.05, 0.32, Bell, 0.006, 0.7, Vibrato: 0.004));
        Add(b, 0.42, new Tone(Note(48), 0.9, 0.4, Bass, 0.01, 0.5));
        return Normalize(b, 0.78f);
    }

    public static float[] RainBox()
    {
        var b = Buffer(1.2);
        int[] sparkle = [96, 93, 91, 88, 86, 84, 81, 79];
        // A falling run of sparkles; the soft chord below enters at 0.3 s, while the run is still
        // going, and ends at 1.15 s.
        for (int i = 0; i < sparkle.Length; i++)
            Add(b, i * 0.055, new Tone(Note(sparkle[i]), 0.4, 0.3, Bell, 0.002, 0.2));
        foreach (int n in new[] { 60, 64, 67, 72 })
            Add(b, 0.3, new Tone(Note(n), 0.85, 0.18, Piano, 0.03, 0.6));
        AddNoise(b, 0.0, 0.6, 0.05, 8000, 11000, 41, 0.02, 0.3);
        return Normalize(b, 0.75f);
    }

    public static float[] Whoosh()
    {
        var b = Buffer(0.55);
        AddNoise(b, 0, 0.38, 0.9, 500, 5200, 53, 0.14, 0.16);
        // The bell enters before the noise ends at 0.38 s, so the sweep runs into it; it stops at
        // 0.54 s, just inside the buffer.
        Add(b, 0.3, new Tone(Note(96), 0.24, 0.22, Bell, 0.002, 0.12));
        return Normalize(b, 0.65f);
    }

    public static float[] Bonk()
    {
        var b = Buffer(0.4);
        Add(b, 0, new Tone(330, 0.15, 0.7, Hollow, 0.003, 0.1));
        // The second, lower note makes the sound fall, which sets it apart from the rising Blip.
        Add(b, 0.14, new Tone(247, 0.24, 0.7, Hollow, 0.003, 0.14));
        return Normalize(b, 0.6f);
    }

    public static float[] Register()
    {
        var b = Buffer(0.7);
        // A short noise burst, then two coin notes in quick succession that overlap for most of
        // their length.
        AddNoise(b, 0, 0.05, 0.5, 2500, 1500, 61, 0.001, 0.02);
        Add(b, 0.05, new Tone(Note(100), 0.5, 0.5, Coin, 0.001, 0.3));
        Add(b, 0.12, new Tone(Note(103), 0.5, 0.5, Coin, 0.001, 0.3));
        return Normalize(b, 0.75f);
    }

    public static float[] CoinJingle()
    {
        var b = Buffer(0.8);
        // Start times paired by index with notes, so both arrays need the same length. The uneven
        // gaps keep the coins from sounding like a steady scale.
        double[] at = [0, 0.06, 0.13, 0.2, 0.29];
        int[] notes = [100, 103, 101, 105, 108];
        for (int i = 0; i < at.Length; i++)
            Add(b, at[i], new Tone(Note(notes[i]), 0.4, 0.45, Coin, 0.001, 0.16));
        return Normalize(b, 0.75f);
    }
}
