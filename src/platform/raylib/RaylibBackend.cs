/*
 * Answers the engine's backend calls with constants, empty input or null; its one field, the
 * options, serves only to give the screen size.
 */
using System.Numerics;

namespace Blueline.Platform;

/// <summary>The window backend: the only code that calls the graphics library.</summary>
public sealed class RaylibBackend : IBackend
{
    readonly EngineOptions _options;
    public RaylibBackend(EngineOptions options) { _options = options; }
    public bool IsHeadless => false;
    public void Open(Engine engine) => throw new NotImplementedException("window backend not written yet");
    public bool CloseRequested => true;
    /// <summary>
    /// A constant step of about 16.7 ms, not measured from a clock.
    /// </summary>
    public float NextFrameTime() => 1f / 60f;
    public RawInput PollInput() => new();
    public void Render(Engine engine) { }
    /// <summary>
    /// Built from the configured width and height at each read, not measured from a window.
    /// </summary>
    public Vector2 ScreenSize => new(_options.Width, _options.Height);
    public bool SaveScreenshot(string path) => false;
    public IAudioDevice? CreateAudioDevice() => null;
    public void Dispose() { }
}
