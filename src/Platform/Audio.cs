namespace Platform;

/// <summary>A loaded sound.</summary>
public interface IAudioClip
{
    string Path { get; }

    /// <summary>Length in seconds (0 when unknown).</summary>
    float Length { get; }
}

/// <summary>One playing voice of the audio output.</summary>
public interface IAudioVoice : IDisposable
{
    IAudioClip? Clip { get; set; }
    float Volume { get; set; }
    bool Loop { get; set; }
    bool IsPlaying { get; }
    void Play();
    void Stop();
    void Pause();
    void Resume();
}

/// <summary>The audio output: loads clips and makes voices. The window provides a real one; headless runs are silent.</summary>
public interface IAudioBackend
{
    /// <summary>Loads a clip from a file, or returns null when it cannot be read.</summary>
    IAudioClip? LoadClip(string fullPath, string resourcePath);

    IAudioVoice CreateVoice();

    /// <summary>Called once per frame with the frame time.</summary>
    void Update(float elapsed);
}

/// <summary>An audio player on a widget: a clip, a volume, looping, and play, stop, pause, resume.</summary>
public sealed class AudioPlayer : Component
{
    private IAudioVoice? _voice;

    private IAudioVoice Voice => _voice ??= Engine.Audio.CreateVoice();

    public IAudioClip? Clip { get => Voice.Clip; set => Voice.Clip = value; }

    public float Volume { get => Voice.Volume; set => Voice.Volume = Math.Clamp(value, 0f, 1f); }

    public bool Loop { get => Voice.Loop; set => Voice.Loop = value; }

    public bool IsPlaying => _voice?.IsPlaying ?? false;

    /// <summary>Plays the clip from its start (restarting if it was playing).</summary>
    public void Play() => Voice.Play();

    public void Stop() => _voice?.Stop();

    public void Pause() => _voice?.Pause();

    public void Resume() => _voice?.Resume();

    /// <summary>Detaches the player from its widget and releases its voice.</summary>
    public void Remove()
    {
        _voice?.Dispose();
        _voice = null;
        Widget.RemoveComponentEntry(this);
        MarkRemoved();
    }

    internal override void WidgetDestroyed()
    {
        _voice?.Dispose();
        _voice = null;
        MarkRemoved();
    }
}

/// <summary>No sound at all; voices still "play" for their clip's length, so game logic behaves as with sound.</summary>
public sealed class SilentAudio : IAudioBackend
{
    private readonly List<SilentVoice> _voices = new();

    public IAudioClip? LoadClip(string fullPath, string resourcePath)
    {
        try
        {
            return new SilentClip(resourcePath, WaveLength(fullPath));
        }
        catch (IOException)
        {
            return null;
        }
    }

    public IAudioVoice CreateVoice()
    {
        var v = new SilentVoice(this);
        _voices.Add(v);
        return v;
    }

    public void Update(float elapsed)
    {
        // By index, not over a copy: this runs every frame and must not allocate. Advancing never removes a voice.
        for (int i = 0; i < _voices.Count; i++) _voices[i].Advance(elapsed);
    }

    internal void Remove(SilentVoice v) => _voices.Remove(v);

    /// <summary>Length of a PCM WAV file from its header; 1 s for anything else.</summary>
    private static float WaveLength(string path)
    {
        using var f = File.OpenRead(path);
        using var r = new BinaryReader(f);
        if (f.Length < 12 || new string(r.ReadChars(4)) != "RIFF") return 1f;
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") return 1f;
        int byteRate = 0;
        while (f.Position + 8 <= f.Length)
        {
            var id = new string(r.ReadChars(4));
            int size = r.ReadInt32();
            if (size < 0) return 1f;
            if (id == "fmt " && size >= 16)
            {
                r.ReadInt16(); r.ReadInt16(); r.ReadInt32();
                byteRate = r.ReadInt32();
                f.Position += size - 12;
            }
            else if (id == "data")
                return byteRate > 0 ? (float)size / byteRate : 1f;
            else f.Position += size + (size & 1);
        }
        return 1f;
    }

    private sealed record SilentClip(string Path, float Length) : IAudioClip;

    internal sealed class SilentVoice : IAudioVoice
    {
        private readonly SilentAudio _owner;
        private float _position;
        private bool _paused;

        public SilentVoice(SilentAudio owner) => _owner = owner;

        public IAudioClip? Clip { get; set; }
        public float Volume { get; set; } = 1f;
        public bool Loop { get; set; }
        public bool IsPlaying { get; private set; }

        public void Play()
        {
            if (Clip == null) return;
            _position = 0;
            _paused = false;
            IsPlaying = true;
        }

        public void Stop()
        {
            IsPlaying = false;
            _paused = false;
            _position = 0;
        }

        public void Pause()
        {
            if (!IsPlaying) return;
            IsPlaying = false;
            _paused = true;
        }

        public void Resume()
        {
            if (!_paused) return;
            _paused = false;
            IsPlaying = true;
        }

        internal void Advance(float dt)
        {
            if (!IsPlaying || Clip == null) return;
            _position += dt;
            if (_position < Clip.Length) return;
            if (Loop) _position %= Math.Max(Clip.Length, 1e-3f);
            else IsPlaying = false;
        }

        public void Dispose() => _owner.Remove(this);
    }
}
