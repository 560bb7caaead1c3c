namespace Engine;

/// <summary>A loaded sound. <see cref="Duration"/> is in seconds (0 when unknown).</summary>
public sealed class AudioClip
{
    internal AudioClip(string name, byte[]? data, string extension, double duration, bool isPlaceholder)
    {
        Name = name;
        Data = data;
        Extension = extension;
        Duration = duration;
        IsPlaceholder = isPlaceholder;
    }

    public string Name { get; }
    public double Duration { get; }

    /// <summary>True for the silent clip that stands in for a missing sound.</summary>
    public bool IsPlaceholder { get; }

    internal byte[]? Data { get; }
    internal string Extension { get; }
    internal object? Handle { get; set; }
}

/// <summary>A player of clips: one sound at a time, with volume and looping.</summary>
public sealed class AudioSource
{
    private readonly Audio _audio;
    private float _volume = 1f;

    internal AudioSource(Audio audio)
    {
        _audio = audio;
    }

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            _audio.Backend.SetVolume(this, _volume);
        }
    }

    public bool IsPlaying => _audio.Backend.IsPlaying(this);

    /// <summary>Plays the current clip from its start.</summary>
    public void Play()
    {
        if (Clip == null) return;
        _audio.Backend.Play(this, Clip);
    }

    public void Play(AudioClip clip)
    {
        Clip = clip;
        Play();
    }

    public void Stop() => _audio.Backend.Stop(this);

    internal object? Handle { get; set; }
    internal double StartedAt { get; set; } = double.NaN;
}

/// <summary>The parts of audio a host provides; the silent one keeps time so IsPlaying behaves.</summary>
public abstract class AudioBackend
{
    public abstract bool IsDeviceReady { get; }
    public abstract void Play(AudioSource source, AudioClip clip);
    public abstract void Stop(AudioSource source);
    public abstract bool IsPlaying(AudioSource source);
    public abstract void SetVolume(AudioSource source, float volume);
    public virtual void Update()
    {
    }
}

/// <summary>No device: nothing is heard, but a clip "plays" for its duration on the host's clock.</summary>
public sealed class SilentAudioBackend : AudioBackend
{
    private readonly Func<double> _now;

    public SilentAudioBackend(Func<double> now)
    {
        _now = now;
    }

    public override bool IsDeviceReady => false;

    public override void Play(AudioSource source, AudioClip clip) => source.StartedAt = _now();

    public override void Stop(AudioSource source) => source.StartedAt = double.NaN;

    public override bool IsPlaying(AudioSource source)
    {
        if (double.IsNaN(source.StartedAt) || source.Clip == null) return false;
        return source.Loop || _now() - source.StartedAt < source.Clip.Duration;
    }

    public override void SetVolume(AudioSource source, float volume)
    {
    }
}

/// <summary>
/// Sound clips by name and the sources that play them. Names resolve like sprites: clips
/// registered in code first, then <see cref="Platform.ResourceRoot"/>/name.wav (.ogg, .mp3). A
/// missing sound logs one error and plays as silence.
/// </summary>
public sealed class Audio
{
    private readonly Dictionary<string, AudioClip> _clips = new();
    private readonly HashSet<string> _reported = new();

    internal Audio(AudioBackend backend)
    {
        Backend = backend;
    }

    internal AudioBackend Backend { get; }

    /// <summary>False when there is no sound device (CI, Xvfb): everything still works, silently.</summary>
    public bool IsDeviceReady => Backend.IsDeviceReady;

    public AudioSource CreateSource(bool loop = false) => new(this) { Loop = loop };

    /// <summary>Registers WAV bytes (for example made by <see cref="Wav.Encode"/>) under a clip name.</summary>
    public AudioClip RegisterClip(string name, byte[] wavBytes)
    {
        var clip = new AudioClip(name, wavBytes, ".wav", Wav.ReadDuration(wavBytes), false);
        _clips[name] = clip;
        return clip;
    }

    public AudioClip GetClip(string name)
    {
        if (_clips.TryGetValue(name, out var c)) return c;
        foreach (var ext in new[] { ".wav", ".ogg", ".mp3" })
        {
            var path = Resources.ResolvePath(name, ext);
            if (path == null) continue;
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (_reported.Add(name)) Log.Error($"Sound '{name}' could not be read from '{path}': {e.Message}; it will be silent.");
                break;
            }
            c = new AudioClip(name, bytes, ext, ext == ".wav" ? Wav.ReadDuration(bytes) : 1.0, false);
            _clips[name] = c;
            return c;
        }
        if (_reported.Add(name)) Log.Error($"Sound '{name}' not found (looked under '{Platform.ResourceRoot}'); it will be silent.");
        c = new AudioClip(name, null, ".wav", 0, true);
        _clips[name] = c;
        return c;
    }

    internal void Update() => Backend.Update();
}
