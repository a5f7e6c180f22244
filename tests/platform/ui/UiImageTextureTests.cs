/*
 * Checks the draw commands the UI makes from images: what each one carries over from its image,
 * and the order in which canvases emit theirs. Both tests load a small scene and call Ui.Build
 * directly instead of stepping a frame, then read DrawList.
 */
using System.Numerics;
using Blueline.Platform;

namespace Blueline.Tests.Ui;

public class UiImageTextureTests
{
    static (UiImage Image, CanvasGroup Group) Build(TestEngine t)
    {
        // Both are assigned inside the load callback, which has run by the time Load returns.
        UiImage img = null!; CanvasGroup group = null!;
        t.Load(s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>().Stretch();
            group = canvas.AddComponent<CanvasGroup>();
            var o = s.Create("Picture", canvas);
            o.AddComponent<RectTransform>().At(Vector2.Zero, new Vector2(10, 20), new Vector2(200, 100));
            img = o.AddComponent<UiImage>();
        });
        return (img, group);
    }

    [Theory]
    [InlineData(true, 1f, 0f)]
    [InlineData(false, 1f, 0f)]
    [InlineData(true, 0.5f, 90f)]
    [InlineData(true, 1f, 270f)]
    public void DrawCommandCarriesTextureTintAndRotation(bool withTexture, float alpha, float rotation)
    {
        using var t = new TestEngine();
        var (img, group) = Build(t);
        var texture = new RenderTexture(64, 32);
        img.Texture = withTexture ? texture : null;
        img.Color = new Color(200, 100, 50, 200);
        img.Rotation = rotation;
        group.Alpha = alpha;
        t.Engine.Ui.Build();
        // Matching on the owner also fails the test if the picture gives no command or more than
        // one.
        var d = Assert.Single(t.Engine.Ui.DrawList, c => c.Source == img.Owner);
        Assert.Same(withTexture ? texture : null, d.Texture);
        Assert.Equal(rotation, d.Rotation);
        Assert.Equal(new Rect(10, 20, 200, 100), d.Rect);
        // The group's alpha multiplies the colour's own: 200 * 0.5 gives 100.
        Assert.Equal((byte)(200 * alpha), d.Color.A);
        Assert.Equal(UiDrawKind.Rect, d.Kind);
    }

    // Lower orders draw first; equal orders in the order the canvases were switched on.
    [Theory]
    [InlineData(new[] { 0, 0, 0 }, "C0,C1,C2")]
    [InlineData(new[] { 2, 1, 0 }, "C2,C1,C0")]
    [InlineData(new[] { 1, 0, 1 }, "C1,C0,C2")]
    [InlineData(new[] { 5, -1, 5, -1 }, "C1,C3,C0,C2")]
    public void CanvasesDrawBySortOrderThenSwitchOnOrder(int[] orders, string expected)
    {
        using var t = new TestEngine();
        t.Load(s =>
        {
            // Canvases are switched on in index order, and each holds one image, so each leaves
            // one command under its own name. With orders 5, -1, 5, -1, C1 and C3 come first in
            // index order, then C0 and C2.
            for (int i = 0; i < orders.Length; i++)
            {
                var c = s.Create($"C{i}");
                c.AddComponent<Canvas>().SortOrder = orders[i];
                c.AddComponent<RectTransform>().Stretch();
                c.AddComponent<UiImage>();
            }
        });
        t.Engine.Ui.Build();
        Assert.Equal(expected, string.Join(",", t.Engine.Ui.DrawList.Select(d => d.Source!.Name)));
    }
}
