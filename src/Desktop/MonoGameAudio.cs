/*
 * Plays sound through device instances while silently keeping the same playback state, so that
 * losing the device changes only what is heard. LoadClip yields a Clip holding a decoded effect,
 * or the silent backend's own clip once there is no device. Each Voice forwards its calls to a
 * silent twin first and then to its SoundEffectInstance, which Play creates on demand. Device
 * calls made by voices run inside Guard or Guarded, and a missing-device failure there or during
 * loading leads to GoSilent, which clears HasDevice and drops the instances of all listed voices.
 * Update must be called with the elapsed time to move the silent side on.
 */
using Microsoft.Xna.Framework.Audio;
using NVorbis;
using Platform;

namespace Desktop;

/// <summary>
/// Sound through the graphics library's OpenAL output. Every clip becomes a sound effect: WAV files as they
/// are, OGG files decoded to 16-bit samples when loaded. Without a working sound device (the library says so
/// by throwing on the first sound) the backend turns silent for good and the game goes on: clips and voices
/// then behave as <see cref="SilentAudio"/>'s do, playing for their length without sound.
/// </summary>
public sealed class MonoGameAudio : IAudioBackend
{
    private readonly SilentAudio _silent = new();
    /// <summary>
    /// Voices not yet disposed, so that GoSilent can reach their instances; Voice.Dispose takes its
    /// own entry out.
    /// </summary>
    private readonly List<Voice> _voices = new();

    /// <summary>False once the sound device was found missing.</summary>
    public bool HasDevice { get; private set; } = true;

    /// <summary>Tries the sound device at once, so that a machine without one is known before the first sound.</summary>
    public static MonoGameAudio Open()
    {
        var audio = new MonoGameAudio();
        try
        {
            SoundEffect.Initialize();
        }
        catch (Exception ex) when (IsNoDevice(ex))
        {
            audio.GoSilent(ex);
        }
        return audio;
    }

    /// <summary>
    /// A missing native library can surface directly, as a failed type initializer, or as a
    /// NoAudioHardwareException wrapped one level deep in another exception.
    /// </summary>
    private static bool IsNoDevice(Exception ex) =>
        ex is NoAudioHardwareException or TypeInitializationException or DllNotFoundException or EntryPointNotFoundException
        || ex.InnerException is NoAudioHardwareException;

    private void GoSilent(Exception ex)
    {
        // Several voices may fail one after another; only the first failure logs and drops the
        // instances.
        if (!HasDevice) return;
        HasDevice = false;
        Log.Warn($"没有可用的声音设备，游戏静音运行: {ex.Message}");
        foreach (var v in _voices.ToArray()) v.DropInstance();
    }

    public IAudioClip? LoadClip(string fullPath, string resourcePath)
    {
        // Loaded before the device is tried, so it is ready to return if the device fails below;
        // null here ends the load with or without a device.
        var fallback = _silent.LoadClip(fullPath, resourcePath);
        if (fallback == null) return null;
        if (!HasDevice) return fallback;
        try
        {
            var effect = fullPath.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? DecodeOgg(fullPath) : SoundEffect.FromFile(fullPath);
            return new Clip(resourcePath, (float)effect.Duration.TotalSeconds, effect);
        }
        catch (Exception ex) when (IsNoDevice(ex))
        {
            // This handler must stay ahead of the next one: an InvalidOperationException wrapping
            // a NoAudioHardwareException means no device, not an unreadable file.
            GoSilent(ex);
            return fallback;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            Log.Warn($"声音 \"{resourcePath}\" 无法读取: {ex.Message}");
            // Only this clip is lost; the device stays in use for the others.
            return null;
        }
    }

    private static SoundEffect DecodeOgg(string path)
    {
        using var reader = new VorbisReader(path);
        int channels = reader.Channels;
        if (channels is not (1 or 2)) throw new NotSupportedException($"只支持单声道和立体声，而这个文件有 {channels} 个声道");
        var pcm = new MemoryStream();
        var buffer = new float[4096 * channels];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            for (int i = 0; i < read; i++)
            {
                // Samples are floats around -1..1. For example 0.5 gives 16383.5, rounded to the
                // even 16384 and written low byte first as 00 40; 1.2 would give about 39320 and
                // is held at 32767.
                short s = (short)Math.Clamp(MathF.Round(buffer[i] * short.MaxValue), short.MinValue, short.MaxValue);
                pcm.WriteByte((byte)s);
                pcm.WriteByte((byte)(s >> 8));
            }
        var bytes = pcm.ToArray();
        // Bytes per sample frame: 2 for mono, 4 for stereo. The length passed on is cut to whole
        // frames, so 10 stereo bytes would count as 8.
        int frame = 2 * channels;
        return new SoundEffect(bytes, 0, bytes.Length - bytes.Length % frame, reader.SampleRate,
            channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo, 0, 0);
    }

