/*
 * Starts the built game through the dotnet host in a child process and judges it from outside, by
 * its exit code, output streams, report and log. Run is the shared path: it starts the process in
 * a temporary folder, points the game's data there too, waits for the end and returns the code
 * with both streams. The tests cover a scripted win, a malformed script, an unwritable report and
 * a missing option.
 */
using System.Diagnostics;
using System.Text.Json;
using Blueline.Tests.Window;

namespace Blueline.Tests;

/// <summary>The built program run as a process with an input script, a report and frame figures.</summary>
public class ProgramRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees another's
    /// files.
    /// </summary>
    readonly TempFolder _dir = new("run");

    public void Dispose() => _dir.Dispose();

    (int Code, string Out, string Err) Run(params string[] args)
    {
        // The working directory is the temporary folder, so relative names such as "win.txt" in
        // the arguments resolve there.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _dir.Path };
        psi.ArgumentList.Add(WindowRunTests.GameDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(_dir.File("data"));
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills a pipe nobody drains would block
        // and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Kill(true) also ends processes the game started, which could otherwise keep files in the
        // folder open.
        if (!p.WaitForExit(60_000)) { p.Kill(true); Assert.Fail("the game did not finish within a minute"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void AScriptedHeadlessRunWinsTheLevelAndReportsItWithItsFrameFigures()
    {
        File.WriteAllText(_dir.File("win.txt"), """
            # end the opening, then win with the debug key
            0.1 key F5
            0.3 key F6
            """);
        // The folder "out" does not exist beforehand, so the run has to create it for the report.
        var (code, stdout, stderr) = Run("--headless", "--frames", "60", "--mode", "1", "--level", "1", "--debug", "--nosound",
            "--input-script", "win.txt", "--report", "out/report.json", "--stats");
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var r = JsonDocument.Parse(File.ReadAllText(_dir.File("out", "report.json"))).RootElement;
        Assert.Equal("won", r.GetProperty("levelState").GetString());
        Assert.Equal(60, r.GetProperty("frames").GetInt32());
        var stats = r.GetProperty("stats");
        Assert.Equal(60, stats.GetProperty("frames").GetInt32());
        // A headless run draws nothing, so the drawing figures are exactly zero.
        Assert.Equal(0, stats.GetProperty("drawCalls").GetProperty("p99").GetDouble());
        Assert.Equal(0, stats.GetProperty("triangles").GetProperty("median").GetDouble());
        // Timings differ from machine to machine, so only their order is checked: a 99th
        // percentile cannot be below the median.
        foreach (var figure in new[] { "updateMs", "physicsMs", "drawMs" })
            Assert.True(stats.GetProperty(figure).GetProperty("p99").GetDouble() >= stats.GetProperty(figure).GetProperty("median").GetDouble(), figure);
        Assert.Contains("Frames: 60", stdout);
        Assert.Contains("Draw calls: median 0, 99th percentile 0", stdout);
    }

    /// <summary>
    /// Both scripts have a valid first line and break on the second, which ties the reported line
    /// number to the faulty line.
    /// </summary>
    [Theory]
    [InlineData("0 key W\n1 keydown SPACEBAR\n", "bad.txt:2: unknown key 'SPACEBAR'")]
    [InlineData("2 key W\n1 key W\n", "bad.txt:2: time 1 is earlier than the line before (2)")]
    public void AMalformedScriptIsRefusedBeforeTheRunWithOneLineAndExitTwo(string script, string line)
    {
        File.WriteAllText(_dir.File("bad.txt"), script);
        var (code, stdout, stderr) = Run("--headless", "--frames", "5", "--input-script", "bad.txt", "--report", "r.json");
        Assert.Equal(2, code);
        Assert.StartsWith(line, stderr);
        Assert.Single(stderr.TrimEnd().Split('\n'));
        Assert.Equal("", stdout);
        Assert.False(File.Exists(_dir.File("r.json")));
        Assert.False(Directory.Exists(_dir.File("data")), "nothing ran, so nothing was written");
    }

    [Fact]
    public void AReportThatCannotBeWrittenFailsTheRunWithOneErrorLine()
    {
        // A folder already holds the report's name, so writing a file there fails.
        Directory.CreateDirectory(_dir.File("taken"));
        var (code, stdout, stderr) = Run("--headless", "--frames", "3", "--scene", "MainMenu", "--report", "taken");
        // Exit code 1 marks a run that started and then failed, unlike the 2 given for refused
        // input.
        Assert.True(code == 1, $"exit {code}\n{stdout}\n{stderr}");
        var log = File.ReadAllLines(_dir.File("data", "blueline.log"));
        Assert.Single(log, l => l.Contains(" ERROR ") && l.Contains("The run report could not be written to taken"));
    }

    [Fact]
    public void AutoplayNeedsALevelToPlay()
    {
        // With no --mode there is no level to play, so the arguments are refused with exit code 2.
        var (code, _, stderr) = Run("--headless", "--frames", "5", "--autoplay");
        Assert.Equal(2, code);
        Assert.Contains("--autoplay needs --mode", stderr);
    }
}
