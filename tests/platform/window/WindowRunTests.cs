/*
 * Starts the built game as a child process for a few frames, then judges it by its exit code, its
 * output and the files it leaves. A test calls Run or RunOn, which pick a display, launch the game
 * found by GameDll and wait for it to end. The tests share a layout in a temporary folder: an
 * empty working folder that must stay empty, and a data folder passed with --data-dir. Tests about
 * remembered settings must write prefs.json before the run, as the game gets its starting state
 * from there. Screenshots are judged by size and by how many colours Colours samples.
 */
using System.Diagnostics;
using Raylib_cs;

namespace Blueline.Tests.Window;

/// <summary>Runs the built game in a real window (CI wraps the tests in xvfb-run) and checks what it leaves behind.</summary>
public class WindowRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test, so no test sees another's
    /// preferences, log or screenshots.
    /// </summary>
    readonly TempFolder _temp = new("window");
    readonly string _root, _cwd, _data;

    public WindowRunTests()
    {
        _root = _temp.Path;
        _cwd = Path.Combine(_root, "cwd");
        _data = Path.Combine(_root, "data");
        // Only the working folder is created here, because the process cannot start in a folder
        // that does not exist. The data folder is left out, so a test that plants preferences
        // creates it first.
        Directory.CreateDirectory(_cwd);
    }

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// A copy beside the tests wins. Otherwise the search climbs from the test folder to the
    /// drive's root and takes the first match under the nearest src/bin, so the tests do not depend
    /// on how deep their own output folder lies.
    /// </summary>
    internal static string GameDll()
    {
        var next = Path.Combine(AppContext.BaseDirectory, "Blueline.dll");
        if (File.Exists(next)) return next;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var found = Directory.Exists(Path.Combine(d.FullName, "src", "bin"))
                ? Directory.GetFiles(Path.Combine(d.FullName, "src", "bin"), "Blueline.dll", SearchOption.AllDirectories).FirstOrDefault()
                : null;
            if (found != null) return found;
        }
        throw new FileNotFoundException("Blueline.dll not found next to the tests or under src/bin");
    }

    /// <summary>
    /// Splits on ':' as Unix does. An unset PATH becomes one empty entry, which the length check
    /// skips, so the answer is false.
    /// </summary>
    static bool OnPath(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(p => p.Length > 0 && File.Exists(Path.Combine(p, exe)));

    (int Code, string Out, string Err) Run(bool withDisplay, params string[] args) => RunOn(withDisplay, null, args);

    /// <summary>Runs the game; <paramref name="ownScreen"/> ("WxH") asks for a private virtual display of that size when xvfb-run exists.</summary>
    (int Code, string Out, string Err) RunOn(bool withDisplay, string? ownScreen, params string[] args)
    {
        var psi = new ProcessStartInfo { WorkingDirectory = _cwd, RedirectStandardOutput = true, RedirectStandardError = true };
        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        // A private screen is only a wish: without xvfb-run the game falls back to the display
        // that is already there, so callers cannot count on the exact size.
        bool own = ownScreen != null && OnPath("xvfb-run");
        if (withDisplay && (!hasDisplay || own))
        {
            Assert.True(OnPath("xvfb-run"), "The window tests need a display or xvfb-run");
            psi.FileName = "xvfb-run";
            // The server's options after -s must stay one argument, which ArgumentList ensures
            // without quoting. -a picks a free display number, so runs side by side do not
            // collide. "dotnet" comes last because the game's path and arguments follow it.
            foreach (var a in new[] { "-a", "-s", $"-screen 0 {ownScreen ?? "1280x720"}x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = "dotnet";
        // Changes the child's copy of the environment only; the test process keeps its display for
        // the other tests.
        if (!withDisplay) { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
        psi.ArgumentList.Add(GameDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read while the game runs. If they were read only after the wait, a full
        // pipe would block the game and the wait would run into its time limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Kills the whole process tree, since under xvfb-run the game is a child of the process
        // started here.
        if (!p.WaitForExit(120_000)) { p.Kill(true); Assert.Fail("The game did not finish within two minutes"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void WindowedRunSavesAScreenshotWithAPictureAndWritesNothingIntoTheWorkingFolder()
    {
        var shot = Path.Combine(_root, "shot.png");
        var (code, stdout, stderr) = Run(true, "--frames", "10", "--screenshot", shot, "--data-dir", _data, "--nosound");
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.True(File.Exists(shot), "no screenshot");
        // The game ran with this folder as its current one, so a file written to a relative path
        // would show up here.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_cwd));

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);
            // A sky, lit ground, buildings and a menu give many colours; a failed draw gives one or two.
            int all = Colours(image, 0, 0, 1, 1, 24);
            Assert.True(all > 20, $"only {all} colours in the screenshot");
            // On 1280x720 this covers x 448 to 832 and y 360 to 576, or 32 by 18 samples 12 pixels
            // apart. It catches a frame where sky and menu are drawn but the street is missing.
            int street = Colours(image, 0.35f, 0.5f, 0.65f, 0.8f);
            Assert.True(street >= 3, $"only {street} colours where the street should be");
        }
        finally { Raylib.UnloadImage(image); }

        var prefs = File.ReadAllText(Path.Combine(_data, "prefs.json"));
        // Only the presence of the keys is checked, not their values; the next test covers their
        // use.
        Assert.Contains("\"window.w\"", prefs);
        Assert.Contains("\"window.h\"", prefs);
        var log = File.ReadAllText(Path.Combine(_data, "blueline.log"));
        Assert.DoesNotContain(" ERROR ", log);
    }

    [Fact]
    public void RememberedWindowSizeIsUsedOnTheNextRun()
    {
        Directory.CreateDirectory(_data);
        File.WriteAllText(Path.Combine(_data, "prefs.json"), """{ "window.w": 960, "window.h": 540, "window.x": 10, "window.y": 20 }""");
        var shot = Path.Combine(_root, "small.png");
        var (code, stdout, stderr) = Run(true, "--frames", "5", "--screenshot", shot, "--data-dir", _data, "--nosound");
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var image = Raylib.LoadImage(shot);
        // The screenshot has the size of the drawn window, so 960x540 shows that the saved size
        // replaced the 1280x720 seen in a run without preferences.
        try { Assert.Equal((960, 540), (image.Width, image.Height)); }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Distinct colours sampled on a grid over a part of the image (fractions of its size).</summary>
    static int Colours(Image image, float x0, float y0, float x1, float y1, int step = 12)
    {
        // Alpha is left out, so pixels that differ only in transparency count as one colour. The
        // end of each range is exclusive, which keeps a fraction of 1 inside the image.
        var colours = new HashSet<(byte, byte, byte)>();
        for (int y = (int)(image.Height * y0); y < (int)(image.Height * y1); y += step)
            for (int x = (int)(image.Width * x0); x < (int)(image.Width * x1); x += step)
            {
                var c = Raylib.GetImageColor(image, x, y);
                colours.Add((c.R, c.G, c.B));
            }
        return colours.Count;
    }

    [Fact]
    public void RememberedFullScreenStartsFullScreenAndStillDrawsTheScene()
    {
        Directory.CreateDirectory(_data);
        File.WriteAllText(Path.Combine(_data, "prefs.json"), """{ "window.fullscreen": 1, "window.w": 800, "window.h": 450 }""");
        var shot = Path.Combine(_root, "full.png");
        // A monitor larger than the first window makes the switch resize the frame buffers.
        var (code, stdout, stderr) = RunOn(true, "1600x900", "--frames", "5", "--screenshot", shot, "--data-dir", _data, "--nosound");
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var image = Raylib.LoadImage(shot);
        try
        {
            // Compared with the remembered 800x450 rather than with 1600x900, because without
            // xvfb-run the game fills whatever monitor is there.
            Assert.True(image.Width > 800 && image.Height > 450, $"not full screen: {image.Width}x{image.Height}");
            // The lower middle shows road, pavement and grass; a frame without meshes shows one flat colour there.
            int n = Colours(image, 0.35f, 0.5f, 0.65f, 0.8f);
            Assert.True(n >= 3, $"only {n} colours where the street should be");
        }
        finally { Raylib.UnloadImage(image); }
        var prefs = File.ReadAllText(Path.Combine(_data, "prefs.json"));
        using var doc = System.Text.Json.JsonDocument.Parse(prefs);
        // The run must leave the setting on, or the following start would open in a window.
        Assert.Equal(1, doc.RootElement.GetProperty("window.fullscreen").GetInt32());
    }

    [Fact]
    public void WithoutADisplayTheGameStopsWithAClearMessageInsteadOfCrashing()
    {
        var (code, stdout, stderr) = Run(false, "--frames", "3", "--data-dir", _data, "--nosound");
        // Two separate demands: the run must report failure, and the failure must be the game's
        // own exit. The message may come on either stream, so both are searched.
        Assert.NotEqual(0, code);
        Assert.NotEqual(139, code); // a segfault of the native library
        Assert.Contains("No display found: run under a desktop session or use --headless", stdout + stderr);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_cwd));
    }
}
