/*
 * Drives the input-bindings file end to end through a temporary input.json, through the path the
 * engine saves to, and through direct calls to BindingFile. Load starts from the default bindings
 * and lays the file's entries over them, so an action the file leaves out keeps its default
 * sources. A file with a fault is refused as a whole: one error is logged and the defaults stand.
 * Some tests let TestEngine read the file while it is being built and then check live input, so
 * the file must be written first. Others call Load directly and compare sources by their text
 * form.
 */
using Blueline.Platform;

namespace Blueline.Tests.Input;

public class BindingFileTests
{
    /// <summary>
    /// Hands out the backend's own input state; what a test puts in it is seen by the engine at the
    /// next Step.
    /// </summary>
    static RawInput Raw(TestEngine t) => ((HeadlessBackend)t.Engine.Backend).Input;

    [Fact]
    public void OverridesInTheDataFolderRebindWithoutTouchingGameCode()
    {
        using var dir = new TempFolder("bind");
        // The file holds a // comment on purpose: the reader has to accept it, as the empty error
        // log at the end shows.
        File.WriteAllText(dir.File("input.json"), """
            {
              // jump on J instead of space
              "buttons": { "Jump": ["Key.J", "Pad.South"], "Fire1": ["PadAxis.RightTrigger>0.2"] },
              "axes": { "Horizontal": { "negative": ["J"], "positive": ["L"], "pad": "LeftX", "deadZone": 0.3 } }
            }
            """);
        using var t = new TestEngine(dataDir: dir.Path);
        var input = t.Engine.Input;
        // Space is Jump's default key and L the new positive key. The override replaces the list
        // instead of adding to it, so Space no longer gives Jump, while L alone drives Horizontal
        // to 1.
        Raw(t).Keys.UnionWith([Key.Space, Key.L]);
        t.Step();
        Assert.False(input.GetButton("Jump"));
        Assert.Equal(1f, input.GetAxis("Horizontal"));
        // J was up in the step before, so this step must report the down edge and not just a held
        // button. J is now also Horizontal's negative key, which is why the axis is not read again
        // here.
        Raw(t).Keys.Add(Key.J);
        t.Step();
        Assert.True(input.GetButtonDown("Jump"));
        Assert.Equal(["Key.R", "Pad.West"], input.Bindings.Button("Reload")!.Sources.Select(BindingFile.FormatSource));   // untouched actions keep their defaults
        Assert.Equal(0.3f, input.Bindings.Axis("Horizontal")!.DeadZone);
        Assert.Empty(t.Log.Errors);
    }

    /// <summary>
    /// Each text breaks one rule: cut-off JSON, a root that is not an object, an unknown key, a
    /// bare string for a list, an unknown device, a "&lt;" threshold with a positive number, a dead
    /// zone of 1.5, an unknown stick name, and a number used as a key name.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new()
    {
        "{",
        "[]",
        """{ "buttons": { "Jump": ["Key.Spacebar"] } }""",
        """{ "buttons": { "Jump": "Key.Space" } }""",
        """{ "buttons": { "Jump": ["Joystick.1"] } }""",
        """{ "buttons": { "Jump": ["PadAxis.LeftY<0.5"] } }""",
        """{ "axes": { "Horizontal": { "deadZone": 1.5 } } }""",
        """{ "axes": { "Horizontal": { "pad": "Sideways" } } }""",
        """{ "buttons": { "Jump": ["Key.5"] } }""",
    };

    [Theory, MemberData(nameof(DamagedFiles))]
    public void DamagedFileLogsOneErrorAndTheDefaultsAreUsed(string content)
    {
        using var _ = ExpectErrors("Input bindings file");
        using var dir = new TempFolder("bind");
        File.WriteAllText(dir.File("input.json"), content);
        using var t = new TestEngine(dataDir: dir.Path);
        // No step has run yet, so the error must come from building the engine. Exactly one is
        // allowed, however the content is broken.
        Assert.Single(t.Log.Errors);
        // Space is bound to Jump only by default, so a working Space proves the fallback and not
        // just the logged error.
        Raw(t).Keys.Add(Key.Space);
        t.Step();
        Assert.True(t.Engine.Input.GetButton("Jump"));
    }

    // Faults a hand-edited file can hold that the reader once let through (or crashed on); each is one line saying where.
    public static TheoryData<string, string> RefusedFiles => new()
    {
        { """{"buttons":{"Jump":["Key.Space"],"Jump":["Key.J"]}}""", "\"buttons\" names \"Jump\" twice" },
        { """{"buttons":{"Jump":["Key.J"]},"buttons":{"Fire1":["Key.K"]}}""", "the file names \"buttons\" twice" },
        { """{"axes":{"Horizontal":{"deadZone":0.1,"deadZone":0.2}}}""", "axis \"Horizontal\" names \"deadZone\" twice" },
        { """{"buttons":{"Jump":["Key.A, B"]}}""", "button \"Jump\": \"A, B\" is not a Key name" },
        { """{"buttons":{"Fire1":["Key.F6, Z"]}}""", "button \"Fire1\": \"F6, Z\" is not a Key name" },
        { """{"axes":{"Horizontal":{"positive":["D,Right"]}}}""", "axis \"Horizontal\": \"D,Right\" is not a Key name" },
        { """{"buttons":{"Jump":[3]}}""", "button \"Jump\": a number where a name was expected" },
        { "{\"buttons\":{" + string.Concat(Enumerable.Range(0, 12_000).Select(i => $"\"Action{i}\":[\"Key.J\"],")) + "}}", "is too large" },
    };

