namespace Quorvel.Engine.Platform;

/// <summary>A sound made of 16-bit mono samples; its length comes from the samples themselves.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public short[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>Seconds of sound.</summary>
    public double Length => (double)Samples.Length / SampleRate;
}

/// <summary>Plays clips. Each clip plays on its own voice: playing it again starts it over.</summary>
public interface IAudio
{
    /// <summary>Plays the clip from its start.</summary>
    void Play(AudioClip clip);

    void Pause(AudioClip clip);

    /// <summary>Goes on from where a pause stopped the clip; a clip not paused is left alone.</summary>
    void Resume(AudioClip clip);

    bool IsPlaying(AudioClip clip);
}

/// <summary>
/// Audio that makes no sound and remembers what it was asked (headless runs, tests, and machines
/// without an audio device). A clip plays for as long as the game says; nothing ends on its own.
/// </summary>
public sealed class SilentAudio : IAudio
{
    private readonly Dictionary<AudioClip, bool> _playing = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> _calls = new();

    /// <summary>The calls as "play name", "pause name" or "resume name", in order: the last thousand, so a long run does not grow.</summary>
    public IReadOnlyList<string> Calls => _calls;

    public void Play(AudioClip clip)
    {
        Note("play " + clip.Name);
        _playing[clip] = true;
    }

    public void Pause(AudioClip clip)
    {
        Note("pause " + clip.Name);
        if (_playing.ContainsKey(clip))
        {
            _playing[clip] = false;
        }
    }

    public void Resume(AudioClip clip)
    {
        Note("resume " + clip.Name);
        if (_playing.ContainsKey(clip))
        {
            _playing[clip] = true;
        }
    }

    public bool IsPlaying(AudioClip clip) => _playing.GetValueOrDefault(clip);

    private void Note(string call)
    {
        if (_calls.Count == 1000)
        {
            _calls.RemoveAt(0);
        }

        _calls.Add(call);
    }
}
