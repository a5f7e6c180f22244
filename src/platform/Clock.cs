namespace Blueline.Platform;

/// <summary>
/// Game and real clocks. The game clock advances by real time times <see cref="TimeScale"/>
/// (it stands still at 0, as during pause and open offers); the real clock always advances.
/// The engine loop advances it once per frame; tests step it by hand.
/// </summary>
public sealed class Clock
{
    float _timeScale = 1f;
    public float TimeScale { get => _timeScale; set => _timeScale = value < 0 ? 0 : value; }
    /// <summary>Game seconds of the current frame (0 while the speed is 0).</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }
    public double GameTime { get; private set; }
    public double RealTime { get; private set; }
    public long FrameCount { get; private set; }
    /// <summary>Step of the physics and fixed updates, in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    public void Advance(float realSeconds)
    {
        UnscaledDeltaTime = realSeconds;
        DeltaTime = realSeconds * _timeScale;
        RealTime += realSeconds;
        GameTime += DeltaTime;
        FrameCount++;
    }
}

/// <summary>Static view of the running engine's clock, for game code.</summary>
public static class Time
{
    static Clock C => Engine.Current.Clock;
    public static float timeScale { get => C.TimeScale; set => C.TimeScale = value; }
    public static float deltaTime => C.DeltaTime;
    public static float unscaledDeltaTime => C.UnscaledDeltaTime;
    public static float fixedDeltaTime => C.FixedDeltaTime;
    public static float time => (float)C.GameTime;
    public static float realtimeSinceStartup => (float)C.RealTime;
    public static long frameCount => C.FrameCount;
}