    /// <summary>
    /// Each row pairs a file with a fragment its error must contain. The last row builds 12,000
    /// actions, about 277,000 characters, to go over the size limit; the 8,000 actions of the next
    /// test, about 175,000, stay under it.
    /// </summary>
    [Theory, MemberData(nameof(RefusedFiles))]
    public void ARefusedFileIsOneLineSayingWhereAndTheDefaultsAreUsed(string content, string line)
    {
        using var _ = ExpectErrors(line);
        using var dir = new TempFolder("bind");
        var path = dir.File("input.json");
        File.WriteAllText(path, content);
        using var log = new Log.Capture();
        var loaded = BindingFile.Load(path, Actions.DefaultBindings);
        // Assert.Single returns the one logged error, so this checks both the count and the
        // wording.
        Assert.Contains(line, Assert.Single(log.Errors));
        // Neither of two duplicate entries may win, and valid entries beside a fault are dropped
        // too: Jump keeps both of its default sources.
        Assert.Equal(["Key.Space", "Pad.South"], loaded.Button("Jump")!.Sources.Select(BindingFile.FormatSource));
        Assert.Equal(Actions.DefaultBindings().Buttons.Count, loaded.Buttons.Count);
    }

    [Fact]
    public void AFileOfThousandsOfActionsLoadsEveryOneOfThem()
    {
        using var dir = new TempFolder("bind");
        var path = dir.File("input.json");
        File.WriteAllText(path, "{\"buttons\":{\"Jump\":[\"Key.J\"]," + string.Concat(Enumerable.Range(0, 8000).Select(i => $"\"Extra{i}\":[\"Key.K\"],")) + "\"Last\":[\"Key.L\"]}}");
        // Guards the test itself: if the limit were lowered below this file's size, the failure
        // would show here and not as a puzzling count below.
        Assert.True(new FileInfo(path).Length < BindingFile.MaxFileBytes);
        using var log = new Log.Capture();
        var loaded = BindingFile.Load(path, Actions.DefaultBindings);
        Assert.Empty(log.Errors);
        // 8,000 Extra actions plus Last make 8,001 new ones. Jump replaces a default action and so
        // adds nothing to the count.
        Assert.Equal(Actions.DefaultBindings().Buttons.Count + 8001, loaded.Buttons.Count);
        Assert.Equal(["Key.J"], loaded.Button("Jump")!.Sources.Select(BindingFile.FormatSource));
        Assert.Equal(["Key.K"], loaded.Button("Extra7999")!.Sources.Select(BindingFile.FormatSource));
    }

    [Fact]
    public void SavedOverridesListOnlyChangesAndLoadBack()
    {
        using var t = new TestEngine();
        var b = t.Engine.Input.Bindings;
        // Edits the live bindings in place; SaveBindings then has to find the changes by itself,
        // as nothing marks them.
        b.Button("Pause")!.Sources.Clear();
        // A negative threshold is written with "<", so -0.6 on LeftY must come back as
        // "PadAxis.LeftY<-0.6".
        b.Button("Pause")!.Sources.AddRange([new KeySource(Key.F10), new PadAxisSource(PadAxis.LeftY, -0.6f)]);
        b.Axis("Mouse X")!.MouseScale = 0.3f;
        Assert.True(t.Engine.Input.SaveBindings());
        var text = File.ReadAllText(InputSystem.BindingsPath);
        Assert.Contains("Pause", text);
        // Jump was not edited, so its name must be missing from the text; only differences from
        // the defaults are written.
        Assert.DoesNotContain("Jump", text);
        var loaded = BindingFile.Load(InputSystem.BindingsPath, Actions.DefaultBindings);
        Assert.Equal(["Key.F10", "PadAxis.LeftY<-0.6"], loaded.Button("Pause")!.Sources.Select(BindingFile.FormatSource));
        Assert.Equal(0.3f, loaded.Axis("Mouse X")!.MouseScale);
        // The saved file is partial, yet loading it over fresh defaults must give the full set of
        // buttons again.
        Assert.Equal(b.Buttons.Count, loaded.Buttons.Count);
        Assert.Empty(t.Log.Errors);
    }

    /// <summary>
    /// Texts in the exact form FormatSource writes. The bare PadAxis.RightTrigger must come back
    /// with no threshold added.
    /// </summary>
    public static TheoryData<string> SourceTexts => new() { "Key.Space", "Mouse.Right", "Pad.Start", "PadAxis.RightTrigger", "PadAxis.LeftX>0.8", "PadAxis.LeftX<-0.8" };

    [Theory, MemberData(nameof(SourceTexts))]
    public void SourcesRoundTripThroughText(string text) =>
        Assert.Equal(text, BindingFile.FormatSource(BindingFile.ParseSource(text)));
}
