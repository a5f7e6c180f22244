/*
 * Follows an analytics event from CustomAnalytics.logDesignEvent through the consent check to the
 * sink, and on to the JSON line in the data folder. Consent and sink are static, so the
 * constructor resets them and installs a recording sink, and Dispose resets them again. Tests of
 * failures or of the real file replace that sink before they log. What was reported is read from
 * the log of a TestEngine, which each test that logs an event creates first.
 */
using System.Text.Json;
using Blueline.Platform;
using Blueline.State;

namespace Blueline.Tests.State;

public sealed class AnalyticsTests : IDisposable
{
    sealed class RecordingSink : IAnalyticsSink
    {
        public readonly List<string> Events = new();
        public void LogEvent(string name) => Events.Add(name);
    }

    sealed class FailingSink(Exception error) : IAnalyticsSink
    {
        /// <summary>
        /// Raised before the throw, so a failed attempt counts too.
        /// </summary>
        public int Calls;
        public void LogEvent(string name) { Calls++; throw error; }
    }

    readonly RecordingSink _sink = new();

    /// <summary>
    /// After the reset there is no consent: a test that wants events sent must set IsPermitted
    /// itself.
    /// </summary>
    public AnalyticsTests()
    {
        CustomAnalytics.ResetForTests();
        AnalyticsService.Sink = _sink;
    }

    public void Dispose() => CustomAnalytics.ResetForTests();

    /// <summary>
    /// Spaces are replaced one for one, neither trimmed nor merged: " two  spaces " keeps its
    /// leading, double and trailing gaps as underscores.
    /// </summary>
    [Theory]
    [InlineData("Mode_4_Level_Started_12", "Mode_4_Level_Started_12")]
    [InlineData("Mode 4 Level Started 12", "Mode_4_Level_Started_12")]
    [InlineData("Game Paused", "Game_Paused")]
    [InlineData(" two  spaces ", "_two__spaces_")]
    [InlineData("Mode_7_Level_Completed_2", "Mode_7_Level_Completed_2")]
    [InlineData("RewardedAd_value_120000_Curruncycode_USD", "RewardedAd_value_120000_Curruncycode_USD")]
    public void EventIsSentWithSpacesAsUnderscoresAndLogged(string given, string sent)
    {
        using var t = new TestEngine();
        CustomAnalytics.IsPermitted = true;
        CustomAnalytics.logDesignEvent(given);
        Assert.Equal([sent], _sink.Events);
        Assert.True(t.Log.Has("Analytics: " + sent));
        Assert.Empty(t.Log.Errors);
    }

    [Fact]
    public void BeforeConsentNothingIsSentAndEachCallLogsOneError()
    {
        // Declared before the engine, and so disposed after it: the expectation is still in force
        // while the engine shuts down.
        using var _ = ExpectErrors(CustomAnalytics.NotReadyLine);
        using var t = new TestEngine();
        string[] names = ["MainMenu", "Mode_1Selected", "Game_Paused"];
        foreach (var n in names) CustomAnalytics.logDesignEvent(n);
        Assert.Empty(_sink.Events);
        var errors = t.Log.Errors.ToList();
        Assert.Equal(names.Length, errors.Count);
        Assert.All(errors, e => Assert.StartsWith(CustomAnalytics.NotReadyLine, e));
        Assert.DoesNotContain(t.Log.Infos, l => l.StartsWith("Analytics: "));
    }

    /// <summary>
    /// Giving consent later does not bring back what was logged earlier, so "Early" is lost and
    /// "Late" is the sole event.
    /// </summary>
    [Fact]
    public void EventsBeforeConsentAreDroppedNotQueued()
    {
        using var _ = ExpectErrors(CustomAnalytics.NotReadyLine);
        using var t = new TestEngine();
        CustomAnalytics.logDesignEvent("Early");
        CustomAnalytics.IsPermitted = true;
        CustomAnalytics.logDesignEvent("Late");
        Assert.Equal(["Late"], _sink.Events);
    }

    /// <summary>
    /// Three unrelated exception types, so handling that caught file errors alone would not pass.
    /// </summary>
    public static TheoryData<Exception> SinkErrors() => new()
    {
        new IOException("No space left on device"),
        new UnauthorizedAccessException("Access to the path is denied"),
        new InvalidOperationException("service stopped"),
    };

    [Theory]
    [MemberData(nameof(SinkErrors))]
    public void FailingSinkGivesTheErrorLineAndNoException(Exception error)
    {
        using var _ = ExpectErrors("Analytics: Error in Analytics: ");
        using var t = new TestEngine();
        var failing = new FailingSink(error);
        AnalyticsService.Sink = failing;
        CustomAnalytics.IsPermitted = true;
        CustomAnalytics.logDesignEvent("Mode_2_Level_Failed_3");
        // One call means that a failed event is not tried again.
        Assert.Equal(1, failing.Calls);
        Assert.Equal(["Analytics: Error in Analytics: " + error.Message], t.Log.Errors);
        // The usual line with the event name must be missing, as it would claim that the event was
        // sent.
        Assert.False(t.Log.Has("Analytics: Mode_2_Level_Failed_3"));
    }

