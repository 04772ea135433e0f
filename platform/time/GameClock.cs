namespace Featherfall.Platform;

/// <summary>The engine's clock: real and scaled frame durations, the time scale and the running times.</summary>
public sealed class GameClock
{
    /// <summary>A frame never counts for more than this much real time (loading hitches, breakpoints).</summary>
    public const float MaxFrameSeconds = 1f / 3f;
    const float SmoothingRate = 0.2f;

    float scale = 1f;

    public float Scale
    {
        get => scale;
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be a finite number, 0 or more");
            scale = value;
        }
    }

    /// <summary>Scaled duration of this frame.</summary>
    public float Delta { get; private set; }
    public float RealDelta { get; private set; }
    public float SmoothDelta { get; private set; }
    /// <summary>Game time since the engine started, scaled.</summary>
    public double Time { get; private set; }
    public double SceneStartTime { get; private set; }
    public double SinceSceneLoad => Time - SceneStartTime;
    /// <summary>Real time since the engine started.</summary>
    public double RealTime { get; private set; }
    public long FrameCount { get; private set; }

    internal void Advance(float realSeconds)
    {
        if (!float.IsFinite(realSeconds) || realSeconds < 0f) realSeconds = realSeconds > 0f ? MaxFrameSeconds : 0f;
        RealDelta = MathF.Min(realSeconds, MaxFrameSeconds);
        Delta = RealDelta * scale;
        SmoothDelta = FrameCount == 0 ? Delta : SmoothDelta + (Delta - SmoothDelta) * SmoothingRate;
        Time += Delta;
        RealTime += RealDelta;
        FrameCount++;
    }

    internal void MarkSceneStart() => SceneStartTime = Time;
}
