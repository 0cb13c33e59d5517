namespace Quorvel.Engine.Core;

/// <summary>
/// Game time advances by the real frame time times the time scale; real time advances regardless.
/// </summary>
public sealed class Clock
{
    private float _timeScale = 1f;

    public double GameTime { get; private set; }

    public double RealTime { get; private set; }

    /// <summary>Game seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float RealDeltaTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Game seconds of one physics step.</summary>
    public float FixedStep { get; set; } = 1f / 50f;

    /// <summary>At most this many physics steps run in one frame, so a long stall never spirals.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    internal double FixedAccumulator { get; set; }

    /// <summary>Advances both clocks by one frame of <paramref name="realSeconds"/>.</summary>
    internal void Advance(float realSeconds)
    {
        if (realSeconds < 0 || float.IsNaN(realSeconds))
        {
            realSeconds = 0;
        }

        RealDeltaTime = realSeconds;
        DeltaTime = realSeconds * _timeScale;
        RealTime += realSeconds;
        GameTime += DeltaTime;
        FixedAccumulator += DeltaTime;
        FrameCount++;
    }
}
