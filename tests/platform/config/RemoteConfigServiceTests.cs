/*
 * Checks how RemoteConfigService gets a JSON document from an HTTP or file address and when its
 * values replace the defaults. The usual path is SetDefaultsAsync, FetchAsync, ActivateAsync and
 * then GetValue; a fetched document stays out of sight until it is activated. Info keeps the
 * outcome of the latest fetch, with status, failure reason and times. HTTP tests point Source at a
 * LocalHttpServer, and the tests of cache lifetime and throttling hand in their own clock so that
 * minutes pass without waiting.
 */
namespace Blueline.Tests.Config;

/// <summary>The stand-in configuration service against a local HTTP server and local files.</summary>
public class RemoteConfigServiceTests
{
    /// <summary>
    /// Holds a boolean, a string, a number and an object, since values that are not strings must
    /// also be readable as text: 3 as "3", and the object as its JSON just as written.
    /// </summary>
    const string Good = """{ "switch": false, "name": "city", "count": 3, "nested": { "a": [1] } }""";

    /// <summary>
    /// Each name has to match an arm of the switch in the test below. A name without one falls to
    /// the last arm, which closes the connection without an answer; "refused" lands there too, but
    /// its Source never points at this server.
    /// </summary>
    public static TheoryData<string, string?> Answers => new()
    {
        // what the server does, the start of the failure (null: success)
        { "good", null },
        { "slow", "did not answer within" },
        { "oversized", "sent more than" },
        { "oversized without a length", "sent more than" },
        { "malformed", "the document is not valid JSON" },
        { "not an object", "the document is not a JSON object" },
        { "server error", "answered 500" },
        { "refused", "could not be reached" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task AFetchOverHttpKeepsTheDefaultsUnlessAGoodDocumentArrives(string answer, string? failure)
    {
        using var server = new LocalHttpServer();
        // The slow answer waits up to 5 s against a timeout of 300 ms. The oversized body has 2000
        // + 8 = 2008 bytes against a limit of 1024; when no length is announced, the excess can be
        // noticed only while reading.
        server.Respond = answer switch
        {
            "good" => s => LocalHttpServer.Text(s, Good),
            "slow" => async s => { server.Release.Wait(TimeSpan.FromSeconds(5)); await LocalHttpServer.Text(s, Good); },
            "oversized" => s => LocalHttpServer.Text(s, "{\"k\":\"" + new string('x', 2000) + "\"}"),
            "oversized without a length" => s => LocalHttpServer.Text(s, "{\"k\":\"" + new string('x', 2000) + "\"}", withLength: false),
            "malformed" => s => LocalHttpServer.Text(s, "{ \"switch\": fals"),
            "not an object" => s => LocalHttpServer.Text(s, "[true]"),
            "server error" => s => LocalHttpServer.Text(s, "{}", 500),
            _ => s => Task.CompletedTask,
        };
        var service = new RemoteConfigService
        {
            Source = answer == "refused" ? $"http://127.0.0.1:{LocalHttpServer.ClosedPort()}/config.json" : server.Url,
            FetchTimeout = TimeSpan.FromMilliseconds(300),
            MaxBytes = 1024,
        };
        // The defaults differ from the served document in both values, so each check below tells
        // which of the two was used.
        await service.SetDefaultsAsync(new Dictionary<string, object> { ["switch"] = true, ["name"] = "default" });
        var fetch = service.FetchAsync(TimeSpan.Zero);
        // The delay turns a fetch that hangs into a failed test. WhenAny also does not throw when
        // the fetch fails, which leaves its exception to be examined below.
        var finished = await Task.WhenAny(fetch, Task.Delay(TimeSpan.FromSeconds(10)));
        Assert.Same(fetch, finished);
        // Called after a failed fetch as well: it must not throw then, and the defaults must stay
        // in force.
        await service.ActivateAsync();
        if (failure == null)
        {
            Assert.True(fetch.IsCompletedSuccessfully);
            Assert.Equal(LastFetchStatus.Success, service.Info.LastFetchStatus);
            Assert.False(service.GetValue("switch").BooleanValue);
            Assert.Equal(("city", ValueSource.RemoteValue), (service.GetValue("name").StringValue, service.GetValue("name").Source));
            Assert.Equal("3", service.GetValue("count").StringValue);
            Assert.Equal("""{ "a": [1] }""", service.GetValue("nested").StringValue);
        }
        else
        {
            // Task.Exception wraps the failure in an AggregateException, so the real one is the
            // inner exception. IsType accepts this exact type only, no subclass.
            var e = Assert.IsType<RemoteConfigFetchException>(fetch.Exception!.InnerException);
            Assert.Contains(failure, e.Message);
            Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Error), (service.Info.LastFetchStatus, service.Info.LastFetchFailureReason));
            Assert.True(service.GetValue("switch").BooleanValue);
            Assert.Equal(("default", ValueSource.DefaultValue), (service.GetValue("name").StringValue, service.GetValue("name").Source));
        }
    }

