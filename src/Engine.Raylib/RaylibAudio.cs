/*
 * Gives each AudioSource one Voice, which plays a raylib alias of a decoded Sound cached per clip.
 * Play and Stop are always passed to the silent backend too, so its clock can answer IsPlaying
 * when there is no device or the clip is a placeholder. Looping is done by Update, which restarts
 * ended sounds and so has to be called regularly. Aliases share the samples of their Sound, so
 * they must be unloaded before it, and both before the device closes.
 */
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Plays clips through raylib when a sound device opened; otherwise it behaves like the silent
/// backend (time-based <see cref="AudioSource.IsPlaying"/>), so a machine without sound runs the same.
/// </summary>
internal sealed class RaylibAudio : AudioBackend, IDisposable
{
    /// <summary>
    /// A non-null Clip means Alias is loaded and must be released through StopVoice. Volume
    /// outlives the clip, so a level set before playback still applies.
    /// </summary>
    private sealed class Voice
    {
        public Sound Alias;
        public AudioClip? Clip;
        public bool Wanted;
        public float Volume = 1f;
    }

    private readonly SilentAudioBackend _silent;
    private readonly Dictionary<AudioClip, Sound> _sounds = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    /// <summary>
    /// Holds the same sources as the keys of _voices, in order of first use; VoiceOf adds to both
    /// together, and Update relies on that for its lookup.
    /// </summary>
    private readonly List<AudioSource> _sources = new();
    private readonly bool _ready;

    public RaylibAudio(Func<double> now, bool open)
    {
        _silent = new SilentAudioBackend(now);
        // With open false raylib's audio is never touched and _ready stays false for the life of
        // the object.
        if (!open) return;
        // A missing device is said once below, not in the sound library's own words.
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        Raylib_cs.Raylib.InitAudioDevice();
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        _ready = Raylib_cs.Raylib.IsAudioDeviceReady();
        if (!_ready) Log.Debug("No audio device: sound is off.");
    }

    public override bool IsDeviceReady => _ready;

    public override void Play(AudioSource source, AudioClip clip)
    {
        _silent.Play(source, clip);
        if (!_ready || clip.IsPlaceholder) return;
        var voice = VoiceOf(source);
        // Frees the source's previous alias before a new one replaces it, so playing again cuts
        // off the old sound and leaks nothing.
        StopVoice(voice);
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            sound = LoadSound(clip);
            // A clip that failed to decode is cached as well, so its error is logged once and
            // later plays stop at the validity check.
            _sounds[clip] = sound;
        }
        if (!Raylib_cs.Raylib.IsSoundValid(sound)) return;
        // Two sources can play one clip at the same time, each alias with its own position and
        // volume.
        voice.Alias = Raylib_cs.Raylib.LoadSoundAlias(sound);
        voice.Clip = clip;
        voice.Wanted = true;
        Raylib_cs.Raylib.SetSoundVolume(voice.Alias, voice.Volume);
        Raylib_cs.Raylib.PlaySound(voice.Alias);
    }

    public override void Stop(AudioSource source)
    {
        _silent.Stop(source);
        if (_ready && _voices.TryGetValue(source, out var v)) StopVoice(v);
    }

    public override bool IsPlaying(AudioSource source)
    {
        if (!_ready || source.Clip is not { IsPlaceholder: false }) return _silent.IsPlaying(source);
        // A looping source counts as playing even in the moment between the end of a pass and the
        // restart in Update.
        return _voices.TryGetValue(source, out var v) && v.Wanted && v.Clip != null &&
               (source.Loop || Raylib_cs.Raylib.IsSoundPlaying(v.Alias));
    }

    public override void SetVolume(AudioSource source, float volume)
    {
        if (!_ready) return;
        var v = VoiceOf(source);
        v.Volume = volume;
        if (v.Clip != null) Raylib_cs.Raylib.SetSoundVolume(v.Alias, volume);
    }

    public override void Update()
    {
        if (!_ready) return;
        foreach (var source in _sources)
        {
            var v = _voices[source];
            if (v.Wanted && v.Clip != null && source.Loop && !Raylib_cs.Raylib.IsSoundPlaying(v.Alias))
                Raylib_cs.Raylib.PlaySound(v.Alias);
        }
    }

    private Voice VoiceOf(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v))
        {
            v = new Voice();
            _voices[source] = v;
            _sources.Add(source);
        }
        return v;
    }

    /// <summary>
    /// Does nothing on a voice without a clip, so it can be called repeatedly.
    /// </summary>
    private static void StopVoice(Voice v)
    {
        if (v.Clip == null) return;
        Raylib_cs.Raylib.StopSound(v.Alias);
        Raylib_cs.Raylib.UnloadSoundAlias(v.Alias);
        v.Clip = null;
        v.Wanted = false;
    }

    private static Sound LoadSound(AudioClip clip)
    {
        var wave = Raylib_cs.Raylib.LoadWaveFromMemory(clip.Extension, clip.Data!);
        if (!Raylib_cs.Raylib.IsWaveValid(wave))
        {
            Log.Error($"Sound '{clip.Name}' could not be decoded; it will be silent.");
            return default;
        }
        var sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        // The sound holds its own copy of the samples, so the wave can go at once.
        Raylib_cs.Raylib.UnloadWave(wave);
        return sound;
    }

    public void Dispose()
    {
        if (!_ready) return;
        // Aliases go first, because they point into the sounds unloaded next.
        foreach (var v in _voices.Values) StopVoice(v);
        foreach (var s in _sounds.Values)
            if (Raylib_cs.Raylib.IsSoundValid(s)) Raylib_cs.Raylib.UnloadSound(s);
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
