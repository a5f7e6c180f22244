/*
 * Opens the main menu with a promotion list and switches supplied by the test, then steps the
 * clock and reads what is drawn. Menu builds that scene with the network, the pictures and the
 * remote values replaced, so nothing is downloaded. The tests cover the promotion's icons and
 * interstitial, the same menu with the promotion switched off, and the progress labels on the
 * chapter buttons.
 */
using System.Diagnostics;
using Blueline.Ads;
using Blueline.Tests.Menus;
using Blueline.Tests.Render;

namespace Blueline.Tests.Content;

/// <summary>The main menu as a player meets it: the promotion's icons and interstitial, and the chapters' progress labels.</summary>
public class MenuPromotionTests
{
    const string Store = "https://store.example/details?id=";

    /// <summary>
    /// The setup runs inside the scene's construction and keeps an order: the running fetch ends
    /// first, because a late answer would overwrite the list and switches put in here.
    /// </summary>
    static MenuScene Menu(bool showStaticCp = true) => new(t =>
    {
        // The shipped configuration's fetch hands over its empty list: let it finish, then put this test's
        // list and switches in place of what it brought.
        ConsentHandler.LastStart?.Wait(TimeSpan.FromSeconds(10));
        var remote = RemoteValues.Instance!;
        remote.FetchTask?.Wait(TimeSpan.FromSeconds(10));
        remote.Service = new Blueline.Platform.Config.RemoteConfigService();
        ParvelInterstatialAd.ResetForTests();
        var cp = ParvelStaticCp.Instance!;
        cp.NetworkAvailable = () => true;
        cp.Fetch = (_, _) => Task.FromResult(TestPictures.Png(16, 16));
        var list = Data.Parse("""
            { "iconAdsdata": [ { "ImageLink": "https://cdn.example/1.png", "AppUrl": "https://store.example/details?id=org.example.blueline" },
                               { "ImageLink": "https://cdn.example/2.png", "AppUrl": "https://store.example/details?id=com.x.b" },
                               { "ImageLink": "https://cdn.example/3.png", "AppUrl": "https://store.example/details?id=com.x.c" } ],
              "InterstatialAdsdata": [ { "ImageLink": "https://cdn.example/i.png", "AppUrl": "https://store.example/details?id=com.x.d" } ] }
            """, out _)!;
        cp.AfterStaticCpJsonRead(list);
        // Turns on every known switch and lets the parameter decide only the promotion's own.
        var values = RemortConfigConstants.All.ToDictionary(k => k, k => (object)(k != RemortConfigConstants.ShowStaticCp || showStaticCp));
        remote.Service.SetDefaultsAsync(values).Wait();
    });

    [Fact]
    public void TheMenuShowsTheOtherGamesIconsAndItsFirstInterstitialTurnIsThePromotionUntilClosed()
    {
        var started = new List<ProcessStartInfo>();
        // The launcher is shared by the whole process, so it is kept here and put back at the end,
        // even after a failure.
        var launcher = Browser.Launcher;
        Browser.Launcher = psi => { started.Add(psi); return true; };
        try
        {
            using var m = Menu();
            // At 1.5 seconds the icons are up and the interstitial is not yet due; the 2 seconds
            // stepped below bring it.
            m.T.Engine.StepSeconds(1.5f);
            var icons = m.T.Scene.FindAll<ParvelIconAd>(includeInactive: true).ToList();
            Assert.Equal(2, icons.Count);
            // This game is left out: the two icons show the other two.
            Assert.Equal([Store + "com.x.b", Store + "com.x.c"], icons.Select(i => i.AppUrl).Order());
            Assert.All(icons, i => Assert.True(i.IconAd!.Owner.ActiveInHierarchy && i.IconAd.Picture != null));

            m.T.Engine.StepSeconds(2f);
            // Time stands still while the interstitial is open and runs again once it is closed.
            Assert.Equal(0f, m.T.Engine.Clock.TimeScale);
            ClickButton(m.T.Engine, "Screen/Install");
            // Exactly one launch is expected, with the store link as its last argument.
            Assert.Equal(Store + "com.x.d", started.Single().ArgumentList[^1]);
            ClickButton(m.T.Engine, "Screen/Close");
            Assert.Equal(1f, m.T.Engine.Clock.TimeScale);
            Assert.False(TryFindDrawn(m.T.Engine, "Screen/Close"));
        }
        finally { Browser.Launcher = launcher; }
    }

    [Fact]
    public void WithTheSwitchOffTheMenuAsksTheNetworkAndThePromotionStaysAway()
    {
        using var m = Menu(showStaticCp: false);
        // The same 3.5 seconds after which the promotion is up in the test above, so its absence
        // here is not just a matter of waiting too little.
        m.T.Engine.StepSeconds(3.5f);
        Assert.Equal(1f, m.T.Engine.Clock.TimeScale);
        Assert.False(TryFindDrawn(m.T.Engine, "Screen/Close"));
        Assert.Contains("InterStaial Ad call", m.T.Log.Infos);
    }

    [Fact]
    public void EachChapterButtonCountsDownToItsShareOfWonLevels()
    {
        using var m = Menu();
        // Chapters count from 0 and modes from 1, so these are modes 1 and 6.
        m.Save(r => { r.chapters[0].unlockLevels = 5; r.chapters[5].unlockLevels = 11; });
        m.Show(m.Panels.levelsSelection);
        var labels = m.T.Scene.FindAll<Blueline.Mission.SetText>(includeInactive: true).OrderBy(l => l.mode).ToList();
        Assert.Equal([1, 2, 3, 4, 5, 6], labels.Select(l => l.mode));
        Assert.All(labels, l => Assert.Equal("100%", l.m_text!.Text));
        m.T.Engine.StepSeconds(3f);
        // Five open levels mean four won and show 21%, eleven mean ten won and show 51%: 5 points
        // a win above a floor of 1%.
        Assert.Equal(["21%", "1%", "1%", "1%", "1%", "51%"], labels.Select(l => l.m_text!.Text));
    }

    static bool TryFindDrawn(Engine e, string path)
    {
        e.Ui.Build();
        // Matches the end of the path, so callers need not know which objects the screen hangs
        // under.
        return e.Ui.DrawList.Any(d => d.Source != null && PathOf(d.Source).EndsWith(path, StringComparison.Ordinal));
    }

    static string PathOf(SceneObject o) => o.Parent == null ? o.Name : PathOf(o.Parent) + "/" + o.Name;
}
