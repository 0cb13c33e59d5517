using Quorvel.Engine.Platform;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// Clips through Raylib's audio device, each loaded on its first play. Without a device (a server,
/// Xvfb without sound) every call is silent and the log says so once.
/// </summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly SilentAudio _silent = new();
    private readonly bool _ready;
    private bool _disposed;

    public RaylibAudio(ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        // Raylib and libasound would print their own warnings too; the one line in our log says it.
        AlsaErrors.Silence();
        Rl.SetTraceLogLevel(TraceLogLevel.None);
        Rl.InitAudioDevice();
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        _ready = Rl.IsAudioDeviceReady();
        if (!_ready)
        {
            log.Write("No audio device: the game plays silently");
        }
    }

    public bool HasDevice => _ready;

    public void Play(AudioClip clip)
    {
        if (Sound(clip) is { } s)
        {
            Rl.PlaySound(s);
        }
        else
        {
            _silent.Play(clip);
        }
    }

    public void Pause(AudioClip clip)
    {
        if (Sound(clip) is { } s)
        {
            Rl.PauseSound(s);
        }
        else
        {
            _silent.Pause(clip);
        }
    }

    public void Resume(AudioClip clip)
    {
        if (Sound(clip) is { } s)
        {
            Rl.ResumeSound(s);
        }
        else
        {
            _silent.Resume(clip);
        }
    }

    public bool IsPlaying(AudioClip clip) => Sound(clip) is { } s ? Rl.IsSoundPlaying(s) : _silent.IsPlaying(clip);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var s in _sounds.Values)
        {
            Rl.UnloadSound(s);
        }

        _sounds.Clear();
        if (_ready)
        {
            Rl.CloseAudioDevice();
        }
    }

    private Sound? Sound(AudioClip clip)
    {
        if (!_ready || _disposed)
        {
            return null;
        }

        if (!_sounds.TryGetValue(clip, out var sound))
        {
            sound = Load(clip);
            _sounds[clip] = sound;
        }

        return sound;
    }

    private static unsafe Sound Load(AudioClip clip)
    {
        fixed (short* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };

            // The sound keeps its own converted copy; the samples stay ours.
            return Rl.LoadSoundFromWave(wave);
        }
    }
}
