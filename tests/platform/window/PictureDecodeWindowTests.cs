using Blueline.Platform;
using Blueline.Platform.Window;
using Blueline.Tests.Render;

namespace Blueline.Tests.Window;

/// <summary>The window backend decodes checked pictures with the graphics library and draws them in the UI.</summary>
public class PictureDecodeWindowTests
{
    [Fact]
    public void AGoodPngIsUploadedAndDrawnAndADamagedOneIsRefused()
    {
        if (!RaylibBackend.HasDisplay()) return;
        using var t = new TestEngine(o => { o.Headless = false; o.NoSound = true; o.VSync = false; o.FpsCap = 0; o.Width = 320; o.Height = 180; });
        var limits = PictureLimits.Default;
        var good = t.Engine.DecodePicture(TestPictures.Png(64, 32, 250, 200, 60), limits, out var error);
        Assert.True(good != null, error);
        Assert.NotNull(good!.GpuHandle);

        // The header is a PNG's, the compressed pixels are noise: the library finds nothing to decode.
        var damaged = TestPictures.Png(16, 16);
        for (int i = 41; i < damaged.Length - 12; i++) damaged[i] ^= 0x5A;
        Assert.Null(t.Engine.DecodePicture(damaged, limits, out error));
        Assert.Contains("could not be decoded", error);

        t.Load(s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>().Stretch();
            var o = SceneObject.Create("Picture", canvas);
            o.AddComponent<RectTransform>().Stretch();
            o.AddComponent<UiImage>().Picture = good;
        });
        t.Step(2);
        Assert.Contains(t.Engine.Ui.DrawList, d => d.Picture == good);
    }
}