    [Fact]
    public async Task FetchedValuesAreReadOnlyAfterActivationAndUnknownKeysReadAsFalse()
    {
        using var server = new LocalHttpServer { Respond = s => LocalHttpServer.Text(s, Good) };
        var service = new RemoteConfigService { Source = server.Url };
        // With neither defaults nor a fetch, a key has a null value and the source StaticValue,
        // and reads as false.
        Assert.Equal(new ConfigValue(null, ValueSource.StaticValue), service.GetValue("switch"));
        Assert.False(service.GetValue("switch").BooleanValue);
        await service.SetDefaultsAsync(new Dictionary<string, object> { ["switch"] = true });
        await service.FetchAsync(TimeSpan.Zero);
        // The fetched document says false, but until activation the default still answers.
        Assert.True(service.GetValue("switch").BooleanValue);
        Assert.True(await service.ActivateAsync());
        Assert.False(service.GetValue("switch").BooleanValue);
        // The key is in neither the defaults nor the document, and reading it gives false without
        // an error.
        Assert.False(service.GetValue("missing").BooleanValue);
    }

    [Fact]
    public async Task TheCacheLifetimeDecidesWhetherASecondFetchAsksTheServerAgain()
    {
        using var server = new LocalHttpServer { Respond = s => LocalHttpServer.Text(s, Good) };
        var now = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        // The lambda reads the local variable on each call, so assigning to now moves the
        // service's clock.
        var service = new RemoteConfigService(() => now) { Source = server.Url };
        await service.FetchAsync(TimeSpan.Zero);
        now = now.AddMinutes(30);
        // The stored document is 30 minutes old, which is within the hour allowed, so no request
        // goes out. With the 10 minutes allowed below it is too old, and the server is asked
        // again.
        await service.FetchAsync(TimeSpan.FromHours(1));
        Assert.Equal(1, server.Requests);
        await service.FetchAsync(TimeSpan.FromMinutes(10));
        Assert.Equal(2, server.Requests);
        Assert.Equal(now, service.Info.FetchTime);
    }

    [Fact]
    public async Task FetchesCloserThanTheMinimumIntervalAreThrottledUntilItsEnd()
    {
        using var server = new LocalHttpServer { Respond = s => LocalHttpServer.Text(s, Good) };
        var now = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        // The second fetch comes one minute after the first, inside the interval of five, so it is
        // refused until 12:05, four minutes from then.
        var service = new RemoteConfigService(() => now) { Source = server.Url, MinimumFetchInterval = TimeSpan.FromMinutes(5) };
        await service.FetchAsync(TimeSpan.Zero);
        now = now.AddMinutes(1);
        // A lifetime of zero rules out an answer from the cache, so it is the minimum interval
        // that stops this fetch.
        var second = service.FetchAsync(TimeSpan.Zero);
        await Assert.ThrowsAsync<RemoteConfigFetchException>(() => second);
        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Throttled), (service.Info.LastFetchStatus, service.Info.LastFetchFailureReason));
        Assert.Equal(now.AddMinutes(4), service.Info.ThrottledEndTime);
        // The throttled fetch fails before it contacts the server.
        Assert.Equal(1, server.Requests);
    }

    /// <summary>
    /// The last document has 2008 bytes, over the limit of 1024 set in the test; its JSON is valid,
    /// so size alone is what rejects it.
    /// </summary>
    public static TheoryData<string, string?> Files => new()
    {
        { Good, null },
        { "not json", "not valid JSON" },
        { "{\"k\":\"" + new string('x', 2000) + "\"}", "larger than" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public async Task AFileAddressIsReadWithTheSameChecks(string content, string? failure)
    {
        using var dir = new TempFolder("config");
        var path = dir.File("config.json");
        File.WriteAllText(path, content);
        // AbsoluteUri turns the local path into a file address, with special characters escaped.
        var service = new RemoteConfigService { Source = new Uri(path).AbsoluteUri, MaxBytes = 1024 };
        var fetch = service.FetchAsync(TimeSpan.Zero);
        // The reason is read from Info.LastError afterwards, so the expected exception is dropped
        // here; another type would still fail the test.
        try { await fetch; } catch (RemoteConfigFetchException) { }
        if (failure == null) Assert.Equal(LastFetchStatus.Success, service.Info.LastFetchStatus);
        else Assert.Contains(failure, service.Info.LastError);
    }

    /// <summary>
    /// Three different refusals: an address whose scheme is not supported, a text that is no
    /// absolute address, and a file address with nothing behind it.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/config.json", "not fetched")]
    [InlineData("config.json", "not an address")]
    [InlineData("file:///nowhere/at/all/config.json", "does not exist")]
    public async Task OtherAddressesFailWithAReason(string source, string failure)
    {
        var service = new RemoteConfigService { Source = source };
        var e = await Assert.ThrowsAsync<RemoteConfigFetchException>(() => service.FetchAsync(TimeSpan.Zero));
        Assert.Contains(failure, e.Message);
    }
}
