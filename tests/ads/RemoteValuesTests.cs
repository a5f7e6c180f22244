/*
 * Points a RemoteValues component at a local server or a closed port and checks which switch
 * values hold before, during and after its fetch. Make sets the source and the limits, Initialize
 * loads the defaults and starts the fetch, and Finish waits for it before results are read. A
 * failed fetch must leave the defaults standing.
 */
using Blueline.Ads;
using Blueline.Tests.Config;

namespace Blueline.Tests.Ads;

/// <summary>The remote switches: defaults, the one fetch per run, and what a bad answer leaves in force.</summary>
public class RemoteValuesTests
{
    /// <summary>
    /// The service is configured before the caller runs Initialize, because the fetch starts there.
    /// The limits are small so that the slow and oversized answers fail quickly.
    /// </summary>
    static RemoteValues Make(TestEngine t, string source)
    {
        Singleton<RemoteValues>.Reset();
        var s = t.Load(_ => { });
        var r = s.Create("RemoteValues").AddComponent<RemoteValues>();
        r.CP_String = "cp";
        r.Service.Source = source;
        r.Service.FetchTimeout = TimeSpan.FromMilliseconds(300);
        r.Service.MaxBytes = 1024;
        return r;
    }

    /// <summary>
    /// Valid only after Initialize, which sets FetchTask; a failed fetch still has to end its task
    /// normally.
    /// </summary>
    static void Finish(RemoteValues r) => Assert.True(r.FetchTask!.Wait(TimeSpan.FromSeconds(10)), "the fetch did not finish");

    [Fact]
    public void EverySwitchReadsFalseBeforeInitialisationAndTrueFromTheDefaultsAfter()
    {
        using var t = new TestEngine();
        using var errors = ExpectErrors("RemoteConfig::Fetch encountered an error.");
        // Nothing listens on this port, so the fetch fails and the last check sees the defaults
        // alone.
        var r = Make(t, $"http://127.0.0.1:{LocalHttpServer.ClosedPort()}/c.json");
        Assert.All(RemortConfigConstants.All, k => Assert.False(r.GetRemoteValueAsBool(k)));
        r.Initialize();
        Assert.All(RemortConfigConstants.All, k => Assert.True(r.GetRemoteValueAsBool(k)));
        Finish(r);
        Assert.All(RemortConfigConstants.All, k => Assert.True(r.GetRemoteValueAsBool(k)));
        Assert.Equal(10, RemortConfigConstants.All.Distinct().Count());
    }

    public static TheoryData<string, bool, bool, bool> Documents => new()
    {
        // server answer, the fetch failed (one RemoteConfig error line), the cross-promotion text handed over,
        // the cross-promotion text refused (one RemoteConfig error line of its own, the switches still fetched)
        { "good", false, true, false },
        { "good without cross-promotion", false, false, false },
        { "cross-promotion not JSON", false, false, true },
        { "malformed", true, false, false },
        { "slow", true, false, false },
        { "oversized", true, false, false },
        { "refused", true, false, false },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void OnlyAGoodDocumentChangesTheSwitches(string answer, bool errorLine, bool handedOver, bool cpRefused)
    {
        using var server = new LocalHttpServer();
        const string cp = "{\"iconAdsdata\":[],\"InterstatialAdsdata\":[]}";
        // The defaults are all true, so a single false value is enough to show that the document
        // took effect.
        var good = "{ \"is_Brackwater_Android_isAdShow\": false, \"cp\": " + System.Text.Json.JsonSerializer.Serialize(cp) + " }";
        // Each bad answer breaks one rule: a missing closing brace, a reply held beyond 300 ms, or
        // 2000 padding characters against a limit of 1024 bytes.
        server.Respond = answer switch
        {
            "good" => s => LocalHttpServer.Text(s, good),
            "good without cross-promotion" => s => LocalHttpServer.Text(s, "{ \"is_Brackwater_Android_isAdShow\": false }"),
            "cross-promotion not JSON" => s => LocalHttpServer.Text(s, "{ \"is_Brackwater_Android_isAdShow\": false, \"cp\": \"{oops\" }"),
            "malformed" => s => LocalHttpServer.Text(s, "{ \"is_Brackwater_Android_isAdShow\": false"),
            "slow" => async s => { server.Release.Wait(TimeSpan.FromSeconds(5)); await LocalHttpServer.Text(s, good); },
            "oversized" => s => LocalHttpServer.Text(s, "{ \"is_Brackwater_Android_isAdShow\": false, \"pad\": \"" + new string('x', 2000) + "\" }"),
            _ => s => Task.CompletedTask,
        };
        using var t = new TestEngine();
        using var errors = ExpectErrors("RemoteConfig::");
        var r = Make(t, answer == "refused" ? $"http://127.0.0.1:{LocalHttpServer.ClosedPort()}/c.json" : server.Url);
        r.Initialize();
        r.Initialize(); // once per run
        Finish(r);
        var remoteErrors = t.Log.Errors.Where(e => e.StartsWith("RemoteConfig::", StringComparison.Ordinal)).ToList();
        Assert.Equal(errorLine || cpRefused ? 1 : 0, remoteErrors.Count);
        Assert.Equal(errorLine || cpRefused ? 1 : 0, t.Log.Errors.Count());
        Assert.Equal(handedOver, r.StaticCpData != null);
        var fetched = !errorLine;
        // isAdsShow reads false after a successful fetch and keeps its default true after a failed
        // one; a refused cross-promotion text does not undo the switches.
        Assert.Equal(!fetched, r.GetRemoteValueAsBool(RemortConfigConstants.isAdsShow));
        Assert.All(RemortConfigConstants.All.Where(k => k != RemortConfigConstants.isAdsShow), k => Assert.True(r.GetRemoteValueAsBool(k)));
        Assert.Equal(handedOver ? cp : null, r.StaticCpJson);
        Assert.Contains(fetched ? "RemoteConfig::Fetch completed successfully!" : "RemoteConfig::Fetch failed for unknown reason", t.Log.Infos);
        // At most one, since the second Initialize must not fetch again; in the refused case the
        // server is not contacted at all.
        Assert.True(server.Requests <= 1);
    }
}