    public IAudioVoice CreateVoice()
    {
        var v = new Voice(this, _silent.CreateVoice());
        _voices.Add(v);
        return v;
    }

    /// <summary>
    /// Only the silent voices need the elapsed time; device instances play on by themselves.
    /// </summary>
    public void Update(float elapsed) => _silent.Update(elapsed);

    private sealed record Clip(string Path, float Length, SoundEffect Effect) : IAudioClip;

    /// <summary>A voice that plays through a sound effect instance while there is a device, and keeps a silent
    /// twin in step so that it can carry on without one.</summary>
    private sealed class Voice : IAudioVoice
    {
        private readonly MonoGameAudio _owner;
        private readonly IAudioVoice _silent;
        /// <summary>
        /// Null until the first Play, after a clip change and once the device is gone.
        /// </summary>
        private SoundEffectInstance? _instance;
        private float _volume = 1f;
        private bool _loop;

        public Voice(MonoGameAudio owner, IAudioVoice silent)
        {
            _owner = owner;
            _silent = silent;
        }

        public IAudioClip? Clip
        {
            get => _silent.Clip;
            set
            {
                // Setting the same clip again leaves its playback alone. Another clip drops the
                // instance, which is bound to the old clip's effect, and the next Play makes a new
                // one.
                if (ReferenceEquals(value, _silent.Clip)) return;
                DropInstance();
                _silent.Clip = value;
            }
        }

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = value;
                _silent.Volume = value;
                Guard(() => { if (_instance != null) _instance.Volume = value; });
            }
        }

        public bool Loop
        {
            get => _loop;
            set
            {
                _loop = value;
                _silent.Loop = value;
                // An instance cannot change its looping while it plays; the next Play picks it up.
                Guard(() => { if (_instance is { State: SoundState.Stopped }) _instance.IsLooped = value; });
            }
        }

        /// <summary>
        /// The instance answers while there is one; otherwise, or if asking it shows the device
        /// missing, the silent twin does.
        /// </summary>
        public bool IsPlaying => _instance != null && _owner.HasDevice
            ? Guarded(() => _instance.State == SoundState.Playing, _silent.IsPlaying)
            : _silent.IsPlaying;

        public void Play()
        {
            _silent.Play();
            // A clip that came from the silent backend has no effect to play, so the twin alone
            // runs it.
            if (!_owner.HasDevice || _silent.Clip is not Clip clip) return;
            Guard(() =>
            {
                // An instance with the wrong looping is replaced, since looping must be set before
                // it first plays; a matching one is stopped so that Play starts from the
                // beginning.
                if (_instance == null || _instance.IsLooped != _loop)
                {
                    DropInstance();
                    _instance = clip.Effect.CreateInstance();
                    _instance.IsLooped = _loop;
                }
                else _instance.Stop();
                _instance.Volume = _volume;
                _instance.Play();
            });
        }

        public void Stop()
        {
            _silent.Stop();
            Guard(() => _instance?.Stop());
        }

        public void Pause()
        {
            _silent.Pause();
            Guard(() => _instance?.Pause());
        }

        public void Resume()
        {
            _silent.Resume();
            // Only a paused instance is resumed, so a stopped one is not started here.
            Guard(() => { if (_instance is { State: SoundState.Paused }) _instance.Resume(); });
        }

        internal void DropInstance()
        {
            var inst = _instance;
            // Cleared before disposal, so the field does not keep a disposed instance even if
            // Dispose throws. The failure is only logged, which lets GoSilent go on to the
            // remaining voices.
            _instance = null;
            if (inst == null) return;
            try
            {
                inst.Dispose();
            }
            catch (Exception ex)
            {
                Log.Warn($"释放声音失败: {ex.Message}");
            }
        }

        /// <summary>
        /// Runs a device action, or nothing without a device. Reaching the limit of simultaneous
        /// sounds costs only this sound, a missing device silences the whole backend, and other
        /// exceptions go to the caller.
        /// </summary>
        private void Guard(Action a)
        {
            if (!_owner.HasDevice) return;
            try
            {
                a();
            }
            catch (Exception ex) when (IsNoDevice(ex) || ex is InstancePlayLimitException)
            {
                if (ex is InstancePlayLimitException) Log.Warn("同时播放的声音太多，这一个不出声");
                else _owner.GoSilent(ex);
            }
        }

        private T Guarded<T>(Func<T> f, T fallback)
        {
            try
            {
                return f();
            }
            catch (Exception ex) when (IsNoDevice(ex))
            {
                _owner.GoSilent(ex);
                return fallback;
            }
        }

        public void Dispose()
        {
            DropInstance();
            _silent.Dispose();
            _owner._voices.Remove(this);
        }
    }
}
