/*
 * Shows one banner per screen setup and reads the interface's draw list to check that both texts
 * are at least 12 px high and lie between the banner's top and bottom edges.
 */
using Blueline.Ads;

namespace Blueline.Tests.Ads;

/// <summary>The stand-in banners as drawn: their TEST AD mark and label stay readable whatever the screen's density.</summary>
public class BannerLookTests
{
    public static TheoryData<float, bool> Screens => new()
    {
        // dots per inch, smart banner (else the full-width adaptive one)
        { 96, false }, { 96, true }, { 160, false }, { 480, false },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void TheTestAdMarkAndTheLabelAreReadableAndInsideTheBanner(float dpi, bool smart)
    {
        // With smart false the condition holds for every key, so all switches are on; with smart
        // true only isAdaptiveBannerOn is off, which is what makes showBanner use bannerView
        // instead of adaptiveBannerView.
        var switches = RemortConfigConstants.All.ToDictionary(k => k, k => !smart || k != RemortConfigConstants.isAdaptiveBannerOn);
        using var f = new AdsFixture(switches: switches, configure: m => m.AppOpenID = [], dpi: dpi);
        AdsUtility.showBanner(AdPosition.TopLeft);
        f.Run(0.3f);
        var view = smart ? f.M.bannerView : f.M.adaptiveBannerView;
        Assert.True(view?.IsVisible, "the banner did not show");
        f.E.Ui.Build();
        var draws = f.E.Ui.DrawList;
        var banner = draws.First(d => d.Source?.Name.StartsWith("Banner ", StringComparison.Ordinal) == true).Rect;
        var mark = draws.Single(d => d.Kind == UiDrawKind.Text && d.Text == "TEST AD");
        var label = draws.Single(d => d.Kind == UiDrawKind.Text && d.Text!.Contains(" banner ", StringComparison.Ordinal));
        foreach (var t in new[] { mark, label })
        {
            Assert.True(t.FontSize >= 12, $"\"{t.Text}\" is drawn {t.FontSize:0.0} px high at {dpi} dpi");
            // Half a pixel is allowed at each edge for rounding, and only the vertical extent is
            // compared.
            Assert.True(t.Rect.Y >= banner.Y - 0.5f && t.Rect.Y + t.Rect.H <= banner.Y + banner.H + 0.5f, $"\"{t.Text}\" at {t.Rect} leaves the banner at {banner}");
        }
    }
}
