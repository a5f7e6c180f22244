namespace Blueline.State;

/// <summary>Pause is game speed 0 plus the global audio pause; running again lifts both.</summary>
public static class GamePause
{
    public static void Pause()
    {
        Time.timeScale = 0f;
        AudioListener.Pause = true;
    }

    public static void Resume()
    {
        Time.timeScale = 1f;
        AudioListener.Pause = false;
    }

    public static bool IsPaused => Time.timeScale == 0f;
}
