using System.Numerics;

namespace Blueline.Platform;

/// <summary>There is no display server to open a window on.</summary>
public sealed class NoDisplayException(string message) : InvalidOperationException(message);

/// <summary>
/// What the engine needs from the machine: a frame clock, raw input, drawing, audio output and
/// screenshots. The window backend is the only code that talks to the graphics library; the
/// headless backend draws nothing, reads no devices and steps a fixed time.
/// </summary>
public interface IBackend : IDisposable
{
    /// <summary>Applies the player's display settings at once (window backends; headless ignores them). A null <paramref name="fullscreen"/> keeps the window mode.</summary>
    void ApplyDisplay(bool? fullscreen, bool vsync, int fpsCap) { }

    bool IsHeadless { get; }
    void Open(Engine engine);
    bool CloseRequested { get; }
    /// <summary>Waits for the next frame as needed and returns the real seconds since the last one.</summary>
    float NextFrameTime();
    RawInput PollInput();
    void Render(Engine engine);
    Vector2 ScreenSize { get; }
    /// <summary>Dots per inch of the monitor the window is on (96 when the monitor does not say).</summary>
    float ScreenDpi => 96f;
    bool SaveScreenshot(string path);
    /// <summary>The audio output, or null when there is none (the game then runs silently).</summary>
    IAudioDevice? CreateAudioDevice();
    /// <summary>What the last <see cref="Render"/> drew, or null when the backend does not count (the engine then times the call itself).</summary>
    RenderFigures? LastRender => null;
    /// <summary>
    /// Decodes picture data whose header <see cref="PictureCheck"/> has accepted; null with a reason when
    /// the pixels cannot be read. Backends that draw nothing keep only the size.
    /// </summary>
    Picture? DecodePicture(byte[] data, PictureHeader header, out string error) { error = ""; return new Picture(header.Width, header.Height, header.Format); }
}

/// <summary>
/// One frame's drawing as the backend counted it: calls into the graphics driver, triangles sent,
/// and the milliseconds spent building the frame (without waiting for the display).
/// </summary>
public readonly record struct RenderFigures(int DrawCalls, long Triangles, double Milliseconds);

public sealed class HeadlessBackend : IBackend
{
    readonly EngineOptions _options;
    readonly RawInput _raw = new();
    public HeadlessBackend(EngineOptions options) { _options = options; ScreenSize = new Vector2(options.Width, options.Height); }
    public bool IsHeadless => true;
    public void Open(Engine engine) { }
    public bool CloseRequested => false;
    public float NextFrameTime() => _options.HeadlessStep;
    public RawInput PollInput() => _raw;
    /// <summary>The device state the next frames will read; tests and tools change it in place.</summary>
    public RawInput Input => _raw;
    public void Render(Engine engine) { }
    public Vector2 ScreenSize { get; set; }
    /// <summary>The density the headless screen reports; tests set it.</summary>
    public float ScreenDpi { get; set; } = 96f;
    public bool SaveScreenshot(string path) => false;
    public IAudioDevice? CreateAudioDevice() => null;
    /// <summary>Nothing is drawn headless.</summary>
    public RenderFigures? LastRender => new RenderFigures(0, 0, 0);
    public void Dispose() { }
}
