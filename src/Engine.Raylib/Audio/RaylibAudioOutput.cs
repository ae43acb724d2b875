using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// Plays audio commands through raylib's device. Clips are uploaded once (by clip id);
/// one-shots play on a small pool of sound aliases per clip so they overlap; looping main
/// clips play as music streams, which wrap round without a gap. Without a working device
/// (servers have no sound card) it stays silent and answers <see cref="IsPlaying"/> from the
/// clip lengths, so nothing that listens for sounds behaves differently.
/// The window host creates it, calls <see cref="Update"/> once per frame and disposes it.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>
    /// The limit is per clip across all sources: a seventh overlapping one-shot of the same clip
    /// takes over the voice that started first.
    /// </summary>
    private const int VoicesPerClip = 6;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>
    /// Entries stay until Dispose, also for clips that failed to load, which is what prevents a
    /// second attempt.
    /// </summary>
    private readonly Dictionary<int, ClipSound> _clips = new();
    /// <summary>
    /// Filled by the first command for a source id, whatever its kind. Neither dictionary is
    /// synchronised, so calls into this class must not overlap.
    /// </summary>
    private readonly Dictionary<int, SourceState> _sources = new();
    /// <summary>
    /// Set only in the constructor. Calls that need the device are kept behind it, as the native
    /// library itself may be missing.
    /// </summary>
    private readonly bool _ready;
    private bool _disposed;
    private bool _failureLogged;

    public const string SilentMessage = "no sound device; sounds are silent";

    /// <summary>Opens the audio device; without one it plays silently.</summary>
    public RaylibAudioOutput() : this(openDevice: true) { }

    /// <param name="openDevice">False never touches the device (no sound card, or sound switched off) and plays silently.</param>
    public RaylibAudioOutput(bool openDevice)
    {
        AudioAssets.Register();
        if (!openDevice)
        {
            EngineLog.Info(SilentMessage);
            return;
        }
        string? reason = null;
        // These exceptions mean that the native library is missing or does not fit the machine.
        // The flag then stays false and the object works on in silence.
        try
        {
            Raylib.InitAudioDevice();
            // InitAudioDevice returns nothing, so a device that failed to open shows up only here.
            _ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
        {
            reason = e.Message;
        }
        if (!_ready)
            EngineLog.Warning($"audio device not ready{(reason == null ? "" : ": " + reason)}; sounds are silent");
    }

    /// <summary>False when there is no sound device and everything plays silently.</summary>
    public bool IsDeviceReady => _ready;

    private double Now => _clock.Elapsed.TotalSeconds;

    public void Submit(in AudioCommand command)
    {
        // Commands after Dispose are dropped. Later errors are logged rather than thrown, so a
        // sound that fails does not stop the caller; only OutOfMemoryException passes through.
        if (_disposed) return;
        try
        {
            Apply(command);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LogFailure(e);
        }
    }

    private void Apply(in AudioCommand c)
    {
        var source = Source(c.SourceId);
        switch (c.Kind)
        {
            // A Play without a clip matches no case, so whatever the source is playing goes on.
            case AudioCommandKind.Play when c.Clip != null:
                // Comes before the new clip is set: it also clears Stream, which would otherwise
                // still count as the current sound when a plain clip follows a looping one.
                StopMain(source);
                source.Clip = c.Clip;
                source.Loop = c.Loop;
                source.Volume = c.Volume;
                source.Paused = false;
                source.StartedAt = Now;
                source.Active = true;
                // StartMain reads Clip, Loop and Volume from the source, so they have to be set by
                // now.
                if (_ready) StartMain(source);
                break;
            case AudioCommandKind.PlayOneShot when c.Clip != null:
                if (_ready) PlayOneShot(source, c.Clip, c.Volume);
                break;
            case AudioCommandKind.Pause:
                // A second Pause must not move PausedAt, or Resume would add too little to
                // StartedAt.
                if (!source.Active || source.Paused) break;
                source.Paused = true;
                source.PausedAt = Now;
                if (_ready) PauseVoices(source, pause: true);
                break;
            case AudioCommandKind.Resume:
                if (!source.Active || !source.Paused) break;
                source.Paused = false;
                // Moves the start forward by the length of the pause. Started at 10, paused at 12
                // and resumed at 15 gives 13, so 2 s have been played, as before the pause.
                source.StartedAt += Now - source.PausedAt;
                if (_ready) PauseVoices(source, pause: false);
                break;
            case AudioCommandKind.Stop:
                StopMain(source);
                source.Active = false;
                source.Paused = false;
                if (_ready) StopOneShots(source);
                break;
            case AudioCommandKind.SetVolume:
                source.Volume = c.Volume;
                if (!_ready) break;
                if (source.Voice is { } voice) Raylib.SetSoundVolume(voice, c.Volume);
                if (source.Stream is { } stream) Raylib.SetMusicVolume(stream, c.Volume);
                // One-shots keep the volume they were started with, except that a volume of zero
                // silences those already sounding as well.
                if (c.Volume <= 0f)
                    foreach (var v in source.OneShots) Raylib.SetSoundVolume(v.Sound, 0f);
                break;
            case AudioCommandKind.SetLoop:
                source.Loop = c.Loop;
                if (source.Stream is { } music)
                {
                    // Music is a struct and `music` a copy, so the changed copy must be stored
                    // back for Update to pass it on.
                    music.Looping = c.Loop;
                    source.Stream = music;
                }
                break;
        }
    }

    /// <summary>Whether the source's main clip is sounding (false while paused).</summary>
    public bool IsPlaying(int sourceId)
    {
        // An unknown id answers false and, unlike a command, creates no state.
        if (_disposed || !_sources.TryGetValue(sourceId, out var s) || !s.Active || s.Paused || s.Clip == null) return false;
        try
        {
            // Asked before the voice, because a source keeps the alias of an earlier plain clip
            // while a stream plays.
            if (_ready && s.Stream is { } stream) return Raylib.IsMusicStreamPlaying(stream);
            // A looping sound has a short gap between its end and the restart in Update; the Loop
            // test keeps it counted as playing.
            if (_ready && s.Voice is { } voice) return Raylib.IsSoundPlaying(voice) || s.Loop;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LogFailure(e);
        }
        // Silent: judge by the clock.
        return s.Loop || Now - s.StartedAt < s.Clip.Length;
    }

    /// <summary>True while a music stream plays: it falls silent unless fed every frame or so.</summary>
    public bool IsStreaming
    {
        get
        {
            if (_disposed || !_ready) return false;
            foreach (var s in _sources.Values)
                if (s.Active && !s.Paused && s.Stream != null) return true;
            return false;
        }
    }

    /// <summary>Feeds the music streams and re-triggers looping sounds; once per frame.</summary>
    public void Update()
    {
        if (_disposed || !_ready) return;
        try
        {
            foreach (var s in _sources.Values)
            {
                // raylib reports a paused sound as not playing, so without the Paused test a
                // paused loop would be started again here.
                if (!s.Active || s.Paused) continue;
                if (s.Stream is { } stream)
                {
                    // raylib refills a stream's buffers only in this call; if frames stop coming,
                    // the music runs dry.
                    Raylib.UpdateMusicStream(stream);
                }
                else if (s.Voice is { } voice && s.Loop && !Raylib.IsSoundPlaying(voice))
                {
                    // A source switched to looping while playing as a plain sound: start it again.
                    Raylib.PlaySound(voice);
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LogFailure(e);
        }
    }

    // ----- voices -----

    private SourceState Source(int id)
    {
        if (!_sources.TryGetValue(id, out var s)) _sources[id] = s = new SourceState();
        return s;
    }

    /// <summary>
    /// Gives the clip's shared base sound, loading it on first use. Null means there is nothing to
    /// play, and callers then stay silent.
    /// </summary>
    private ClipSound? Upload(AudioClip clip)
    {
        if (!_clips.TryGetValue(clip.Id, out var entry)) _clips[clip.Id] = entry = new ClipSound();
        if (entry.Attempted) return entry.Valid ? entry : null;
        // Set before the work, so an empty or invalid clip is tried, and warned about, once only.
        entry.Attempted = true;
        if (clip.FrameCount == 0) return null;
        fixed (float* data = clip.Samples)
        {
            // Describes 32-bit float samples. The count is in frames, not single samples: one
            // second of stereo at 44100 Hz is 44100, not 88200.
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            entry.Base = Raylib.LoadSoundFromWave(wave); // copies the samples into the device's format
        }
        entry.Valid = Raylib.IsSoundValid(entry.Base);
        if (!entry.Valid) EngineLog.Warning($"sound {clip.Name} could not be loaded; it stays silent");
        return entry.Valid ? entry : null;
    }

    private void StartMain(SourceState s)
    {
        var clip = s.Clip!;
        if (s.Loop)
        {
            var music = StreamFor(s, clip);
            // Without a valid stream, Stream stays null as StopMain left it.
            if (music is not { } m) return;
            m.Looping = true;
            s.Stream = m;
            Raylib.SetMusicVolume(m, s.Volume);
            Raylib.PlayMusicStream(m);
            return;
        }
        var entry = Upload(clip);
        if (entry == null) return;
        // Replaying the same clip reuses the alias; another clip replaces it. An alias shares the
        // samples of its base sound, so the base must outlive it.
        if (s.VoiceClipId != clip.Id)
        {
            if (s.Voice is { } old) Raylib.UnloadSoundAlias(old);
            s.Voice = Raylib.LoadSoundAlias(entry.Base);
            s.VoiceClipId = clip.Id;
        }
        Raylib.SetSoundVolume(s.Voice!.Value, s.Volume);
        Raylib.PlaySound(s.Voice.Value);
    }

    private Music? StreamFor(SourceState s, AudioClip clip)
    {
        // A source keeps one loaded stream. Looping the same clip again reuses it, while another
        // clip releases it first, even if the new one then turns out to be empty or invalid.
        if (s.StreamOf == clip.Id && s.StreamStore is { } kept) return kept;
        ReleaseStream(s);
        if (clip.FrameCount == 0) return null;
        if (!_clips.TryGetValue(clip.Id, out var entry)) _clips[clip.Id] = entry = new ClipSound();
        // Encoded once per clip and shared by the streams of all sources that loop it. The entry
        // is not marked Attempted here, so Upload can still load the same clip as a plain sound.
        if (entry.Wav == null)
        {
            // The stream decodes from this memory for as long as it lives, so it must not move.
            var bytes = WavCodec.Encode(clip);
            entry.Wav = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            entry.WavLength = bytes.Length;
            bytes.CopyTo(new Span<byte>(entry.Wav, bytes.Length));
        }
        // raylib chooses the decoder by this extension and reads it as a C string, hence the
        // closing zero.
        var type = ".wav\0"u8;
        Music music;
        fixed (byte* t = type) music = Raylib.LoadMusicStreamFromMemory((sbyte*)t, entry.Wav, entry.WavLength);
        if (!Raylib.IsMusicValid(music))
        {
            EngineLog.Warning($"music {clip.Name} could not be streamed; it stays silent");
            return null;
        }
        s.StreamStore = music;
        s.StreamOf = clip.Id;
        return music;
    }

    private void PlayOneShot(SourceState s, AudioClip clip, float volume)
    {
        // Looks for a voice in three steps: an idle one, a new alias while the clip has fewer than
        // six, then the one that started first.
        var entry = Upload(clip);
        if (entry == null) return;
        Voice? chosen = null;
        foreach (var v in entry.Voices)
            if (!v.Paused && !Raylib.IsSoundPlaying(v.Sound)) { chosen = v; break; }
        if (chosen == null && entry.Voices.Count < VoicesPerClip)
        {
            chosen = new Voice { Sound = Raylib.LoadSoundAlias(entry.Base) };
            entry.Voices.Add(chosen);
        }
        if (chosen == null)
        {
            // Every voice is busy: the oldest one gives way.
            chosen = entry.Voices[0];
            // With starts at 4.0, 2.5 and 3.1 the voice from 2.5 is taken. Paused voices can be
            // taken here too.
            foreach (var v in entry.Voices)
                if (v.StartedAt < chosen.StartedAt) chosen = v;
            Raylib.StopSound(chosen.Sound);
        }
        // A voice is listed under one source at a time. Left in the old list, it would be stopped
        // or paused by its former owner while sounding for the new one.
        chosen.Owner?.OneShots.Remove(chosen);
        chosen.Owner = s;
        chosen.Paused = false;
        chosen.StartedAt = Now;
        s.OneShots.Add(chosen);
        Raylib.SetSoundVolume(chosen.Sound, volume);
        Raylib.PlaySound(chosen.Sound);
    }

    private void PauseVoices(SourceState s, bool pause)
    {
        if (s.Voice is { } voice)
        {
            if (pause) Raylib.PauseSound(voice); else Raylib.ResumeSound(voice);
        }
        if (s.Stream is { } stream)
        {
            if (pause) Raylib.PauseMusicStream(stream); else Raylib.ResumeMusicStream(stream);
        }
        foreach (var v in s.OneShots)
        {
            // Marks only the voices that were really sounding, so resuming does not touch
            // one-shots that had already ended.
            if (pause && Raylib.IsSoundPlaying(v.Sound)) { Raylib.PauseSound(v.Sound); v.Paused = true; }
            else if (!pause && v.Paused) { Raylib.ResumeSound(v.Sound); v.Paused = false; }
        }
    }

    private void StopMain(SourceState s)
    {
        if (!_ready) return;
        if (s.Voice is { } voice) Raylib.StopSound(voice);
        if (s.Stream is { } stream) Raylib.StopMusicStream(stream);
        // Only the current stream is forgotten. StreamStore and Voice stay loaded, so the same
        // clip can start again without loading.
        s.Stream = null;
    }

    private void StopOneShots(SourceState s)
    {
        foreach (var v in s.OneShots)
        {
            Raylib.StopSound(v.Sound);
            v.Paused = false;
            // The voice stays in its clip's pool for others to use; without an owner, its next use
            // has no list to remove it from.
            v.Owner = null;
        }
        s.OneShots.Clear();
    }

    private static void ReleaseStream(SourceState s)
    {
        // Leaves the encoded WAV memory alone, since that belongs to the ClipSound and other
        // sources may be streaming from it.
        if (s.StreamStore is { } old)
        {
            Raylib.StopMusicStream(old);
            Raylib.UnloadMusicStream(old);
        }
        s.StreamStore = null;
        s.Stream = null;
        s.StreamOf = 0;
    }

    private void LogFailure(Exception e)
    {
        // One message for the object's lifetime: Update runs every frame and could otherwise fill
        // the log with the same error.
        if (_failureLogged) return;
        _failureLogged = true;
        EngineLog.Error($"audio output failed ({e.GetType().Name}: {e.Message}); later failures are not logged");
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Set before the teardown, so the public methods do nothing more even if a raylib call
        // throws half-way.
        _disposed = true;
        if (!_ready) return;
        try
        {
            // Sources go first: their streams read from the WAV memory and their aliases use the
            // base sounds, both of which the next loop releases.
            foreach (var s in _sources.Values)
            {
                StopMain(s);
                StopOneShots(s);
                ReleaseStream(s);
                if (s.Voice is { } voice) Raylib.UnloadSoundAlias(voice);
                s.Voice = null;
            }
            foreach (var c in _clips.Values)
            {
                // Aliases before their base sound, for they share its samples. The device is
                // closed last, when all that was made on it is gone.
                foreach (var v in c.Voices) Raylib.UnloadSoundAlias(v.Sound);
                if (c.Valid) Raylib.UnloadSound(c.Base);
                if (c.Wav != null) NativeMemory.Free(c.Wav);
                c.Wav = null;
            }
            _clips.Clear();
            _sources.Clear();
            Raylib.CloseAudioDevice();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LogFailure(e);
        }
    }

    private sealed class ClipSound
    {
        public Sound Base;
        /// <summary>
        /// Attempted without Valid marks a clip that is empty or failed to load.
        /// </summary>
        public bool Attempted;
        public bool Valid;
        public readonly List<Voice> Voices = new();
        /// <summary>
        /// Native memory owned by this entry; null until the clip is first played looping, and
        /// freed in Dispose.
        /// </summary>
        public byte* Wav;
        public int WavLength;
    }

    private sealed class Voice
    {
        public Sound Sound;
        /// <summary>
        /// The source whose OneShots list holds this voice; null once that source has been stopped.
        /// The two must change together.
        /// </summary>
        public SourceState? Owner;
        public bool Paused;
        public double StartedAt;
    }

    private sealed class SourceState
    {
        public AudioClip? Clip;
        public bool Loop;
        /// <summary>
        /// Stays true when a clip ends by itself and is cleared only by Stop, so it does not mean
        /// that something is sounding.
        /// </summary>
        public bool Active;
        public bool Paused;
        public float Volume = 1f;
        /// <summary>
        /// Seconds on the output's clock, moved forward by each pause, so the time since then is
        /// the time played.
        /// </summary>
        public double StartedAt;
        public double PausedAt;
        public Sound? Voice;
        public int VoiceClipId;
        public Music? Stream;      // the stream playing now
        public Music? StreamStore; // the loaded stream kept for replays of the same clip
        /// <summary>
        /// Clip id of StreamStore; it means something only while StreamStore is set.
        /// </summary>
        public int StreamOf;
        public readonly List<Voice> OneShots = new();
    }
}
