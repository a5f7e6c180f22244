using Blueline.Platform.Window;

namespace Blueline.Tests.Window;

public class ScreenDpiTests
{
    [Theory]
    [InlineData(1920, 508, 96f)]      // a 20-inch-wide desktop monitor
    [InlineData(3840, 344, 283.5f)]   // a 15.6" 4K laptop panel
    [InlineData(1920, 0, 96f)]        // the monitor reports no size (virtual displays)
    [InlineData(1024, 10, 96f)]       // an implausible size
    public void DensityComesFromTheMonitorsWidthInPixelsAndMillimetres(int pixels, int millimetres, float dpi)
    {
        Assert.Equal(dpi, WindowPlacement.Dpi(pixels, millimetres), 0.5f);
    }
}
