using Quorvel.Engine.Platform;
using Quorvel.Engine.Raylib;

namespace Quorvel.App;

/// <summary>
/// The window's sound device, opened on a worker once the window is open, so the first frame does not wait the
/// 20–30 ms it takes (opened while the window opened, each waited on the other's libraries loading). The first clip
/// played, long after, finds it open.
/// </summary>
public sealed class BackgroundAudio : IAudio, IDisposable
{
    private readonly Task<RaylibAudio> _opening;

    public BackgroundAudio(ILog log)
    {
        _opening = Task.Run(() => new RaylibAudio(log));
    }

    public bool HasDevice => Device.HasDevice;

#pragma warning disable RS0030 // opened by the time the game plays a clip, screens after the first frame
    private RaylibAudio Device => _opening.GetAwaiter().GetResult();
#pragma warning restore RS0030

    public void Play(AudioClip clip) => Device.Play(clip);

    public void Pause(AudioClip clip) => Device.Pause(clip);

    public void Resume(AudioClip clip) => Device.Resume(clip);

    public bool IsPlaying(AudioClip clip) => Device.IsPlaying(clip);

    public void Dispose() => Device.Dispose();
}