    [Fact]
    public void NullNameDoesNotThrow()
    {
        using var t = new TestEngine();
        CustomAnalytics.IsPermitted = true;
        // A null name still goes to the sink as one event, without an error being thrown.
        CustomAnalytics.logDesignEvent(null!);
        Assert.Equal([""], _sink.Events);
    }

    /// <summary>
    /// The line must end in a line feed and hold no other, or a reader going line by line would cut
    /// an object in two. The name with a quote and a backslash has to be escaped on writing to come
    /// back unchanged.
    /// </summary>
    [Theory]
    [InlineData("MainMenu")]
    [InlineData("Mode_PuzzleLevel_Completed_9")]
    [InlineData("quote\"and\\slash")]
    public void FileSinkWritesOneJsonObjectPerLine(string name)
    {
        var when = new DateTime(2026, 3, 4, 5, 6, 7, 89, DateTimeKind.Utc);
        var line = System.Text.Encoding.UTF8.GetString(JsonLinesAnalyticsSink.FormatLine(when, name));
        Assert.EndsWith("\n", line);
        Assert.Single(line.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using var doc = JsonDocument.Parse(line);
        var props = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // The order of the properties is fixed as well as their names.
        Assert.Equal(["time", "name"], props);
        // The 89 ms are padded to three digits, giving .089.
        Assert.Equal("2026-03-04T05:06:07.089Z", doc.RootElement.GetProperty("time").GetString());
        Assert.Equal(name, doc.RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public void FileSinkTimeIsUtcEvenForALocalClock()
    {
        var local = new DateTime(2026, 7, 1, 12, 0, 0, DateTimeKind.Local);
        var line = System.Text.Encoding.UTF8.GetString(JsonLinesAnalyticsSink.FormatLine(local, "x"));
        using var doc = JsonDocument.Parse(line);
        // RoundtripKind keeps the time as UTC because of its Z; a plain Parse would convert it to
        // local time and fail the Kind check.
        var stamped = DateTime.Parse(doc.RootElement.GetProperty("time").GetString()!, null, System.Globalization.DateTimeStyles.RoundtripKind);
        Assert.Equal(DateTimeKind.Utc, stamped.Kind);
        // On a machine two hours ahead of UTC, 12:00 local must be stamped as 10:00.
        Assert.Equal(local.ToUniversalTime(), stamped);
    }

    [Fact]
    public void DefaultSinkAppendsToAnalyticsFileInTheDataFolder()
    {
        using var t = new TestEngine();
        // Drops the recording sink from the constructor, so that events go to the file.
        AnalyticsService.ResetSink();
        CustomAnalytics.IsPermitted = true;
        // A second of slack, because the stamp has just milliseconds and can lie slightly before
        // the clock value it was made from.
        var before = DateTime.UtcNow.AddSeconds(-1);
        CustomAnalytics.logDesignEvent("Mode 7 Level Started 1");
        CustomAnalytics.logDesignEvent("Mode_7_Level_Completed_2");
        CustomAnalytics.logDesignEvent("Game_Paused");

        var path = Path.Combine(t.DataDir, JsonLinesAnalyticsSink.FileName);
        // Read while the engine is still running: the lines must be on disk, and the file open to
        // readers, as soon as the calls return.
        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        var names = lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToArray();
        Assert.Equal(["Mode_7_Level_Started_1", "Mode_7_Level_Completed_2", "Game_Paused"], names);
        foreach (var l in lines)
        {
            var time = DateTime.Parse(JsonDocument.Parse(l).RootElement.GetProperty("time").GetString()!, null,
                System.Globalization.DateTimeStyles.RoundtripKind);
            Assert.Equal(DateTimeKind.Utc, time.Kind);
            Assert.True(time >= before, $"{time:o} is before the test started");
        }
        Assert.Empty(t.Log.Errors);
    }

    [Fact]
    public void UnwritableDataFolderGivesTheErrorLineAndPlayGoesOn()
    {
        using var _ = ExpectErrors("Analytics: Error in Analytics: ");
        using var t = new TestEngine();
        // The data folder lies under a plain file, so it can never be created (whoever runs the test).
        var blocker = Path.Combine(t.DataDir, "blocker");
        File.WriteAllText(blocker, "");
        AnalyticsService.Sink = new JsonLinesAnalyticsSink(() => Path.Combine(blocker, "data", JsonLinesAnalyticsSink.FileName));
        CustomAnalytics.IsPermitted = true;
        CustomAnalytics.logDesignEvent("MainMenu");
        CustomAnalytics.logDesignEvent("Mode_Puzzle");
        var errors = t.Log.Errors.ToList();
        // Two events give two errors, so the first failure neither stops later attempts nor
        // silences their reports.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("Analytics: Error in Analytics: ", e));
        // The line must go on after the prefix, so that it names a cause.
        Assert.All(errors, e => Assert.True(e.Length > "Analytics: Error in Analytics: ".Length));
    }
}
